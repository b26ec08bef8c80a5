/*
 * Times NavigationMesh queries against one generated floor. Setup builds the mesh and two fixed
 * sets of query points outside the timed part, and the benchmarks then just read them, so they can
 * run in any order. The sampling loops go through a whole set per invocation and BenchmarkDotNet
 * divides by Points; results are summed or counted and returned so that the calls cannot be
 * optimised away.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Nimbo.Engine.Navigation;

namespace Nimbo.Benchmarks;

/// <summary>
/// Sample position on a 20,000-polygon floor (100 × 100 quads, bumpy), 50 units as scripts ask (target: at
/// most 5 µs a call, no allocation): points just above or beside the surface, points 60 units off it that find
/// nothing, and a surface ray across a tenth of the floor.
/// </summary>
[MemoryDiagnoser]
public class NavigationBenchmarks
{
    private const int Points = 256;
    private const int Cells = 100;

    private NavigationMesh _mesh = null!;
    private Vector3[] _near = null!, _far = null!;

    [GlobalSetup]
    public void Setup()
    {
        static float Height(float x, float z) => MathF.Sin(x * 0.3f) + MathF.Cos(z * 0.2f) * 0.5f;
        var vertices = new Vector3[(Cells + 1) * (Cells + 1)];
        for (var z = 0; z <= Cells; z++)
            for (var x = 0; x <= Cells; x++) vertices[z * (Cells + 1) + x] = new Vector3(x, Height(x, z), z);
        var tris = new List<int>();
        for (var z = 0; z < Cells; z++)
            for (var x = 0; x < Cells; x++)
            {
                var i = z * (Cells + 1) + x;
                // Both triangles wind so that their normals point up: on a flat quad (0, 0, 1) ×
                // (1, 0, 0) is +Y.
                tris.AddRange([i, i + Cells + 1, i + 1, i + 1, i + Cells + 1, i + Cells + 2]);
            }
        // With two triangles a quad and 100 quads a row, area 2 falls on the first triangle of
        // every odd column, so the mask 1 << 2 leaves a quarter of the floor.
        var areas = Enumerable.Range(0, tris.Count / 3).Select(t => (byte)(t % 4)).ToArray();
        _mesh = new NavigationMesh(vertices, tris.ToArray(), areas);
        var random = new Random(3);
        // x and z run from -2 to 102, past the floor's 0 to 100, and y from -1 to 2, around
        // surface heights within ±1.5.
        _near = Enumerable.Range(0, Points).Select(_ => new Vector3(random.NextSingle() * 104 - 2, random.NextSingle() * 3 - 1, random.NextSingle() * 104 - 2)).ToArray();
        _far = Enumerable.Range(0, Points).Select(i => new Vector3(-60, 0, i * 100f / Points)).ToArray();
    }

    [Benchmark(OperationsPerInvoke = Points)]
    public float SamplePositionNear()
    {
        var sum = 0f;
        foreach (var p in _near)
            if (_mesh.SamplePosition(p, out var hit, 50, NavMesh.AllAreas)) sum += hit.Distance;
        return sum;
    }

    [Benchmark(OperationsPerInvoke = Points)]
    public float SamplePositionNearOneArea()
    {
        var sum = 0f;
        foreach (var p in _near)
            if (_mesh.SamplePosition(p, out var hit, 50, 1 << 2)) sum += hit.Distance;
        return sum;
    }

    [Benchmark(OperationsPerInvoke = Points)]
    public int SamplePositionFar()
    {
        var found = 0;
        foreach (var p in _far)
            if (_mesh.SamplePosition(p, out _, 50, NavMesh.AllAreas)) found++;
        return found;
    }

    [Benchmark]
    public float RaycastTenUnits() =>
        _mesh.Raycast(new Vector3(45.3f, 0, 50.2f), new Vector3(55.1f, 0, 53.7f), out var hit, NavMesh.AllAreas) ? -hit.Distance : hit.Distance;
}
