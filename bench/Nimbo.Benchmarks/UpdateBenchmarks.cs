using System.Security.Cryptography;
using System.Text;
using BenchmarkDotNet.Attributes;
using Nimbo.DevServices;
using Nimbo.Engine.Core;
using Nimbo.Engine.Diagnostics;
using Nimbo.Engine.Storage;
using Nimbo.Shell.Common;
using Nimbo.Shell.Launch;
using Nimbo.Shell.Update;

namespace Nimbo.Benchmarks;

/// <summary>
/// The manifest comparison: two manifests of 100,000 entries each (the remote one changes a tenth of the
/// checksums, drops 2,000 local entries and adds 2,000), parsed and compared, against parsing both alone.
/// Target: at most 2x the parse.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 2, iterationCount: 8)]
public class UpdateCompareBenchmarks
{
    public const int Entries = 100_000;

    private byte[] _local = null!;
    private byte[] _remote = null!;

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(20241223);
        var local = new StringBuilder("1000047,True\n");
        var remote = new StringBuilder("1000048,True\n");
        for (var i = 0; i < Entries + 2_000; i++)
        {
            var name = Hex("bundle" + i);
            var md5 = Hex("content" + i);
            var size = random.Next(1_000, 2_000_000);
            if (i < Entries) local.Append(name).Append(',').Append(md5).Append(',').Append(size).Append('\n');
            if (i < 2_000) continue;
            var changed = i % 10 == 0 ? Hex("changed" + i) : md5;
            remote.Append(name).Append(',').Append(changed).Append(',').Append(size).Append(i % 50 == 0 ? ",True\n" : "\n");
        }
        _local = Encoding.UTF8.GetBytes(local.ToString());
        _remote = Encoding.UTF8.GetBytes(remote.ToString());
        var plan = Compare();
        if (plan.Deletions.Count != 2_000 + 10_000 - 200 || plan.Now.Count + plan.Later.Count != 2_000 + 10_000 - 200)
            throw new InvalidOperationException("The comparison of the generated manifests is not the expected one");
    }

    private static string Hex(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    [Benchmark(Baseline = true, Description = "parse two 100,000-entry manifests")]
    public int ParseBoth() => HotFixFiles.Parse(_local).ResFileByName.Count + HotFixFiles.Parse(_remote).ResFileByName.Count;

    [Benchmark(Description = "parse both and HotFixCompare.Compare")]
    public HotFixPlan Compare() => HotFixCompare.Compare(HotFixFiles.Parse(_local), HotFixFiles.Parse(_remote), null, playAndDown: true);
}

/// <summary>
/// The blocking download of 300 files, 50 MB in all, from the dev update service on loopback: a plain
/// sequential HttpClient download that writes each body to a fresh folder, against <see cref="HotFixWork"/>
/// storing the same files (verified, durable, the working manifest listing only durable files) into a fresh
/// writable folder, frames stepped as fast as they go. Target: at most 1.5x the plain download's time; with
/// four files at once on a server that waits 20 ms before each answer, at least 2.5x faster than one at a time.
/// The durable row does the same storing work as the worker without frames or window: the floor for it.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 1, iterationCount: 5, invocationCount: 1)]
public class UpdateDownloadBenchmarks
{
    public const int Files = 300;
    public const int TotalBytes = 50 * 1024 * 1024;
    private const string VersionFile = "2af72f100c356273d46284f6fd1dfc08";

    private string _root = null!;
    private string _data = null!;
    private UpdateServer _server = null!;
    private HttpClient _http = null!;
    private World _world = null!;
    private List<HotFixFile> _files = null!;
    private int _iteration;

