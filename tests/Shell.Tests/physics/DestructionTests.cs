/*
 * Checks how damage acts on two kinds of target: a crate with a Destructable, whose pieces are let
 * loose and thrown, and a plain body, which is pushed directly. Tests build their targets with
 * Crate and Plain, run a frame so the components are set up, then call Destruction.ApplyDamage or
 * move a Destructor, and read velocities after further frames. That order matters, because a push
 * turns into velocity only in the next physics step. Explosion computes the velocity a piece
 * should have, and Near compares with a small tolerance.
 */
using System.Numerics;
using Nimbo.Engine.Physics;
using Nimbo.Shell.Physics;
using Queries = Nimbo.Engine.Physics.Physics;

namespace Nimbo.Shell.Tests.Physics;

/// <summary>Breakable objects, damage queries and the destructor, on real physics one step a frame.</summary>
public sealed class DestructionTests : HeadlessWorld
{
    /// <summary>
    /// Crates, pieces and plain bodies sit on this layer; it has to be one that
    /// Destruction.destructableMask covers, or the queries would miss them.
    /// </summary>
    private const int Destructible = 15;

    // Force mode lasts one step: a push of f gives f × 0.02 / mass of velocity.
    private const float Step = 0.02f;

    /// <summary>
    /// Frame and physics step last equally long, so a push requested before Frame() has acted for
    /// exactly one step when it returns.
    /// </summary>
    public DestructionTests() : base(step: Step) { }

