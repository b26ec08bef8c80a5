/*
 * Lua chunks run spatial queries against a small hand-made scene, and the returned values are
 * compared in C#. The constructor defines global Lua helpers that later chunks in the same runtime
 * use: v formats a vector, hitName reads a hit's object name, and make builds an object with one
 * component. Navigation tests call Floor first, which sets the static active mesh; physics tests
 * build their colliders with make. No test steps the world, so the queries must see new objects at
 * once.
 */
using System.Numerics;
using Nimbo.Engine.Navigation;
using Nimbo.Shell.Tests.UI;

namespace Nimbo.Shell.Tests.Scripting;

/// <summary>LuaUtils' navigation and ray helpers and the engine's physics and navigation queries, from real Lua.</summary>
public sealed class PhysicsUtilitiesTests : IDisposable
{
    private readonly WidgetWorld _w = new(step: 0.02f);
    private readonly LuaRuntime _lua = new(WidgetWorld.Registry());

    /// <summary>
    /// v passes nil through instead of failing, so a missing position reaches the assertions as
    /// null. make puts an object on layer 0 when no layer is given, which the mask tests rely on.
    /// </summary>
    public PhysicsUtilitiesTests() =>
        Run("""
            function v(p) return p and string.format("%.2f %.2f %.2f", p.x, p.y, p.z) end
            function hitName(h) return h.Collider and h.Collider.SceneObject.Name end
            function make(kind, name, x, y, z, layer)
              local o = SceneObject(name)
              o.Layer = layer or 0
              o.Transform.Position = Vector3(x, y, z)
              return o:AddComponent(kind)
            end
            """);

    public void Dispose()
    {
        _lua.Dispose();
        _w.Dispose();
    }

    /// <summary>
    /// Results come back as an array in the order of the Lua return list, with nil as null,
    /// integers as long and other numbers as double.
    /// </summary>
    private object?[] Run(string code) => _lua.DoString(code, "physics");

    // Two 10 x 10 squares side by side on y = 0: x 0..10 is area 0, x 10..20 area 1.
    private static void Floor() =>
        NavMesh.Active = new NavigationMesh(
            [new(0, 0, 0), new(10, 0, 0), new(20, 0, 0), new(0, 0, 10), new(10, 0, 10), new(20, 0, 10)],
            [0, 3, 1, 1, 3, 4, 1, 4, 2, 2, 4, 5],
            [0, 0, 1, 1]);

    /// <summary>
    /// The mask has one bit per area: 1 allows area 0 only and -1 allows both. With mask 1 the
    /// point at x = 15 therefore lands on the border at x = 10. The last two rows bracket the
    /// limit: 49.5 units above the mesh still finds it, 60 units does not.
    /// </summary>
    [Theory]
    [InlineData("5, 3, 5", -1, "5.00 0.00 5.00")]     // above the mesh: straight down
    [InlineData("25, 0, 5", -1, "20.00 0.00 5.00")]   // 5 units off its edge
    [InlineData("15, 0, 5", 1, "10.00 0.00 5.00")]    // over area 1, only area 0 asked for
    [InlineData("80, 0, 5", -1, "80.00 0.00 5.00")]   // 60 units from the nearest point: unchanged
    [InlineData("5, 60, 5", -1, "5.00 60.00 5.00")]
    [InlineData("5, 49.5, 5", -1, "5.00 0.00 5.00")]
    public void NavMeshSamplePosition_finds_the_nearest_point_within_50_units_or_returns_the_input(string at, int mask, string expected)
    {
        Floor();
        Assert.Equal(expected, Run($"return v(LuaUtils.NavMeshSamplePosition(Vector3({at}), {mask}))")[0]);
    }

    /// <summary>
    /// Floor is deliberately not called, so this test needs NavMesh.Active to hold no mesh when it
    /// starts. The ray helper has to give its start point, not the target (9, 0, 9).
    /// </summary>
    [Fact]
    public void Without_a_navigation_mesh_both_helpers_return_their_source()
    {
        Assert.Equal(["1.00 2.00 3.00", "1.00 2.00 3.00"],
            Run("return v(LuaUtils.NavMeshSamplePosition(Vector3(1, 2, 3), -1)), v(LuaUtils.NavMeshRaycast(Vector3(1, 2, 3), Vector3(9, 0, 9), -1))"));
    }

