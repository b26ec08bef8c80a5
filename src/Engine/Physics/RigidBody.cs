using System.Numerics;
using Jitter2.Dynamics;
using Nimbo.Engine.Core;

namespace Nimbo.Engine.Physics;

/// <summary>How a force is applied: over the next physics step (with or without the mass), or at once.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons over the next physics step.</summary>
    Force,
    /// <summary>An acceleration over the next physics step, whatever the mass.</summary>
    Acceleration,
    /// <summary>A change of momentum at once.</summary>
    Impulse,
    /// <summary>A change of velocity at once, whatever the mass.</summary>
    VelocityChange,
}

/// <summary>World axes a body may not move along or turn about.</summary>
[Flags]
public enum BodyConstraints
{
    None = 0,
    FreezePositionX = 2,
    FreezePositionY = 4,
    FreezePositionZ = 8,
    FreezeRotationX = 16,
    FreezeRotationY = 32,
    FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>
/// Moves its object by the physics: the colliders on the object and below it (mesh colliders excepted) move with it.
/// Values set before the body exists are kept and given to it when it is made.
/// </summary>
public sealed class RigidBody : Component
{
    private float _mass = 1f;
    private bool _isKinematic;
    private bool _useGravity = true;
    private float _drag;
    private float _angularDrag = 0.05f;
    private BodyConstraints _constraints;
    private Vector3 _velocity, _angularVelocity;

    internal BodyEntry? Entry;

    private Jitter2.Dynamics.RigidBody? Body => Entry?.Body;

    // A copy gets a body of its own when it starts; the push waiting on the original stays the original's.
    private protected override void ForgetCopiedState()
    {
        Entry = null;
        _asleep = false;
        HasPush = false;
        _force = _torque = Vector3.Zero;
    }

    public float Mass
    {
        get => _mass;
        set
        {
            _mass = MathF.Max(1e-7f, value);
            Entry?.ApplyMass();
        }
    }

