using Nimbo.Engine.Bundles;
using Nimbo.Engine.Diagnostics;
using Nimbo.Engine.Storage;
using Nimbo.Engine.Templates;

namespace Nimbo.Engine.Resources;

/// <summary>
/// Built-in resources as assets, the kinds a bundle holds, found by path without extension. The file's
/// extension decides the kind: ".json" template, ".png" texture, ".txt"/".bytes" text, ".wav"/".ogg" audio,
/// ".glsl" shader, ".mat" material, ".mesh" mesh.
/// </summary>
public static class BuiltinAssets
{
    private static readonly (string Extension, Func<string, string, Asset> Load)[] Kinds =
    [
        (".json", (file, path) => new TemplateAsset(path, Template.Parse(path, File.ReadAllText(file)))),
        (".png", (file, path) => new TextureAsset(path, File.ReadAllBytes(file))),
        (".txt", (file, path) => new TextAsset(path, File.ReadAllBytes(file))),
        (".bytes", (file, path) => new TextAsset(path, File.ReadAllBytes(file))),
        (".wav", (file, path) => new AudioClipAsset(path, File.ReadAllBytes(file))),
        (".ogg", (file, path) => new AudioClipAsset(path, File.ReadAllBytes(file))),
        (".glsl", (file, path) => new ShaderAsset(path, File.ReadAllText(file))),
        (".mat", (file, path) => new MaterialAsset(path, File.ReadAllText(file))),
        (".mesh", (file, path) => new MeshAsset(path, File.ReadAllBytes(file))),
    ];

    /// <summary>The asset at <paramref name="path"/>; null (logged) when none is there or it can't be read.</summary>
    public static Asset? Load(string path)
    {
        if (BuiltinResources.Relative(path) is not { } relative)
        {
            Log.Error($"Built-in resource \"{path}\" refused: the path must stay inside the resources folder");
            return null;
        }
        var file = AppFolders.ResourcesPath + "/" + relative;
        foreach (var (ext, load) in Kinds)
            if (File.Exists(file + ext)) return TryLoad(file + ext, relative, load);
        Log.Warning($"Built-in resource \"{relative}\" not found in {AppFolders.ResourcesPath}");
        return null;
    }

    /// <summary>Every asset directly in the folder <paramref name="path"/>, by file name; empty when there is none.</summary>
    public static Asset[] LoadAll(string path)
    {
        if (BuiltinResources.Relative(path) is not { } relative)
        {
            Log.Error($"Built-in resource \"{path}\" refused: the path must stay inside the resources folder");
            return [];
        }
        var dir = AppFolders.ResourcesPath + "/" + relative;
        if (!Directory.Exists(dir)) return [];
        var list = new List<Asset>();
        foreach (var file in Directory.GetFiles(dir).OrderBy(f => f, StringComparer.Ordinal))
        {
            var name = Path.GetFileName(file);
            foreach (var (ext, load) in Kinds)
            {
                if (!name.EndsWith(ext, StringComparison.Ordinal)) continue;
                if (TryLoad(file, relative + "/" + name[..^ext.Length], load) is { } a) list.Add(a);
                break;
            }
        }
        return list.ToArray();
    }

    private static Asset? TryLoad(string file, string path, Func<string, string, Asset> load)
    {
        try
        {
            var asset = load(file, path);
            asset.Name = Path.GetFileName(path);
            asset.OnLoaded();
            return asset;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or TemplateException or UnauthorizedAccessException
                                       or System.Text.Json.JsonException or InvalidOperationException)
        {
            Log.Error($"Built-in resource \"{path}\" cannot be loaded: {e.Message}");
            return null;
        }
    }
}
