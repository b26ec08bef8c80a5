using System.Numerics;
using Nimbo.Engine.Rendering;

namespace Nimbo.Engine.Navigation;

/// <summary>
/// A walkable surface: triangles, each with an area (0–31), linked to the triangles sharing an edge, and a
/// uniform grid over their ground-plane (x, z) bounds for nearest queries. Immutable once built, so queries
/// may run from any thread.
/// </summary>
public sealed partial class NavigationMesh
{
    public const int MaxArea = 31;

    private readonly Vector3[] _vertices;
    private readonly int[] _triangles;
    private readonly byte[] _areas;
    private readonly int[] _neighbours;
    private readonly Vector3[] _normals;
    private readonly Vector3[] _boxMin, _boxMax;

    // Grid over x and z: cell (cx, cz) lists _cellItems[_cellStart[i] .. _cellStart[i + 1]), i = cz * _nx + cx.
    private readonly float _gridX, _gridZ, _cellSize;
    private readonly int _nx, _nz;
    private readonly int[] _cellStart;
    private readonly int[] _cellItems;

    /// <summary>
    /// A mesh from welded vertices, three indices per polygon and one area per polygon. Polygons sharing
    /// two vertex indices are neighbours; an edge used by more than two links the first two.
    /// </summary>
    public NavigationMesh(Vector3[] vertices, int[] triangles, byte[] areas)
    {
        if (triangles.Length % 3 != 0) throw new ArgumentException($"{triangles.Length} indices is not a whole number of triangles", nameof(triangles));
        if (areas.Length != triangles.Length / 3) throw new ArgumentException($"{areas.Length} areas for {triangles.Length / 3} polygons", nameof(areas));
        foreach (var v in vertices)
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z)) throw new ArgumentException($"a vertex is not finite: {v}", nameof(vertices));
        for (var i = 0; i < triangles.Length; i++)
            if ((uint)triangles[i] >= (uint)vertices.Length) throw new ArgumentException($"index {triangles[i]} at {i} is outside the {vertices.Length} vertices", nameof(triangles));
        for (var i = 0; i < areas.Length; i++)
            if (areas[i] > MaxArea) throw new ArgumentException($"polygon {i} has area {areas[i]}; areas are 0 to {MaxArea}", nameof(areas));

        _vertices = vertices;
        _triangles = triangles;
        _areas = areas;
        var count = areas.Length;
        _neighbours = Neighbours(triangles);
        _normals = new Vector3[count];
        _boxMin = new Vector3[count];
        _boxMax = new Vector3[count];
        for (var t = 0; t < count; t++)
        {
            var (a, b, c) = Corners(t);
            var n = Vector3.Cross(b - a, c - a);
            if (n.Y < 0) n = -n;
            _normals[t] = n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY;
            _boxMin[t] = Vector3.Min(a, Vector3.Min(b, c));
            _boxMax[t] = Vector3.Max(a, Vector3.Max(b, c));
        }
        (_gridX, _gridZ, _cellSize, _nx, _nz, _cellStart, _cellItems) = Grid(_boxMin, _boxMax);
    }

    public int PolygonCount => _areas.Length;

    public ReadOnlySpan<Vector3> Vertices => _vertices;

    /// <summary>Three vertex indices per polygon.</summary>
    public ReadOnlySpan<int> Triangles => _triangles;

    public ReadOnlySpan<byte> Areas => _areas;

    /// <summary>Per polygon, the polygon across edge k (corner k to corner k + 1), or −1 at a border.</summary>
    public ReadOnlySpan<int> Neighbours() => _neighbours;

    /// <summary>
    /// A mesh's triangles as polygons, the area of each from its sub-mesh: <paramref name="areas"/>[s] for
    /// sub-mesh s, or s itself when no list is given. Vertices at exactly the same position are joined, so
    /// sub-meshes (and glTF primitives with their own vertices) meet; triangles with a repeated corner are left out.
    /// </summary>
    public static NavigationMesh FromMesh(Mesh mesh, ReadOnlySpan<int> areas = default)
    {
        if (!areas.IsEmpty && areas.Length != mesh.SubMeshCount)
            throw new ArgumentException($"Mesh \"{mesh.Name}\" has {mesh.SubMeshCount} sub-meshes, but {areas.Length} areas are given", nameof(areas));
        var positions = mesh.Positions;
        var index = new Dictionary<Vector3, int>();
        var vertices = new List<Vector3>();
        var remap = new int[positions.Length];
        for (var i = 0; i < positions.Length; i++)
        {
            if (!index.TryGetValue(positions[i], out var w))
            {
                w = vertices.Count;
                index.Add(positions[i], w);
                vertices.Add(positions[i]);
            }
            remap[i] = w;
        }
        var tris = new List<int>();
        var polyAreas = new List<byte>();
        for (var s = 0; s < mesh.SubMeshCount; s++)
        {
            var area = areas.IsEmpty ? s : areas[s];
            if ((uint)area > MaxArea)
                throw new ArgumentException($"Mesh \"{mesh.Name}\": sub-mesh {s} has area {area}; areas are 0 to {MaxArea}", nameof(areas));
            var sub = mesh.GetTriangles(s);
            for (var i = 0; i < sub.Length; i += 3)
            {
                int a = remap[sub[i]], b = remap[sub[i + 1]], c = remap[sub[i + 2]];
                if (a == b || b == c || a == c) continue;
                tris.Add(a);
                tris.Add(b);
                tris.Add(c);
                polyAreas.Add((byte)area);
            }
        }
        if (polyAreas.Count == 0) throw new ArgumentException($"Mesh \"{mesh.Name}\" has no triangles to walk on", nameof(mesh));
        return new NavigationMesh(vertices.ToArray(), tris.ToArray(), polyAreas.ToArray());
    }

    private (Vector3 A, Vector3 B, Vector3 C) Corners(int t) =>
        (_vertices[_triangles[t * 3]], _vertices[_triangles[t * 3 + 1]], _vertices[_triangles[t * 3 + 2]]);

    private static int[] Neighbours(int[] triangles)
    {
        var result = new int[triangles.Length];
        Array.Fill(result, -1);
        // An edge's first user waits here; once two polygons are linked across it, a third user is a border.
        var open = new Dictionary<(int, int), int>();
        for (var e = 0; e < triangles.Length; e++)
        {
            var t = e / 3;
            int a = triangles[e], b = triangles[t * 3 + (e + 1) % 3];
            var key = a < b ? (a, b) : (b, a);
            if (!open.TryGetValue(key, out var other)) open.Add(key, e);
            else if (other >= 0)
            {
                result[e] = other / 3;
                result[other] = t;
                open[key] = -1;
            }
        }
        return result;
    }

    private static (float X, float Z, float Cell, int Nx, int Nz, int[] Start, int[] Items) Grid(Vector3[] min, Vector3[] max)
    {
        var lo = min[0];
        var hi = max[0];
        for (var t = 1; t < min.Length; t++)
        {
            lo = Vector3.Min(lo, min[t]);
            hi = Vector3.Max(hi, max[t]);
        }
        float w = MathF.Max(hi.X - lo.X, 1e-3f), d = MathF.Max(hi.Z - lo.Z, 1e-3f);
        // About two polygons of average size across a cell; never more cells than four per polygon.
        var cell = MathF.Max(MathF.Sqrt(w * d / min.Length) * 2, 1e-3f);
        while ((long)CellsAcross(w, cell) * CellsAcross(d, cell) > 4L * min.Length + 16) cell *= 1.5f;
        int nx = CellsAcross(w, cell), nz = CellsAcross(d, cell);
        var start = new int[nx * nz + 1];
        for (var pass = 0; pass < 2; pass++)
        {
            var items = pass == 0 ? null : new int[start[^1]];
            var fill = pass == 0 ? null : (int[])start.Clone();
            for (var t = 0; t < min.Length; t++)
            {
                int x0 = Cell(min[t].X - lo.X, cell, nx), x1 = Cell(max[t].X - lo.X, cell, nx);
                int z0 = Cell(min[t].Z - lo.Z, cell, nz), z1 = Cell(max[t].Z - lo.Z, cell, nz);
                for (var z = z0; z <= z1; z++)
                    for (var x = x0; x <= x1; x++)
                        if (items is null) start[z * nx + x + 1]++;
                        else items[fill![z * nx + x]++] = t;
            }
            if (items is not null) return (lo.X, lo.Z, cell, nx, nz, start, items);
            for (var i = 1; i < start.Length; i++) start[i] += start[i - 1];
        }
        throw new InvalidOperationException("unreachable");
    }

    private static int CellsAcross(float size, float cell) => Math.Max(1, (int)MathF.Ceiling(size / cell));

    private static int Cell(float offset, float cell, int n) => Math.Clamp((int)MathF.Floor(offset / cell), 0, n - 1);
}
