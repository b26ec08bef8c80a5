/*
 * Checks ray casts, line casts, sphere casts and overlaps against small scenes whose distances can
 * be worked out by hand. A typical test builds colliders through Bodies and queries them straight
 * away, without running a step first, so a new or changed collider has to be visible to queries at
 * once. The allocation test is the exception: it lets a scene settle, then measures steps and
 * queries separately. Unit boxes and spheres reach 0.5 from their centre, which explains most of
 * the expected distances.
 */
using System.Numerics;
using Nimbo.Engine.Physics;
using Nimbo.Engine.Rendering;
using Queries = Nimbo.Engine.Physics.Physics;

namespace Nimbo.Engine.Tests.Physics;

public sealed class QueryTests : HeadlessWorld
{
    public QueryTests() : base(step: 0.02f) { }

    /// <summary>
    /// Near is a trigger on layer 0 and Far is solid on layer 10. Mask 1 &lt;&lt; 10 lets only Far
    /// through and 1 &lt;&lt; 3 lets neither through; with triggers refused, the ray passes Near
    /// and goes on to Far.
    /// </summary>
    [Theory]
    [InlineData(Physics.QueryTests.AllMask, true, "Near")]
    [InlineData(1 << 10, true, "Far")]
    [InlineData(1 << 3, true, null)]
    [InlineData(Physics.QueryTests.AllMask, false, "Far")]
    public void Ray_casts_keep_to_the_layer_mask_and_skip_triggers_when_asked(int mask, bool triggers, string? expected)
    {
        var near = Bodies.Static<BoxCollider>("Near", new Vector3(0, 0, 3));
        near.IsTrigger = true;
        Bodies.Static<BoxCollider>("Far", new Vector3(0, 0, 6), layer: 10);
        var found = Queries.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 100, mask, triggers);
        Assert.Equal(expected is not null, found);
        Assert.Equal(expected, hit.Collider?.SceneObject.Name);
        if (expected == "Far")
        {
            // Far's near face is at 6 - 0.5 = 5.5, and its normal points back along the ray.
            Assert.Equal(5.5f, hit.Distance, 0.001f);
            Assert.Equal(new Vector3(0, 0, 5.5f), hit.Point);
            Assert.Equal(-1, hit.Normal.Z, 0.001f);
            // A box has no mesh triangles to number, so the face index is -1.
            Assert.Equal(-1, hit.FaceIndex);
        }
    }

    /// <summary>
    /// As an int, -1 has all 32 bits set, so it matches every layer.
    /// </summary>
    internal const int AllMask = -1;

    [Fact]
    public void A_ray_that_hits_nothing_leaves_an_empty_record_and_a_line_stops_at_its_end()
    {
        Bodies.Static<SphereCollider>("Ball", new Vector3(0, 0, 10));
        Assert.False(Queries.Raycast(Vector3.Zero, Vector3.UnitX, out var hit));
        Assert.Null(hit.Collider);
        Assert.Equal(0, hit.Distance);
        // The ball's surface starts at 10 - 0.5 = 9.5: a line ending at 9 falls short of it and
        // one ending at 9.6 reaches it.
        Assert.False(Queries.Linecast(Vector3.Zero, new Vector3(0, 0, 9)));
        Assert.True(Queries.Linecast(Vector3.Zero, new Vector3(0, 0, 9.6f), out hit));
        Assert.Equal(9.5f, hit.Distance, 0.001f);
        Assert.True(Queries.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out _, 9.6f));
    }

    [Fact]
    public void The_object_scale_and_the_centre_shape_what_a_ray_meets()
    {
        var box = Bodies.Static<BoxCollider>("Box", new Vector3(0, 0, 10));
        box.Transform.LocalScale = new Vector3(1, 1, 4);
        box.Center = new Vector3(0, 0, 0.25f);
        // Depth 4 around 10 + 0.25 × 4.
        Assert.True(Queries.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        // The scale applies to the centre offset as well as the size: the middle is at 11 and half
        // the depth is 2, giving faces at 9 and 13. The bounds must agree with what the ray finds.
        Assert.Equal(9f, hit.Distance, 0.001f);
        Assert.Equal(9f, box.Bounds.Min.Z, 0.01f);
        Assert.Equal(13f, box.Bounds.Max.Z, 0.01f);
    }

    [Fact]
    public void A_ray_on_a_mesh_collider_reports_the_face_and_its_texture_coordinate()
    {
        var mesh = new Mesh("quad");
        mesh.SetPositions([new(-1, 0, -1), new(1, 0, -1), new(1, 0, 1), new(-1, 0, 1)]);
        mesh.SetUVs(0, [new(0, 0), new(1, 0), new(1, 1), new(0, 1)]);
        // The two triangles share the diagonal from corner 0 to corner 2. Face 0 covers the half
        // where x > z and face 1 the half where x < z; both are wound so that their normals point
        // up, towards the rays.
        mesh.SetTriangles([0, 2, 1, 0, 3, 2]);
        var ground = Bodies.Static<MeshCollider>("Ground", Vector3.Zero);
        ground.Mesh = mesh;
        foreach (var (x, z, face) in new[] { (0.5f, -0.5f, 0), (-0.5f, 0.5f, 1) })
        {
            Assert.True(Queries.Raycast(new Vector3(x, 5, z), -Vector3.UnitY, out var hit));
            Assert.Same(ground, hit.Collider);
            Assert.Equal(face, hit.FaceIndex);
            Assert.Equal(5, hit.Distance, 0.001f);
            // Positions run from -1 to 1 while the coordinates run from 0 to 1, so x = 0.5 must
            // give 0.75.
            Assert.Equal((x + 1) / 2, hit.TextureCoord.X, 0.001f);
            Assert.Equal((z + 1) / 2, hit.TextureCoord.Y, 0.001f);
        }
    }

    [Fact]
    public void Ray_cast_all_and_the_buffered_sphere_cast_give_hits_nearest_first_capped_at_the_buffer()
    {
        // Made out of order so that creation order is not distance order.
        foreach (var z in new[] { 8, 2, 12, 4, 10, 6 })
            Bodies.Static<SphereCollider>("At" + z, new Vector3(0, 0, z));
        var all = Queries.RaycastAll(Vector3.Zero, Vector3.UnitZ, 100);
        Assert.Equal(["At2", "At4", "At6", "At8", "At10", "At12"], all.Select(h => h.Collider!.SceneObject.Name));

        var buffer = new RayHit[4];
        var n = Queries.SphereCast(Vector3.Zero, 0.25f, Vector3.UnitZ, buffer, 100);
        // Six spheres lie on the path but the buffer holds four; the ones dropped must be the
        // farthest, not the last made.
        Assert.Equal(4, n);
        Assert.Equal(["At2", "At4", "At6", "At8"], buffer.Select(h => h.Collider!.SceneObject.Name));
        // The distance is how far the moving sphere's centre travels before contact: 2 - 0.5 -
        // 0.25 = 1.25.
        Assert.Equal(1.25f, buffer[0].Distance, 0.01f);
        Assert.True(Queries.SphereCast(Vector3.Zero, 0.25f, Vector3.UnitZ, out var first, 100));
        Assert.Equal("At2", first.Collider!.SceneObject.Name);
        // At2 is met after 1.25 and At4 after 3.25, but At6 only after 5.25, beyond the range of
        // 5. The result counts new hits, whatever the buffer held before.
        Assert.Equal(2, Queries.SphereCast(Vector3.Zero, 0.25f, Vector3.UnitZ, buffer, 5));
    }

    [Fact]
    public void An_overlap_into_a_16_slot_buffer_reports_16_of_20_in_the_order_they_were_made()
    {
        var made = new List<Collider>();
        // A grid with x from -2 to 2 and z from -2 to 1. The farthest centre is about 2.83 from
        // the origin, so all 20 lie inside both the sphere of radius 4 and the box, and only the
        // buffer limits the count.
        for (var i = 0; i < 20; i++)
            made.Add(Bodies.Static<SphereCollider>("S" + i, new Vector3((i % 5) - 2, 0, (i / 5) - 2)));
        Bodies.Static<SphereCollider>("Outside", new Vector3(30, 0, 0));
        var buffer = new Collider?[16];
        Assert.Equal(16, Queries.OverlapSphere(Vector3.Zero, 4, buffer));
        Assert.Equal(made.Take(16), buffer);
        Assert.Equal(16, Queries.OverlapBox(Vector3.Zero, new Vector3(3, 1, 3), Quaternion.Identity, buffer));
        Assert.Equal(made.Take(16), buffer);
    }

    [Fact]
    public void An_oriented_box_overlap_follows_its_rotation_and_the_mask()
    {
        Bodies.Static<SphereCollider>("Side", new Vector3(3, 0, 0)).Radius = 0.1f;
        Bodies.Static<SphereCollider>("Other", new Vector3(3, 0, 0.3f), layer: 10).Radius = 0.1f;
        var buffer = new Collider?[4];
        // These are half extents: the box reaches 4 along x and 0.5 along z, so it takes in both
        // spheres at x = 3. After the quarter turn about Y it reaches only 0.5 along x and misses
        // both.
        var thin = new Vector3(4, 0.5f, 0.5f);
        Assert.Equal(2, Queries.OverlapBox(Vector3.Zero, thin, Quaternion.Identity, buffer));
        // Mask 1 is layer 0 alone, which leaves out Other on layer 10.
        Assert.Equal(1, Queries.OverlapBox(Vector3.Zero, thin, Quaternion.Identity, buffer, 1));
        Assert.Equal("Side", buffer[0]!.SceneObject.Name);
        Assert.Equal(0, Queries.OverlapBox(Vector3.Zero, thin, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2), buffer));
    }

    [Fact]
    public void Steady_steps_and_the_buffered_queries_allocate_nothing()
    {
        Bodies.Floor();
        Bodies.Trigger("Zone", new Vector3(0, 1, 0), new Vector3(4, 2, 4));
        // Placed 1.5 apart, the unit boxes leave gaps of 0.5, so they land side by side instead of
        // piling up.
        for (var i = 0; i < 10; i++) Bodies.Box("B" + i, new Vector3(i * 1.5f - 7, 1 + i * 0.2f, 0));
        // Settled: resting contacts and the trigger's pairs stay the same from step to step.
        Steps(300);
        var scene = World.Physics;
        var hits = new RayHit[8];
        var colliders = new Collider?[16];
        void Queries4()
        {
            Queries.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out _, 10, -1, false);
            Queries.SphereCast(new Vector3(-8, 1, -5), 0.5f, Vector3.UnitZ, hits, 10);
            Queries.OverlapSphere(Vector3.Zero, 5, colliders);
            Queries.OverlapBox(Vector3.Zero, new Vector3(5, 2, 5), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f), colliders);
        }
        // One unmeasured round first, so that compiling the methods and other first-use work does
        // not count against the queries.
        Queries4();
        // This counter covers the current thread only; work done on other threads would not show
        // in it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 20; i++) scene.StepOnce(0.02f);
        var afterSteps = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 20; i++) Queries4();
        var afterQueries = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal(0, afterSteps - before);
        Assert.Equal(0, afterQueries - afterSteps);
    }
}