    /// <summary>
    /// The trace runs along z = 5 from area 0 into area 1. The helper returns only a position, so a
    /// script can't tell a stop from an arrival except by comparing it with the target.
    /// </summary>
    [Theory]
    [InlineData(1, "10.00 0.00 5.00")]    // leaves area 0 at its border
    [InlineData(-1, "15.00 0.00 5.00")]   // both areas walkable: reaches the end
    public void NavMeshRaycast_gives_the_position_of_the_trace_whether_it_was_stopped_or_not(int mask, string expected)
    {
        Floor();
        Assert.Equal(expected, Run($"return v(LuaUtils.NavMeshRaycast(Vector3(5, 0, 5), Vector3(15, 0, 5), {mask}))")[0]);
    }

    /// <summary>
    /// The query point lies 5 units off the edge at x = 20, so a reach of 10 finds it and a reach
    /// of 4 gives nil. A trace that meets no border still returns a record, with Hit false.
    /// </summary>
    [Fact]
    public void NavMesh_queries_return_records_or_nil_to_scripts()
    {
        Floor();
        var r = Run("""
            local near = NavMesh.SamplePosition(Vector3(25, 0, 5), 10, NavMesh.AllAreas)
            local far = NavMesh.SamplePosition(Vector3(25, 0, 5), 4, NavMesh.AllAreas)
            local out = NavMesh.Raycast(Vector3(5, 0, 5), Vector3(15, 0, 5), 1)
            local through = NavMesh.Raycast(Vector3(5, 0, 5), Vector3(15, 0, 5), -1)
            return v(near.Position), near.Distance, near.Mask, far, out.Hit, v(out.Position), v(out.Normal), through.Hit
            """);
        // near.Mask is 2 because the found point lies in area 1, whose bit is 1 << 1.
        Assert.Equal(["20.00 0.00 5.00", 5.0, 2L, null, true, "10.00 0.00 5.00", "1.00 0.00 0.00", false], r);
    }

    /// <summary>
    /// The two forms order their last arguments differently: the Ray form takes distance then mask,
    /// the two-vector form takes mask then distance. The first row's direction has length 2 and
    /// still reports 4.5, so distance is measured in world units and not in multiples of the
    /// direction.
    /// </summary>
    [Theory]
    [InlineData("LuaUtils.RaycastHitRay(Ray(Vector3(0, 0, 0), Vector3(0, 0, 2)), 100, -1)", "Near", 4.5)]
    [InlineData("LuaUtils.RaycastHitRay(Vector3(0, 0, 0), Vector3(0, 0, 1), -1, 100)", "Near", 4.5)]
    [InlineData("LuaUtils.RaycastHitRay(Vector3(0, 0, 0), Vector3(0, 0, 1), LuaUtils.LeftOperation({ 10 }), 100)", "Far", 9.5)]
    [InlineData("LuaUtils.RaycastHitRay(Ray(Vector3(0, 0, 0), Vector3(0, 0, 1)), 100, LuaUtils.LeftOperation({ 10 }))", "Far", 9.5)]
    [InlineData("LuaUtils.RaycastHitRay(Vector3(0, 0, 0), Vector3(0, 0, 1), LuaUtils.LeftOperation({ 3 }), 100)", null, 0.0)]
    [InlineData("LuaUtils.RaycastHitRay(Ray(Vector3(0, 0, 0), Vector3(1, 0, 0)), 100, -1)", null, 0.0)]
    [InlineData("LuaUtils.RaycastHitRay(Vector3(0, 0, 0), Vector3(1, 0, 0), -1, 100)", null, 0.0)]
    [InlineData("LuaUtils.RaycastHitRay(Vector3(0, 0, 0), Vector3(0, 0, 1), -1, 4)", null, 0.0)]   // too short
    public void RaycastHitRay_gives_the_hit_record_or_an_empty_one_in_both_forms(string call, string? name, double distance)
    {
        // Near is on layer 0 and Far on layer 10. The boxes reach half a unit from their centres,
        // so their front faces are at z = 4.5 and 9.5.
        Run("""
            make("BoxCollider", "Near", 0, 0, 5)
            make("BoxCollider", "Far", 0, 0, 10, 10)
            """);
        // A miss still returns a record, so its fields can be read without a nil check; its
        // Collider is what tells it from a hit.
        var r = Run($"local h = {call} return hitName(h), h.Distance, h.Collider == nil, v(h.Point), h.RigidBody");
        Assert.Equal(name, r[0]);
        Assert.Equal(distance, (double)r[1]!, 3);
        Assert.Equal(name is null, r[2]);
        // The ray starts at the origin along z, so the hit point's z equals the distance; a miss
        // leaves the point at zero.
        Assert.Equal(name is null ? "0.00 0.00 0.00" : $"0.00 0.00 {distance:0.00}", r[3]);
        Assert.Null(r[4]);
    }

