using System.Numerics;

namespace Nimbo.Engine.Navigation;

/// <summary>
/// What a navigation query found: the point, the surface normal there (for a ray stopped at a border, the
/// border's outward direction, level), the distance to it, the area of the polygon as a one-bit mask and
/// its index, and whether anything was found (sample) or the ray was stopped (ray cast).
/// </summary>
public readonly record struct NavMeshHit(Vector3 Position, Vector3 Normal, float Distance, int Mask, int Polygon, bool Hit);

public sealed partial class NavigationMesh
{
    /// <summary>Every area: the mask queries take when any polygon will do.</summary>
    public const int AllAreas = -1;

    /// <summary>How far a ray cast's source may be from the surface it starts on.</summary>
    public const float RaycastStartDistance = 2f;

    /// <summary>
    /// The nearest point, within <paramref name="maxDistance"/> (inclusive), on a polygon whose area is in
    /// <paramref name="areaMask"/>; false and an empty record when there is none.
    /// </summary>
    public bool SamplePosition(Vector3 source, out NavMeshHit hit, float maxDistance, int areaMask)
    {
        hit = default;
        if (!(maxDistance >= 0) || !float.IsFinite(source.X) || !float.IsFinite(source.Y) || !float.IsFinite(source.Z)) return false;
        var best = maxDistance * maxDistance;
        var found = -1;
        var point = default(Vector3);
        // The cells nearest the source first, ring by ring; a ring wholly farther than the best so far ends the search.
        int cx = Cell(source.X - _gridX, _cellSize, _nx), cz = Cell(source.Z - _gridZ, _cellSize, _nz);
        var rings = Math.Max(_nx, _nz);
        for (var r = 0; r < rings; r++)
        {
            if (RingDistanceSquared(source, cx, cz, r) > best) break;
            int x0 = cx - r, x1 = cx + r, z0 = cz - r, z1 = cz + r;
            for (var z = Math.Max(z0, 0); z <= Math.Min(z1, _nz - 1); z++)
            {
                var edgeRow = z == z0 || z == z1;
                for (var x = Math.Max(x0, 0); x <= Math.Min(x1, _nx - 1); x++)
                {
                    if (!edgeRow && x != x0 && x != x1) { x = x1 - 1; continue; }
                    var i = z * _nx + x;
                    for (var k = _cellStart[i]; k < _cellStart[i + 1]; k++)
                    {
                        var t = _cellItems[k];
                        if ((areaMask & (1 << _areas[t])) == 0) continue;
                        var q = Vector3.Clamp(source, _boxMin[t], _boxMax[t]);
                        if (Vector3.DistanceSquared(q, source) > best || t == found) continue;
                        var (a, b, c) = Corners(t);
                        var p = ClosestOnTriangle(source, a, b, c);
                        var d = Vector3.DistanceSquared(p, source);
                        if (d > best || (d == best && found >= 0)) continue;
                        best = d;
                        found = t;
                        point = p;
                    }
                }
            }
        }
        if (found < 0) return false;
        hit = new NavMeshHit(point, _normals[found], MathF.Sqrt(best), 1 << _areas[found], found, true);
        return true;
    }

    /// <summary>
    /// Walks the surface from the polygon under <paramref name="source"/> (the nearest one in the mask within
    /// <see cref="RaycastStartDistance"/>) straight toward <paramref name="target"/> seen from above. True when
    /// the walk leaves the masked polygons first: the hit is where it left, on the border. False when it gets
    /// there: the hit is the end point on the surface. A source off the surface (or a target not finite) is a hit at the source, distance 0.
    /// The distance is the length walked along the surface.
    /// </summary>
    public bool Raycast(Vector3 source, Vector3 target, out NavMeshHit hit, int areaMask)
    {
        if (!float.IsFinite(target.X) || !float.IsFinite(target.Z) || !SamplePosition(source, out var start, RaycastStartDistance, areaMask))
        {
            hit = new NavMeshHit(source, Vector3.Zero, 0, 0, -1, true);
            return true;
        }
        var t = start.Polygon;
        var from = start.Position;
        Vector2 a2 = new(from.X, from.Z), dir = new Vector2(target.X, target.Z) - a2;
        var walked = 0f;
        var at = 0f;
        var last = from;
        for (var step = 0; step <= _areas.Length; step++)
        {
            var (a, b, c) = Corners(t);
            var turn = Cross(Flat(b) - Flat(a), Flat(c) - Flat(a));
            var exitAt = float.PositiveInfinity;
            var exitEdge = -1;
            var exitNormal = Vector2.Zero;
            if (turn != 0)
            {
                for (var e = 0; e < 3; e++)
                {
                    var p = Flat(Corner(t, e));
                    var edge = Flat(Corner(t, (e + 1) % 3)) - p;
                    // Outward normal of the edge for either winding.
                    var n = turn > 0 ? new Vector2(edge.Y, -edge.X) : new Vector2(-edge.Y, edge.X);
                    var along = Vector2.Dot(n, dir);
                    if (along <= 0) continue;
                    var s = -Vector2.Dot(n, a2 - p) / along;
                    if (s < exitAt)
                    {
                        exitAt = s;
                        exitEdge = e;
                        exitNormal = n;
                    }
                }
            }
            else exitAt = at; // seen edge-on from above: nothing to walk on

            if (exitAt >= 1)
            {
                var end = OnPlane(target, a, _normals[t]);
                walked += Vector3.Distance(last, end);
                hit = new NavMeshHit(end, _normals[t], walked, 1 << _areas[t], t, false);
                return false;
            }
            at = MathF.Max(exitAt, at);
            var exit = exitEdge < 0 ? last : OnEdge(a2 + dir * at, Corner(t, exitEdge), Corner(t, (exitEdge + 1) % 3));
            walked += Vector3.Distance(last, exit);
            last = exit;
            var next = exitEdge < 0 ? -1 : _neighbours[t * 3 + exitEdge];
            if (next < 0 || (areaMask & (1 << _areas[next])) == 0)
            {
                var normal = exitNormal == Vector2.Zero ? Vector3.Zero : Vector3.Normalize(new Vector3(exitNormal.X, 0, exitNormal.Y));
                hit = new NavMeshHit(exit, normal, walked, 1 << _areas[t], t, true);
                return true;
            }
            t = next;
        }
        // Only a damaged mesh gets here (a loop of neighbours); stop where the walk was.
        hit = new NavMeshHit(last, Vector3.Zero, walked, 1 << _areas[t], t, true);
        return true;
    }

