/*
 * Checks nearest-point and surface-ray queries on floors made by NavigationKit.Floor, largely
 * through rows of input and expected hit. Masks have one bit per area, so 1 allows area 0 and 2
 * allows area 1. The two queries report in opposite senses: SamplePosition returns true when it
 * finds a point, Raycast when something stops it. Most tests ask a mesh directly; the last goes
 * through the static NavMesh and so wraps itself in a FreshProcess.
 */
using System.Numerics;
using Nimbo.Engine.Navigation;
using static Nimbo.Engine.Tests.Navigation.NavigationKit;

namespace Nimbo.Engine.Tests.Navigation;

/// <summary>Sample position and the surface ray on two 10 × 10 floors side by side: area 0 at x 0–10, area 1 at x 10–20.</summary>
public sealed class NavigationQueryTests
{
    /// <summary>
    /// Shared by the tests, which only read it. No areas are given, so each strip's sub-mesh index
    /// becomes its area.
    /// </summary>
    private static readonly NavigationMesh Floors = NavigationMesh.FromMesh(Floor());

    /// <summary>
    /// Columns are label, source, greatest distance, mask, expected point (null for a miss) and its
    /// distance. The limit is inclusive: a point exactly 10 away is found with limit 10. Past the
    /// corner, offsets of 3 and 4 give a distance of 5. A masked-out polygon is skipped, so x 15
    /// with only area 0 lands on the seam at x 10.
    /// </summary>
    public static TheoryData<string, Vector3, float, int, Vector3?, float> Samples => new()
    {
        { "inside", new(3, 0, 4), 10, NavMesh.AllAreas, new(3, 0, 4), 0 },
        { "0.5 above", new(3, 0.5f, 4), 10, NavMesh.AllAreas, new(3, 0, 4), 0.5f },
        { "0.5 aside", new(-0.5f, 0, 4), 10, NavMesh.AllAreas, new(0, 0, 4), 0.5f },
        { "past a corner", new(-3, 0, -4), 10, NavMesh.AllAreas, new(0, 0, 0), 5 },
        { "60 away, limit 10", new(-60, 0, 4), 10, NavMesh.AllAreas, null, 0 },
        { "60 away, limit 100", new(-60, 0, 4), 100, NavMesh.AllAreas, new(0, 0, 4), 60 },
        { "exactly at the limit", new(-10, 0, 4), 10, NavMesh.AllAreas, new(0, 0, 4), 10 },
        { "on area 1, only area 0", new(15, 0, 4), 10, 1, new(10, 0, 4), 5 },
        { "on area 1, only area 1", new(15, 0, 4), 10, 2, new(15, 0, 4), 0 },
        { "on area 0, only area 1, too far", new(2, 0, 4), 5, 2, null, 0 },
        { "no area", new(3, 0, 4), 10, 0, null, 0 },
    };

    [Theory, MemberData(nameof(Samples))]
    public void Sample_position_finds_the_nearest_point_of_a_masked_polygon_within_the_distance(string what, Vector3 source, float max, int mask, Vector3? expected, float distance)
    {
        var found = Floors.SamplePosition(source, out var hit, max, mask);

        Assert.True(found == expected.HasValue, what);
        Assert.Equal(found, hit.Hit);
        if (expected is not { } at)
        {
            // A miss must leave the whole hit at its default, not a position that was tried and
            // rejected.
            Assert.Equal(default, hit);
            return;
        }
        Close(at, hit.Position);
        Assert.Equal(distance, hit.Distance, 1e-4f);
        Assert.Equal(Vector3.UnitY, hit.Normal);
        // Ties the hit to its polygon: the mask must be the bit of that polygon's own area, and it
        // must overlap the mask asked for.
        Assert.Equal(1 << Floors.Areas[hit.Polygon], hit.Mask);
        Assert.NotEqual(0, hit.Mask & mask);
    }

    [Fact]
    public void Sample_position_through_the_grid_agrees_with_every_polygon_tried_alone()
    {
        // A bumpy floor of 800 triangles; points above, below and beyond it, some far outside.
        var mesh = NavigationMesh.FromMesh(Floor(strips: 2, height: (x, z) => MathF.Sin(x * 0.7f) * 2 + MathF.Cos(z * 1.3f), cells: 20));
        // Makes each triangle a mesh of its own with its area kept. The least distance over all of
        // them is the answer by brute force, against which the whole mesh is checked.
        var alone = Enumerable.Range(0, mesh.PolygonCount).Select(t => new NavigationMesh(
            [mesh.Vertices[mesh.Triangles[t * 3]], mesh.Vertices[mesh.Triangles[t * 3 + 1]], mesh.Vertices[mesh.Triangles[t * 3 + 2]]], [0, 1, 2], [mesh.Areas[t]])).ToArray();
        // A fixed seed repeats the same points, so a failure can be reproduced.
        var random = new Random(7);
        for (var i = 0; i < 300; i++)
        {
            var p = new Vector3(random.NextSingle() * 40 - 10, random.NextSingle() * 12 - 6, random.NextSingle() * 30 - 10);
            var mask = i % 3 == 0 ? 1 : NavMesh.AllAreas;
            // Stays infinite when no triangle is within 6, which the check below reads as a miss.
            var best = float.PositiveInfinity;
            foreach (var one in alone)
                if (one.SamplePosition(p, out var h, 6, mask)) best = MathF.Min(best, h.Distance);

            var found = mesh.SamplePosition(p, out var hit, 6, mask);

            // Only distances are compared, because a point on a shared edge belongs to more than
            // one triangle and either may be reported.
            Assert.Equal(float.IsFinite(best), found);
            if (found) Assert.Equal(best, hit.Distance, 1e-4f);
        }
    }

