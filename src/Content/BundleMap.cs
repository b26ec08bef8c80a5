/*
 * Reads the bundle map strictly: unknown or repeated keys, wrong value types and paths that leave
 * the content folder end in a ContentException. Read loads the text, FromJson checks the top level
 * and ReadBundle one bundle, both through Keys for objects and Strings for lists. Only the text of
 * the map is judged here; whether sources, scripts and dependencies exist is checked later by
 * ContentBuilder.
 */
using System.Text.Json;

namespace Nimbo.Content;

/// <summary>One bundle as the map declares it.</summary>
public sealed record BundleDeclaration(string Path, IReadOnlyList<string> Sources, bool Local, IReadOnlyList<string> Dependencies);

/// <summary>The content folder's bundle map, bundles.json (docs/content.md).</summary>
public sealed class BundleMap
{
    public const string FileName = "bundles.json";
    public const string DefaultScripts = "scripts";

    /// <summary>Paths the tool writes itself; a map may not use them.</summary>
    public static readonly string[] ReservedPaths = [ContentBuilder.ManifestBundle, ContentBuilder.ConfigArchive, ContentBuilder.CodeArchive, ContentBuilder.VersionName];

    private static readonly JsonDocumentOptions Options = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    /// <summary>
    /// Null when the map leaves it out; the build options must then supply a version.
    /// </summary>
    public int? ResVersion { get; private init; }

    /// <summary>Scripts folder relative to the content root.</summary>
    public string Scripts { get; private init; } = DefaultScripts;

    /// <summary>True when the map names the scripts folder, which must then exist.</summary>
    public bool ScriptsNamed { get; private init; }

    /// <summary>
    /// In the order of the map, with lower-cased paths.
    /// </summary>
    public IReadOnlyList<BundleDeclaration> Bundles { get; private init; } = [];

    public static BundleMap Read(string contentFolder)
    {
        var file = Path.Combine(contentFolder, FileName);
        if (!File.Exists(file)) throw new ContentException($"Bundle map \"{file}\" does not exist");
        string text;
        try { text = File.ReadAllText(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new ContentException($"Bundle map \"{file}\" cannot be read: {e.Message}", e); }
        // Messages from the checks below get the file name put in front here, so those checks need
        // not know it. InvalidOperationException covers strings that parse but cannot be decoded,
        // such as a lone surrogate escape.
        try
        {
            // The document is disposed on return, so FromJson must copy out strings and numbers
            // and keep no JsonElement.
            using var doc = JsonDocument.Parse(text, Options);
            return FromJson(doc.RootElement);
        }
        catch (JsonException e) { throw new ContentException($"Bundle map {FileName}: not valid JSON: {e.Message}", e); }
        catch (ContentException e) { throw new ContentException($"Bundle map {FileName}: {e.Message}", e); }
        catch (InvalidOperationException e) { throw new ContentException($"Bundle map {FileName}: not valid JSON text: {e.Message}", e); }
    }

    private static BundleMap FromJson(JsonElement root)
    {
        var keys = Keys(root, "the map", ["resVersion", "scripts", "bundles"]);
        int? resVersion = null;
        if (keys.TryGetValue("resVersion", out var rv))
        {
            // The kind is tested first because TryGetInt32 throws on a value that is not a number.
            // It returns false for 1.5 and for 2147483648.
            if (rv.ValueKind != JsonValueKind.Number || !rv.TryGetInt32(out var v) || v < 0)
                throw new ContentException("\"resVersion\" must be a whole number from 0 to 2147483647");
            resVersion = v;
        }
        var scripts = DefaultScripts;
        // Having the key is what counts, even if it names the default folder: a missing folder is
        // then an error instead of two empty archives.
        var named = keys.TryGetValue("scripts", out var s);
        if (named)
        {
            scripts = s.ValueKind == JsonValueKind.String ? s.GetString()! : throw new ContentException("\"scripts\" must be a folder path");
            ContentPaths.CheckRelative(scripts, "\"scripts\"");
        }
        // An empty object passes and gives a map without bundles.
        if (!keys.TryGetValue("bundles", out var bundles) || bundles.ValueKind != JsonValueKind.Object)
            throw new ContentException("the map needs an object \"bundles\"");

        var list = new List<BundleDeclaration>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in bundles.EnumerateObject())
        {
            // Lower-cased before the checks, so "UI/Main" and "ui/main" count as the same bundle,
            // just as ContentBuilder.FileName gives both one hash.
            var path = p.Name.ToLowerInvariant();
            if (path.Trim().Length == 0) throw new ContentException("a bundle path is empty");
            if (path.Contains('\\')) throw new ContentException($"bundle path \"{p.Name}\" has a '\\'; use '/'");
            if (ReservedPaths.Contains(path)) throw new ContentException($"bundle path \"{path}\" is reserved for the tool's own output");
            if (!seen.Add(path)) throw new ContentException($"bundle \"{path}\" is listed twice (paths are lower-cased)");
            list.Add(ReadBundle(path, p.Value));
        }
        return new BundleMap { ResVersion = resVersion, Scripts = scripts, ScriptsNamed = named, Bundles = list };
    }