    private Vector3 Corner(int t, int k) => _vertices[_triangles[t * 3 + k]];

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    private static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;

    // The point of the plane (through a, with normal n) above or below p; p itself on a plane seen edge-on.
    private static Vector3 OnPlane(Vector3 p, Vector3 a, Vector3 n) =>
        n.Y == 0 ? p : p with { Y = a.Y - (n.X * (p.X - a.X) + n.Z * (p.Z - a.Z)) / n.Y };

    // The point of edge p–q whose ground position is nearest the flat point f.
    private static Vector3 OnEdge(Vector2 f, Vector3 p, Vector3 q)
    {
        var e = Flat(q) - Flat(p);
        var len = e.LengthSquared();
        var s = len == 0 ? 0 : Math.Clamp(Vector2.Dot(f - Flat(p), e) / len, 0, 1);
        return Vector3.Lerp(p, q, s);
    }

    // Least squared ground distance from the source to the cells of ring r around (cx, cz); rings beyond are no nearer.
    private float RingDistanceSquared(Vector3 source, int cx, int cz, int r)
    {
        if (r == 0) return 0;
        float x0 = _gridX + Math.Max(cx - r, 0) * _cellSize, x1 = _gridX + (Math.Min(cx + r, _nx - 1) + 1) * _cellSize;
        float z0 = _gridZ + Math.Max(cz - r, 0) * _cellSize, z1 = _gridZ + (Math.Min(cz + r, _nz - 1) + 1) * _cellSize;
        // Inner box: the cells already searched.
        float ix0 = _gridX + (cx - r + 1) * _cellSize, ix1 = _gridX + (cx + r) * _cellSize;
        float iz0 = _gridZ + (cz - r + 1) * _cellSize, iz1 = _gridZ + (cz + r) * _cellSize;
        var best = float.PositiveInfinity;
        void Strip(float ax, float bx, float az, float bz, Vector3 s)
        {
            if (ax >= bx || az >= bz) return;
            var dx = MathF.Max(MathF.Max(ax - s.X, s.X - bx), 0);
            var dz = MathF.Max(MathF.Max(az - s.Z, s.Z - bz), 0);
            best = MathF.Min(best, dx * dx + dz * dz);
        }
        if (cx - r >= 0) Strip(x0, ix0, z0, z1, source);
        if (cx + r <= _nx - 1) Strip(ix1, x1, z0, z1, source);
        if (cz - r >= 0) Strip(x0, x1, z0, iz0, source);
        if (cz + r <= _nz - 1) Strip(x0, x1, iz1, z1, source);
        return best;
    }

    /// <summary>The point of triangle abc nearest p, by the triangle's regions (vertex, edge, face).</summary>
    private static Vector3 ClosestOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        Vector3 ab = b - a, ac = c - a, ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0 && d2 <= 0) return a;
        var bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0 && d4 <= d3) return b;
        var vc = d1 * d4 - d3 * d2;
        if (vc <= 0 && d1 >= 0 && d3 <= 0) return a + ab * (d1 / (d1 - d3));
        var cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0 && d5 <= d6) return c;
        var vb = d5 * d2 - d1 * d6;
        if (vb <= 0 && d2 >= 0 && d6 <= 0) return a + ac * (d2 / (d2 - d6));
        var va = d3 * d6 - d5 * d4;
        if (va <= 0 && d4 - d3 >= 0 && d5 - d6 >= 0) return b + (c - b) * ((d4 - d3) / (d4 - d3 + d5 - d6));
        var denom = va + vb + vc;
        if (denom == 0) return a; // degenerate: a point or a line, already handled by the regions above
        float v = vb / denom, w = vc / denom;
        return a + ab * v + ac * w;
    }
}