    [GlobalSetup]
    public void Setup()
    {
        TestProcess.ResetShell();
        Log.ToConsole = false;
        AssetDataPath.IsLog = false;
        AssetDataPath.IsHotFix = false;
        AssetDataPath.IsSDK = false;
        TotalManager.RunsStartRoutine = false;
        _root = Path.Combine(Path.GetTempPath(), "nimbo-bench-update-" + Guid.NewGuid().ToString("N"));
        // The sample's data folder gives the window template; nothing here writes to it.
        _data = Repo.Path("samples", "game", "data");
        var content = Path.Combine(_root, "content");
        Directory.CreateDirectory(content);
        AppFolders.Configure(_data, Path.Combine(_root, "persistent"));

        // Sizes vary around the mean and add up to exactly 50 MB.
        var random = new Random(300);
        var sizes = Enumerable.Range(0, Files).Select(_ => random.Next(TotalBytes / Files / 2, TotalBytes / Files * 3 / 2)).ToArray();
        sizes[^1] += TotalBytes - sizes.Sum();
        var manifest = new StringBuilder("1000048,True\n");
        for (var i = 0; i < Files; i++)
        {
            var bytes = new byte[sizes[i]];
            random.NextBytes(bytes);
            var name = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes("file" + i)));
            File.WriteAllBytes(Path.Combine(content, name), bytes);
            manifest.Append(name).Append(',').Append(Convert.ToHexStringLower(MD5.HashData(bytes))).Append(',').Append(bytes.Length).Append('\n');
        }
        File.WriteAllText(Path.Combine(content, VersionFile), manifest.ToString());
        _files = HotFixFiles.Parse(File.ReadAllBytes(Path.Combine(content, VersionFile))).ResFileByName.Values.ToList();

        _server = new UpdateServer(new UpdateServerOptions { Port = 0, ContentFolder = content, ResVersion = 1000048 }).Start();
        ServerConfig.Resource = _server.ResourceUrl;
        _http = new HttpClient();

        PlayerLists.AddComponentTypes();
        _world = new World(new WorldOptions { FixedDeltaTime = 1f / 30 });
        Unattended.Answer = true;
        // The controller hosts the fetch routines; without an update check it only starts a main manager that stays idle.
        HotFixManager.GetInstance();
        _world.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        TestProcess.End(_world, shell: true);
        _http.Dispose();
        _server.Dispose();
        Directory.Delete(_root, recursive: true);
    }

    [IterationCleanup]
    public void RemoveIterationFolders()
    {
        foreach (var folder in Directory.GetDirectories(_root, "run*")) Directory.Delete(folder, recursive: true);
    }

    private string FreshFolder()
    {
        var folder = Path.Combine(_root, "run" + _iteration++);
        Directory.CreateDirectory(folder);
        return folder;
    }

    [Benchmark(Baseline = true, Description = "300 files, 50 MB: sequential HttpClient, write each body")]
    public long PlainDownload()
    {
        var folder = FreshFolder();
        long total = 0;
        foreach (var f in _files)
        {
            var bytes = _http.GetByteArrayAsync(_server.ResourceUrl + "/" + f.Name).GetAwaiter().GetResult();
            File.WriteAllBytes(Path.Combine(folder, f.Name), bytes);
            total += bytes.Length;
        }
        return total;
    }

    /// <summary>The same download doing what every stored file needs: verify, write atomically, rewrite the working manifest.</summary>
    [Benchmark(Description = "300 files, 50 MB: sequential HttpClient, verify, atomic writes of file and manifest")]
    public long DurableDownload()
    {
        var folder = FreshFolder();
        var working = new StringBuilder("1000047,False\n");
        foreach (var f in _files)
        {
            var bytes = _http.GetByteArrayAsync(_server.ResourceUrl + "/" + f.Name).GetAwaiter().GetResult();
            if (!f.Matches(bytes)) throw new InvalidOperationException("Unexpected bytes for " + f.Name);
            AtomicFile.WriteAllBytes(Path.Combine(folder, f.Name), bytes);
            working.Append(f.Name).Append(',').Append(f.MD5).Append(',').Append(f.Size).Append('\n');
            AtomicFile.WriteAllText(Path.Combine(folder, VersionFile), working.ToString());
        }
        return working.Length;
    }

    [Benchmark(Description = "300 files, 50 MB: HotFixWork into a fresh writable folder")]
    public long HotFixWorkDownload() => HotFixWorkDownload(1);

    /// <summary>Every answer of the server waits 20 ms first (or not).</summary>
    public void Delayed(bool on)
    {
        if (on) _server.SetFault("*", new UpdateFault("delay", 20));
        else _server.LiftAll();
    }

    public long HotFixWorkDownload(int concurrency)
    {
        HotFixManager.ApplySettings(new UpdateSettings { Concurrency = concurrency });
        AppFolders.Configure(_data, FreshFolder());
        var done = false;
        _ = new HotFixWork(VersionFile, "1000047,False\n", _files, () => done = true);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done)
        {
            if (_world.QuitRequested || clock.Elapsed > TimeSpan.FromMinutes(2))
                throw new InvalidOperationException("The blocking download did not complete");
            _world.Step();
        }
        return new FileInfo(AppFolders.PersistentDataPath + "/" + VersionFile).Length;
    }

    /// <summary>
    /// A 200 MB file whose first download drops at 90 %, then the retry: the bytes the retry fetches
    /// (the target: at most 25 MB).
    /// </summary>
    public long ResumeAfterNinetyPercent()
    {
        const int Size = 200 * 1024 * 1024;
        var content = Path.Combine(_root, "content");
        var bytes = new byte[Size];
        new Random(200).NextBytes(bytes);
        File.WriteAllBytes(Path.Combine(content, "large"), bytes);
        var file = new HotFixFile { Name = "large", MD5 = Convert.ToHexStringLower(MD5.HashData(bytes)), Size = Size };
        HotFixManager.ApplySettings(new UpdateSettings());
        AppFolders.Configure(_data, FreshFolder());
        _server.SetFault("large", new UpdateFault("dropafter", Size / 10 * 9));
        var first = Fetch(file);
        if (first) throw new InvalidOperationException("The dropped download was stored");
        _server.LiftAll();
        var before = HotFixDownLoader.FetchedBytes;
        if (!Fetch(file)) throw new InvalidOperationException("The continued download failed");
        var again = HotFixDownLoader.FetchedBytes - before;
        File.Delete(Path.Combine(content, "large"));
        return again;
    }

    private bool Fetch(HotFixFile file)
    {
        bool? verified = null;
        new HotFixDownLoader(file.Name).LoadFile(file, (result, _) => verified = result == HotFixFetchResult.Verified);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (verified is null)
        {
            if (clock.Elapsed > TimeSpan.FromMinutes(2)) throw new InvalidOperationException("The fetch did not end");
            _world.Step();
        }
        return verified.Value;
    }
}

