/*
 * Checks how StaticBatching.Combine merges the meshes of placed objects into batch renderers under
 * a root. Tests build quads with Quad, place them with Place, combine them, and read the vertices,
 * indices and flags of the result. Sources are appended in order, so with quads the second
 * object's vertices begin at index 4, and indices such as 6 below mean its third corner. The base
 * class supplies the headless world the objects live in.
 */
using System.Numerics;
using Nimbo.Engine.Core;
using Nimbo.Engine.Rendering;

namespace Nimbo.Engine.Tests.Rendering;

// Each test runs in a fresh headless process of its own.
public sealed class StaticBatchingTests : HeadlessWorld
{
    /// <summary>
    /// One shader serves the tests, so materials made from it differ as instances and not by
    /// shader.
    /// </summary>
    private static readonly Shader Plain = Shader.Parse("plain.glsl", ShaderKit.Minimal("Test/Plain"));

    // A unit quad in the xy plane facing -z, with normals, tangents and two uv sets.
    private static Mesh Quad(string name = "quad")
    {
        var m = new Mesh(name);
        m.SetPositions([new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0)]);
        m.SetNormals([-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ]);
        m.SetTangents([new(1, 0, 0, 1), new(1, 0, 0, 1), new(1, 0, 0, 1), new(1, 0, 0, 1)]);
        m.SetUVs(0, [new(0, 0), new(1, 0), new(1, 1), new(0, 1)]);
        // Both uv sets start out equal, so a change baked into the second shows up against the
        // first.
        m.SetUVs(1, [new(0, 0), new(1, 0), new(1, 1), new(0, 1)]);
        m.SetTriangles([0, 1, 2, 0, 2, 3]);
        m.RecalculateBounds();
        return m;
    }

    private static MeshRenderer Place(string name, Mesh mesh, Material material, Vector3 position, Transform? parent = null)
    {
        var o = new SceneObject(name);
        // The parent is set first and without keeping the world placement, so the position that
        // follows is local to it.
        if (parent is not null) o.Transform.SetParent(parent, keepWorld: false);
        o.Transform.LocalPosition = position;
        o.AddComponent<MeshHolder>().Mesh = mesh;
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMaterial = material;
        return r;
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void Objects_of_one_material_become_one_mesh_in_the_roots_space_and_the_originals_stop_drawing()
    {
        // Two materials of the same shader must still give two batches: grouping goes by material,
        // not by shader.
        var stone = new Material(Plain);
        var wood = new Material(Plain);
        var root = new SceneObject("Town");
        root.Transform.LocalPosition = new Vector3(100, 0, 0);
        var group = new SceneObject("Houses");
        group.Transform.SetParent(root.Transform);
        var a = Place("A", Quad(), stone, new Vector3(101, 0, 0), group.Transform);
        // B stands outside the root's hierarchy and is passed by itself, yet its vertices must end
        // up in the root's space like those of A.
        var b = Place("B", Quad(), stone, new Vector3(0, 0, 5));
        b.Transform.LocalScale = new Vector3(2, 2, 2);
        var c = Place("C", Quad(), wood, new Vector3(0, 3, 0), group.Transform);

        var batches = StaticBatching.Combine([group, b.SceneObject], root);

        Assert.Equal(2, batches.Count);
        var s = batches.Single(x => x.SharedMaterial == stone);
        var mesh = s.RenderedMesh!;
        Assert.Equal(8, mesh.VertexCount);
        Assert.Same(root.Transform, s.Transform.Parent);
        // The batch draws where the originals stood, through the root's matrix.
        var world = mesh.Positions.ToArray().Select(p => Vector3.Transform(p, s.LocalToWorld)).ToArray();
        AssertNear(a.Transform.TransformPoint(new Vector3(1, 1, 0)), world[2]);
        // Vertex 6 is B's third corner, 4 + 2, and the second half of the indices below is the
        // first shifted by 4.
        AssertNear(b.Transform.TransformPoint(new Vector3(1, 1, 0)), world[6]);
        Assert.Equal([0, 1, 2, 0, 2, 3, 4, 5, 6, 4, 6, 7], mesh.GetTriangles(0).ToArray());
        // B is scaled by 2, but its normal must keep length 1.
        Assert.Equal(Vector3.UnitZ * -1, mesh.Normals[5]);
        Assert.All([a, b, c], r => Assert.True(r.IsStaticBatched));
        Assert.All(batches, r => Assert.False(r.IsStaticBatched));
        Assert.All(batches, r => Assert.Same(root, r.StaticBatchRoot));
        Assert.Contains(s, Engine.Rendering.Renderer.All);

        // A second call leaves what is batched alone, the batches included.
        Assert.Empty(StaticBatching.Combine([root], root));
    }

    [Fact]
    public void A_mirroring_transform_keeps_front_faces_and_turns_normals_and_tangents()
    {
        // The root is left at the identity, so its space is the world's and the batch's vectors
        // compare directly with world directions.
        var m = new Material(Plain);
        var root = new SceneObject("Root");
        var mirrored = Place("Mirror", Quad(), m, Vector3.Zero);
        mirrored.Transform.LocalScale = new Vector3(-1, 1, 1);
        var turned = Place("Turned", Quad(), m, Vector3.Zero);
        turned.Transform.LocalEulerAngles = new Vector3(0, 90, 0);

        var mesh = StaticBatching.Combine([mirrored.SceneObject, turned.SceneObject], root).Single().RenderedMesh!;

        // Mirroring on one axis reverses the winding, so two corners of each triangle are swapped
        // to keep it facing the same way: 0, 1, 2 becomes 0, 2, 1.
        Assert.Equal([0, 2, 1, 0, 3, 2], mesh.GetTriangles(0)[..6].ToArray());
        // The direction follows the mirror from +X to −X, and w changes sign because the
        // handedness of the tangent frame flips as well.
        Assert.Equal(new Vector4(-1, 0, 0, -1), mesh.Tangents[0]);
        AssertNear(turned.Transform.TransformDirection(-Vector3.UnitZ), mesh.Normals[4]);
        var t = mesh.Tangents[4];
        AssertNear(turned.Transform.TransformDirection(Vector3.UnitX), new Vector3(t.X, t.Y, t.Z));
    }

    [Fact]
    public void Lightmap_scale_and_offset_are_baked_into_the_second_coordinates_and_lightmaps_group_apart()
    {
        var m = new Material(Plain);
        var root = new SceneObject("Root");
        var a = Place("A", Quad(), m, Vector3.Zero);
        var b = Place("B", Quad(), m, Vector3.Zero);
        var other = Place("Other", Quad(), m, Vector3.Zero);
        (a.LightmapIndex, a.LightmapScaleOffset) = (0, new Vector4(0.5f, 0.5f, 0, 0));
        (b.LightmapIndex, b.LightmapScaleOffset) = (0, new Vector4(0.25f, 0.25f, 0.5f, 0.75f));
        // Same material and mesh layout, but another lightmap, which is enough for a batch of its
        // own.
        other.LightmapIndex = 1;

        var batches = StaticBatching.Combine([a.SceneObject, b.SceneObject, other.SceneObject], root);

        Assert.Equal([0, 1], batches.Select(r => r.LightmapIndex));
        var first = batches[0];
        // The scale and offset are already in the coordinates, so the batch carries the neutral
        // value; otherwise they would be applied twice.
        Assert.Equal(new Vector4(1, 1, 0, 0), first.LightmapScaleOffset);
        var uv1 = first.RenderedMesh!.GetUVs(1);
        Assert.Equal(new Vector2(0.5f, 0.5f), uv1[2]);
        // B's corner (1, 1) becomes 1 × 0.25 + 0.5 = 0.75 and 1 × 0.25 + 0.75 = 1. The first uv
        // set, checked next, stays at (1, 1).
        Assert.Equal(new Vector2(0.75f, 1f), uv1[6]);
        Assert.Equal(new Vector2(1, 1), first.RenderedMesh.GetUVs(0)[6]);
    }

    [Fact]
    public void Batches_split_before_65535_vertices_and_layouts_never_mix()
    {
        var m = new Material(Plain);
        var root = new SceneObject("Root");
        // This mesh has positions and triangles alone, so its layout differs from the quad's,
        // which adds normals, tangents and uvs.
        var big = new Mesh("big");
        var positions = new Vector3[30000];
        for (var i = 0; i < positions.Length; i++) positions[i] = new Vector3(i, 0, 0);
        big.SetPositions(positions);
        big.SetTriangles(Enumerable.Range(0, 30000).ToArray());
        var objects = Enumerable.Range(0, 3).Select(i => Place($"Big{i}", big, m, Vector3.Zero).SceneObject).ToList();
        var quad = Place("Quad", Quad(), m, Vector3.Zero);
        objects.Add(quad.SceneObject);

        var batches = StaticBatching.Combine(objects, root);

        // Two big meshes make 60000 vertices and a third would make 90000, past the limit, so it
        // starts a new batch. The quad's 4 vertices would fit beside it, but the layouts differ.
        Assert.Equal([60000, 30000, 4], batches.Select(r => r.RenderedMesh!.VertexCount));
        Assert.Empty(batches[0].RenderedMesh!.Normals.ToArray());
        Assert.Equal(4, batches[2].RenderedMesh!.Normals.Length);
    }

    [Fact]
    public void Unreadable_meshes_empty_slots_and_disabled_renderers_are_left_alone()
    {
        var m = new Material(Plain);
        var root = new SceneObject("Root");
        var gone = Quad();
        // After this call the mesh's data can no longer be read, so there is nothing to copy into
        // a batch.
        gone.Apply(markNoLongerReadable: true);
        var unreadable = Place("Unreadable", gone, m, Vector3.Zero);
        var empty = Place("Empty", Quad(), m, Vector3.Zero);
        empty.SharedMaterials = [null];
        var off = Place("Off", Quad(), m, Vector3.Zero);
        off.Enabled = false;
        var kept = Place("Kept", Quad(), m, Vector3.Zero);

        var batches = StaticBatching.Combine([unreadable.SceneObject, empty.SceneObject, off.SceneObject, kept.SceneObject], root);

        // The one object left still gets a batch of its own, holding just its quad's four
        // vertices.
        Assert.Equal(4, Assert.Single(batches).RenderedMesh!.VertexCount);
        Assert.Equal([false, false, false, true], new[] { unreadable, empty, off, kept }.Select(r => r.IsStaticBatched));
    }
}
