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

/// <summary>The process-wide anisotropic filtering switch, a quality setting.</summary>
public enum AnisotropicFiltering
{
    /// <summary>Every texture samples without anisotropy, whatever its level.</summary>
    Disable,

    /// <summary>Each texture samples with its own level.</summary>
    Enable,

    /// <summary>Textures with a level below the forced minimum sample at that minimum.</summary>
    ForceEnable,
}

/// <summary>
/// What materials and draws sample: a picture made at run time or from a PNG asset, or a render target.
/// Plain C# that exists headless; the backend makes its GPU copy lazily and keeps it by object and
/// <see cref="Version"/>.
/// </summary>
public abstract class Texture : EngineObject
{
    /// <summary>Most anisotropy a texture may ask for.</summary>
    public const int MaxAnisoLevel = 16;

    /// <summary>Least level a texture samples at under <see cref="Rendering.AnisotropicFiltering.ForceEnable"/>.</summary>
    public const int ForcedAnisoLevel = 9;

    private string _name = "";
    private int _anisoLevel = 1;

    public override string Name { get => _name; set => _name = value ?? ""; }

    public abstract int Width { get; }

    public abstract int Height { get; }

    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;

    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Repeat;

    /// <summary>Anisotropic filtering level, 0 or 1 (both off) to 16; other values are clamped.</summary>
    public int AnisoLevel { get => _anisoLevel; set => _anisoLevel = Math.Clamp(value, 0, MaxAnisoLevel); }

    /// <summary>The level the backend samples at: <see cref="AnisoLevel"/> under the process-wide switch.</summary>
    public int EffectiveAnisoLevel => AnisotropicFiltering switch
    {
        AnisotropicFiltering.Disable => 1,
        AnisotropicFiltering.ForceEnable => Math.Max(_anisoLevel, ForcedAnisoLevel),
        _ => Math.Max(_anisoLevel, 1),
    };

    /// <summary>Raised on every change a GPU copy must follow.</summary>
    public int Version { get; protected set; }

    /// <summary>The process-wide anisotropic switch; <see cref="AnisotropicFiltering.Enable"/> in a fresh process.</summary>
    public static AnisotropicFiltering AnisotropicFiltering
    {
        get => TextureState.Current.Anisotropic;
        set => TextureState.Current.Anisotropic = value;
    }
}