/// <summary>The manifest comparison against the parse alone, interleaved in rounds.</summary>
public sealed class UpdateCompareRounds : IPairedBenchmarks
{
    private readonly UpdateCompareBenchmarks _b = new();

    public UpdateCompareRounds() => _b.Setup();

    public IEnumerable<Pair> Pairs()
    {
        yield return new Pair("parse two 100,000-entry manifests and HotFixCompare.Compare", "parse both",
            Rounds.Repeat(() => _b.ParseBoth()),
            Rounds.Repeat(() => _b.Compare()),
            Target: 2);
    }

    public void Dispose() { }
}

/// <summary>
/// The blocking download against the plain one, and against the durable storing floor (no target of its own),
/// interleaved in rounds; the folders of the last side are removed before each, outside the timing.
/// </summary>
public sealed class UpdateDownloadRounds : IPairedBenchmarks
{
    private readonly UpdateDownloadBenchmarks _b = new();

    public UpdateDownloadRounds() => _b.Setup();

    public IEnumerable<Pair> Pairs()
    {
        var resumed = _b.ResumeAfterNinetyPercent();
        Console.WriteLine($"A 200 MB file dropped at 90 %: the retry fetched {resumed / (1024.0 * 1024):0.0} MB (target at most 25 MB)");
        _b.RemoveIterationFolders();
        yield return new Pair("300 files, 50 MB: HotFixWork into a fresh writable folder", "sequential HttpClient, write each body",
            Rounds.Repeat(() => _b.PlainDownload()),
            Rounds.Repeat(() => _b.HotFixWorkDownload()),
            Target: 1.5)
        { BeforeEach = _b.RemoveIterationFolders };
        yield return new Pair("300 files, 50 MB: HotFixWork into a fresh writable folder", "the old durable storing floor: verify, atomic file and manifest each, no frames",
            Rounds.Repeat(() => _b.DurableDownload()),
            Rounds.Repeat(() => _b.HotFixWorkDownload()),
            Target: double.PositiveInfinity)
        { BeforeEach = _b.RemoveIterationFolders };
        yield return new Pair("300 files, 50 MB, 20 ms before each answer: HotFixWork four at once", "HotFixWork one at a time",
            Rounds.Repeat(() => _b.HotFixWorkDownload(1)),
            Rounds.Repeat(() => _b.HotFixWorkDownload(4)),
            Target: 0.4)
        { BeforeEach = () => { _b.RemoveIterationFolders(); _b.Delayed(true); } };
    }

    public void Dispose() => _b.Cleanup();
}
