/*
 * Turns its object by setting the local Y angle at each update from the starting angle plus a
 * curve value, with one unit of the curve being a full turn.
 */
using System.Numerics;
using Nimbo.Engine.Animation;
using Nimbo.Engine.Core;

namespace Nimbo.Shell.Graphics.Trails;

/// <summary>Spins its object about its up axis along a curve of turns over time, for ever.</summary>
public sealed class SmoothYRotate : Component
{
    public AnimationCurve Curve { get; set; } = new();

    public float ScaleTime { get; set; } = 1f;

    private Transform? _transform;
    private Vector3 localEulerAngles;
    private float baseRoatateY;
    private float _time;

    protected override void OnStart()
    {
        _transform = Transform;
        localEulerAngles = _transform.LocalEulerAngles;
        baseRoatateY = localEulerAngles.Y;
    }

    protected override void OnUpdate()
    {
        _time += GameTime.DeltaTime * ScaleTime;
        // Computed from the start angles, so errors do not build up: a base of 30 and a curve
        // value of 0.25 give 120 degrees.
        _transform!.LocalEulerAngles = localEulerAngles with { Y = baseRoatateY + Curve.Evaluate(_time) * 360f };
    }
}
