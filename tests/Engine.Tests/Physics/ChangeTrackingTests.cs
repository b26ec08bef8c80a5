using System.Numerics;
using Nimbo.Engine.Physics;
using Queries = Nimbo.Engine.Physics.Physics;

namespace Nimbo.Engine.Tests.Physics;

/// <summary>
/// The step pushes in only the transforms changed since the last one: every way a script changes a pose or a
/// scale, directly or through an object above, must still reach the shapes, and a sleeping body moved must wake.
/// </summary>
public sealed class ChangeTrackingTests : HeadlessWorld
{
    public ChangeTrackingTests() : base(step: 0.02f) { }

    /// <summary>Runs its change once, in its frame step, as a script does.</summary>
    private sealed class Once : Component
    {
        public Action? Change;

        protected internal override void OnUpdate()
        {
            Change?.Invoke();
            Change = null;
        }
    }

    private void ByScript(SceneObject on, Action change)
    {
        on.AddComponent<Once>().Change = change;
        Steps(3);
    }

    /// <summary>The distance a ray from the origin along +Z travels to the first collider.</summary>
    private static float Reach()
    {
        Assert.True(Queries.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 100));
        return hit.Distance;
    }

    // A box of size 1 on "Crate" at z = 5 (its near face at 4.5), under "Holder" at the same place; asleep when it
    // has a body, else static. A script then changes one of the two.
    [Theory]
    [InlineData("body moved", 7.5f)]
    [InlineData("body under a moved parent", 7.5f)]
    [InlineData("static collider moved", 7.5f)]
    [InlineData("static collider under a moved parent", 7.5f)]
    [InlineData("body scaled", 4f)]
    [InlineData("body under a scaled parent", 4f)]
    [InlineData("static collider under a scaled parent", 4f)]
    [InlineData("body's child collider scaled", 4f)]
    [InlineData("body's child collider under a scaled body", 4f)]
    public void A_change_by_a_script_reaches_the_shape_at_the_next_step(string change, float reach)
    {
        var holder = new SceneObject("Holder");
        holder.Transform.Position = new Vector3(0, 0, 5);
        var crate = new SceneObject("Crate");
        crate.Transform.SetParent(holder.Transform, keepWorld: false);
        crate.AddComponent<BoxCollider>();
        RigidBody? body = null;
        if (change.StartsWith("body", StringComparison.Ordinal))
        {
            // A body on the holder carries the crate's collider as a child shape.
            body = (change.Contains("child collider", StringComparison.Ordinal) ? holder : crate).AddComponent<RigidBody>();
            body.UseGravity = false;
        }
        Steps(2);
        body?.Sleep();
        Steps(2);
        Assert.Equal(4.5f, Reach(), 0.01f);
        Assert.True(body is null || body.IsSleeping);

        var scaled = change.Contains("scaled", StringComparison.Ordinal);
        var moved = change.Contains("under a", StringComparison.Ordinal) || change.Contains("body's", StringComparison.Ordinal) ? holder : crate;
        if (change == "body's child collider scaled") moved = crate;
        ByScript(holder, () =>
        {
            if (scaled) moved.Transform.LocalScale = new Vector3(2);
            else moved.Transform.Position += new Vector3(0, 0, 3);
        });

        Assert.Equal(reach, Reach(), 0.01f);
        if (body is not null && !scaled) Assert.False(body.IsSleeping, "a moved body wakes");
    }

    [Fact]
    public void A_kinematic_body_below_a_moving_dynamic_body_follows_it_at_the_next_step()
    {
        var cart = Bodies.Box("Cart", Vector3.Zero, gravity: false);
        var flag = new SceneObject("Flag");
        flag.Transform.SetParent(cart.Transform, keepWorld: false);
        flag.Transform.LocalPosition = new Vector3(0, 3, 0);
        flag.AddComponent<BoxCollider>();
        flag.AddComponent<RigidBody>().IsKinematic = true;
        cart.Velocity = new Vector3(0, 0, 5);
        Steps(20);

        // The ray comes down where the flag's transform now is, and meets the flag's shape, not the cart's.
        var above = flag.Transform.Position + new Vector3(0, 5, 0);
        Assert.True(above.Z > 1.5f, $"the cart moved, the flag is at {flag.Transform.Position}");
        Assert.True(Queries.Raycast(above, -Vector3.UnitY, out var hit, 10));
        Assert.Equal("Flag", hit.Collider!.SceneObject.Name);
        Assert.Equal(4.5f, hit.Distance, 0.15f);
    }

    [Fact]
    public void Writing_a_sleeping_body_its_own_pose_again_does_not_wake_it()
    {
        var body = Bodies.Box("Crate", new Vector3(1, 2, 3), gravity: false);
        body.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f);
        Steps(2);
        body.Sleep();
        Steps(2);
        ByScript(body.SceneObject, () =>
        {
            body.Transform.Position = body.Transform.Position;
            body.Transform.Rotation = body.Transform.Rotation;
        });
        Assert.True(body.IsSleeping);
    }

    [Fact]
    public void A_layer_changed_by_a_script_counts_for_queries_at_once()
    {
        var wall = Bodies.Static<BoxCollider>("Wall", new Vector3(0, 0, 5));
        Steps(1);
        wall.SceneObject.Layer = 9;
        Assert.False(Queries.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 100, layerMask: 1));
        Assert.True(Queries.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 100, layerMask: 1 << 9));
    }

    [Fact]
    public void A_force_waiting_for_the_step_survives_the_body_being_off_for_a_step()
    {
        var body = Bodies.Box("Crate", Vector3.Zero, gravity: false);
        Steps(1);
        body.AddForce(new Vector3(50, 0, 0));
        body.Enabled = false;
        Steps(1);
        body.Enabled = true;
        Steps(1);
        // 50 N on 1 kg over one 0.02 s step.
        Assert.Equal(1f, body.Velocity.X, 0.01f);
    }
    // A copy of an object already in the world gets its own body: taking the copy's parts away leaves the original
    // where the rays find it, and a copy that keeps them stands on its own beside the original.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_copy_of_a_body_in_the_world_has_a_body_of_its_own(bool stripCopy)
    {
        var original = Bodies.Box("Crate", new Vector3(0, 0, 5), gravity: false);
        original.IsKinematic = true;
        Steps(2);
        var copy = SceneObject.Instantiate(original.SceneObject);
        copy.Transform.Position = new Vector3(0, 0, 3);
        if (stripCopy)
        {
            SceneObject.DestroyNow(copy.GetComponent<RigidBody>()!);
            SceneObject.DestroyNow(copy.GetComponent<BoxCollider>()!);
        }
        Steps(2);
        Assert.Equal(stripCopy ? 4.5f : 2.5f, Reach(), 0.001f);

        SceneObject.DestroyNow(copy);
        Steps(2);
        Assert.Equal(4.5f, Reach(), 0.001f);
        Assert.Empty(Logs.Problems);
    }
}