    /// <summary>
    /// Pieces are given as offsets from the crate. The box colliders on the crate itself are left
    /// as ordinary ones here; Destructable turns them into triggers, which the first test asserts.
    /// </summary>
    private static SceneObject Crate(Vector3 at, int triggers, params Vector3[] pieces)
    {
        var crate = new SceneObject("Crate") { Layer = Destructible };
        crate.Transform.Position = at;
        for (var i = 0; i < triggers; i++) crate.AddComponent<BoxCollider>().Center = new Vector3(0, i * 0.1f, 0);
        foreach (var p in pieces)
        {
            var piece = new SceneObject("Piece") { Layer = Destructible };
            piece.Transform.SetParent(crate.Transform);
            piece.Transform.Position = at + p;
            piece.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 0.2f, 0.2f);
            piece.AddComponent<RigidBody>().UseGravity = false;
        }
        // Added last, so that the colliders and pieces it gathers already exist.
        crate.AddComponent<Destructable>();
        return crate;
    }

    private static RigidBody Plain(Vector3 at, float mass = 1, float size = 1)
    {
        var o = new SceneObject("Plain") { Layer = Destructible };
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>().Size = new Vector3(size);
        var rb = o.AddComponent<RigidBody>();
        rb.UseGravity = false;
        rb.Mass = mass;
        return rb;
    }

    /// <summary>
    /// Strength falls linearly from the centre to nothing at the radius. For force 100, radius 10
    /// and a body 2 away: 100 × (1 - 0.2) × 0.02 = 1.6. There is no division by mass, so it fits
    /// bodies of mass 1, and the body must not lie exactly on the centre, where Normalize has no
    /// direction to give.
    /// </summary>
    private static Vector3 Explosion(float force, Vector3 centre, float radius, Vector3 body)
    {
        var d = Vector3.Distance(body, centre);
        return d >= radius ? Vector3.Zero : Vector3.Normalize(body - centre) * (force * (1 - d / radius) * Step);
    }

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Fact]
    public void A_crate_hit_once_sets_its_pieces_flying_and_no_longer_answers_queries()
    {
        Vector3[] offsets = [new(-0.5f, 0, 0), new(0.5f, 0, 0), new(0, 0.5f, 0)];
        var crate = Crate(Vector3.Zero, 1, offsets);
        Frame();
        var d = crate.GetComponent<Destructable>()!;
        var trigger = Assert.Single(d.triggers);
        Assert.True(trigger.IsTrigger);
        Assert.Equal(3, d.destrbs.Count);
        Assert.All(d.destrbs, c => Assert.False(c.Enabled));
        Assert.All(d.destrbs, c => Assert.True(c.GetComponent<RigidBody>()!.IsKinematic));
        Assert.Equal(offsets, d.destrbsPosition);

        // Reaches the crate's trigger (bottom at -0.5) but none of the pieces.
        var centre = new Vector3(0, -1.5f, 0);
        // The piece straight above, at y = 0.5, is 2 from this centre and should leave at 1.6
        // upwards.
        Destruction.ApplyDamage(centre, 1.2f, 100);
        Frame();

        for (var i = 0; i < 3; i++)
        {
            var body = d.destrbs[i].GetComponent<RigidBody>()!;
            Assert.True(d.destrbs[i].Enabled);
            Assert.False(body.IsKinematic);
            // Radius 10 whatever the query's size.
            Near(Explosion(100, centre, 10, offsets[i]), body.Velocity);
        }
        Assert.False(trigger.Enabled);
        var found = new Collider?[16];
        // The same sphere now finds nothing: the trigger is off, and the enabled pieces began out
        // of reach and are flying away.
        Assert.Equal(0, Queries.OverlapSphere(centre, 1.2f, found, Destruction.destructableMask));

        // Exact equality is possible because the pieces have no gravity and the second query
        // reaches no trigger that could push them again.
        var before = d.destrbs.Select(c => c.GetComponent<RigidBody>()!.Velocity).ToList();
        Destruction.ApplyDamage(centre, 1.2f, 100);
        Frame();
        Assert.Equal(before, d.destrbs.Select(c => c.GetComponent<RigidBody>()!.Velocity));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Each_trigger_of_a_crate_inside_one_query_breaks_it_again(int triggers)
    {
        // The piece is 0.5 from the centre, so one trigger gives 100 × 0.95 × 0.02 = 1.9. Three
        // triggers, 0.1 apart and well inside the radius of 2, push in the same step from the same
        // place and add up to 5.7.
        var piece = new Vector3(0, 0.5f, 0);
        var crate = Crate(Vector3.Zero, triggers, piece);
        Frame();
        Destruction.ApplyDamage(Vector3.Zero, 2, 100);
        Frame();
        var body = crate.GetComponent<Destructable>()!.destrbs[0].GetComponent<RigidBody>()!;
        Near(Explosion(100, Vector3.Zero, 10, piece) * triggers, body.Velocity);
    }

    [Theory]
    [InlineData(3, 4, 0)]
    [InlineData(0, 0, -5)]
    [InlineData(0, 0, 0)]
    public void A_plain_body_in_a_sphere_query_is_pushed_away_from_the_centre_at_full_strength(float x, float y, float z)
    {
        // There is no falloff for plain bodies: at (3, 4, 0), 5 away in a query of radius 6, the
        // speed is still 100 × 0.02 = 2, as (1.2, 1.6, 0).
        var at = new Vector3(x, y, z);
        var body = Plain(at);
        Frame();
        Destruction.ApplyDamage(Vector3.Zero, 6, 100);
        Frame();
        // Exactly at the centre there is no direction and no push.
        var expected = at == Vector3.Zero ? Vector3.Zero : Vector3.Normalize(at) * 100 * Step;
        Near(expected, body.Velocity);
    }

    [Theory]
    [InlineData(0f, "Up Down")]
    [InlineData(90f, "Side")]
    public void A_box_query_reaches_y_itself_above_and_below_its_centre(float turnDegrees, string pushed)
    {
        // The box reaches 0.5 along x and z but 2 along y. Unturned it meets Up and Down, which
        // span 1.7 to 1.9, and misses Over, which starts at 2.2. A quarter turn about z lays the
        // long axis along x, where it meets Side instead.
        var bodies = new Dictionary<string, RigidBody>
        {
            ["Up"] = Plain(new Vector3(0, 1.8f, 0), size: 0.2f),
            ["Down"] = Plain(new Vector3(0, -1.8f, 0), size: 0.2f),
            ["Over"] = Plain(new Vector3(0, 2.3f, 0), size: 0.2f),
            ["Side"] = Plain(new Vector3(-1.8f, 0, 0), size: 0.2f),
        };
        Frame();
        Destruction.ApplyDamage(Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, turnDegrees * MathF.PI / 180), 1, 2, 1, 100);
        Frame();
        Assert.Equal(new Vector3(0.5f, 2, 0.5f), Destruction.halfExtends);
        // A hit gives a body of mass 1 a speed of 2 and a missed one stays at rest, so 1 separates
        // them.
        var moved = bodies.Where(b => b.Value.Velocity.Length() > 1).Select(b => b.Key).Order();
        Assert.Equal(pushed.Split(' ').Order(), moved);
    }

    [Fact]
    public void A_destructor_breaks_a_crate_it_enters_around_itself_and_leaves_plain_bodies_alone()
    {
        var piece = new Vector3(-0.4f, 0, 0);
        var crate = Crate(Vector3.Zero, 1, piece);
        // A kinematic trigger meets only bodies the solver moves: the crate floats on one of its own.
        crate.AddComponent<RigidBody>().UseGravity = false;
        var plain = Plain(new Vector3(0, 0, 5));
        var destructor = new SceneObject("Destructor");
        destructor.Transform.Position = new Vector3(-1.2f, 0, 0);
        destructor.AddComponent<SphereCollider>().IsTrigger = true;
        var own = destructor.AddComponent<RigidBody>();
        own.UseGravity = false;
        var tool = destructor.AddComponent<Destructor>();
        // The expected push further down uses these default values.
        Assert.Equal((100f, 1f), (tool.explosionForce, tool.explosionRadius));
        Frame();
        Assert.True(own.IsKinematic);
        var d = crate.GetComponent<Destructable>()!;
        Assert.False(d.destrbs[0].Enabled);

        // Now 0.4 from the piece; with radius 1 the push is 100 × 0.6 × 0.02 = 1.2 towards
        // positive x.
        var at = new Vector3(-0.8f, 0, 0);
        destructor.Transform.Position = at;
        // One frame for the entry to be noticed, another for the resulting push to show as
        // velocity.
        Frame();
        Frame();
        Assert.True(d.destrbs[0].Enabled);
        Near(Explosion(100, at, 1, piece), d.destrbs[0].GetComponent<RigidBody>()!.Velocity);

        destructor.Transform.Position = plain.Transform.Position;
        Frame();
        Frame();
        Assert.Equal(Vector3.Zero, plain.Velocity);
        Assert.False(plain.IsKinematic);
    }
}
