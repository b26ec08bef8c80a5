using System.Buffers.Binary;
using System.Text;
using Nimbo.Engine.Animation;
using Nimbo.Engine.Core;
using Nimbo.Engine.Rendering;

namespace Nimbo.Engine.Bundles;

/// <summary>Kinds of asset a bundle can hold; the number is what the bundle file stores.</summary>
public enum AssetKind : byte
{
    Text = 1,
    Texture = 2,
    Template = 3,
    Scene = 4,
    Shader = 5,
    Material = 6,
    Mesh = 7,
    AudioClip = 8,
    Manifest = 9,
    Clip = 10,
    NavigationMesh = 11,
}

/// <summary>An asset loaded from a bundle or the built-in resources. Unloading its bundle with its objects destroys it.</summary>
public abstract class Asset : EngineObject
{
    private string _name;

    protected Asset(string name) => _name = name;

    public override string Name { get => _name; set => _name = value ?? ""; }

    public abstract AssetKind Kind { get; }

    /// <summary>Called once a bundle or the built-in resources hand the asset out.</summary>
    internal virtual void OnLoaded() { }

    /// <summary>Destroys the asset with what was made from it (its bundle was unloaded with its objects).</summary>
    internal virtual void MarkDestroyed() => IsDestroyed = true;
}

/// <summary>Raw bytes (scripts, tables, any file).</summary>
public sealed class TextAsset(string name, byte[] bytes) : Asset(name)
{
    public override AssetKind Kind => AssetKind.Text;

    public byte[] Bytes { get; } = bytes;

    public string Text => Encoding.UTF8.GetString(Bytes);
}

/// <summary>A PNG picture. The pixels are decoded where something draws it; the size is known at load.</summary>
public sealed class TextureAsset : Asset
{
    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    public TextureAsset(string name, byte[] png) : base(name)
    {
        var s = png.AsSpan();
        // Signature, then the IHDR chunk: length, "IHDR", width, height.
        if (s.Length < 24 || !s[..8].SequenceEqual(Signature) || !s.Slice(12, 4).SequenceEqual("IHDR"u8))
            throw new InvalidDataException($"Texture \"{name}\" is not a PNG picture");
        Width = BinaryPrimitives.ReadInt32BigEndian(s.Slice(16, 4));
        Height = BinaryPrimitives.ReadInt32BigEndian(s.Slice(20, 4));
        if (Width <= 0 || Height <= 0) throw new InvalidDataException($"Texture \"{name}\" has no size");
        Png = png;
    }

    /// <summary>
    /// Most pixels a picture may have to be decoded for drawing: 4096 × 4096, 64 MiB as RGBA. The size comes
    /// from the header; a small file can claim a huge one, and decoding allocates all of it.
    /// </summary>
    internal const long MaxDecodedPixels = 4096L * 4096;

    public override AssetKind Kind => AssetKind.Texture;

    public byte[] Png { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>Whether the header's size is within <see cref="MaxDecodedPixels"/>.</summary>
    internal bool Decodable => (long)Width * Height <= MaxDecodedPixels;
}

/// <summary>
/// Shader source text and the shader made from it, checked when decoded. Once loaded, <see cref="Shader.Find"/>
/// finds the shader by its own name (docs/shaders.md).
/// </summary>
public sealed class ShaderAsset(string name, string source) : Asset(name)
{
    public override AssetKind Kind => AssetKind.Shader;

    public string Source { get; } = source;

    /// <summary>Made with the asset: a malformed header fails the load like any damaged asset.</summary>
    public Shader Shader { get; } = Parse(name, source);

    internal override void OnLoaded() => Shader.Register(Shader);

    private static Shader Parse(string name, string source)
    {
        try { return Shader.Parse(name, source); }
        catch (ShaderFormatException e) { throw new InvalidDataException(e.Message, e); }
    }

    internal override void MarkDestroyed()
    {
        base.MarkDestroyed();
        Shader.IsDestroyed = true;
    }
}

/// <summary>Audio file bytes (WAV or OGG), decoded by the audio layer.</summary>
public sealed class AudioClipAsset(string name, byte[] bytes) : Asset(name)
{
    public override AssetKind Kind => AssetKind.AudioClip;

    public byte[] Bytes { get; } = bytes;
}

/// <summary>A material description (JSON: shader name, queue, keywords, values, textures by asset name).</summary>
public sealed class MaterialAsset : Asset
{
    private Material? _material;

    /// <summary>Reads the description at once: a malformed one fails the load like any damaged asset.</summary>
    public MaterialAsset(string name, string json) : base(name)
    {
        Json = json;
        Description = MaterialJson.Parse(name, json);
    }

    public override AssetKind Kind => AssetKind.Material;

    public string Json { get; }

    public MaterialJson Description { get; }

    /// <summary>
    /// The material the description makes, made on the first ask and then shared by every asker, as a mesh
    /// asset's mesh is; destroyed with the asset. Shader and textures come from <paramref name="resolve"/>.
    /// </summary>
    public Material GetMaterial(Func<string, Type, object?> resolve)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Material \"{Name}\" was unloaded");
        if (_material is null || _material.IsDestroyed) _material = Description.Create(Name, resolve);
        return _material;
    }

    internal override void MarkDestroyed()
    {
        base.MarkDestroyed();
        if (_material is not null) _material.IsDestroyed = true;
    }
}

/// <summary>
/// A mesh: the binary mesh file the content tool writes, or the hand-written JSON form (both in
/// docs/rendering.md). Decoded at load, so a malformed one fails where it is loaded.
/// </summary>
public sealed class MeshAsset : Asset
{
    private static readonly UTF8Encoding StrictUtf8 = new(false, throwOnInvalidBytes: true);

    public MeshAsset(string name, string json) : base(name)
    {
        Json = json;
        Mesh = MeshJson.Read(name, json);
    }

    public MeshAsset(string name, byte[] payload) : base(name)
    {
        if (MeshFile.IsMeshFile(payload))
        {
            Mesh = MeshFile.Read(name, payload);
            return;
        }
        try { Json = StrictUtf8.GetString(payload); }
        catch (DecoderFallbackException e) { throw new InvalidDataException($"Mesh \"{name}\" is neither a mesh file nor UTF-8 JSON", e); }
        Mesh = MeshJson.Read(name, Json);
    }

    public override AssetKind Kind => AssetKind.Mesh;

    /// <summary>The JSON text of a mesh given in the JSON form; null for a mesh file.</summary>
    public string? Json { get; }

    /// <summary>The decoded mesh, shared by everyone who loads this asset.</summary>
    public Mesh Mesh { get; }
}

/// <summary>An animation clip in its JSON form (docs/animation.md), decoded at load.</summary>
public sealed class ClipAsset : Asset
{
    public ClipAsset(string name, string json) : base(name)
    {
        Json = json;
        Clip = ClipJson.Read(name, json);
    }

    public override AssetKind Kind => AssetKind.Clip;

    public string Json { get; }

    /// <summary>The decoded clip, shared by everyone who loads this asset.</summary>
    public AnimationClip Clip { get; }

    internal override void MarkDestroyed()
    {
        base.MarkDestroyed();
        Clip.IsDestroyed = true;
    }
}
