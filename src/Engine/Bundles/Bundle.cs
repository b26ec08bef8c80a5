using System.Text;
using System.Text.Json;
using Nimbo.Engine.Core;
using Nimbo.Engine.Diagnostics;
using Nimbo.Engine.Navigation;
using Nimbo.Engine.Templates;

namespace Nimbo.Engine.Bundles;

/// <summary>
/// An open bundle: an ordered table of named assets over the file's bytes. The first asset is the main one.
/// Opening checks the whole table; assets are decoded when loaded. A bundle holding scenes makes them
/// loadable by name through the world until it is unloaded.
/// </summary>
public sealed class Bundle : EngineObject
{
    private readonly byte[] _data;
    private readonly int _payloadStart;
    private readonly BundleEntry[] _entries;
    private readonly List<Asset> _loaded = new();
    private string _name;

    private Bundle(string name, byte[] data, BundleEntry[] entries, int payloadStart)
    {
        _name = name;
        _data = data;
        _entries = entries;
        _payloadStart = payloadStart;
        AssetNames = entries.Select(e => e.Name).ToArray();
        IsSceneBundle = entries.Any(e => e.Kind == AssetKind.Scene);
    }

    /// <summary>The file path or the name given when opening from memory.</summary>
    public override string Name { get => _name; set => _name = value ?? ""; }

    /// <summary>Asset names in table order.</summary>
    public IReadOnlyList<string> AssetNames { get; }

    public IReadOnlyList<BundleEntry> Entries => _entries;

    /// <summary>True when the bundle holds scenes; nothing is loaded from such a bundle, its scenes are loaded by name.</summary>
    public bool IsSceneBundle { get; }

    // ---- opening ----

