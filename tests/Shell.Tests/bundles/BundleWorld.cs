using System.Text;
using System.Text.Json;
using Nimbo.Content;
using Nimbo.Engine.Bundles;
using Nimbo.Engine.Core;
using Nimbo.Engine.Diagnostics;
using Nimbo.Engine.Storage;
using Nimbo.Shell.Bundles;
using Nimbo.Shell.Common;
using Nimbo.Shell.Launch;

namespace Nimbo.Shell.Tests.Bundles;

/// <summary>
/// A headless world with fixed frame time over temporary data folders, fresh bundle singletons and a log
/// capture. Content is built by the content tool into the streaming-assets folder.
/// </summary>
internal sealed class BundleWorld : IDisposable
{
    public const string Key = "0123456789abcdefghijklmnopqrstuvw";

    private readonly bool _console;
    private readonly string _cwd;
    private int _build;

    public BundleWorld()
    {
        Root = Path.Combine(Path.GetTempPath(), "nimbo-bundles-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        _cwd = Directory.GetCurrentDirectory();
        ABDLManager.Reset();
        FrameManager.Reset();
        GameUtils.UnLoadABBytes();
        ProjectSetting.Debugging = false;
        AssetDataPath.ResetToDefaults();
        AssetDataPath.IsLog = true;
        GameUtils.ArchiveCipherKey = Key;
        World = new World(new WorldOptions { FixedDeltaTime = 0.1f });
        AppFolders.Configure(Path.Combine(Root, "data"), Path.Combine(Root, "persistent"));
        Directory.CreateDirectory(AppFolders.StreamingAssetsPath);
        _console = Log.ToConsole;
        Log.ToConsole = false;
        Log.Written += Capture;
    }

    public string Root { get; }

    public World World { get; }

    public List<LogEntry> Lines { get; } = new();

    public ABDLManager Manager => ABDLManager.GetInstance();

    public IEnumerable<string> Infos => Lines.Where(l => l.Level == LogLevel.Info).Select(l => l.Message);

    public IEnumerable<string> Errors => Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message);

    private void Capture(LogEntry e)
    {
        lock (Lines) Lines.Add(e);
    }

    /// <summary>One frame as the main manager runs it: the frame countdowns, then the engine's frame.</summary>
    public void Frame()
    {
        FrameManager.GetInstance().Update();
        World.Step();
    }

    /// <summary>Steps frames until <paramref name="done"/> holds; fails after a bound.</summary>
    public void StepUntil(Func<bool> done, int maxFrames = 200)
    {
        // Background transfers run on the thread pool, which a busy machine slows down: past the frame
        // bound, keep stepping for up to 30 s of wall time before calling it a failure.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (var i = 0; !done() && (i < maxFrames || clock.Elapsed < TimeSpan.FromSeconds(30)); i++)
        {
            Frame();
            if (!done()) Thread.Sleep(1);
        }
        Assert.True(done(), "condition not reached within the frame bound");
    }

    /// <summary>
    /// Builds bundles (path → dependencies; each gets one text asset holding its path, a scene for ".nimbo",
    /// two texts for atlases) and scripts (module → source) into <paramref name="output"/>, by default the
    /// streaming-assets folder; the manifest is read.
    /// </summary>
    public BuildResult Build(IEnumerable<(string Path, string[] Deps)> bundles, IDictionary<string, string>? scripts = null,
        string? output = null, string textSuffix = "")
    {
        var content = Path.Combine(Root, "content" + _build++);
        var map = new Dictionary<string, object>();
        var i = 0;
        foreach (var (path, deps) in bundles)
        {
            var folder = $"b{i++}";
            Directory.CreateDirectory(Path.Combine(content, folder));
            if (path.EndsWith(".nimbo", StringComparison.Ordinal))
                File.WriteAllText(Path.Combine(content, folder, $"scene{i}.scene.json"), "{\"roots\": []}");
            else if (path.StartsWith("atlas/dynamic/", StringComparison.Ordinal))
            {
                File.WriteAllText(Path.Combine(content, folder, "a.txt"), path + "#a" + textSuffix);
                File.WriteAllText(Path.Combine(content, folder, "b.txt"), path + "#b" + textSuffix);
            }
            else File.WriteAllText(Path.Combine(content, folder, "main.txt"), path + textSuffix);
            map[path] = new { sources = new[] { folder }, dependencies = deps };
        }
        foreach (var (module, source) in scripts ?? new Dictionary<string, string>())
        {
            var file = Path.Combine(content, "scripts", module + ".lua");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, source);
        }
        File.WriteAllText(Path.Combine(content, "bundles.json"), JsonSerializer.Serialize(new { resVersion = 1, bundles = map }));
        var result = ContentBuilder.Build(new BuildOptions
        {
            ContentFolder = content,
            OutputFolder = output ?? AppFolders.StreamingAssetsPath,
            CipherKey = Key,
        });
        if (output is null) Manager.WriteDependencies();
        return result;
    }

    public static (string, string[]) B(string path, params string[] deps) => (path, deps);

    public static string TextOf(Asset? asset) => Assert.IsType<TextAsset>(asset).Text;

    public static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    public void Dispose()
    {
        Log.Written -= Capture;
        Log.ToConsole = _console;
        World.Shutdown();
        GameUtils.UnLoadABBytes();
        GameUtils.ArchiveCipherKey = null;
        ABDLManager.Reset();
        FrameManager.Reset();
        AssetDataPath.ResetToDefaults();
        Directory.SetCurrentDirectory(_cwd);
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}
