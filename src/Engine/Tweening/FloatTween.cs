using Nimbo.Engine.Core;

namespace Nimbo.Engine.Tweening;

/// <summary>
/// A float reached through delegates: either a getter and setter (the start is read at the start), or a
/// fixed start handed to a value callback, in which case the value lives only inside the tween.
/// </summary>
internal sealed class FloatTween : Tween
{
    private readonly Func<float>? _get;
    private readonly Action<float> _set;
    private readonly float _from, _endGiven;
    private float _start, _end;

    public FloatTween(Tweener owner, object? target, EngineObject? life, Func<float>? get, Action<float> set,
        float from, float end, float duration)
        : base(owner, target, life, duration)
    {
        _get = get;
        _set = set;
        _from = from;
        _endGiven = end;
    }

    private protected override void CaptureStart()
    {
        _start = _get is null ? _from : _get();
        _end = IsRelative ? _start + _endGiven : _endGiven;
    }

    private protected override void Apply(float eased) => _set(_start + (_end - _start) * eased);

    private protected override void ApplyEnd() => _set(_end);
}