    /// <summary>Opens a bundle file; null (and one error line naming the file) when it can't be read or is damaged.</summary>
    public static Bundle? Open(string path)
    {
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Bundle \"{path}\" cannot be opened: {e.Message}");
            return null;
        }
        return FromBytes(data, path);
    }

    /// <summary>Opens a bundle held in memory (the array is kept, not copied); null when it is damaged.</summary>
    public static Bundle? OpenFromMemory(byte[] data, string name = "(memory)") => FromBytes(data, name);

    public static BundleOpenRequest OpenAsync(string path) => new(Task.Run(() => Open(path)));

    public static BundleOpenRequest OpenFromMemoryAsync(byte[] data, string name = "(memory)") =>
        new(Task.Run(() => FromBytes(data, name)));

    private static Bundle? FromBytes(byte[] data, string name)
    {
        try
        {
            var entries = BundleFile.ReadTable(data, out var payloadStart);
            var bundle = new Bundle(name, data, entries, payloadStart);
            if (bundle.IsSceneBundle) SceneBundles.Add(bundle);
            return bundle;
        }
        catch (Exception e)
        {
            Log.Error($"Bundle \"{name}\" cannot be opened: {e.Message}");
            return null;
        }
    }

    // ---- loading ----

    public bool Contains(string name) => Array.FindIndex(_entries, e => e.Name == name) >= 0;

    /// <summary>The first asset of that name, decoded; null (logged) when absent or undecodable.</summary>
    public Asset? Load(string name)
    {
        var i = Array.FindIndex(_entries, e => e.Name == name);
        if (i < 0)
        {
            Log.Error($"Bundle \"{_name}\" has no asset \"{name}\"");
            return null;
        }
        return Keep(Decode(i));
    }

    public T? Load<T>(string name) where T : Asset => Load(name) as T;

    /// <summary>The main asset (the first of the table).</summary>
    public Asset? LoadFirst() => _entries.Length == 0 ? null : Keep(Decode(0));

    /// <summary>Every asset, in table order; those that fail to decode are left out (logged).</summary>
    public Asset[] LoadAll() => Keep(DecodeAll());

    public AssetLoadRequest LoadAsync(string name)
    {
        var i = Array.FindIndex(_entries, e => e.Name == name);
        if (i < 0) Log.Error($"Bundle \"{_name}\" has no asset \"{name}\"");
        return new AssetLoadRequest(this, Task.Run(() => i < 0 ? [] : Single(Decode(i))));
    }

    public AssetLoadRequest LoadFirstAsync() => new(this, Task.Run(() => _entries.Length == 0 ? [] : Single(Decode(0))));

    public AssetLoadRequest LoadAllAsync() => new(this, Task.Run(DecodeAll));

    private static Asset[] Single(Asset? a) => a is null ? [] : [a];

    private Asset[] DecodeAll()
    {
        var list = new List<Asset>(_entries.Length);
        for (var i = 0; i < _entries.Length; i++)
            if (Decode(i) is { } a) list.Add(a);
        return list.ToArray();
    }

    internal T Keep<T>(T asset) where T : class?
    {
        lock (_loaded)
        {
            if (asset is Asset a) _loaded.Add(a);
            else if (asset is Asset[] all) _loaded.AddRange(all);
        }
        if (asset is Asset one) one.OnLoaded();
        else if (asset is Asset[] many) foreach (var m in many) m.OnLoaded();
        return asset;
    }

    private ReadOnlySpan<byte> Payload(in BundleEntry e) => _data.AsSpan(_payloadStart + e.Offset, e.Length);

    private Asset? Decode(int index)
    {
        if (IsDestroyed)
        {
            Log.Error($"Bundle \"{_name}\" was unloaded; \"{_entries[index].Name}\" can't be loaded");
            return null;
        }
        var e = _entries[index];
        try
        {
            var bytes = Payload(e);
            return e.Kind switch
            {
                AssetKind.Text => new TextAsset(e.Name, bytes.ToArray()),
                AssetKind.Texture => new TextureAsset(e.Name, bytes.ToArray()),
                AssetKind.Template => new TemplateAsset(e.Name, Template.Parse(e.Name, Utf8(bytes))),
                AssetKind.Scene => new SceneAsset(e.Name, Utf8(bytes)),
                AssetKind.Shader => new ShaderAsset(e.Name, Utf8(bytes)),
                AssetKind.Material => new MaterialAsset(e.Name, Utf8(bytes)),
                AssetKind.Mesh => new MeshAsset(e.Name, bytes.ToArray()),
                AssetKind.AudioClip => new AudioClipAsset(e.Name, bytes.ToArray()),
                AssetKind.Manifest => BundleManifest.Parse(e.Name, Utf8(bytes)),
                AssetKind.Clip => new ClipAsset(e.Name, Utf8(bytes)),
                AssetKind.NavigationMesh => new NavigationMeshAsset(e.Name, bytes.ToArray()),
                _ => throw new InvalidDataException($"unknown kind {e.Kind}"),
            };
        }
        // InvalidOperationException: JSON text whose escapes are not valid UTF-16 (a lone surrogate) parses but can't be read.
        catch (Exception ex) when (ex is InvalidDataException or JsonException or FormatException or DecoderFallbackException or TemplateException or InvalidOperationException)
        {
            Log.Error($"Bundle \"{_name}\": asset \"{e.Name}\" cannot be loaded: {ex.Message}");
            return null;
        }
    }

    private static readonly UTF8Encoding StrictUtf8 = new(false, throwOnInvalidBytes: true);

    private static string Utf8(ReadOnlySpan<byte> bytes) => StrictUtf8.GetString(bytes);

    // ---- unloading ----

    /// <summary>
    /// Closes the bundle. With <paramref name="unloadLoadedObjects"/> every asset loaded from it is destroyed
    /// too and tests as missing; without, loaded assets stay usable.
    /// </summary>
    public void Unload(bool unloadLoadedObjects)
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        SceneBundles.Remove(this);
        if (!unloadLoadedObjects) return;
        lock (_loaded)
        {
            foreach (var a in _loaded) a.MarkDestroyed();
            _loaded.Clear();
        }
    }

    /// <summary>Scenes of open scene bundles, offered to the world by name.</summary>
    private static class SceneBundles
    {
        // Process state: a reset of the engine forgets the open scene bundles and the world they served.
        private static List<Bundle> Open => EngineProcess.Current.SceneBundles;

        public static void Add(Bundle b)
        {
            var process = EngineProcess.Current;
            lock (process.SceneBundles)
            {
                process.SceneBundles.Add(b);
                if (World.Exists && process.SceneBundleWorld != World.Current)
                {
                    process.SceneBundleWorld = World.Current;
                    World.Current.AddSceneSource(Find);
                }
            }
        }

        public static void Remove(Bundle b)
        {
            lock (Open) Open.Remove(b);
        }

        private static Action<Scene>? Find(string sceneName)
        {
            Bundle? owner;
            lock (Open) owner = Open.LastOrDefault(b => b.Contains(sceneName) && b._entries.Any(e => e.Name == sceneName && e.Kind == AssetKind.Scene));
            if (owner?.Load(sceneName) is not SceneAsset scene) return null;
            return scene.Build;
        }
    }
}

/// <summary>A bundle being opened in the background; yield it from a routine.</summary>
public sealed class BundleOpenRequest : IWaitable
{
    private readonly Task<Bundle?> _task;

