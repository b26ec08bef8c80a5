using System.Text;
using System.Text.Json;
using Nimbo.Engine.Animation;
using Nimbo.Engine.Bundles;
using Nimbo.Engine.Rendering;
using Nimbo.Engine.Templates;

namespace Nimbo.Content;

/// <summary>One source file as it goes into a bundle.</summary>
public sealed record SourceAsset(string File, string Name, AssetKind Kind, byte[] Payload, IReadOnlyList<string> References);

/// <summary>Asset kinds by file extension, payload checks and the asset names a source refers to.</summary>
public static class SourceAssets
{
    public const string SceneExtension = ".scene.json";
    public const string ClipExtension = ".clip.json";

    // Longest first: a scene file also ends in ".json".
    private static readonly (string Extension, AssetKind Kind)[] Kinds =
    [
        (SceneExtension, AssetKind.Scene),
        (ClipExtension, AssetKind.Clip),
        (NavigationImport.Extension, AssetKind.NavigationMesh),
        (".json", AssetKind.Template),
        (".png", AssetKind.Texture),
        (".txt", AssetKind.Text),
        (".bytes", AssetKind.Text),
        (".wav", AssetKind.AudioClip),
        (".ogg", AssetKind.AudioClip),
        (".glsl", AssetKind.Shader),
        (".mat", AssetKind.Material),
        (".mesh", AssetKind.Mesh),
        (".gltf", AssetKind.Mesh),
        (".glb", AssetKind.Mesh),
    ];

    internal static readonly JsonDocumentOptions JsonOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        MaxDepth = 256,
    };

    private static readonly UTF8Encoding StrictUtf8 = new(false, throwOnInvalidBytes: true);

    public static AssetKind? KindOf(string fileName)
    {
        foreach (var (ext, kind) in Kinds)
            if (fileName.EndsWith(ext, StringComparison.OrdinalIgnoreCase)) return kind;
        return null;
    }

    /// <summary>
    /// The asset name of a file: its path relative to the content root; a scene is named by its file name
    /// without ".scene.json", because the world loads scenes by name.
    /// </summary>
    public static string NameOf(string relativePath, AssetKind kind) =>
        kind == AssetKind.Scene
            ? Path.GetFileName(relativePath)[..^SceneExtension.Length]
            : relativePath;

    /// <summary>The assets of one file: one, or a glTF file's meshes and then its animations' clips.</summary>
    public static IReadOnlyList<SourceAsset> ReadAll(string file, string relativePath) =>
        MeshImport.IsGltf(relativePath) ? MeshImport.ReadGltf(file, relativePath) : [Read(file, relativePath)];

    /// <summary>Reads and checks one file; the payload is what the bundle stores.</summary>
    public static SourceAsset Read(string file, string relativePath)
    {
        if (MeshImport.IsGltf(relativePath))
            return ReadAll(file, relativePath) is [var only] ? only : throw new ContentException($"\"{relativePath}\" holds several assets");
        var kind = KindOf(relativePath) ?? throw new ContentException(
            $"\"{relativePath}\": no asset kind for this file extension (known: {string.Join(", ", Kinds.Select(k => k.Extension))})");
        var name = NameOf(relativePath, kind);
        if (name.Length == 0) throw new ContentException($"\"{relativePath}\": the scene has no name");
        byte[] bytes;
        try { bytes = File.ReadAllBytes(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new ContentException($"\"{relativePath}\" cannot be read: {e.Message}", e); }

        var refs = new List<string>();
        try
        {
            switch (kind)
            {
                case AssetKind.Texture:
                    _ = new TextureAsset(name, bytes);
                    break;
                case AssetKind.AudioClip:
                    CheckAudio(relativePath, bytes);
                    break;
                case AssetKind.Template:
                    bytes = WithoutBom(bytes);
                    using (var doc = ParseJson(relativePath, bytes)) refs.AddRange(Template.CheckUntyped(relativePath, doc.RootElement));
                    break;
                case AssetKind.Scene:
                    bytes = WithoutBom(bytes);
                    using (var doc = ParseJson(relativePath, bytes)) CheckScene(relativePath, doc.RootElement, refs);
                    break;
                case AssetKind.Material:
                    bytes = WithoutBom(bytes);
                    using (var doc = ParseJson(relativePath, bytes)) MaterialReferences(relativePath, doc.RootElement, refs);
                    break;
                case AssetKind.Mesh:
                    bytes = MeshImport.FromJson(name, WithoutBom(bytes));
                    break;
                case AssetKind.Clip:
                    bytes = WithoutBom(bytes);
                    _ = ClipJson.Read(name, StrictUtf8.GetString(bytes));
                    break;
                case AssetKind.NavigationMesh:
                    bytes = NavigationImport.FromDescription(file, relativePath, WithoutBom(bytes));
                    break;
                case AssetKind.Shader:
                    bytes = WithoutBom(bytes);
                    _ = Shader.Parse(relativePath, StrictUtf8.GetString(bytes));
                    break;
            }
        }
        catch (InvalidDataException e) { throw new ContentException($"\"{relativePath}\": {e.Message}", e); }
        catch (TemplateException e) { throw new ContentException(e.Message, e); }
        catch (ShaderFormatException e) { throw new ContentException(e.Message, e); }
        catch (DecoderFallbackException e) { throw new ContentException($"\"{relativePath}\": not UTF-8 text", e); }
        // A lone surrogate escape parses as JSON but can't be read as text.
        catch (InvalidOperationException e) { throw new ContentException($"\"{relativePath}\": not valid JSON text: {e.Message}", e); }
        return new SourceAsset(file, name, kind, bytes, refs);
    }

    private static JsonDocument ParseJson(string relativePath, byte[] bytes)
    {
        try { return JsonDocument.Parse(bytes, JsonOptions); }
        catch (JsonException e) { throw new ContentException($"\"{relativePath}\": not valid JSON: {e.Message}", e); }
    }

    // The engine decodes with a strict decoder that keeps a byte order mark, which JSON refuses.
    private static byte[] WithoutBom(byte[] bytes) =>
        bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? bytes[3..] : bytes;

    private static void CheckAudio(string relativePath, byte[] bytes)
    {
        var wav = relativePath.EndsWith(".wav", StringComparison.OrdinalIgnoreCase);
        var ok = wav
            ? bytes.Length >= 12 && bytes.AsSpan(0, 4).SequenceEqual("RIFF"u8) && bytes.AsSpan(8, 4).SequenceEqual("WAVE"u8)
            : bytes.Length >= 4 && bytes.AsSpan(0, 4).SequenceEqual("OggS"u8);
        if (!ok) throw new ContentException($"\"{relativePath}\" is not a{(wav ? " WAV" : "n OGG")} file");
    }

    private static void CheckScene(string relativePath, JsonElement root, List<string> refs)
    {
        var keys = BundleMap.Keys(root, $"Scene {relativePath}", ["roots"]);
        if (!keys.TryGetValue("roots", out var roots) || roots.ValueKind != JsonValueKind.Array)
            throw new ContentException($"Scene {relativePath}: needs an array \"roots\"");
        var i = 0;
        foreach (var r in roots.EnumerateArray()) refs.AddRange(Template.CheckUntyped($"{relativePath}/{i++}", r));
    }

    /// <summary>A material's shader and textures, read by the engine's own reader so the tool refuses what the client would.</summary>
    private static void MaterialReferences(string relativePath, JsonElement root, List<string> refs) =>
        refs.AddRange(MaterialJson.Parse(relativePath, root).References);
}
