using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Nimbo.Engine.Core;
using Nimbo.Engine.Diagnostics;
using Nimbo.Engine.Physics;
using Queries = Nimbo.Engine.Physics.Physics;
using EngineBody = Nimbo.Engine.Physics.RigidBody;

namespace Nimbo.Benchmarks;

/// <summary>
/// The engine's physics step against a bare Jitter2 world holding the same 1,000 bodies (boxes and spheres on a
/// grid, without gravity; every other one asleep, the rest spinning so they stay awake), a trigger among them
/// (in the bare world a narrow-phase filter keeps its pairs apart, as the engine's triggers do); once as it is and
/// once with another object moved every step, so every body's transform is compared; and a ray cast through the engine against a bare <c>DynamicTree.RayCast</c> over the same bodies; the buffered
/// overlap and sphere cast are reported for their allocations (none).
/// dotnet run -c Release --project bench/Nimbo.Benchmarks -- rounds PhysicsRounds
/// </summary>
public sealed class PhysicsRounds : IPairedBenchmarks
{
    public const int Bodies = 1_000;
    private const float Step = 0.02f;

    private readonly World _world;
    private readonly SceneObject _mover;
    private readonly Jitter2.World _bare = new();
    private readonly RayHit[] _hits = new RayHit[8];
    private readonly Collider?[] _found = new Collider?[16];

    public PhysicsRounds()
    {
        EngineProcess.Reset();
        Log.ToConsole = false;
        _world = new World(new WorldOptions { FixedDeltaTime = Step });
        _bare.Gravity = JVector.Zero;
        new PhysicsSettings { Gravity = new GravitySettings { Y = 0 } }.Apply();
        _mover = new SceneObject("Camera");
        var zone = new SceneObject("Zone");
        zone.Transform.Position = new Vector3(5, 0, 5);
        var trigger = zone.AddComponent<BoxCollider>();
        trigger.Size = new Vector3(6, 2, 6);
        trigger.IsTrigger = true;
        var bareTrigger = _bare.CreateRigidBody();
        bareTrigger.MotionType = MotionType.Static;
        bareTrigger.Position = new JVector(5, 0, 5);
        var bareZone = new BoxShape(6, 2, 6);
        bareTrigger.AddShape(bareZone);
        _bare.NarrowPhaseFilter = new BareTrigger(bareZone);

        var engineBodies = new List<EngineBody>();
        var bareBodies = new List<Jitter2.Dynamics.RigidBody>();
        for (var i = 0; i < Bodies; i++)
        {
            var at = new Vector3(i % 32 * 2f, 0, i / 32 * 2f);
            var o = new SceneObject("B" + i);
            o.Transform.Position = at;
            if (i % 4 < 2) o.AddComponent<BoxCollider>();
            else o.AddComponent<SphereCollider>();
            var rb = o.AddComponent<EngineBody>();
            rb.UseGravity = false;
            rb.AngularDrag = 0;
            engineBodies.Add(rb);

            var b = _bare.CreateRigidBody();
            b.Position = new JVector(at.X, at.Y, at.Z);
            b.AddShape(i % 4 < 2 ? new BoxShape(1) : new SphereShape(0.5f));
            b.AffectedByGravity = false;
            b.Damping = (0, 0);
            bareBodies.Add(b);
        }
        _world.Physics.Sync();
        for (var i = 0; i < Bodies; i++)
        {
            if (i % 2 == 0)
            {
                engineBodies[i].Sleep();
                bareBodies[i].SetActivationState(false);
            }
            else
            {
                engineBodies[i].AngularVelocity = new Vector3(0, 3, 0);
                bareBodies[i].AngularVelocity = new JVector(0, 3, 0);
            }
        }
        // Long enough for both sides' code to reach its optimised tier before the first round: the rounds' own
        // warm-up calls the candidate three times only, and a step called fewer than 30 times is measured unoptimised.
        for (var i = 0; i < 500; i++)
        {
            EngineStep();
            BareStep();
        }
    }

    private void EngineStep() => _world.Physics.StepOnce(Step);

    private void EngineStepWithMover()
    {
        _mover.Transform.Position += new Vector3(0.001f, 0, 0);
        _world.Physics.StepOnce(Step);
    }

    private void BareStep() => _bare.Step(Step, false);

    private int _ray;

    private Vector3 NextRay(out Vector3 direction)
    {
        var k = _ray++ & 31;
        direction = Vector3.Normalize(new Vector3(1, 0, 0.05f * k));
        return new Vector3(-5, 0, k * 2f);
    }

    private void EngineRay() => Queries.Raycast(NextRay(out var d), d, out _, 100, Queries.AllLayers, includeTriggers: false);

    private void BareRay()
    {
        var o = NextRay(out var d);
        _bare.DynamicTree.RayCast(new JVector(o.X, o.Y, o.Z), new JVector(d.X, d.Y, d.Z), 100, null, null, out _, out _, out _);
    }

    private void EngineQueries()
    {
        Queries.OverlapSphere(new Vector3(10, 0, 10), 3, _found);
        Queries.SphereCast(new Vector3(-5, 0, 10), 0.4f, Vector3.UnitX, _hits, 100);
    }

    private readonly List<IDynamicTreeProxy> _bareFound = new();

    private void BareQueries()
    {
        _bareFound.Clear();
        var box = new JBoundingBox(new JVector(7, -3, 7), new JVector(13, 3, 13));
        _bare.DynamicTree.Query(_bareFound, box);
        var o = new JVector(-5, 0, 10);
        var d = JVector.UnitX;
        _bare.DynamicTree.SweepCastSphere(0.4f, o, d, 100, null, null, out _, out _, out _, out _, out _);
    }

    public IEnumerable<Pair> Pairs()
    {
        yield return new Pair("engine physics step, 1,000 bodies (half asleep), trigger and transform sync",
            "bare Jitter2 world step with the same bodies", Rounds.Repeat(BareStep), Rounds.Repeat(EngineStep), Target: 1.15);
        // The same with an object that is not the physics' moved before each step: the sync then compares every
        // body's transform count instead of skipping them all at once.
        yield return new Pair("engine physics step, 1,000 bodies, another object moved every step",
            "bare Jitter2 world step with the same bodies", Rounds.Repeat(BareStep), Rounds.Repeat(EngineStepWithMover), Target: 1.2);
        yield return new Pair("Physics.Raycast (layer mask, triggers skipped, hit record)", "bare DynamicTree.RayCast",
            Rounds.Repeat(BareRay), Rounds.Repeat(EngineRay), Target: 1.3);
        // Reported for the bytes: the engine's side does the narrow-phase tests the bare box query leaves out.
        yield return new Pair("Physics.OverlapSphere + buffered SphereCast", "bare box query + SweepCastSphere",
            Rounds.Repeat(BareQueries), Rounds.Repeat(EngineQueries), Target: 10);
    }

    /// <summary>A trigger the Jitter2 way: pairs with its shape are seen by the narrow phase and never touch.</summary>
    private sealed class BareTrigger(RigidBodyShape zone) : INarrowPhaseFilter
    {
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration) =>
            !ReferenceEquals(shapeA, zone) && !ReferenceEquals(shapeB, zone);
    }

    public void Dispose()
    {
        _bare.Dispose();
        EngineProcess.Reset();
    }
}
