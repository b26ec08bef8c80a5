using System.Text;
using System.Text.Json;
using Nimbo.Content;

namespace Nimbo.Shell.Tests.Bundles;

/// <summary>
/// A fresh shell process with a headless world on a fixed frame time, the player's registration lists, temporary
/// data folders as the working directory and the log captured. Content is built by the content tool into the
/// streaming-assets folder.
/// </summary>
internal sealed class BundleWorld : HeadlessWorld
{
    public const string Key = "0123456789abcdefghijklmnopqrstuvw";

    private readonly string _cwd = Directory.GetCurrentDirectory();
    private readonly TempDataFolders _folders;
    private int _build;

    public BundleWorld() : base(shell: true)
    {
        PlayerLists.UseInProcess();
        _folders = new TempDataFolders("nimbo-bundles-");
        Directory.CreateDirectory(AppFolders.StreamingAssetsPath);
        // The development files (a launch module outside the archives) are found under the working directory.
        Directory.SetCurrentDirectory(Root);
        AssetDataPath.IsLog = true;
        GameUtils.ArchiveCipherKey = Key;
    }

    public string Root => _folders.Root;

    public IReadOnlyList<LogEntry> Lines => Logs.Entries;

    public ABDLManager Manager => ABDLManager.GetInstance();

    public IEnumerable<string> Infos => Logs.Infos;

    public IEnumerable<string> Errors => Logs.Errors;

    /// <summary>Writes a module of the development files (Assets/Script/Lua/NAME.bytes under the root).</summary>
    public void WriteDevModule(string name, string source)
    {
        var file = Path.Combine(Root, "Assets/Script/Lua", name + ".bytes");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, source);
    }

    /// <summary>Starts the main manager on a launch module from the development files, not the archives, and steps until its start has run.</summary>
    public TotalManager StartMainManager(string launch)
    {
        AssetDataPath.IsScriptBundle = false;
        AssetDataPath.IsAssetBundle = false;
        WriteDevModule("Launch", launch);
        var manager = TotalManager.GetInstance();
        StepUntil(() => manager.Initialized);
        return manager;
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

    protected override void Dispose(bool disposing)
    {
        base.Dispose(disposing);
        if (!disposing) return;
        Directory.SetCurrentDirectory(_cwd);
        _folders.Dispose();
    }
}
