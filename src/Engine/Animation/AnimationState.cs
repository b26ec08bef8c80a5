using Nimbo.Engine.Core;

namespace Nimbo.Engine.Animation;

/// <summary>
/// One clip in one player: where it is (time, settable), how fast it runs, how it ends and how much it counts.
/// A state that is not enabled does not advance and does not pose. It tests as missing once its clip is removed
/// or replaced, or its player destroyed.
/// </summary>
public sealed class AnimationState : EngineObject
{
    private string _name;

    internal AnimationState(AnimationPlayer player, AnimationClip clip, string name, int index)
    {
        Player = player;
        Clip = clip;
        _name = name;
        Index = index;
    }

    public AnimationPlayer Player { get; }

    public AnimationClip Clip { get; }

    /// <summary>The name the player finds the state by.</summary>
    public override string Name { get => _name; set => _name = value ?? ""; }

    /// <summary>Order among the player's states (the order the clips were added).</summary>
    internal int Index { get; set; }

    /// <summary>Seconds into the clip; loops and ping-pongs keep counting past the length.</summary>
    public float Time { get; set; }

    /// <summary>Time over length: 1 at the end of the first pass.</summary>
    public float NormalizedTime
    {
        get => Length > 0f ? Time / Length : 0f;
        set => Time = value * Length;
    }

    public float Speed { get; set; } = 1f;

    public float Length => Clip.Length;

    /// <summary><see cref="WrapMode.Default"/> takes the clip's.</summary>
    public WrapMode WrapMode { get; set; }

    public bool Enabled { get; set; }

    public float Weight { get; set; } = 1f;

    /// <summary>Higher layers pose first; a lower one only gets the weight they leave.</summary>
    public int Layer { get; set; }

    // A fade in progress: weight per second toward a target; a fade to 0 may stop the state.
    internal float FadeTarget, FadeSpeed;
    internal bool Fading, StopAtFadeEnd, Ending;

    // Curve i of the clip poses target TargetOf[i] of the player (-1: its path is not below the root).
    internal int[]? TargetOf;
    // The same curves as arrays, read by the pose without going through the clip's list: a float curve or a rotation each.
    internal AnimationCurve?[] FloatCurves = [];
    internal RotationCurve?[] RotationCurves = [];
    // No two curves pose the same target, so a state alone at full weight needs no blend.
    internal bool DistinctTargets;
    internal int BoundVersion = -1;

    internal WrapMode EffectiveWrap => WrapMode != WrapMode.Default ? WrapMode : Clip.WrapMode != WrapMode.Default ? Clip.WrapMode : WrapMode.Once;

    /// <summary>The time inside the clip at which the curves are read.</summary>
    internal float ClipTime
    {
        get
        {
            var length = Length;
            var t = Time;
            switch (EffectiveWrap)
            {
                case WrapMode.Loop:
                case WrapMode.PingPong:
                    return t >= 0f && t <= length ? t : AnimationCurve.Wrap(t, 0f, length, EffectiveWrap);
                default:
                    return Math.Clamp(t, 0f, length);
            }
        }
    }

    internal void FadeTo(float target, float seconds, bool stopAtEnd)
    {
        Fading = true;
        FadeTarget = target;
        FadeSpeed = Math.Abs(target - Weight) / seconds;
        StopAtFadeEnd = stopAtEnd;
    }

    internal void Halt()
    {
        Enabled = false;
        Time = 0f;
        Fading = false;
    }

    public override string ToString() => Name;
}
