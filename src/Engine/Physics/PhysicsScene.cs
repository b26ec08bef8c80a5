using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Nimbo.Engine.Core;
using Nimbo.Engine.Diagnostics;

namespace Nimbo.Engine.Physics;

/// <summary>One Jitter2 body: a rigid body's, or a static collider's own.</summary>
internal sealed class BodyEntry
{
    public readonly Jitter2.Dynamics.RigidBody Body;
    public readonly Transform Transform;
    public readonly RigidBody? Component;
    public readonly List<Collider> Colliders = new();
    // The order entries were made in: bodies are pulled out in it (a body below another's object after it).
    public readonly long Order;
    public readonly PhysicsScene Scene;
    private Vector3 _position;
    private Quaternion _rotation;

    public BodyEntry(PhysicsScene scene, Jitter2.Dynamics.RigidBody body, Transform transform, RigidBody? component)
    {
        Scene = scene;
        Body = body;
        Transform = transform;
        Component = component;
        Order = scene.NextEntryOrder++;
        body.Tag = this;
        scene.Watch(transform);
        PushPose();
    }

    /// <summary>Some collider sits on another transform than the body's (its scale is watched apart).</summary>
    public bool CollidersElsewhere { get; private set; }

    public void CollidersChanged()
    {
        CollidersElsewhere = false;
        foreach (var c in Colliders)
            if (!ReferenceEquals(c.Placed, Transform)) CollidersElsewhere = true;
    }

    public bool IsStatic => Component is null;

    /// <summary>A dynamic body the solver moves (kinematic ones are moved by scripts).</summary>
    public bool IsSimulated => Component is not null && Body.MotionType == MotionType.Dynamic;

    /// <summary>Moved by the step, or able to be: a sleeping or static body is not.</summary>
    public bool IsMoving => Body.IsActive && Body.MotionType != MotionType.Static;

    /// <summary>Takes the transform's pose when a script moved it since the last sync.</summary>
    public void PushIfMoved()
    {
        var t = Transform;
        if (t.Position != _position || t.Rotation != _rotation) PushPose();
    }

    public void PushPose()
    {
        _position = Transform.Position;
        _rotation = Transform.Rotation;
        Body.Position = Convert.ToJ(_position);
        Body.Orientation = Convert.ToJ(_rotation);
        if (IsStatic || !Body.IsActive)
        {
            foreach (var s in Body.Shapes) Scene.Tree.Update(s);
        }
        if (!IsStatic && !Body.IsActive && Body.MotionType == MotionType.Dynamic) Body.SetActivationState(true);
    }

    public void PullPose()
    {
        Transform.SetPose(Convert.ToVector(Body.Position), Convert.ToQuaternion(Body.Orientation));
        // The transform may round what it is given: compare against what it holds.
        _position = Transform.Position;
        _rotation = Transform.Rotation;
    }

    public void ApplyDamping()
    {
        if (Component is not null) Body.Damping = Component.Damping(Scene.Config.Step);
    }

    public void ApplyMass()
    {
        if (Component is null || Body.Shapes.Count == 0) return;
        Body.SetMassInertia(Component.Mass);
    }
}

/// <summary>Two colliders in a stable order (the one made first is <see cref="A"/>).</summary>
internal readonly record struct ColliderPair(Collider A, Collider B)
{
    public static ColliderPair Of(Collider a, Collider b) => a.Order <= b.Order ? new(a, b) : new(b, a);

    public bool Equals(ColliderPair other) => ReferenceEquals(A, other.A) && ReferenceEquals(B, other.B);

    public override int GetHashCode() => HashCode.Combine(A.Order, B.Order);
}

