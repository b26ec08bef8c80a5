namespace Nimbo.Engine.Rendering;

/// <summary>
/// One GPU part of a sub-mesh: which source vertices it holds, in its own order, and its triangles as
/// indices into them.
/// </summary>
public sealed class MeshPart(int[] vertices, ushort[] indices)
{
    /// <summary>Source vertex index of each of the part's vertices.</summary>
    public int[] Vertices { get; } = vertices;

    /// <summary>Triangles, three indices each, into <see cref="Vertices"/>.</summary>
    public ushort[] Indices { get; } = indices;

    /// <summary>A per-vertex attribute of the source mesh, reordered for this part; an empty attribute stays empty.</summary>
    public T[] Gather<T>(ReadOnlySpan<T> source)
    {
        if (source.IsEmpty) return [];
        var result = new T[Vertices.Length];
        for (var i = 0; i < result.Length; i++) result[i] = source[Vertices[i]];
        return result;
    }
}

/// <summary>Splits triangle lists so that each GPU mesh fits 16-bit indices.</summary>
public static class MeshSplit
{
    public const int MaxVertices = 65535;

    /// <summary>
    /// Splits <paramref name="triangles"/> (indices into <paramref name="vertexCount"/> vertices) into parts of
    /// at most <paramref name="maxVertices"/> vertices, keeping the triangle order. A mesh that already fits
    /// is one part over all its vertices. Otherwise triangles fill a part until the next one would need more
    /// vertices than fit; a vertex used on both sides of a cut is copied into each part that uses it.
    /// </summary>
    public static IReadOnlyList<MeshPart> Split(ReadOnlySpan<int> triangles, int vertexCount, int maxVertices = MaxVertices)
    {
        if (maxVertices is < 3 or > MaxVertices) throw new ArgumentOutOfRangeException(nameof(maxVertices), maxVertices, $"a part holds 3 to {MaxVertices} vertices");
        if (triangles.Length % 3 != 0) throw new ArgumentException($"{triangles.Length} indices is not a whole number of triangles", nameof(triangles));
        foreach (var i in triangles)
            if ((uint)i >= (uint)vertexCount) throw new ArgumentOutOfRangeException(nameof(triangles), $"index {i} is outside the {vertexCount} vertices");

        if (vertexCount <= maxVertices)
        {
            var all = new int[vertexCount];
            for (var i = 0; i < all.Length; i++) all[i] = i;
            var indices = new ushort[triangles.Length];
            for (var i = 0; i < indices.Length; i++) indices[i] = (ushort)triangles[i];
            return [new MeshPart(all, indices)];
        }

        var parts = new List<MeshPart>();
        // Source vertex → its index in the current part, valid while its stamp is the current part's.
        var local = new int[vertexCount];
        var stamp = new int[vertexCount];
        var part = 1;
        var vertices = new List<int>();
        var partIndices = new List<ushort>();
        for (var t = 0; t < triangles.Length; t += 3)
        {
            var needed = 0;
            for (var k = 0; k < 3; k++)
            {
                var v = triangles[t + k];
                if (stamp[v] != part && (k < 1 || triangles[t] != v) && (k < 2 || triangles[t + 1] != v)) needed++;
            }
            if (vertices.Count + needed > maxVertices)
            {
                parts.Add(new MeshPart(vertices.ToArray(), partIndices.ToArray()));
                vertices.Clear();
                partIndices.Clear();
                part++;
            }
            for (var k = 0; k < 3; k++)
            {
                var v = triangles[t + k];
                if (stamp[v] != part)
                {
                    stamp[v] = part;
                    local[v] = vertices.Count;
                    vertices.Add(v);
                }
                partIndices.Add((ushort)local[v]);
            }
        }
        if (partIndices.Count > 0) parts.Add(new MeshPart(vertices.ToArray(), partIndices.ToArray()));
        return parts;
    }
}
