using Nimbo.Engine.Core;
using Nimbo.Engine.Diagnostics;
using Nimbo.Engine.Storage;
using Nimbo.Engine.Templates;

namespace Nimbo.Engine.Resources;

/// <summary>
/// Resources shipped with the application, under <see cref="AppFolders.ResourcesPath"/>, loaded by a path
/// without extension ("CSWindow/Prefabs/HotFixView"). Each kind of resource has a loader that names the
/// file extensions it tries, in order; templates (".json"), texts and bytes (".txt", ".bytes", ".json",
/// then the bare path) come built in, other kinds register theirs. Paths come from downloaded content, so
/// one that is rooted or has a ".." segment is refused.
/// </summary>
public static class BuiltinResources
{
    private sealed record Loader(string[] Extensions, Func<string, string, object> Load, bool Cache);

    private static readonly string[] RawExtensions = [".txt", ".bytes", ".json", ""];
    private static readonly object Gate = new();
    private static readonly Dictionary<Type, Loader> Loaders = new();
    // The kept resources are process state: a reset of the engine forgets them.
    private static Dictionary<(Type, string), object> Loaded => EngineProcess.Current.BuiltinResourceCache;

    static BuiltinResources()
    {
        RegisterLoader([".json"], static (file, path) => Template.Parse(path, File.ReadAllText(file)), cache: true);
        // Not kept: the caller owns the array and may change it; texts are cheap to read again.
        RegisterLoader(RawExtensions, static (file, _) => File.ReadAllText(file), cache: false);
        RegisterLoader(RawExtensions, static (file, _) => File.ReadAllBytes(file), cache: false);
    }

    /// <summary>The template at "&lt;path&gt;.json", kept once read; null (with a warning) when there is none.</summary>
    /// <exception cref="TemplateException">The file is not a valid template.</exception>
    public static Template? LoadTemplate(string path) => Load<Template>(path);

    /// <summary>The first of "&lt;path&gt;.txt", ".bytes", ".json" or the bare path, as UTF-8 text; null when none exists.</summary>
    public static string? LoadText(string path) => Load<string>(path);

    /// <summary>The same file <see cref="LoadText"/> would read, as bytes; null when none exists.</summary>
    public static byte[]? LoadBytes(string path) => Load<byte[]>(path);

    public static T? Load<T>(string path) where T : class => (T?)Load(path, typeof(T));

    /// <summary>
    /// The resource of this kind at <paramref name="path"/>, or null when no file is there (warning) or the
    /// path is refused (error). Reading errors other than a missing file are thrown.
    /// </summary>
    public static object? Load(string path, Type type)
    {
        ArgumentNullException.ThrowIfNull(path);
        Loader? loader;
        lock (Gate) Loaders.TryGetValue(type, out loader);
        if (loader is null) throw new ArgumentException($"No built-in resource loader for {type.Name}", nameof(type));

        if (Relative(path) is not { } relative)
        {
            Log.Error($"Built-in resource \"{path}\" refused: the path must stay inside the resources folder");
            return null;
        }
        var root = AppFolders.ResourcesPath;
        foreach (var ext in loader.Extensions)
        {
            var file = root + "/" + relative + ext;
            if (!File.Exists(file)) continue;
            if (!loader.Cache) return loader.Load(file, relative);
            lock (Gate)
                if (Loaded.TryGetValue((type, file), out var kept)) return kept;
            var value = loader.Load(file, relative);
            lock (Gate) return Loaded.TryAdd((type, file), value) ? value : Loaded[(type, file)];
        }
        Log.Warning($"Built-in resource \"{relative}\" ({type.Name}) not found in {root}");
        return null;
    }

    /// <summary>
    /// Adds the loader for a kind of resource: <paramref name="load"/> gets the full file path and the resource
    /// path. With <paramref name="cache"/> each file is read once and the same object returned after.
    /// </summary>
    public static void RegisterLoader<T>(IReadOnlyList<string> extensions, Func<string, string, T> load, bool cache) where T : class
    {
        ArgumentNullException.ThrowIfNull(extensions);
        ArgumentNullException.ThrowIfNull(load);
        if (extensions.Count == 0) throw new ArgumentException("A loader needs at least one extension", nameof(extensions));
        lock (Gate)
        {
            if (Loaders.ContainsKey(typeof(T))) throw new InvalidOperationException($"A built-in resource loader for {typeof(T).Name} exists already");
            Loaders.Add(typeof(T), new Loader(extensions.ToArray(), (file, path) => load(file, path), cache));
        }
    }

    /// <summary>Forgets every kept resource (after the resources folder changed).</summary>
    public static void ClearCache()
    {
        lock (Gate) Loaded.Clear();
    }

    /// <summary>The path with '/' separators, or null when it is empty, rooted or climbs out with "..".</summary>
    internal static string? Relative(string path)
    {
        if (string.IsNullOrWhiteSpace(path) || path.Contains('\0') || path.Contains(':')) return null;
        if (path[0] is '/' or '\\' || Path.IsPathRooted(path)) return null;
        var parts = path.Split('/', '\\').Where(p => p.Length > 0 && p != ".").ToArray();
        if (parts.Length == 0 || parts.Contains("..")) return null;
        return string.Join('/', parts);
    }
}
