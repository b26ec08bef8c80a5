/*
 * Checks how triangles are divided into parts when a mesh has more vertices than one part may
 * hold. Each part lists the source vertices it uses and indexes into that list, and Gather picks
 * the matching values out of a full attribute array. The large strip tests this through
 * Mesh.SplitForGpu, while the small cases call MeshSplit.Split directly with hand-made indices and
 * limits.
 */
using System.Numerics;
using Nimbo.Engine.Rendering;

namespace Nimbo.Engine.Tests.Rendering;

public sealed class MeshSplitTests
{
    /// <summary>A strip of quads over 70,002 vertices: neighbouring quads share two vertices.</summary>
    private static Mesh Strip()
    {
        const int columns = 35001;
        var m = new Mesh("strip");
        var p = new Vector3[columns * 2];
        for (var i = 0; i < columns; i++)
        {
            // Column i owns vertices 2i at the bottom and 2i + 1 at the top, so quad i uses 2i to
            // 2i + 3.
            p[2 * i] = new Vector3(i, 0, 0);
            p[2 * i + 1] = new Vector3(i, 1, 0);
        }
        m.SetPositions(p);
        // The uv repeats the position's X and Y, so values gathered from the two arrays can be
        // checked against each other later.
        m.SetUVs(1, p.Select(v => new Vector2(v.X, v.Y)).ToArray());
        var tris = new List<int>();
        for (var i = 0; i + 1 < columns; i++)
            tris.AddRange([2 * i, 2 * i + 2, 2 * i + 1, 2 * i + 1, 2 * i + 2, 2 * i + 3]);
        m.SetTriangles(tris.ToArray());
        return m;
    }

    [Fact]
    public void A_mesh_over_the_limit_splits_into_parts_that_each_fit_and_hold_every_triangle_once()
    {
        var m = Strip();
        var parts = m.SplitForGpu(0);

        Assert.Equal(2, parts.Count);
        Assert.All(parts, part => Assert.InRange(part.Vertices.Length, 3, MeshSplit.MaxVertices));
        var source = m.GetTriangles(0).ToArray();
        // Mapping each local index back through its part's vertex list must give the source
        // indices in their old order, which shows that no triangle was lost, repeated or moved.
        var rebuilt = parts.SelectMany(part => part.Indices.Select(i => part.Vertices[i])).ToArray();
        Assert.Equal(source, rebuilt);

        // The vertices of the triangle that crosses the cut are in both parts.
        var shared = parts[0].Vertices.Intersect(parts[1].Vertices).ToArray();
        Assert.NotEmpty(shared);
        Assert.All(shared, v => Assert.Contains(v, source.Take(parts[0].Indices.Length)));
        Assert.All(shared, v => Assert.Contains(v, source.Skip(parts[0].Indices.Length)));
        // The strip uses all its vertices, so the parts together hold each one once, plus a second
        // copy of those on the cut.
        Assert.Equal(m.VertexCount + shared.Length, parts.Sum(p => p.Vertices.Length));

        foreach (var part in parts)
        {
            var uv = part.Gather(m.GetUVs(1));
            var pos = part.Gather(m.Positions);
            for (var i = 0; i < pos.Length; i++) Assert.Equal(new Vector2(pos[i].X, pos[i].Y), uv[i]);
            Assert.Empty(part.Gather(m.Normals));
        }
    }

    [Fact]
    public void A_mesh_that_fits_is_one_part_over_all_its_vertices()
    {
        var parts = MeshSplit.Split([2, 1, 0], 5);
        var part = Assert.Single(parts);
        // Vertices 3 and 4 are kept though no triangle uses them, and the order is the mesh's own,
        // not the order of first use.
        Assert.Equal([0, 1, 2, 3, 4], part.Vertices);
        Assert.Equal([2, 1, 0], part.Indices.Select(i => (int)i));
    }

    [Fact]
    public void Parts_are_cut_before_the_triangle_that_would_overflow_them()
    {
        // Four separate triangles, six vertices a part: two triangles each.
        int[] tris = [0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11];
        // Two triangles take 6 of the 7 places and a third would need 9, so the cut falls after
        // index 5. The second part renumbers source vertices 6 to 11 as 0 to 5.
        var parts = MeshSplit.Split(tris, 12, maxVertices: 7);
        Assert.Equal(2, parts.Count);
        Assert.Equal([0, 1, 2, 3, 4, 5], parts[0].Vertices);
        Assert.Equal([0, 1, 2, 3, 4, 5], parts[1].Indices.Select(i => (int)i));
        // A triangle that repeats a vertex needs only the vertices it has.
        Assert.Single(MeshSplit.Split([0, 0, 1, 1, 2, 2], 10, maxVertices: 3));
    }
}
