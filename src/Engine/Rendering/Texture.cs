using Nimbo.Engine.Core;

namespace Nimbo.Engine.Rendering;

/// <summary>How a texture is sampled between texels.</summary>
public enum FilterMode
{
    Point,
    Bilinear,
    Trilinear,
}

/// <summary>How a texture is sampled outside 0..1.</summary>
public enum TextureWrapMode
{
    Repeat,
    Clamp,
    Mirror,
}

/// <summary>
/// What materials and draws sample: a picture made at run time or from a PNG asset, or a render target.
/// Plain C# that exists headless; the backend makes its GPU copy lazily and keeps it by object and
/// <see cref="Version"/>.
/// </summary>
public abstract class Texture : EngineObject
{
    private string _name = "";

    public override string Name { get => _name; set => _name = value ?? ""; }

    public abstract int Width { get; }

    public abstract int Height { get; }

    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;

    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Repeat;

    /// <summary>Anisotropic filtering level, 1 (off) to 16.</summary>
    public int AnisoLevel { get; set; } = 1;

    /// <summary>Raised on every change a GPU copy must follow.</summary>
    public int Version { get; protected set; }
}