/// <summary>
/// The world's Jitter2 world: colliders and bodies kept in step with their objects, the fixed-step phase, the
/// layer matrix, triggers made from the narrow phase, and the contact and trigger notifications.
/// </summary>
internal sealed partial class PhysicsScene : INarrowPhaseFilter, IBroadPhaseFilter
{
    private readonly Jitter2.World _world = new();
    private readonly World _owner;
    private readonly List<BodyEntry> _entries = new();
    private readonly List<Collider> _dirty = new();
    private HashSet<ColliderPair> _triggersNow = new(), _triggersBefore = new();
    private HashSet<ColliderPair> _contactsNow = new(), _contactsBefore = new();
    private readonly List<ColliderPair> _enter = new(), _stay = new(), _exit = new();
    private double _accumulated;
    // The world's transform count when the last step had pulled its bodies out: what changed after it was moved
    // by a script. -1 before the first step. A transform below another may also have been moved by that pull (a
    // kinematic body or a mesh collider under a dynamic body): those compare against the count before it.
    private long _synced = -1, _beforePull = -1;
    private bool _anyNested;
    private readonly List<RigidBody> _pushed = new(), _sleepAsked = new();
    private readonly List<BodyEntry> _unsimulated = new(), _pulled = new();
    private bool _unsimulatedStale;
    internal long NextEntryOrder;

    public PhysicsScene(World owner)
    {
        _owner = owner;
        _world.NarrowPhaseFilter = this;
        _world.BroadPhaseFilter = this;
        _rayPre = AcceptProxy;
        _sweepPre = AcceptProxy;
        Config = EngineProcess.Current.Physics;
        _world.Gravity = Convert.ToJ(Config.Gravity);
    }

    public PhysicsConfig Config { get; }

    internal DynamicTree Tree => _world.DynamicTree;

    internal Jitter2.World JitterWorld => _world;

    // ---- membership ----

    public void Add(Collider c) => MarkDirty(c);

    public void MarkDirty(Collider c)
    {
        c.Dirty = true;
        if (!_dirty.Contains(c)) _dirty.Add(c);
    }

    public void Remove(Collider c)
    {
        _dirty.Remove(c);
        Detach(c);
        Forget(c);
    }

    public void Add(RigidBody rb)
    {
        if (rb.Entry is not null) return;
        var body = _world.CreateRigidBody();
        var entry = new BodyEntry(this, body, rb.Transform, rb);
        rb.Configure(body);
        rb.Entry = entry;
        entry.ApplyDamping();
        _entries.Add(entry);
        _unsimulatedStale = true;
        if (rb.HasPush) _pushed.Add(rb);
        // Colliders below it that already exist move onto it.
        foreach (var c in rb.SceneObject.GetComponentsInChildren<Collider>())
            if (c.IsActiveAndEnabled) MarkDirty(c);
    }

    public void Remove(RigidBody rb)
    {
        if (rb.Entry is not { } entry) return;
        foreach (var c in entry.Colliders.ToArray())
        {
            Detach(c);
            if (c.IsActiveAndEnabled) MarkDirty(c);
        }
        _world.Remove(entry.Body);
        _entries.Remove(entry);
        _unsimulatedStale = true;
        rb.Entry = null;
    }

    /// <summary>A new entry's transform: one below another keeps the step comparing (see <see cref="_beforePull"/>).</summary>
    internal void Watch(Transform t) => _anyNested |= t.Parent is not null;

    /// <summary>A body's forces wait for the next step.</summary>
    internal void Pushed(RigidBody rb) => _pushed.Add(rb);

    /// <summary>A body was put to sleep: it says so until the solver has taken it.</summary>
    internal void SleepAsked(RigidBody rb) => _sleepAsked.Add(rb);

    /// <summary>A body turned kinematic or dynamic.</summary>
    internal void MotionChanged() => _unsimulatedStale = true;

    /// <summary>Builds what changed since the last call; cheap when nothing did.</summary>
    public void Sync()
    {
        for (var i = 0; i < _dirty.Count; i++)
        {
            var c = _dirty[i];
            Detach(c);
            if (!c.IsActiveAndEnabled || c.IsDestroyed) continue;
            try { Build(c); }
            catch (Exception e) { Log.Exception($"\"{c.Name}\" {c.GetType().Name} shape:", e); }
        }
        _dirty.Clear();
    }

