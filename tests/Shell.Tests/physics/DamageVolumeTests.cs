using System.Numerics;
using Nimbo.Engine.Physics;
using Nimbo.Shell.Physics;

namespace Nimbo.Shell.Tests.Physics;

/// <summary>Scripts start damage volumes; frames of 0.2 s, ten physics steps each.</summary>
public sealed class DamageVolumeTests() : ScriptPhysicsWorld(0.2f)
{
    // A heavy target barely moves: each push of 100 over one 0.02 s step adds 0.002 to its speed.
    private const float Push = 100 * 0.02f / 1000;

    private RigidBody Target(Vector3 at) => Body("Target", at, mass: 1000, layer: 15);

    [Fact]
    public void A_moving_volume_travels_its_distance_then_stays_and_keeps_damaging_where_it_stopped()
    {
        // Only a sphere of 0.6 at z = 1 reaches the target's near face (z = 1.5).
        var target = Target(new Vector3(0, 0, 1.6f));
        var r = Run("""
            local go = SceneObject("Blast")
            local d = go:AddComponent("TableDestruction")
            d:Move(2, 1)
            d:Radius(0.6, 100)
            return go
            """);
        var blast = ((SceneObject)r[0]!).Transform;
        var z = new List<float>();
        var speed = new List<float>();
        for (var i = 0; i < 5; i++)
        {
            World.Frame();
            z.Add(blast.Position.Z);
            speed.Add(target.Velocity.Z);
        }
        Assert.Equal([0.4f, 0.8f, 1.0f, 1.0f, 1.0f], z.Select(v => MathF.Round(v, 4)));
        // Pushed from the third frame on; each push shows at the next frame's steps.
        Assert.Equal([0, 0, 0, Push, 2 * Push], speed.Select(v => MathF.Round(v, 6)));
    }

    [Fact]
    public void A_box_after_a_radius_hits_once_and_the_sphere_goes_on()
    {
        var target = Target(new Vector3(0, 0, 3));
        Run("""
            local d = SceneObject("Blast"):AddComponent("TableDestruction")
            d:Radius(0.6, 100)
            d:Rect(10, 10, 10, 100)
            """);
        Assert.Equal(new Vector3(5, 10, 5), Destruction.halfExtends);
        World.Frame();
        World.Frame();
        World.Frame();
        Assert.Equal(Push, target.Velocity.Z, 6);
    }

    [Fact]
    public void Destroy_removes_the_volume_once_and_later_calls_do_nothing()
    {
        var r = Run("""
            local go = SceneObject("Blast")
            blast = go:AddComponent("TableDestruction")
            blast:Destroy()
            blast:Destroy()
            return go, blast
            """);
        var go = (SceneObject)r[0]!;
        var volume = (TableDestruction)r[1]!;
        World.Frame();
        Assert.True(go.IsDestroyed);
        volume.Destroy();
    }
}
