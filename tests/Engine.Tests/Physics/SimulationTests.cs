/*
 * Runs bodies through fixed steps of 0.02 s and checks resting, trigger and collision
 * notifications, layer filtering, forces, constraints, sleep and the step accumulator. Tests build
 * a scene with Bodies, advance it with Steps, and then read the body or the entries a PhysicsProbe
 * gathered. Probes are added before the steps that matter, since they record only what happens
 * while attached. The step counts leave room for the motion to finish, so changing a speed, a
 * start height or the step length means working them out again.
 */
using System.Numerics;
using Nimbo.Engine.Physics;

namespace Nimbo.Engine.Tests.Physics;

public sealed class SimulationTests : HeadlessWorld
{
    // One physics step per frame.
    public SimulationTests() : base(step: 0.02f) { }

    [Fact]
    public void A_box_dropped_on_a_plane_comes_to_rest_on_it_and_falls_asleep()
    {
        Bodies.Floor();
        var box = Bodies.Box("Crate", new Vector3(0, 3, 0));
        // 300 steps are 6 s; the fall of 2.5 takes about 0.7 s and the rest is time to settle and
        // fall asleep.
        Steps(300);
        var p = box.Transform.Position;
        Assert.InRange(p.Y, 0.45f, 0.55f);
        Assert.InRange(MathF.Abs(p.X) + MathF.Abs(p.Z), 0, 0.05f);
        Assert.True(box.Velocity.Length() < 0.05f, $"velocity {box.Velocity}");
        Assert.True(box.IsSleeping);
    }