    /// <summary>
    /// Columns are label, start, end, mask, whether it is stopped, then position, normal and
    /// distance. A ray stopped at an edge has a normal pointing outwards across that edge; one that
    /// arrives has the surface normal. A start too far above the floor (5, where 1 is accepted) or
    /// an end that is not a number stops at the start, with zero normal and distance.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3, int, bool, Vector3, Vector3, float> Rays => new()
    {
        { "stays on area 0", new(2, 0, 5), new(8, 0, 5), NavMesh.AllAreas, false, new(8, 0, 5), Vector3.UnitY, 6 },
        { "crosses into area 1", new(5, 0, 5), new(15, 0, 5), NavMesh.AllAreas, false, new(15, 0, 5), Vector3.UnitY, 10 },
        { "area 1 masked out", new(5, 0, 5), new(15, 0, 5), 1, true, new(10, 0, 5), Vector3.UnitX, 5 },
        { "area 0 masked out, from area 1", new(15, 0, 5), new(5, 0, 5), 2, true, new(10, 0, 5), -Vector3.UnitX, 5 },
        { "leaves the mesh", new(5, 0, 5), new(25, 0, 5), NavMesh.AllAreas, true, new(20, 0, 5), Vector3.UnitX, 15 },
        { "leaves the mesh at the side", new(5, 0, 5), new(5, 0, -5), NavMesh.AllAreas, true, new(5, 0, 0), -Vector3.UnitZ, 5 },
        { "along the diagonals, through vertices", new(0.5f, 0, 0.5f), new(9.5f, 0, 9.5f), NavMesh.AllAreas, false, new(9.5f, 0, 9.5f), Vector3.UnitY, 9 * MathF.Sqrt(2) },
        { "through the vertex where the areas meet", new(5, 0, 0), new(15, 0, 10), NavMesh.AllAreas, false, new(15, 0, 10), Vector3.UnitY, 10 * MathF.Sqrt(2) },
        { "from above the surface", new(2, 1, 5), new(8, 1, 5), NavMesh.AllAreas, false, new(8, 0, 5), Vector3.UnitY, 6 },
        { "from off the surface", new(2, 5, 5), new(8, 0, 5), NavMesh.AllAreas, true, new(2, 5, 5), Vector3.Zero, 0 },
        { "to nowhere", new(2, 0, 5), new(float.NaN, 0, 5), NavMesh.AllAreas, true, new(2, 0, 5), Vector3.Zero, 0 },
        { "to where it starts", new(3, 0, 3), new(3, 0, 3), NavMesh.AllAreas, false, new(3, 0, 3), Vector3.UnitY, 0 },
    };

    [Theory, MemberData(nameof(Rays))]
    public void A_surface_ray_stops_where_it_leaves_the_masked_area_or_reaches_the_end(string what, Vector3 from, Vector3 to, int mask, bool stopped, Vector3 at, Vector3 normal, float distance)
    {
        Assert.True(Floors.Raycast(from, to, out var hit, mask) == stopped, what);

        Assert.Equal(stopped, hit.Hit);
        Close(at, hit.Position);
        Close(normal, hit.Normal);
        Assert.Equal(distance, hit.Distance, 1e-3f);
    }

    [Fact]
    public void A_surface_ray_on_a_slope_follows_its_height_and_measures_along_it()
    {
        // Height is half of x. The end is given at height 0, though the surface at x 8 is at 4, so
        // the hit shows that height comes from the mesh.
        var ramp = NavigationMesh.FromMesh(Floor(strips: 1, height: (x, _) => x * 0.5f));

        Assert.False(ramp.Raycast(new(1, 0.5f, 5), new(8, 0, 5), out var hit, NavMesh.AllAreas));

        Close(new Vector3(8, 4, 5), hit.Position);
        // 7 across and 3.5 up: the root of 49 + 12.25 is 7 × √1.25, about 7.83.
        Assert.Equal(7 * MathF.Sqrt(1.25f), hit.Distance, 1e-3f);
        Close(Vector3.Normalize(new Vector3(-0.5f, 1, 0)), hit.Normal);
    }

    [Fact]
    public void Strips_with_their_own_vertices_are_joined_where_their_edges_meet()
    {
        // Has three entries per polygon, one for each edge; the loop counts those of 0 or more
        // that name a polygon of another area. Without the joining of equal positions there would
        // be none.
        var neighbours = Floors.Neighbours();
        var across = 0;
        for (var t = 0; t < Floors.PolygonCount; t++)
            for (var e = 0; e < 3; e++)
                if (neighbours[t * 3 + e] is var n and >= 0 && Floors.Areas[n] != Floors.Areas[t]) across++;

        Assert.Equal(20, across); // ten edges at x = 10, seen from both sides
    }

    [Fact]
    public void The_process_queries_the_mesh_set_last_and_nothing_without_one()
    {
        using var process = new FreshProcess();
        // With no active mesh the sample finds nothing and returns false, while the ray counts as
        // stopped where it starts and returns true.
        Assert.False(NavMesh.SamplePosition(new(3, 0, 4), out _, 10, NavMesh.AllAreas));
        Assert.True(NavMesh.Raycast(new(3, 0, 4), new(5, 0, 4), out var none, NavMesh.AllAreas));
        Assert.Equal(new Vector3(3, 0, 4), none.Position);

        NavMesh.Active = Floors;

        Assert.True(NavMesh.SamplePosition(new(3, 0.5f, 4), out var hit, 10, NavMesh.AllAreas));
        Close(new Vector3(3, 0, 4), hit.Position);
        Assert.False(NavMesh.Raycast(new(3, 0, 4), new(5, 0, 4), out _, NavMesh.AllAreas));
    }
}
