using System.Numerics;
using Nimbo.Engine.Animation;
using Nimbo.Engine.Core;

namespace Nimbo.Shell.Graphics.Trails;

/// <summary>
/// The host character a trail samples: its root and animation player, and where the previous frame's
/// recording left the playing state's time and the root.
/// </summary>
internal sealed class TrailHost
{
    public const float STEP = 0.003f;

    public Transform? _rootTr;
    public AnimationPlayer? _rootAnimation;
    public float _lastAnimStateTime;
    public Vector3 _lastRootEulerAngles;
    public Vector3 _lastRootPosition;
    public readonly List<AnimationState> _allAnimationStates = [];
    public AnimationState? _lastAnimState;

    public void Bind(Transform? rootTr, AnimationPlayer? rootAnim)
    {
        _rootTr = rootTr;
        _rootAnimation = rootAnim;
        _allAnimationStates.Clear();
        if (rootAnim is not null) _allAnimationStates.AddRange(rootAnim.States);
    }

    public bool IsBound => _rootTr is not null && EngineObject.IsAlive(_rootAnimation);

    /// <summary>The first of the host's states that is playing, or null.</summary>
    public AnimationState? CurrentPlayingAnimationState
    {
        get
        {
            foreach (var s in _allAnimationStates)
                if (EngineObject.IsAlive(s) && s.Enabled) return s;
            return null;
        }
    }

    /// <summary>
    /// Steps the playing state from the last recorded time to its current one, <see cref="STEP"/> at a time,
    /// posing the host at each step (the root blended between its last and its current place) and recording
    /// a section; then puts the time and the root back. False when there is no host or nothing plays.
    /// </summary>
    public bool Record(TrailSections sections, ReadOnlySpan<Transform> points, bool withMoveDir)
    {
        if (!IsBound) return false;
        var state = CurrentPlayingAnimationState;
        if (state is null) return false;
        var root = _rootTr!;
        if (!ReferenceEquals(state, _lastAnimState))
        {
            _lastAnimStateTime = state.Time;
            _lastRootPosition = root.Position;
            _lastRootEulerAngles = root.EulerAngles;
            _lastAnimState = state;
        }
        var now = state.Time;
        var e1 = root.EulerAngles;
        var rotation1 = root.Rotation;
        var p1 = root.Position;
        var (e0, p0, t0) = (_lastRootEulerAngles, _lastRootPosition, _lastAnimStateTime);
        if (now > t0)
        {
            var moved = e0 != e1 || p0 != p1;
            var c = t0;
            do
            {
                c += STEP;
                state.Time = c;
                // A root that stood still needs no blend: the writes would only mark the whole hierarchy moved.
                if (moved)
                {
                    var f = Math.Clamp((c - t0) / (now - t0), 0f, 1f);
                    root.EulerAngles = new Vector3(LerpAngle(e0.X, e1.X, f), LerpAngle(e0.Y, e1.Y, f), LerpAngle(e0.Z, e1.Z, f));
                    root.Position = Vector3.Lerp(p0, p1, f);
                }
                _rootAnimation!.Sample();
                sections.Insert(points, withMoveDir);
            } while (c < now);
        }
        state.Time = now;
        _lastAnimStateTime = now;
        // The rotation itself, not its angles again: the root ends exactly where the frame left it.
        if (root.Rotation != rotation1) root.Rotation = rotation1;
        if (root.Position != p1) root.Position = p1;
        (_lastRootPosition, _lastRootEulerAngles) = (p1, e1);
        return true;
    }

    // The shorter way round, each axis on its own.
    private static float LerpAngle(float from, float to, float f)
    {
        var d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        else if (d < -180f) d += 360f;
        return from + d * f;
    }
}
