using System.Numerics;
using Nimbo.Engine.Rendering;

namespace Nimbo.Engine.Tests.Navigation;

/// <summary>Flat and sloped floors of unit quads (two triangles each), one sub-mesh per strip.</summary>
internal static class NavigationKit
{
    /// <summary>
    /// Sub-mesh s is the strip x in [10 s, 10 s + 10], z in [0, 10], its height given by <paramref name="height"/>;
    /// each strip has its own vertices, so the strips meet only where the mesh joins equal positions.
    /// </summary>
    public static Mesh Floor(int strips = 2, Func<float, float, float>? height = null, int cells = 10)
    {
        height ??= (_, _) => 0;
        var positions = new List<Vector3>();
        var subs = new List<int[]>();
        var size = 10f / cells;
        for (var s = 0; s < strips; s++)
        {
            var start = positions.Count;
            for (var z = 0; z <= cells; z++)
                for (var x = 0; x <= cells; x++)
                {
                    float px = s * 10 + x * size, pz = z * size;
                    positions.Add(new Vector3(px, height(px, pz), pz));
                }
            var tris = new List<int>();
            for (var z = 0; z < cells; z++)
                for (var x = 0; x < cells; x++)
                {
                    var i = start + z * (cells + 1) + x;
                    tris.AddRange([i, i + cells + 1, i + 1, i + 1, i + cells + 1, i + cells + 2]);
                }
            subs.Add(tris.ToArray());
        }
        var mesh = new Mesh("floor");
        mesh.SetPositions(positions.ToArray());
        mesh.SubMeshCount = strips;
        for (var s = 0; s < strips; s++) mesh.SetTriangles(subs[s], s);
        return mesh;
    }

    public static void Close(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
}