    private void Build(Collider c)
    {
        c.Dirty = false;
        var scale = c.Transform.LossyScale;
        c.BuiltScale = scale;
        if (c is MeshCollider mesh)
        {
            var faces = mesh.BuildFaces(scale);
            var entry = StaticEntry(c);
            foreach (var f in faces) { entry.Body.AddShape(f, MassInertiaUpdateMode.Preserve); c.Shapes.Add(f); }
            return;
        }
        var owner = c.SceneObject.GetComponentInParent<RigidBody>();
        if (owner is { Entry: { } bodyEntry } && owner.IsActiveAndEnabled)
        {
            var bodyRot = owner.Transform.Rotation;
            var inv = Quaternion.Inverse(bodyRot);
            var relRot = inv * c.Transform.Rotation;
            var relPos = Vector3.Transform(c.Transform.Position - owner.Transform.Position, inv);
            var translation = relPos + Vector3.Transform(c.Center * scale, relRot);
            var shape = Place(c, scale, translation, relRot);
            bodyEntry.Body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            bodyEntry.ApplyMass();
            c.Shapes.Add(shape);
            c.Entry = bodyEntry;
            c.Owner = owner;
            bodyEntry.Colliders.Add(c);
            bodyEntry.CollidersChanged();
        }
        else
        {
            var entry = StaticEntry(c);
            var shape = Place(c, scale, c.Center * scale, Quaternion.Identity);
            entry.Body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            c.Shapes.Add(shape);
        }
    }

    private static RigidBodyShape Place(Collider c, Vector3 scale, Vector3 translation, Quaternion rotation)
    {
        if (translation.LengthSquared() < 1e-12f && MathF.Abs(rotation.W) > 1 - 1e-6f) return c.BuildShape(scale, owned: true)!;
        return new ColliderShape(c.BuildShape(scale, owned: false)!, Convert.ToJ(translation), Convert.ToJ(Matrix4x4.CreateFromQuaternion(rotation)), c);
    }

    private BodyEntry StaticEntry(Collider c)
    {
        var body = _world.CreateRigidBody();
        body.MotionType = MotionType.Static;
        var entry = new BodyEntry(this, body, c.Transform, null);
        entry.Colliders.Add(c);
        entry.CollidersChanged();
        _entries.Add(entry);
        c.Entry = entry;
        c.Owner = null;
        return entry;
    }

    private void Detach(Collider c)
    {
        if (c.Entry is not { } entry) return;
        foreach (var s in c.Shapes) entry.Body.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        c.Shapes.Clear();
        entry.Colliders.Remove(c);
        entry.CollidersChanged();
        if (entry.IsStatic)
        {
            _world.Remove(entry.Body);
            _entries.Remove(entry);
        }
        else entry.ApplyMass();
        c.Entry = null;
        c.Owner = null;
    }

    /// <summary>Drops a collider's pairs without notifications (it is gone or off).</summary>
    private void Forget(Collider c)
    {
        Drop(_triggersBefore, c);
        Drop(_triggersNow, c);
        Drop(_contactsBefore, c);
        Drop(_contactsNow, c);
    }

    private void Drop(HashSet<ColliderPair> set, Collider c)
    {
        _exit.Clear();
        foreach (var p in set)
            if (ReferenceEquals(p.A, c) || ReferenceEquals(p.B, c)) _exit.Add(p);
        foreach (var p in _exit) set.Remove(p);
        _exit.Clear();
    }

    // ---- the fixed-step phase ----

    /// <summary>The steps this frame's time owes, at most the cap; the rest of a capped frame is dropped.</summary>
    public void Advance(float deltaTime)
    {
        var step = Config.Step;
        _accumulated += deltaTime;
        var steps = 0;
        while (_accumulated + 1e-6 >= step && steps < Config.MaxStepsPerFrame)
        {
            _accumulated -= step;
            steps++;
            StepOnce(step);
        }
        if (_accumulated >= step) _accumulated = 0;
        if (_accumulated < 0) _accumulated = 0;
    }

