using System.Numerics;
using Nimbo.Engine.Core;
using Nimbo.Engine.Rendering;

namespace Nimbo.Shell.Graphics.Trails;

/// <summary>
/// The ribbon's grid of rows (row 0 at the weapon) by points: the topology made once, the positions laid out
/// again from the sections into the one preallocated array every frame.
/// </summary>
internal static class TrailMesh
{
    /// <summary>
    /// Clears <paramref name="mesh"/> and gives it <paramref name="rows"/> × <paramref name="points"/> vertices
    /// at the origin, their texture coordinates and triangles, and the colours when given.
    /// </summary>
    public static Vector3[] Init(Mesh mesh, int rows, int points, Color[]? colors)
    {
        mesh.MarkDynamic();
        var vertices = new Vector3[rows * points];
        var uvs = new Vector2[vertices.Length];
        for (var i = 0; i < rows; i++)
            for (var j = 0; j < points; j++)
                uvs[i * points + j] = new Vector2(rows > 1 ? i / (float)(rows - 1) : 0, j / (float)(points - 1));
        var triangles = new int[6 * Math.Max(rows - 1, 0) * (points - 1)];
        for (var i = 0; i < rows - 1; i++)
            for (var j = 0; j < points - 1; j++)
            {
                var at = 6 * (j + i * (points - 1));
                int a = i * points + j, b = a + 1, c = a + points, d = c + 1;
                (triangles[at], triangles[at + 1], triangles[at + 2]) = (a, b, c);
                (triangles[at + 3], triangles[at + 4], triangles[at + 5]) = (c, b, d);
            }
        mesh.Clear();
        mesh.SetPositions(vertices);
        if (colors is not null) mesh.SetColors(colors);
        mesh.SetUVs(0, uvs);
        mesh.SetTriangles(triangles);
        return vertices;
    }

    /// <summary>
    /// The vertex colours along the trail: row 0 white, the others blending through <paramref name="gradient"/>
    /// from its first entry towards its last at the oldest row.
    /// </summary>
    public static Color[] Colors(int rows, int points, Color[]? gradient)
    {
        var colors = new Color[rows * points];
        var n = gradient?.Length ?? 0;
        for (var i = 0; i < rows; i++)
        {
            var c = Color.White;
            if (i > 0 && n > 0)
            {
                var b = i / (float)(rows - 1) * (n - 1);
                var lo = (int)MathF.Floor(b);
                var hi = Math.Min((int)MathF.Ceiling(b), n - 1);
                c = Color.Lerp(gradient![lo], gradient[hi], b - lo);
            }
            for (var j = 0; j < points; j++) colors[i * points + j] = c;
        }
        return colors;
    }

    /// <summary>
    /// Spreads the sections over every row: each pair of neighbours gets rows / (sections − 1) rows and the
    /// oldest pair all that remain. Fewer than two sections leave the vertices as they are.
    /// </summary>
    public static void Layout(TrailSections sections, int rows, int points, Matrix4x4 worldToLocal, Vector3[] vertices, Mesh mesh)
    {
        var n = sections.Count;
        if (n < 2) return;
        var t = rows / (n - 1);
        var lastPairRows = rows - t * (n - 2);
        // An affine matrix (any transform hierarchy makes one) leaves w at 1: the divide is skipped, the result the same.
        var affine = worldToLocal.M14 == 0 && worldToLocal.M24 == 0 && worldToLocal.M34 == 0 && worldToLocal.M44 == 1;
        for (var i = 0; i < rows; i++)
        {
            var k = i / t;
            if (k >= n - 1) k = n - 2;
            var f = k == n - 2 ? (i - k * t) / (float)lastPairRows : i % t / (float)t;
            for (var j = 0; j < points; j++)
            {
                var p = Vector3.Lerp(sections.Point(k, j), sections.Point(k + 1, j), f);
                if (affine) vertices[i * points + j] = Vector3.Transform(p, worldToLocal);
                else
                {
                    var h = Vector4.Transform(new Vector4(p, 1), worldToLocal);
                    vertices[i * points + j] = new Vector3(h.X, h.Y, h.Z) / h.W;
                }
            }
        }
        Assign(mesh, vertices);
    }

    public static void Assign(Mesh mesh, Vector3[] vertices)
    {
        mesh.SetPositions(vertices);
        mesh.RecalculateBounds();
    }
}