    /// <summary>
    /// Unlike LuaUtils.RaycastHitRay, a missed Physics.RaycastHit gives nil. The line starts at z =
    /// 7, behind the crate, so it meets the ball first. RaycastAll with false as its last argument
    /// leaves out the trigger and lists the crate before the ball. The two closing rays omit that
    /// argument and do meet the trigger, whose surface at z = 15.5 lies 4.5 units from z = 20: 4.4
    /// is too short and 4.6 reaches.
    /// </summary>
    [Fact]
    public void The_engine_queries_give_hits_or_nil_and_their_records_reach_the_body()
    {
        var r = Run("""
            make("BoxCollider", "Crate", 0, 0, 5)
            local body = make("RigidBody", "Ball", 0, 0, 10)
            body.UseGravity = false
            body.SceneObject:AddComponent("SphereCollider")
            local trigger = make("SphereCollider", "Zone", 0, 0, 15)
            trigger.IsTrigger = true
            local hit = Physics.RaycastHit(Vector3(0, 0, 0), Vector3(0, 0, 1), 100, LuaUtils.LeftOperation({ 0 }))
            local miss = Physics.RaycastHit(Ray(Vector3(0, 0, 0), Vector3(0, 1, 0)))
            local line = Physics.LinecastHit(Vector3(0, 0, 7), Vector3(0, 0, 20), -1, false)
            local all = Physics.RaycastAll(Vector3(0, 0, 0), Vector3(0, 0, 1), 100, -1, false)
            return hitName(hit), hit.Distance, miss, hitName(line), rawequal(line.RigidBody, body), #all, hitName(all[2]),
              Physics.Raycast(Vector3(0, 0, 20), Vector3(0, 0, -1), 4.4), Physics.Raycast(Vector3(0, 0, 20), Vector3(0, 0, -1), 4.6)
            """);
        Assert.Equal(["Crate", 4.5, null, "Ball", true, 2L, "Ball", false, true], r);
    }

    /// <summary>
    /// Spheres stand at z = 2, 4 up to 40, the even-numbered ones on layer 4 and the others on
    /// layer 0. The box around z = 7 also touches S4 at z = 8, but the layer 0 mask leaves only S3.
    /// </summary>
    [Fact]
    public void Sphere_casts_and_overlaps_from_Lua_keep_to_the_mask_and_return_every_collider()
    {
        var r = Run("""
            for i = 1, 20 do make("SphereCollider", "S" .. i, 0, 0, 2 * i, i % 2 == 0 and 4 or 0) end
            local first = Physics.SphereCastHit(Vector3(0, 0, -5), 0.5, Vector3(0, 0, 1))
            local evens = Physics.SphereCastAll(Vector3(0, 0, -5), 0.5, Vector3(0, 0, 1), 100, LuaUtils.LeftOperation({ 4 }))
            local around = Physics.OverlapSphere(Vector3(0, 0, 20), 100)
            local box = Physics.OverlapBox(Vector3(0, 0, 7), Vector3(1, 1, 2), Quaternion.Identity, LuaUtils.LeftOperation({ 0 }))
            local names = {}
            for i, h in ipairs(evens) do names[i] = hitName(h) end
            local near = {}
            for i, c in ipairs(box) do near[i] = c.SceneObject.Name end
            return hitName(first), first.Distance, #evens, table.concat(names, " ", 1, 3), evens[1].Distance < evens[2].Distance,
              #around, around[1].SceneObject.Name, around[20].SceneObject.Name, table.concat(near, " "),
              Physics.SphereCastHit(Vector3(0, 5, -5), 0.5, Vector3(0, 0, 1))
            """);
        Assert.Equal("S1", r[0]);
        // The centres are 7 apart, from z = -5 to z = 2, and the two radii of 0.5 touch after 6
        // units of travel.
        Assert.Equal(6.0, (double)r[1]!, 2);
        // S10 sits at the centre of the overlap sphere, yet S1 comes first and S20 last, so
        // overlap results are not ordered by distance from the centre. The last cast runs 5 units
        // above the row and gives nil.
        Assert.Equal([10L, "S2 S4 S6", true, 20L, "S1", "S20", "S3", null], r[2..]);
    }
}
