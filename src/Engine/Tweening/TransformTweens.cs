using System.Numerics;
using Nimbo.Engine.Core;

namespace Nimbo.Engine.Tweening;

/// <summary>Which vector of a transform a tween animates.</summary>
internal enum VectorChannel { Position, LocalPosition, LocalScale }

/// <summary>The whole vector or one of its axes.</summary>
internal enum Axes { All, X, Y, Z }

/// <summary>Position or scale of a transform, whole or one axis; the other axes are left as they are each step.</summary>
internal sealed class VectorTween : Tween
{
    private readonly Transform _transform;
    private readonly VectorChannel _channel;
    private readonly Axes _axes;
    private readonly Vector3 _endGiven;
    private Vector3 _start, _end;

    public VectorTween(Tweener owner, Transform transform, VectorChannel channel, Axes axes, Vector3 end, float duration)
        : base(owner, transform, transform.SceneObject, duration)
    {
        _transform = transform;
        _channel = channel;
        _axes = axes;
        _endGiven = end;
    }

    private Vector3 Read() => _channel switch
    {
        VectorChannel.Position => _transform.Position,
        VectorChannel.LocalPosition => _transform.LocalPosition,
        _ => _transform.LocalScale,
    };

    private void Write(Vector3 v)
    {
        switch (_channel)
        {
            case VectorChannel.Position: _transform.Position = v; break;
            case VectorChannel.LocalPosition: _transform.LocalPosition = v; break;
            default: _transform.LocalScale = v; break;
        }
    }

    private protected override void CaptureStart()
    {
        _start = Read();
        _end = IsRelative ? _start + _endGiven : _endGiven;
    }

    private protected override void Apply(float eased) => Set(Vector3.Lerp(_start, _end, eased));

    private protected override void ApplyEnd() => Set(_end);

    private void Set(Vector3 value)
    {
        if (_axes == Axes.All)
        {
            Write(value);
            return;
        }
        // Read back every step: something else may move the other axes meanwhile.
        var v = Read();
        switch (_axes)
        {
            case Axes.X: v.X = value.X; break;
            case Axes.Y: v.Y = value.Y; break;
            default: v.Z = value.Z; break;
        }
        Write(v);
    }
}

/// <summary>World or local rotation, along the shorter arc between start and end (at most half a turn).</summary>
internal sealed class RotationTween : Tween
{
    private readonly Transform _transform;
    private readonly bool _local;
    private readonly Vector3? _endEuler;
    private readonly Quaternion _endGiven;
    private Quaternion _start, _end;

    public RotationTween(Tweener owner, Transform transform, bool local, Vector3 endEuler, float duration)
        : base(owner, transform, transform.SceneObject, duration)
    {
        _transform = transform;
        _local = local;
        _endEuler = endEuler;
        _endGiven = Transform.FromEuler(endEuler);
    }

    public RotationTween(Tweener owner, Transform transform, bool local, Quaternion end, float duration)
        : base(owner, transform, transform.SceneObject, duration)
    {
        _transform = transform;
        _local = local;
        _endGiven = Quaternion.Normalize(end);
    }

    private Quaternion Current
    {
        get => _local ? _transform.LocalRotation : _transform.Rotation;
        set
        {
            if (_local) _transform.LocalRotation = value;
            else _transform.Rotation = value;
        }
    }

    private protected override void CaptureStart()
    {
        _start = Current;
        if (!IsRelative) _end = _endGiven;
        // Relative Euler angles add to the start's angles; a relative quaternion turns on top of the start.
        else if (_endEuler is { } add) _end = Transform.FromEuler(Transform.ToEuler(_start) + add);
        else _end = Quaternion.Normalize(_endGiven * _start);
        // The same rotation has two quaternions; pick the end's on the start's side so the arc is the short one.
        if (Quaternion.Dot(_start, _end) < 0) _end = -_end;
    }

    private protected override void Apply(float eased) => Current = Slerp(_start, _end, eased);

    private protected override void ApplyEnd() => Current = _end;

    /// <summary>Spherical blend that also runs past the ends (overshooting eases) along the same arc.</summary>
    private static Quaternion Slerp(Quaternion a, Quaternion b, float t)
    {
        var cos = Math.Clamp(Quaternion.Dot(a, b), -1f, 1f);
        if (cos > 0.9995f) return Quaternion.Normalize(Quaternion.Lerp(a, b, t));
        var angle = MathF.Acos(cos);
        var sin = MathF.Sin(angle);
        var wa = MathF.Sin((1 - t) * angle) / sin;
        var wb = MathF.Sin(t * angle) / sin;
        return Quaternion.Normalize(new Quaternion(
            wa * a.X + wb * b.X, wa * a.Y + wb * b.Y, wa * a.Z + wb * b.Z, wa * a.W + wb * b.W));
    }
}