    /// <summary>One step: moved transforms in, the solver, bodies out, notifications.</summary>
    public void StepOnce(float dt)
    {
        PushMoved();
        for (var i = 0; i < _pushed.Count; i++)
            if (_pushed[i] is { HasPush: true, Entry: { } e } rb) rb.ApplyPush(e.Body, dt);
        _pushed.Clear();
        Sync();
        _world.Step(dt, false);
        for (var i = 0; i < _sleepAsked.Count; i++) _sleepAsked[i].Stepped();
        _sleepAsked.Clear();
        _beforePull = _owner.TransformStamp;
        PullActive();
        _synced = _owner.TransformStamp;
        PairUnsimulatedTriggers();
        Notify();
    }

    /// <summary>
    /// Poses of transforms changed since the last step go in, and shapes whose scale changed are built again.
    /// Only a changed transform costs more than a compare of its count; when none changed, nothing is visited.
    /// </summary>
    private void PushMoved()
    {
        if (_owner.TransformStamp == _synced && !_anyNested) return;
        var since = _synced;
        _anyNested = false;
        for (var i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            var nested = e.Transform.Parent is not null;
            _anyNested |= nested;
            var moved = e.Transform.ChangedSince(nested ? _beforePull : since);
            if (moved) e.PushIfMoved();
            if (!moved && !e.CollidersElsewhere) continue;
            var cs = e.Colliders;
            for (var k = 0; k < cs.Count; k++)
            {
                var c = cs[k];
                var t = c.Placed;
                if (!c.Dirty && t.ChangedSince(since) && (t.Parent is null ? t.LocalScale : t.LossyScale) != c.BuiltScale) MarkDirty(c);
            }
        }
    }

    /// <summary>
    /// The awake dynamic bodies' poses out to their transforms; sleeping ones are not visited. Bodies on a child
    /// transform go after the rest, in the order they were made, so a body's parent has its pose first.
    /// </summary>
    private void PullActive()
    {
        foreach (var b in _world.RigidBodies.Active)
        {
            if (b.MotionType != MotionType.Dynamic || b.Tag is not BodyEntry { Component: not null } e) continue;
            if (e.Transform.Parent is null) e.PullPose();
            else _pulled.Add(e);
        }
        if (_pulled.Count == 0) return;
        _pulled.Sort(static (a, b) => a.Order.CompareTo(b.Order));
        for (var i = 0; i < _pulled.Count; i++) _pulled[i].PullPose();
        _pulled.Clear();
    }

    private readonly List<IDynamicTreeProxy> _near = new();

    /// <summary>
    /// The solver never pairs two bodies of which neither is dynamic, so a kinematic body moved by a script (a
    /// damage volume with a trigger) meets static and kinematic colliders only through this test of its shapes.
    /// </summary>
    private void PairUnsimulatedTriggers()
    {
        if (_unsimulatedStale)
        {
            _unsimulated.Clear();
            foreach (var e in _entries)
                if (!e.IsStatic && !e.IsSimulated) _unsimulated.Add(e);
            _unsimulatedStale = false;
        }
        for (var i = 0; i < _unsimulated.Count; i++)
        {
            var e = _unsimulated[i];
            var cs = e.Colliders;
            for (var k = 0; k < cs.Count; k++)
            {
                var c = cs[k];
                if (!c.IsActiveAndEnabled) continue;
                foreach (var mine in c.Shapes)
                {
                    _near.Clear();
                    _world.DynamicTree.Query(_near, mine.WorldBoundingBox);
                    foreach (var proxy in _near)
                    {
                        if (proxy is not RigidBodyShape other || OwnerOf(proxy) is not { } o || o.Entry is not { } oe) continue;
                        if (ReferenceEquals(oe, e) || oe.IsSimulated || !(c.IsTrigger || o.IsTrigger) || !o.IsActiveAndEnabled) continue;
                        if (!Filter(mine, proxy)) continue;
                        var a = mine.RigidBody;
                        var b = other.RigidBody;
                        if (NarrowPhase.Overlap(mine, other, a.Orientation, b.Orientation, a.Position, b.Position))
                            _triggersNow.Add(ColliderPair.Of(c, o));
                    }
                }
            }
        }
    }

