using System.Numerics;
using Nimbo.Engine.Animation;
using Nimbo.Engine.Core;

namespace Nimbo.Shell.Graphics.Trails;

/// <summary>Floats its object up and down along a curve of height over time, for ever.</summary>
public sealed class SmoothYMove : Component
{
    public AnimationCurve Curve { get; set; } = new();

    public float ScaleTime { get; set; } = 1f;

    private Vector3 _thisVector3;
    private float _thisY;
    private float _time;

    protected override void OnStart()
    {
        _thisVector3 = Transform.Position;
        _thisY = _thisVector3.Y;
    }

    protected override void OnUpdate()
    {
        _time += GameTime.DeltaTime * ScaleTime;
        Transform.Position = new Vector3(_thisVector3.X, _thisY + Curve.Evaluate(_time), _thisVector3.Z);
    }
}