    /// <summary>Moved by scripts only: pushes dynamic bodies and is not pushed.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            _isKinematic = value;
            if (Body is { } b) b.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
            Entry?.Scene.MotionChanged();
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (Body is { } b) b.AffectedByGravity = value;
        }
    }

    /// <summary>Linear drag: each step the velocity is divided by (1 + drag × step).</summary>
    public float Drag { get => _drag; set { _drag = MathF.Max(0, value); Entry?.ApplyDamping(); } }

    /// <summary>Angular drag, applied the same way to the angular velocity.</summary>
    public float AngularDrag { get => _angularDrag; set { _angularDrag = MathF.Max(0, value); Entry?.ApplyDamping(); } }

    public BodyConstraints Constraints
    {
        get => _constraints;
        set
        {
            _constraints = value;
            if (Body is { } b) b.AllowedMotion = AllowedMotion(value);
        }
    }

    public Vector3 Velocity
    {
        get => Body is { } b ? Convert.ToVector(b.Velocity) : _velocity;
        set
        {
            _velocity = value;
            if (Body is { } b) { b.Velocity = Convert.ToJ(value); Wake(b); }
        }
    }

    /// <summary>Radians per second about each world axis.</summary>
    public Vector3 AngularVelocity
    {
        get => Body is { } b ? Convert.ToVector(b.AngularVelocity) : _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (Body is { } b) { b.AngularVelocity = Convert.ToJ(value); Wake(b); }
        }
    }

    /// <summary>The body's position; setting it moves the body and the object at once.</summary>
    public Vector3 Position
    {
        get => Body is { } b ? Convert.ToVector(b.Position) : Transform.Position;
        set
        {
            Transform.Position = value;
            Entry?.PushPose();
        }
    }

    public Quaternion Rotation
    {
        get => Body is { } b ? Convert.ToQuaternion(b.Orientation) : Transform.Rotation;
        set
        {
            Transform.Rotation = value;
            Entry?.PushPose();
        }
    }

    public bool IsSleeping => Body is { } b && (_asleep || !b.IsActive);

    /// <summary>Puts the body to sleep now; it wakes when touched, pushed or moved.</summary>
    public void Sleep()
    {
        if (Body is not { } b) return;
        b.Velocity = b.AngularVelocity = Jitter2.LinearMath.JVector.Zero;
        b.SetActivationState(false);
        if (!_asleep) Entry!.Scene.SleepAsked(this);
        _asleep = true;
    }

    // Sleep asked for and not yet taken by the solver (it takes it at the next step).
    private bool _asleep;

    internal void Stepped() => _asleep = false;

    public void WakeUp()
    {
        _asleep = false;
        Body?.SetActivationState(true);
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (Body is not { } b || b.MotionType != MotionType.Dynamic) return;
        switch (mode)
        {
            case ForceMode.Force: Push(force, Vector3.Zero, b); break;
            case ForceMode.Acceleration: Push(force * _mass, Vector3.Zero, b); break;
            case ForceMode.Impulse: b.Velocity += Convert.ToJ(force * (1f / _mass)); Wake(b); break;
            case ForceMode.VelocityChange: b.Velocity += Convert.ToJ(force); Wake(b); break;
        }
    }

    /// <summary>A force applied at a world point: it also turns the body about its centre.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (Body is not { } b || b.MotionType != MotionType.Dynamic) return;
        var arm = position - Convert.ToVector(b.Position);
        switch (mode)
        {
            case ForceMode.Force: Push(force, Vector3.Cross(arm, force), b); break;
            case ForceMode.Acceleration: Push(force * _mass, Vector3.Cross(arm, force * _mass), b); break;
            case ForceMode.Impulse: b.ApplyImpulse(Convert.ToJ(force), Convert.ToJ(position), true); break;
            case ForceMode.VelocityChange: b.ApplyImpulse(Convert.ToJ(force * _mass), Convert.ToJ(position), true); break;
        }
    }

    /// <summary>A torque about the world axes.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (Body is not { } b || b.MotionType != MotionType.Dynamic) return;
        switch (mode)
        {
            case ForceMode.Force: Push(Vector3.Zero, torque, b); break;
            case ForceMode.Acceleration: Push(Vector3.Zero, Convert.ToVector(Jitter2.LinearMath.JVector.Transform(Convert.ToJ(torque), Inertia(b))), b); break;
            case ForceMode.Impulse: b.AngularVelocity += Jitter2.LinearMath.JVector.Transform(Convert.ToJ(torque), (Jitter2.LinearMath.JMatrix)b.Data.InverseInertiaWorld); Wake(b); break;
            case ForceMode.VelocityChange: b.AngularVelocity += Convert.ToJ(torque); Wake(b); break;
        }
    }

    // Forces and torques wait for the next step, which turns them into velocity over its length.
    private Vector3 _force, _torque;
    internal bool HasPush;

    private void Push(Vector3 force, Vector3 torque, Jitter2.Dynamics.RigidBody b)
    {
        _force += force;
        _torque += torque;
        if (!HasPush) Entry!.Scene.Pushed(this);
        HasPush = true;
        Wake(b);
    }

    /// <summary>The waiting forces as a velocity change over a step of <paramref name="dt"/>.</summary>
    internal void ApplyPush(Jitter2.Dynamics.RigidBody b, float dt)
    {
        b.Velocity += Convert.ToJ(_force * (dt / _mass));
        b.AngularVelocity += Jitter2.LinearMath.JVector.Transform(Convert.ToJ(_torque * dt), (Jitter2.LinearMath.JMatrix)b.Data.InverseInertiaWorld);
        _force = _torque = Vector3.Zero;
        HasPush = false;
    }

    /// <summary>
    /// A push away from <paramref name="position"/> on the body's centre: full strength there, falling linearly
    /// to nothing at <paramref name="radius"/>. The upward modifier moves the centre of the explosion down by
    /// that much for the direction, so the body is also lifted.
    /// </summary>
    public void AddExplosionForce(float force, Vector3 position, float radius, float upwardsModifier = 0, ForceMode mode = ForceMode.Force)
    {
        if (Body is not { } b || radius <= 0) return;
        var centre = Convert.ToVector(b.Position);
        var distance = Vector3.Distance(centre, position);
        if (distance >= radius) return;
        var from = position - new Vector3(0, upwardsModifier, 0);
        var dir = centre - from;
        if (dir.LengthSquared() < 1e-12f) return;
        AddForce(Vector3.Normalize(dir) * (force * (1 - distance / radius)), mode);
    }

    protected internal override void OnEnable() => SceneObject.World.Physics.Add(this);

    protected internal override void OnDisable()
    {
        if (Body is { } b)
        {
            _velocity = Convert.ToVector(b.Velocity);
            _angularVelocity = Convert.ToVector(b.AngularVelocity);
        }
        SceneObject.World.PhysicsIfAny?.Remove(this);
    }

    /// <summary>Gives a freshly made body the values kept so far.</summary>
    internal void Configure(Jitter2.Dynamics.RigidBody b)
    {
        b.MotionType = _isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        b.AffectedByGravity = _useGravity;
        if (_constraints != BodyConstraints.None) b.AllowedMotion = AllowedMotion(_constraints);
        b.Velocity = Convert.ToJ(_velocity);
        b.AngularVelocity = Convert.ToJ(_angularVelocity);
    }

    /// <summary>The solver's damping factors for one step of <paramref name="dt"/>: v / (1 + drag × dt).</summary>
    internal (float, float) Damping(float dt) => (_drag * dt / (1 + _drag * dt), _angularDrag * dt / (1 + _angularDrag * dt));

    private void Wake(Jitter2.Dynamics.RigidBody b)
    {
        _asleep = false;
        if (!b.IsActive) b.SetActivationState(true);
    }

    private static Jitter2.LinearMath.JMatrix Inertia(Jitter2.Dynamics.RigidBody b)
    {
        var inv = (Jitter2.LinearMath.JMatrix)b.Data.InverseInertiaWorld;
        return Jitter2.LinearMath.JMatrix.Inverse(inv, out var m) ? m : Jitter2.LinearMath.JMatrix.Identity;
    }

    private static MotionAxes AllowedMotion(BodyConstraints c)
    {
        var m = MotionAxes.All;
        if ((c & BodyConstraints.FreezePositionX) != 0) m &= ~MotionAxes.LinearX;
        if ((c & BodyConstraints.FreezePositionY) != 0) m &= ~MotionAxes.LinearY;
        if ((c & BodyConstraints.FreezePositionZ) != 0) m &= ~MotionAxes.LinearZ;
        if ((c & BodyConstraints.FreezeRotationX) != 0) m &= ~MotionAxes.AngularX;
        if ((c & BodyConstraints.FreezeRotationY) != 0) m &= ~MotionAxes.AngularY;
        if ((c & BodyConstraints.FreezeRotationZ) != 0) m &= ~MotionAxes.AngularZ;
        return m;
    }
}