    private static BundleDeclaration ReadBundle(string path, JsonElement e)
    {
        var where = $"bundle \"{path}\"";
        var keys = Keys(e, where, ["sources", "local", "dependencies"]);
        if (!keys.TryGetValue("sources", out var sources)) throw new ContentException($"{where} needs \"sources\"");
        var sourceList = Strings(sources, $"{where}: sources");
        if (sourceList.Count == 0) throw new ContentException($"{where} has no sources");
        // Checks the form of the path only; ContentBuilder.Expand finds out whether it exists.
        foreach (var src in sourceList) ContentPaths.CheckRelative(src, $"{where}: source");
        var local = false;
        if (keys.TryGetValue("local", out var l))
            local = l.ValueKind is JsonValueKind.True or JsonValueKind.False ? l.GetBoolean() : throw new ContentException($"{where}: \"local\" must be true or false");
        // Lower-cased like the bundle paths, or "UI/Main" would not match the bundle listed as
        // "ui/main". Whether the map lists the name is checked in ContentBuilder.Dependencies,
        // once all bundles are known.
        IReadOnlyList<string> deps = keys.TryGetValue("dependencies", out var d)
            ? Strings(d, $"{where}: dependencies").Select(x => x.ToLowerInvariant()).ToArray()
            : [];
        return new BundleDeclaration(path, sourceList, local, deps);
    }

    private static List<string> Strings(JsonElement e, string where)
    {
        if (e.ValueKind != JsonValueKind.Array) throw new ContentException($"{where} must be a list of texts");
        var list = new List<string>();
        foreach (var item in e.EnumerateArray())
        {
            // The pattern refuses an empty string and leaves v non-null; a text of blanks passes.
            if (item.ValueKind != JsonValueKind.String || item.GetString() is not { Length: > 0 } v)
                throw new ContentException($"{where} must be a list of non-empty texts");
            list.Add(v);
        }
        return list;
    }

    /// <summary>The object's properties; a key outside <paramref name="allowed"/> or given twice is an error.</summary>
    internal static Dictionary<string, JsonElement> Keys(JsonElement e, string where, string[] allowed)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new ContentException($"{where} must be an object");
        var keys = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        foreach (var p in e.EnumerateObject())
        {
            if (!allowed.Contains(p.Name)) throw new ContentException($"{where}: unknown key \"{p.Name}\" (allowed: {string.Join(", ", allowed)})");
            // EnumerateObject yields both properties of a repeated name, so TryAdd can report what
            // a lookup by name would silently settle for one of them.
            if (!keys.TryAdd(p.Name, p.Value)) throw new ContentException($"{where}: key \"{p.Name}\" appears twice");
        }
        return keys;
    }
}

/// <summary>Relative paths inside the content folder.</summary>
internal static class ContentPaths
{
    /// <summary>Refuses paths that could leave the content folder.</summary>
    public static void CheckRelative(string path, string what)
    {
        // Backslashes are turned first so that "a\..\b" is split into parts on every platform.
        // Only a whole part ".." is refused: "a..b" passes, while "a/../b" fails although it would
        // stay inside. The ':' test also stops drive forms such as "C:x".
        var p = path.Replace('\\', '/');
        if (p.Length == 0 || p.StartsWith('/') || p.Contains(':') || Path.IsPathRooted(path) || p.Split('/').Contains(".."))
            throw new ContentException($"{what} \"{path}\" must be a path inside the content folder");
    }

    /// <summary>'/'-separated path of <paramref name="file"/> relative to <paramref name="root"/>.</summary>
    public static string Relative(string root, string file) => Path.GetRelativePath(root, file).Replace('\\', '/');
}
