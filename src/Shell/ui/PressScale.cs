using System.Numerics;
using Nimbo.Engine.Core;
using Nimbo.Engine.Tweening;

namespace Nimbo.Shell.UI;

/// <summary>
/// The press effect both buttons share: the target shrinks while pressed, and springs back to the scale it
/// had at the start once the shrink has finished and the pointer is up, so a quick tap still shrinks fully.
/// A struct held in a field, so a copied button (its fields copied one by one) keeps its own state.
/// </summary>
internal struct PressScale
{
    private Vector3 _rest;
    private bool _isUp;
    private bool _inMin;
    private Tween? _tween;

    public bool Started { get; private set; }

    /// <summary>Remembers the rest scale of <paramref name="target"/>; the button calls it once.</summary>
    public void Start(Transform target)
    {
        Started = true;
        _rest = target.LocalScale;
    }

    /// <summary>
    /// Pointer down: shrinks <paramref name="target"/> to <paramref name="pressed"/>. The button passes
    /// <paramref name="shrunk"/> to call <see cref="Shrunk"/> on its field (a struct cannot hand out itself).
    /// </summary>
    public void Down(Transform target, Vector3 pressed, float duration, Action shrunk)
    {
        _isUp = false;
        if (_tween is { IsActive: true }) _tween.Kill(false);
        _tween = Tweens.Scale(target, pressed, duration).OnComplete(shrunk);
    }

    /// <summary>Pointer up: springs back now if the shrink has finished, else when it does.</summary>
    public void Up(Transform? liveTarget, float duration)
    {
        _isUp = true;
        if (_inMin) Release(liveTarget, duration);
    }

    /// <summary>The shrink finished; <paramref name="liveTarget"/> is null when the target is gone.</summary>
    public void Shrunk(Transform? liveTarget, float duration)
    {
        _inMin = true;
        if (_isUp) Release(liveTarget, duration);
    }

    private void Release(Transform? liveTarget, float duration)
    {
        _inMin = false;
        if (liveTarget is not null) Tweens.Scale(liveTarget, _rest, duration);
    }
}