    internal BundleOpenRequest(Task<Bundle?> task) => _task = task;

    public bool IsDone => _task.IsCompleted;

    /// <summary>The opened bundle once done; null while running or when it failed (logged).</summary>
    public Bundle? Bundle => _task.IsCompletedSuccessfully ? _task.Result : null;
}

/// <summary>Assets being decoded in the background; yield it from a routine.</summary>
public sealed class AssetLoadRequest : IWaitable
{
    private readonly Bundle _bundle;
    private readonly Task<Asset[]> _task;
    private Asset[]? _kept;

    internal AssetLoadRequest(Bundle bundle, Task<Asset[]> task)
    {
        _bundle = bundle;
        _task = task;
    }

    public bool IsDone => _task.IsCompleted;

    /// <summary>The first loaded asset once done, else null.</summary>
    public Asset? Asset => AllAssets.FirstOrDefault();

    public Asset[] AllAssets
    {
        get
        {
            if (!_task.IsCompletedSuccessfully) return [];
            // Registered with the bundle on first read, on the reader's (main) thread.
            return _kept ??= _bundle.IsDestroyed ? Destroyed(_task.Result) : _bundle.Keep(_task.Result);
        }
    }

    private static Asset[] Destroyed(Asset[] assets)
    {
        foreach (var a in assets) a.MarkDestroyed();
        return [];
    }
}

/// <summary>A scene-object template loaded as an asset.</summary>
public sealed class TemplateAsset(string name, Template template) : Asset(name)
{
    public override AssetKind Kind => AssetKind.Template;

    public Template Template { get; } = template;

    public SceneObject Instantiate(Transform? parent = null) => Template.Instantiate(parent);
}

/// <summary>
/// A scene: JSON {"roots": [template object, ...]}, each root in the template format. Loading the scene
/// by name builds its roots.
/// </summary>
public sealed class SceneAsset : Asset
{
    private readonly Template[] _roots;

    public SceneAsset(string name, string json) : base(name)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("roots", out var roots) || roots.ValueKind != JsonValueKind.Array)
            throw new InvalidDataException($"Scene \"{name}\" needs an array \"roots\"");
        _roots = roots.EnumerateArray().Select((r, i) => Template.Parse($"{name}/{i}", r.GetRawText())).ToArray();
    }

    public override AssetKind Kind => AssetKind.Scene;

    public void Build(Scene scene)
    {
        foreach (var root in _roots) root.Instantiate();
    }
}

/// <summary>
/// The dependency table of a set of bundles: JSON {"bundles": {"name": ["dependency", ...]}}, each list the
/// bundle's complete (transitive) dependencies.
/// </summary>
public sealed class BundleManifest : Asset
{
    private readonly Dictionary<string, string[]> _dependencies;
    private readonly string[] _names;

    private BundleManifest(string name, Dictionary<string, string[]> deps, string[] names) : base(name)
    {
        _dependencies = deps;
        _names = names;
    }

    public override AssetKind Kind => AssetKind.Manifest;

    public static BundleManifest Parse(string name, string json)
    {
        using var doc = JsonDocument.Parse(json);
        if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("bundles", out var bundles) || bundles.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException("a manifest needs an object \"bundles\"");
        var deps = new Dictionary<string, string[]>(StringComparer.Ordinal);
        var names = new List<string>();
        foreach (var p in bundles.EnumerateObject())
        {
            if (p.Value.ValueKind != JsonValueKind.Array) throw new InvalidDataException($"dependencies of \"{p.Name}\" are not a list");
            var list = p.Value.EnumerateArray().Select(v => v.ValueKind == JsonValueKind.String ? v.GetString()! : throw new InvalidDataException($"a dependency of \"{p.Name}\" is not a text")).ToArray();
            if (!deps.TryAdd(p.Name, list)) throw new InvalidDataException($"bundle \"{p.Name}\" is listed twice");
            names.Add(p.Name);
        }
        return new BundleManifest(name, deps, names.ToArray());
    }

    /// <summary>Writes the manifest's JSON; names in the given order.</summary>
    public static string ToJson(IEnumerable<KeyValuePair<string, string[]>> dependencies)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartObject("bundles");
            foreach (var (bundle, deps) in dependencies)
            {
                w.WriteStartArray(bundle);
                foreach (var d in deps) w.WriteStringValue(d);
                w.WriteEndArray();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    public string[] GetAllBundles() => (string[])_names.Clone();

    public string[] GetAllDependencies(string bundle) =>
        _dependencies.TryGetValue(bundle, out var d) ? (string[])d.Clone() : [];
}