    private void Notify()
    {
        Compare(_triggersNow, _triggersBefore, stay: true);
        Deliver(_enter, Kind.TriggerEnter);
        Deliver(_stay, Kind.TriggerStay);
        Deliver(_exit, Kind.TriggerExit);
        (_triggersBefore, _triggersNow) = (_triggersNow, _triggersBefore);
        _triggersNow.Clear();

        Compare(_contactsNow, _contactsBefore, stay: false);
        Deliver(_enter, Kind.CollisionEnter);
        Deliver(_exit, Kind.CollisionExit);
        (_contactsBefore, _contactsNow) = (_contactsNow, _contactsBefore);
        _contactsNow.Clear();
    }

    /// <summary>
    /// Enter, stay and exit lists from two steps' pairs. A pair the narrow phase no longer saw is kept while
    /// neither body moves: sleeping and static bodies are not tested, which is no reason to report an exit.
    /// </summary>
    private void Compare(HashSet<ColliderPair> now, HashSet<ColliderPair> before, bool stay)
    {
        _enter.Clear();
        _stay.Clear();
        _exit.Clear();
        foreach (var p in before)
        {
            if (now.Contains(p)) { if (stay) _stay.Add(p); continue; }
            if (p.A.Entry is { } a && p.B.Entry is { } b && !a.IsMoving && !b.IsMoving) _enter.Add(p);
            else _exit.Add(p);
        }
        // The kept pairs go on into the next step without a notification.
        foreach (var p in _enter) now.Add(p);
        _enter.Clear();
        foreach (var p in now)
            if (!before.Contains(p)) _enter.Add(p);
    }

    private enum Kind { TriggerEnter, TriggerStay, TriggerExit, CollisionEnter, CollisionExit }

    private static void Deliver(List<ColliderPair> pairs, Kind kind)
    {
        for (var i = 0; i < pairs.Count; i++)
        {
            var p = pairs[i];
            Send(p.A, p.B, kind);
            Send(p.B, p.A, kind);
        }
        pairs.Clear();
    }

    private static void Send(Collider to, Collider other, Kind kind)
    {
        if (to.IsDestroyed) return;
        var components = to.SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsActiveAndEnabled) continue;
            try
            {
                switch (kind)
                {
                    case Kind.TriggerEnter: c.OnTriggerEnter(other); break;
                    case Kind.TriggerStay: c.OnTriggerStay(other); break;
                    case Kind.TriggerExit: c.OnTriggerExit(other); break;
                    case Kind.CollisionEnter: c.OnCollisionEnter(other); break;
                    case Kind.CollisionExit: c.OnCollisionExit(other); break;
                }
            }
            catch (Exception e) { Log.Exception($"\"{c.Name}\" {c.GetType().Name} {kind}:", e); }
        }
    }

    // ---- filters ----

    internal static Collider? OwnerOf(object? proxy) => (proxy as IColliderShape)?.Collider;

    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (OwnerOf(proxyA) is not { } a || OwnerOf(proxyB) is not { } b) return true;
        return Config.Matrix.Collides(System.Numerics.BitOperations.TrailingZeroCount(a.LayerBit), System.Numerics.BitOperations.TrailingZeroCount(b.LayerBit));
    }

    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        if (OwnerOf(shapeA) is not { } a || OwnerOf(shapeB) is not { } b) return true;
        if (a.IsTrigger || b.IsTrigger)
        {
            if (penetration >= 0) _triggersNow.Add(ColliderPair.Of(a, b));
            return false;
        }
        _contactsNow.Add(ColliderPair.Of(a, b));
        return true;
    }
}
