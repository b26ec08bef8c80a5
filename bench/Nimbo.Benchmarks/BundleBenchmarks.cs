using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Nimbo.Engine.Bundles;
using Nimbo.Engine.Core;
using Nimbo.Engine.Diagnostics;
using Nimbo.Engine.Storage;
using Nimbo.Shell.Bundles;
using Nimbo.Shell.Common;

namespace Nimbo.Benchmarks;

/// <summary>
/// Bundle manager costs, each against its baseline.
/// Union: the ordered union of 5,000 bundles (all of them, shuffled, over a random acyclic graph with six
/// direct dependencies each, fixed seed) by the written list walk, against the shell's walk on the reversed
/// list with a position map; same result (checked at setup), at least 10x faster.
/// GroupLoad: a synchronous group load (and release) of 300 small bundles against reading the same 300
/// files into memory; at most 2x.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class BundleBenchmarks
{
    public const int UnionBundles = 5_000;
    public const int DirectDependencies = 6;
    public const int GroupBundles = 300;

    private Dictionary<string, string[]> _table = null!;
    private string[] _paths = null!;
    private ABDLManager _manager = null!;
    private World _world = null!;
    private TempDataFolders _folders = null!;
    private string[] _files = null!;
    private ABDownLoader _group = null!;

    [GlobalSetup]
    public void Setup()
    {
        TestProcess.ResetShell();
        Log.ToConsole = false;
        AssetDataPath.IsLog = false;
        _world = new World(new WorldOptions { FixedDeltaTime = 1f / 30 });
        _folders = new TempDataFolders("nimbo-bench-bundles-");
        Directory.CreateDirectory(AppFolders.StreamingAssetsPath);

        var random = new Random(20240611);
        _table = new Dictionary<string, string[]>(StringComparer.Ordinal);
        for (var k = 0; k < UnionBundles; k++)
        {
            var deps = new HashSet<int>();
            while (deps.Count < Math.Min(DirectDependencies, UnionBundles - 1 - k)) deps.Add(random.Next(k + 1, UnionBundles));
            _table[$"bundle{k}.ab"] = deps.Select(d => $"bundle{d}.ab").ToArray();
        }
        _paths = _table.Keys.ToArray();
        random.Shuffle(_paths);

        var groupPaths = new string[GroupBundles];
        _files = new string[GroupBundles];
        for (var i = 0; i < GroupBundles; i++)
        {
            groupPaths[i] = $"group/item{i}.ab";
            _table[groupPaths[i]] = [];
            _files[i] = ABDLManager.GetFullPathByMd5(groupPaths[i]);
            var text = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat($"item {i} ", 40)));
            File.WriteAllBytes(_files[i], BundleFile.Write([($"Assets/Items/item{i}.txt", AssetKind.Text, text)]));
        }

        _manager = ABDLManager.GetInstance();
        _manager.SetDependencies(_table);
        if (!WrittenWalk().SequenceEqual(ShellUnion()))
            throw new InvalidOperationException("The shell's ordered union differs from the written walk");
        _group = new ABDownLoader(groupPaths, "bench", false);
        GroupLoad();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        TestProcess.End(_world, shell: true);
        _folders.Dispose();
    }

    /// <summary>The written walk, step by step on one list: insert at the front, remove, i--.</summary>
    [Benchmark(Baseline = true, Description = "ordered union of 5,000, written list walk")]
    [BenchmarkCategory("Union")]
    public List<string> WrittenWalk() => Nimbo.Tests.Support.WrittenWalk.OrderedUnion(_paths, p => _table.GetValueOrDefault(p, []));

    [Benchmark(Description = "ordered union of 5,000, ABDLManager.GetDependencies")]
    [BenchmarkCategory("Union")]
    public List<string> ShellUnion() => _manager.GetDependencies(_paths, true);

    [Benchmark(Baseline = true, Description = "read 300 bundle files into memory")]
    [BenchmarkCategory("GroupLoad")]
    public long ReadFiles()
    {
        long total = 0;
        foreach (var f in _files) total += File.ReadAllBytes(f).Length;
        return total;
    }

    [Benchmark(Description = "synchronous group load and release of 300 bundles")]
    [BenchmarkCategory("GroupLoad")]
    public DownLoaderState GroupLoad()
    {
        _group.Load(null, null);
        var state = _group.State;
        if (state != DownLoaderState.Complete) throw new InvalidOperationException("The group did not load synchronously");
        _group.UnLoad();
        return state;
    }
}

/// <summary>The bundle manager's two ratio targets, each against its baseline, interleaved in rounds.</summary>
public sealed class BundleRounds : IPairedBenchmarks
{
    private readonly BundleBenchmarks _b = new();

    public BundleRounds() => _b.Setup();

    public IEnumerable<Pair> Pairs()
    {
        yield return new Pair("ordered union of 5,000, ABDLManager.GetDependencies", "written list walk",
            Rounds.Repeat(() => _b.WrittenWalk()),
            Rounds.Repeat(() => _b.ShellUnion()),
            Target: 0.1);
        yield return new Pair("synchronous group load and release of 300 bundles", "read the 300 bundle files into memory",
            Rounds.Repeat(() => _b.ReadFiles()),
            Rounds.Repeat(() => _b.GroupLoad()),
            Target: 2);
    }

    public void Dispose() => _b.Cleanup();
}
