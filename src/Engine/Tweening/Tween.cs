using Nimbo.Engine.Core;

namespace Nimbo.Engine.Tweening;

/// <summary>
/// Handle of one running animation of one value. Settings return the same handle so calls chain.
/// The start value is read when the tween starts (after its delay), so settings made right after
/// creating it, in the same frame, all apply. Dropping the handle does not stop the tween.
/// </summary>
[Nimbo.Engine.Lua.ScriptOpaque]
public abstract class Tween
{
    // Float sums of frame steps land a hair off the duration; closer than this counts as there.
    private const double TimeEpsilon = 1e-5;

    private readonly EngineObject? _life;
    private readonly float _duration;
    private double _elapsed;
    private float _delay;
    private Ease _ease = Easing.Default;
    private Action? _onStart, _onUpdate, _onComplete;

    private protected Tween(Tweener owner, object? target, EngineObject? life, float duration)
    {
        Owner = owner;
        Target = target;
        _life = life;
        _duration = float.IsNaN(duration) || duration < 0 ? 0 : duration;
        CreatedFrame = owner.World.FrameCount;
        IsActive = true;
    }

    internal Tweener Owner { get; }

    /// <summary>The frame it was made in; it advances from the next frame on, wherever it was made.</summary>
    internal int CreatedFrame { get; }

    /// <summary>What <see cref="Tweens.Kill(object, bool)"/> matches: a transform, an object, or nothing.</summary>
    public object? Target { get; }

    public float Duration => _duration;
    public float Delay => _delay;
    public Ease Ease => _ease;
    public bool IsRelative { get; private set; }
    public bool UsesUnscaledTime { get; private set; }

    /// <summary>Running or waiting for its delay: not yet completed, killed, or ended by its target's destruction.</summary>
    public bool IsActive { get; private set; }

    /// <summary>Reached its end value, on its own or by <see cref="Kill"/> with completion.</summary>
    public bool IsComplete { get; private set; }

    /// <summary>Its delay is over and its start value has been read.</summary>
    public bool HasStarted { get; private set; }

    /// <summary>Seconds to wait before starting; only before it has started.</summary>
    public Tween SetDelay(float seconds)
    {
        if (!HasStarted) _delay = float.IsNaN(seconds) || seconds < 0 ? 0 : seconds;
        return this;
    }

    public Tween SetEase(Ease ease)
    {
        if (!Easing.IsDefined(ease)) throw new ArgumentOutOfRangeException(nameof(ease), (int)ease, "No such ease");
        _ease = ease;
        return this;
    }

    /// <summary>The end value given is added to the start value; only before it has started.</summary>
    public Tween SetRelative(bool relative = true)
    {
        if (!HasStarted) IsRelative = relative;
        return this;
    }

    /// <summary>Advances by unscaled frame time, so it runs on while the game's time scale is 0.</summary>
    public Tween SetUnscaledTime(bool unscaled = true)
    {
        UsesUnscaledTime = unscaled;
        return this;
    }

    /// <summary>Called once when the delay is over, before the first update. Replaces an earlier one.</summary>
    public Tween OnStart(Action? callback)
    {
        _onStart = callback;
        return this;
    }

    /// <summary>Called after every step that changed the value, the last one included. Replaces an earlier one.</summary>
    public Tween OnUpdate(Action? callback)
    {
        _onUpdate = callback;
        return this;
    }

    /// <summary>Called once at the end value. Replaces an earlier one.</summary>
    public Tween OnComplete(Action? callback)
    {
        _onComplete = callback;
        return this;
    }

    /// <summary>
    /// Stops the tween. Without completing, the value stays where it is and nothing is called. With completing,
    /// the value jumps to its end and the callbacks run as if it had got there: start (if it had not started),
    /// update, complete. A tween whose target is destroyed just stops.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (!complete || !TargetAlive)
        {
            IsActive = false;
            return;
        }
        if (!HasStarted && !Begin()) return;
        Finish();
    }

    private bool TargetAlive => _life is null || EngineObject.IsAlive(_life);

    /// <summary>One frame's advance by <paramref name="dt"/> seconds; the tweener calls it.</summary>
    internal void Advance(float dt)
    {
        if (!TargetAlive)
        {
            IsActive = false;
            return;
        }
        _elapsed += dt;
        if (!HasStarted)
        {
            if (_elapsed + TimeEpsilon < _delay) return;
            if (!Begin()) return;
        }
        var time = _elapsed - _delay;
        if (time + TimeEpsilon >= _duration)
        {
            Finish();
            return;
        }
        Apply(Easing.Evaluate(_ease, (float)(time / _duration)));
        _onUpdate?.Invoke();
    }

    /// <summary>Ends silently, as for a destroyed target (a failing callback).</summary>
    internal void Abandon() => IsActive = false;

    private bool Begin()
    {
        HasStarted = true;
        CaptureStart();
        _onStart?.Invoke();
        return IsActive;
    }

    private void Finish()
    {
        ApplyEnd();
        // Done before the callbacks, so a complete callback may start a new tween on the same value.
        IsActive = false;
        IsComplete = true;
        _onUpdate?.Invoke();
        _onComplete?.Invoke();
    }

    /// <summary>Reads the start value (and works out the end value when relative).</summary>
    private protected abstract void CaptureStart();

    /// <summary>Sets the value at eased progress <paramref name="eased"/> (outside 0..1 when overshooting).</summary>
    private protected abstract void Apply(float eased);

    /// <summary>Sets exactly the end value.</summary>
    private protected abstract void ApplyEnd();
}
