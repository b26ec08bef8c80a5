/*
 * Runs Lua scripts that build trigger volumes against real physics and checks what the scripts
 * hear. ScriptPhysicsWorld owns the world and the Lua runtime and gives derived tests Run for
 * scripts and Body for floating test bodies. Script globals outlive a Run call, so a test can set
 * up handlers in one call, step the world, and read the collected events in a later one.
 */
using System.Numerics;
using Nimbo.Engine.Physics;
using Nimbo.Shell.Physics;

namespace Nimbo.Shell.Tests.Physics;

/// <summary>A world on a fixed frame step and a runtime with the player's classes and component types.</summary>
public abstract class ScriptPhysicsWorld : IDisposable
{
    protected readonly HeadlessWorld World;
    private readonly LuaRuntime _lua;

    /// <summary>
    /// The component types are added before scripts run, so that AddComponent in Lua can find a
    /// type by its name.
    /// </summary>
    protected ScriptPhysicsWorld(float step)
    {
        World = new HeadlessWorld(step);
        PlayerLists.AddComponentTypes();
        _lua = new LuaRuntime(PlayerLists.ScriptClasses());
    }

    /// <summary>
    /// The runtime goes first, while the world whose objects its scripts refer to still exists.
    /// </summary>
    public virtual void Dispose()
    {
        _lua.Dispose();
        World.Dispose();
    }

    protected object?[] Run(string code) => _lua.DoString(code, "physics");

    /// <summary>
    /// Without gravity the body keeps the velocity it is given until something touches it, which
    /// makes its path easy to work out.
    /// </summary>
    protected static RigidBody Body(string name, Vector3 at, Vector3 velocity = default, float mass = 1, int layer = 0)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>().Size = new Vector3(0.2f);
        var rb = o.AddComponent<RigidBody>();
        rb.UseGravity = false;
        rb.Mass = mass;
        rb.Velocity = velocity;
        return rb;
    }
}

/// <summary>Scripts make trigger volumes and hear tagged objects pass, on real physics one step a frame.</summary>
public sealed class ScriptTriggerTests() : ScriptPhysicsWorld(0.02f)
{
    /// <summary>
    /// The first call fixes the kind of shape. A later call of the same kind resizes it, and one of
    /// the other kind is ignored: radius 2, then a box, then radius 3 leaves a sphere of 3.
    /// </summary>
    [Theory]
    [InlineData("t.Radius = 2; t:Rect(1, 1, 1); t.Radius = 3", "sphere 3")]
    [InlineData("t:Rect(1, 2, 3); t.Radius = 2; t:Rect(4, 5, 6)", "box 4 5 6")]
    public void The_first_shape_a_trigger_is_given_is_the_one_it_keeps(string shape, string expected)
    {
        var r = Run($$"""
            local go = SceneObject("Zone")
            t = go:AddComponent("TableTrigger")
            {{shape}}
            return go
            """);
        var zone = (SceneObject)r[0]!;
        // No frame has run, so collider, body and layer must all have been set up within the
        // script's own calls.
        var colliders = zone.GetComponents<Collider>();
        var c = Assert.Single(colliders);
        Assert.True(c.IsTrigger);
        Assert.Equal(expected, c switch
        {
            SphereCollider s => $"sphere {s.Radius}",
            BoxCollider b => $"box {b.Size.X} {b.Size.Y} {b.Size.Z}",
            _ => c.GetType().Name,
        });
        var body = zone.GetComponent<RigidBody>()!;
        Assert.False(body.UseGravity);
        Assert.False(body.IsKinematic);
        Assert.Equal(Layers.NameToLayer("Trigger"), zone.Layer);
    }

    [Fact]
    public void A_script_hears_a_tagged_body_pass_through_its_trigger_and_nothing_of_an_untagged_one()
    {
        Run("""
            seen = {}
            zone = SceneObject("Zone")
            local t = zone:AddComponent("TableTrigger")
            t.Radius = 1
            t.EnterEvent = function(p) seen[#seen + 1] = "enter " .. p.Tag .. " " .. p.Table.name end
            t.ExitEvent = function(p) seen[#seen + 1] = "exit " .. p.Tag .. " " .. p.Table.name end
            trigger = t
            """);
        var tagged = Body("Rock", new Vector3(-3, 0, 0), new Vector3(5, 0, 0));
        Body("Plain", new Vector3(0, 0, -3), new Vector3(0, 0, 5));
        // The tag and table are in place before the first step, since the handlers read both
        // through the component they are passed.
        Run("""
            local p = SceneObject.Find("Rock"):AddComponent("TablePhysical")
            p.Tag = "rock"
            p.Table = { name = "boulder" }
            """);

        // 100 steps of 0.02 s make 2 s; at 5 units a second that is ample to cross a zone of
        // radius 1 from x = -3.
        World.Steps(100);

        Assert.True(tagged.Transform.Position.X > 3, "the rock went through");
        Assert.Equal(["enter rock boulder", "exit rock boulder"], Seen());

        // Both are fetched before the destruction, because the object is asked about itself
        // afterwards.
        var zone = SceneObject.Find("Zone")!;
        var trigger = zone.GetComponent<TableTrigger>()!;
        Run("trigger:Destroy(); trigger:Destroy()");
        World.Steps(1);
        Assert.True(zone.IsDestroyed);
        // Scripts can no longer reach it; the host may still ask, and nothing happens.
        trigger.Destroy();
    }

    /// <summary>
    /// Joining in Lua and splitting here avoids reading a Lua table from C#. Event texts must not
    /// contain the separator; with no events the list is empty instead of holding one blank entry.
    /// </summary>
    private List<string> Seen()
    {
        var r = Run("return table.concat(seen, '|')");
        return ((string)r[0]!).Split('|', StringSplitOptions.RemoveEmptyEntries).ToList();
    }
}
