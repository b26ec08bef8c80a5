using Nimbo.Engine.Core;
using Nimbo.Engine.Diagnostics;

namespace Nimbo.Engine.Animation;

/// <summary>Whether a player animates while nothing of it is seen; kept with the content, the step always animates.</summary>
public enum AnimationCullingType
{
    AlwaysAnimate,
    BasedOnRenderers,
}

/// <summary>
/// The legacy animation player: named clips, one state each, posing the hierarchy below its object. The frame's
/// animation step (after the routines, before the after-update steps) advances the enabled states and poses;
/// <see cref="Sample"/> poses at the current times without advancing them.
/// </summary>
public sealed partial class AnimationPlayer : Component
{
    private List<AnimationState> _states = new();
    private AnimationClip? _clip;
    // The player the states and targets were made for: a copied scene object copies components field by field.
    private int _madeFor;

    public AnimationPlayer() => _madeFor = InstanceId;

    /// <summary>The default clip, played on start when <see cref="PlayAutomatically"/>; setting it adds it.</summary>
    public AnimationClip? Clip
    {
        get => _clip;
        set
        {
            _clip = value;
            if (value is not null && GetState(value.Name) is null) AddClip(value, value.Name);
        }
    }

    public bool PlayAutomatically { get; set; } = true;

    public AnimationCullingType CullingType { get; set; }

    /// <summary>The states in the order their clips were added.</summary>
    public IReadOnlyList<AnimationState> States => _states;

    public int ClipCount => _states.Count;

    /// <summary>The state named <paramref name="name"/>, or null.</summary>
    public AnimationState? this[string name] => GetState(name);

    public AnimationState? GetState(string name)
    {
        DropDestroyedStates();
        foreach (var s in _states)
            if (s.Name == name) return s;
        return null;
    }

    public AnimationClip? GetClip(string name) => GetState(name)?.Clip;

    /// <summary>Adds a clip under a name (its own by default); a clip already under that name is replaced.</summary>
    public AnimationState AddClip(AnimationClip clip, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(clip);
        name ??= clip.Name;
        var at = _states.FindIndex(s => s.Name == name);
        var state = new AnimationState(this, clip, name, at >= 0 ? at : _states.Count) { WrapMode = _wrapMode };
        if (at >= 0)
        {
            _states[at].IsDestroyed = true;
            _states[at] = state;
        }
        else _states.Add(state);
        return state;
    }

    // A state a script destroyed goes as its clip would: it stops posing and is no longer found.
    private void DropDestroyedStates()
    {
        for (var i = _states.Count - 1; i >= 0; i--)
        {
            if (!_states[i].IsDestroyed) continue;
            _states.RemoveAt(i);
            for (var k = i; k < _states.Count; k++) _states[k].Index = k;
        }
    }

    public void RemoveClip(string name)
    {
        var at = _states.FindIndex(s => s.Name == name);
        if (at < 0) return;
        _states[at].IsDestroyed = true;
        _states.RemoveAt(at);
        for (var i = at; i < _states.Count; i++) _states[i].Index = i;
    }

    /// <summary>Whether any state is playing (a method beside its by-name overload, as scripts call both).</summary>
    public bool IsPlaying()
    {
        foreach (var s in _states)
            if (s.Enabled) return true;
        return false;
    }

    /// <summary>Whether the state named <paramref name="name"/> is playing; false when there is none.</summary>
    public bool IsPlaying(string name) => GetState(name) is { Enabled: true };

    /// <summary>Plays the default clip.</summary>
    public bool Play() => _clip is not null && Play(_clip.Name);

    /// <summary>
    /// Plays a state at full weight from where its time stands (0 unless set), stopping the others of its layer.
    /// False, with a log line, when there is no such clip.
    /// </summary>
    public bool Play(string name)
    {
        if (Find(name) is not { } state) return false;
        foreach (var s in _states)
            if (s != state && s.Layer == state.Layer) s.Halt();
        state.Enabled = true;
        state.Weight = 1f;
        state.Fading = false;
        return true;
    }

    /// <summary>
    /// Fades a state in to full weight over <paramref name="fadeLength"/> seconds while the others of its layer fade
    /// out and stop. A state that was not playing starts from weight 0.
    /// </summary>
    public bool CrossFade(string name, float fadeLength = 0.3f)
    {
        if (fadeLength <= 0f) return Play(name);
        if (Find(name) is not { } state) return false;
        if (!state.Enabled)
        {
            state.Enabled = true;
            state.Weight = 0f;
        }
        state.FadeTo(1f, fadeLength, stopAtEnd: false);
        foreach (var s in _states)
            if (s != state && s.Layer == state.Layer && s.Enabled) s.FadeTo(0f, fadeLength, stopAtEnd: true);
        return true;
    }

    /// <summary>Stops every state; their times return to 0.</summary>
    public void Stop()
    {
        foreach (var s in _states) s.Halt();
    }

    public void Stop(string name) => GetState(name)?.Halt();

    private AnimationState? Find(string name)
    {
        var state = GetState(name);
        if (state is null) Log.Error($"\"{Name}\" {nameof(AnimationPlayer)}: no clip named \"{name}\"");
        return state;
    }

    protected internal override void OnCreate() => OwnStates();

    /// <summary>A copy shares its original's states and pose targets; it takes states of its own, bound afresh.</summary>
    private void OwnStates()
    {
        if (_madeFor == InstanceId) return;
        _madeFor = InstanceId;
        var original = _states;
        _states = new List<AnimationState>(original.Count);
        foreach (var o in original)
            _states.Add(new AnimationState(this, o.Clip, o.Name, _states.Count)
            {
                Time = o.Time, Speed = o.Speed, WrapMode = o.WrapMode, Enabled = o.Enabled, Weight = o.Weight, Layer = o.Layer,
                FadeTarget = o.FadeTarget, FadeSpeed = o.FadeSpeed, Fading = o.Fading, StopAtFadeEnd = o.StopAtFadeEnd,
            });
        ForgetTargets();
    }

    protected internal override void OnDestroy()
    {
        foreach (var s in _states) s.IsDestroyed = true;
    }

    protected internal override void OnStart()
    {
        if (PlayAutomatically && _clip is not null) Play(_clip.Name);
    }

    /// <summary>The frame's animation step: fades and times advance by the frame time, then the pose.</summary>
    internal void Advance() => Advance(SceneObject.World.DeltaTime);

    internal void Advance(float deltaTime)
    {
        OwnStates();
        DropDestroyedStates();
        var any = false;
        var ended = false;
        foreach (var s in _states)
        {
            if (!s.Enabled) continue;
            any = true;
            if (s.Fading)
            {
                var step = s.FadeSpeed * deltaTime;
                var w = s.Weight;
                w = w < s.FadeTarget ? Math.Min(s.FadeTarget, w + step) : Math.Max(s.FadeTarget, w - step);
                s.Weight = w;
                if (w == s.FadeTarget)
                {
                    s.Fading = false;
                    if (s.StopAtFadeEnd)
                    {
                        s.Halt();
                        continue;
                    }
                }
            }
            s.Time += deltaTime * s.Speed;
            // A state played once poses its end, then stops and rewinds.
            if (s.EffectiveWrap == WrapMode.Once && (s.Time >= s.Length || s.Time < 0f))
            {
                s.Time = s.Time < 0f ? 0f : s.Length;
                s.Ending = ended = true;
            }
        }
        if (!any) return;
        Sample();
        if (!ended) return;
        foreach (var s in _states)
            if (s.Ending)
            {
                s.Ending = false;
                s.Halt();
            }
    }
}
