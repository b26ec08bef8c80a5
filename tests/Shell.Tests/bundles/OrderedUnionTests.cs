namespace Nimbo.Shell.Tests.Bundles;

/// <summary>The shell's ordered union against the list walk exactly as written, on random graphs.</summary>
public sealed class OrderedUnionTests : IDisposable
{
    private readonly BundleWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>The written walk, step by step on one list: insert at the front, remove, i--.</summary>
    internal static List<string> Reference(string[] paths, Func<string, string[]> dependencies) => WrittenWalk.OrderedUnion(paths, dependencies);

    /// <summary>An acyclic graph: node k depends only on nodes after it, in random order, repeats allowed.</summary>
    internal static Dictionary<string, string[]> RandomGraph(Random random, int nodes, int maxDeps)
    {
        var table = new Dictionary<string, string[]>();
        for (var k = 0; k < nodes; k++)
        {
            var count = k + 1 < nodes ? random.Next(maxDeps + 1) : 0;
            table["n" + k] = Enumerable.Range(0, count).Select(_ => "n" + random.Next(k + 1, nodes)).ToArray();
        }
        return table;
    }

    [Theory]
    [InlineData(1, 8, 3)]
    [InlineData(2, 20, 4)]
    [InlineData(3, 40, 6)]
    [InlineData(4, 60, 2)]
    [InlineData(5, 120, 6)]
    public void SameListAsTheWrittenWalk(int seed, int nodes, int maxDeps)
    {
        var random = new Random(seed);
        for (var round = 0; round < 40; round++)
        {
            var table = RandomGraph(random, nodes, maxDeps);
            _w.Manager.SetDependencies(table);
            // Shared dependencies, repeats, unknown names and mixed case among the given paths.
            var paths = Enumerable.Range(0, random.Next(1, 6)).Select(_ => random.Next(6) switch
            {
                0 => "N" + random.Next(nodes),
                1 => "unknown" + random.Next(3),
                _ => "n" + random.Next(nodes),
            }).ToArray();

            var expected = Reference(paths, p => table.GetValueOrDefault(p, []));
            Assert.Equal(expected, _w.Manager.GetDependencies(paths, true));
        }
    }

    [Theory]
    [InlineData(7)]
    [InlineData(8)]
    public void SameListOverExpandedManifestLists(int seed)
    {
        var random = new Random(seed);
        var direct = RandomGraph(random, 30, 3);
        var expanded = direct.ToDictionary(p => p.Key, p => ABDLManager.GetAllDependencies(p.Value, direct));
        _w.Manager.SetDependencies(expanded);
        var paths = new[] { "n3", "n0", "n3", "n9" };

        Assert.Equal(Reference(paths, p => expanded.GetValueOrDefault(p, [])), _w.Manager.GetDependencies(paths, true));
    }

    [Fact]
    public void ExpansionKeepsFirstOccurrencesInWrittenOrder()
    {
        var table = new Dictionary<string, string[]>
        {
            ["a"] = ["c", "b"],
            ["b"] = ["d", "c"],
            ["c"] = ["d"],
        };
        // Written with repeats: c b | d | d c d  ->  c b d
        Assert.Equal(["c", "b", "d"], ABDLManager.GetAllDependencies(table["a"], table));
    }
}