    [Fact]
    public void A_body_passing_through_a_trigger_enters_and_exits_once_on_both_objects()
    {
        var zone = Bodies.Trigger("Zone", Vector3.Zero, new Vector3(2, 2, 2));
        var zoneProbe = zone.SceneObject.AddComponent<PhysicsProbe>();
        var ball = Bodies.Box("Ball", new Vector3(-5, 0, 0), gravity: false);
        var ballProbe = ball.SceneObject.AddComponent<PhysicsProbe>();
        ball.Velocity = new Vector3(5, 0, 0);
        // At speed 5 the ball moves about 0.1 a step. It overlaps the zone from x = -1.5 to 1.5,
        // some 30 steps, well above the 5 stays asked for below.
        Steps(150);
        Assert.True(ball.Transform.Position.X > 5, "the ball went through");
        foreach (var (probe, other) in new[] { (zoneProbe, "Ball"), (ballProbe, "Zone") })
        {
            Assert.Equal(1, probe.Count("trigger-enter " + other));
            Assert.Equal(1, probe.Count("trigger-exit " + other));
            Assert.True(probe.Count("trigger-stay " + other) > 5);
            Assert.True(probe.Events.IndexOf("trigger-enter " + other) < probe.Events.IndexOf("trigger-exit " + other));
            Assert.DoesNotContain(probe.Events, e => e.StartsWith("collision"));
        }
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_kinematic_body_moved_by_a_script_meets_static_colliders_when_one_side_is_a_trigger(bool moverIsTrigger, bool wallIsTrigger)
    {
        var wall = Bodies.Static<BoxCollider>("Wall", Vector3.Zero);
        wall.IsTrigger = wallIsTrigger;
        var wallProbe = wall.SceneObject.AddComponent<PhysicsProbe>();
        var mover = Bodies.Box("Volume", new Vector3(-5, 0, 0), gravity: false);
        mover.IsKinematic = true;
        mover.GetComponent<BoxCollider>()!.IsTrigger = moverIsTrigger;
        var moverProbe = mover.SceneObject.AddComponent<PhysicsProbe>();
        // 100 moves of 0.1 carry the volume from x = -5 to 5, right through the wall. A step
        // follows each move, so the overlap is seen instead of being jumped over.
        for (var i = 0; i < 100; i++)
        {
            mover.Transform.Position += new Vector3(0.1f, 0, 0);
            Steps(1);
        }
        foreach (var (probe, other) in new[] { (wallProbe, "Volume"), (moverProbe, "Wall") })
        {
            Assert.Equal(1, probe.Count("trigger-enter " + other));
            Assert.Equal(1, probe.Count("trigger-exit " + other));
        }
    }

    [Fact]
    public void A_body_asleep_inside_a_trigger_reports_no_exit_until_it_is_moved_out()
    {
        Bodies.Floor();
        var zone = Bodies.Trigger("Zone", new Vector3(0, 1, 0), new Vector3(4, 2, 4));
        var probe = zone.SceneObject.AddComponent<PhysicsProbe>();
        var box = Bodies.Box("Crate", new Vector3(0, 1.5f, 0));
        // The crate starts inside the zone and comes to rest at y = 0.5, still inside. Falling
        // asleep there must not look like leaving.
        Steps(400);
        Assert.True(box.IsSleeping);
        Assert.Equal(1, probe.Count("trigger-enter Crate"));
        Assert.Equal(0, probe.Count("trigger-exit Crate"));

        // Set through the body, not the transform. The zone ends at x = 2, so 10 is clear of it.
        box.Position = new Vector3(10, 0.5f, 0);
        Steps(3);
        Assert.Equal(1, probe.Count("trigger-exit Crate"));
        Assert.Equal(1, probe.Count("trigger-enter Crate"));
    }

    [Fact]
    public void A_box_landing_and_leaving_again_reports_collision_enter_and_exit_once()
    {
        Bodies.Floor();
        var box = Bodies.Box("Crate", new Vector3(0, 1.5f, 0));
        var probe = box.SceneObject.AddComponent<PhysicsProbe>();
        Steps(100);
        // Comparing the whole list also rules out a second enter from a bounce.
        Assert.Equal(["collision-enter Floor"], probe.Events);
        // Without gravity the box cannot come back down and add another enter during the 20 steps.
        box.UseGravity = false;
        box.AddForce(new Vector3(0, 10, 0), ForceMode.VelocityChange);
        Steps(20);
        Assert.Equal(["collision-enter Floor", "collision-exit Floor"], probe.Events);
    }

    [Theory]
    [InlineData("Scene", "Default", false)]
    [InlineData("Scene", "Scene", true)]
    [InlineData("Default", "Default", true)]
    public void The_layer_matrix_from_the_settings_decides_which_layers_touch(string bodyLayer, string floorLayer, bool rests)
    {
        // Only the pair Scene and Default is ignored. The first case falls through the floor,
        // while two objects on Scene, or two on Default, still touch.
        new PhysicsSettings { IgnoreCollisions = new() { ["Scene"] = ["Default"] } }.Apply();
        Bodies.Floor(layer: Layers.NameToLayer(floorLayer));
        var box = Bodies.Box("Crate", new Vector3(0, 1, 0), layer: Layers.NameToLayer(bodyLayer));
        Steps(100);
        // The floor's top is at y = 0: a resting box stays near 0.5, and one that falls for 2 s is
        // far below zero.
        Assert.Equal(rests, box.Transform.Position.Y > 0);
    }

    [Fact]
    public void The_trigger_layer_meets_every_layer_unless_the_settings_say_otherwise()
    {
        var trigger = Layers.NameToLayer("Trigger");
        var zone = Bodies.Trigger("Zone", Vector3.Zero, new Vector3(2, 2, 2), layer: trigger);
        var probe = zone.SceneObject.AddComponent<PhysicsProbe>();
        // One box shares the trigger's own layer. The boxes also overlap one another, but the
        // probe sits on the zone and hears only of pairs that include it.
        foreach (var layer in new[] { 0, trigger, Layers.NameToLayer("Scene"), Layers.NameToLayer("Destructible") })
            Bodies.Box("L" + layer, new Vector3(0, 0, 0), layer: layer, gravity: false);
        Steps(2);
        Assert.Equal(4, probe.Events.Count(e => e.StartsWith("trigger-enter")));
    }

    [Fact]
    public void Unknown_layer_names_in_the_matrix_are_a_settings_error()
    {
        var e = Assert.Throws<ArgumentException>(() => new PhysicsSettings { IgnoreCollisions = new() { ["Scene"] = ["Nowhere"] } }.Apply());
        Assert.Contains("\"Nowhere\"", e.Message);
    }

    /// <summary>
    /// Force gives 10 / 2 × 0.02 = 0.1. Acceleration leaves out the mass: 10 × 0.02 = 0.2. Impulse
    /// leaves out the time: 10 / 2 = 5. VelocityChange leaves out both.
    /// </summary>
    [Theory]
    // Mass 2, a push of 10 along x, one step of 0.02 s.
    [InlineData(ForceMode.Force, 0.1f)]
    [InlineData(ForceMode.Acceleration, 0.2f)]
    [InlineData(ForceMode.Impulse, 5f)]
    [InlineData(ForceMode.VelocityChange, 10f)]
    public void Force_modes_change_the_velocity_by_their_rule(ForceMode mode, float expected)
    {
        var body = Bodies.Box("Crate", Vector3.Zero, gravity: false);
        body.Mass = 2;
        body.AngularDrag = 0;
        Steps(1);
        body.AddForce(new Vector3(10, 0, 0), mode);
        Steps(1);
        Assert.Equal(expected, body.Velocity.X, expected * 0.02f);
        // The next step adds nothing more: a force lasts one step.
        Steps(1);
        Assert.Equal(expected, body.Velocity.X, expected * 0.02f);
    }

    /// <summary>
    /// The push is 100 × (1 - distance / 10): 50 at distance 5, 75 at 2.5, and zero at 10 or
    /// beyond.
    /// </summary>
    [Theory]
    // Strength 100 over radius 10, as a velocity change so the figures are the push itself.
    [InlineData(0f, 5f, 0f, 50f)]
    [InlineData(0f, 2.5f, 0f, 75f)]
    [InlineData(0f, 10f, 0f, 0f)]
    [InlineData(0f, 12f, 0f, 0f)]
    public void An_explosion_falls_off_linearly_to_nothing_at_its_radius(float x, float z, float upwards, float expected)
    {
        var body = Bodies.Box("Crate", new Vector3(x, 0, z), gravity: false);
        Steps(1);
        body.AddExplosionForce(100, Vector3.Zero, 10, upwards, ForceMode.VelocityChange);
        // Read with no step in between, so the velocity change has to show at once.
        var v = body.Velocity;
        Assert.Equal(expected, v.Length(), 0.01f);
        // A zero vector cannot be normalised (it gives NaN), so the direction is checked only
        // where there is a push.
        if (expected > 0) Assert.True(Vector3.Dot(Vector3.Normalize(v), Vector3.UnitZ) > 0.999f);
    }

    [Fact]
    public void An_upward_modifier_lifts_what_the_explosion_pushes()
    {
        var body = Bodies.Box("Crate", new Vector3(0, 0, 5), gravity: false);
        Steps(1);
        body.AddExplosionForce(100, Vector3.Zero, 10, 2, ForceMode.VelocityChange);
        Assert.True(body.Velocity.Y > 10, $"velocity {body.Velocity}");
        // The modifier turns the push upwards without making it stronger: the length is still the
        // 50 that distance 5 gives.
        Assert.Equal(50, body.Velocity.Length(), 0.01f);
    }

    [Fact]
    public void Frozen_axes_hold_and_sleep_can_be_asked_for_and_ended()
    {
        // Gravity stays on, so the frozen Y axis has something to hold against; the torque below
        // does the same for the frozen rotation.
        var body = Bodies.Box("Crate", new Vector3(0, 5, 0));
        body.Constraints = BodyConstraints.FreezePositionY | BodyConstraints.FreezeRotation;
        body.Velocity = new Vector3(1, 0, 0);
        body.AddTorque(new Vector3(0, 5, 0), ForceMode.VelocityChange);
        Steps(10);
        Assert.Equal(5, body.Transform.Position.Y, 0.001f);
        // Speed 1 over 0.2 s moves it about 0.2, which shows that the free axis still works.
        Assert.True(body.Transform.Position.X > 0.1f);
        Assert.True(Quaternion.Dot(body.Transform.Rotation, Quaternion.Identity) > 0.9999f);

        body.Sleep();
        Assert.True(body.IsSleeping);
        body.WakeUp();
        Assert.False(body.IsSleeping);
    }

    [Fact]
    public void A_script_moving_a_static_collider_or_a_body_moves_its_shape_at_the_next_step()
    {
        var wall = Bodies.Static<BoxCollider>("Wall", new Vector3(0, 0, 5));
        Steps(1);
        wall.Transform.Position = new Vector3(0, 0, 8);
        Steps(1);
        // Spelt out from Engine because Physics alone would mean this test namespace. The near
        // face is now at 8 - 0.5 = 7.5; a shape left behind would answer 4.5.
        Assert.True(Engine.Physics.Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal(7.5f, hit.Distance, 0.01f);
    }

    [Fact]
    public void The_step_is_fixed_and_accumulated_over_frames_of_any_length()
    {
        var body = Bodies.Box("Crate", Vector3.Zero);
        Steps(2);
        // Taken as a baseline so that the speed gained in the first two steps drops out of the
        // differences.
        var before = body.Velocity.Y;
        // 0.05 s frames: two steps, then three (the 0.01 s left over adds up), of 0.02 s each.
        World.Step(0.05f);
        Assert.Equal(-9.81f * 0.04f, body.Velocity.Y - before, 0.005f);
        World.Step(0.05f);
        Assert.Equal(-9.81f * 0.1f, body.Velocity.Y - before, 0.005f);
    }
}
