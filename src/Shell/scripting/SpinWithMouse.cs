using System.Numerics;
using Nimbo.Engine.Core;
using Nimbo.Engine.UI;

namespace Nimbo.Shell.Scripting;

/// <summary>Turns a target about its vertical axis while the player drags across this UI element.</summary>
public sealed class SpinWithMouse : Component, IDragHandler
{
    /// <summary>Degrees per half pixel of horizontal drag.</summary>
    public float Speed = 0.7f;

    public bool Active = true;

    private Transform? _target;

    public void SetTarget(Transform? target) => _target = target;

    public void OnDrag(PointerEventData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!Active || _target is null || !IsAlive(_target.SceneObject)) return;
        var degrees = -0.5f * data.Delta.X * Speed;
        // Before the current rotation: about the parent's vertical axis, whatever the target's own tilt.
        _target.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * (MathF.PI / 180f)) * _target.LocalRotation;
    }
}
