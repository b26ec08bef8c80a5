using System.Numerics;
using Nimbo.Engine.Rendering;
using Gfx = Nimbo.Engine.Rendering.Graphics;

namespace Nimbo.Shell.Graphics.Post;

/// <summary>
/// The separable-blur passes of the bloom shader, shared by the quarter-size bloom and the half-size glow: a
/// threshold into one texture, a horizontal and a vertical blur between the two, then the combine.
/// </summary>
internal static class BloomBlur
{
    // The bloom shader's own passes for the combined effect are its default; these two effects use the blur set.
    public const string Keyword = "BLOOM_BLUR";

    private static int ParameterId => Shader.PropertyToID("_Parameter");
    private static int OffsetsAId => Shader.PropertyToID("_OffsetsA");
    private static int OffsetsBId => Shader.PropertyToID("_OffsetsB");
    private static int BloomId => Shader.PropertyToID("_Bloom");

    /// <summary>
    /// Thresholds the image into <paramref name="first"/> ("_Parameter": threshold in z, strength in w), blurs it into <paramref name="second"/> and back, and
    /// combines the image with <paramref name="first"/> through <paramref name="combinePass"/>.
    /// </summary>
    public static void Run(RenderTexture source, RenderTexture? destination, Material material, RenderTexture first, RenderTexture second,
        Vector4 parameter, float blurWidth, int combinePass)
    {
        material.EnableKeyword(Keyword);
        var (w, h) = (source.Width, source.Height);
        material.SetVector(ParameterId, parameter);
        material.SetVector(OffsetsAId, new Vector4(1.5f / w, 1.5f / h, -1.5f / w, 1.5f / h));
        material.SetVector(OffsetsBId, new Vector4(-1.5f / w, -1.5f / h, 1.5f / w, -1.5f / h));
        first.DiscardContents();
        Gfx.Blit(source, first, material, 1);

        Separable(material, first, second, 4 * blurWidth, w, h);

        material.SetTexture(BloomId, first);
        Gfx.Blit(source, destination, material, combinePass);
    }
    /// <summary>
    /// Blurs <paramref name="image"/> across into <paramref name="scratch"/> and down back into it, with pass 2 and
    /// taps 1.5 and 0.5 × <paramref name="spread"/> pixels of a <paramref name="w"/> × <paramref name="h"/> image
    /// to either side; the bloom and depth-of-field shaders share that pass.
    /// </summary>
    public static void Separable(Material material, RenderTexture image, RenderTexture scratch, float spread, int w, int h)
    {
        material.SetVector(OffsetsAId, new Vector4(1.5f * spread / w, 0, -1.5f * spread / w, 0));
        material.SetVector(OffsetsBId, new Vector4(0.5f * spread / w, 0, -0.5f * spread / w, 0));
        scratch.DiscardContents();
        Gfx.Blit(image, scratch, material, 2);
        material.SetVector(OffsetsAId, new Vector4(0, 1.5f * spread / h, 0, -1.5f * spread / h));
        material.SetVector(OffsetsBId, new Vector4(0, 0.5f * spread / h, 0, -0.5f * spread / h));
        image.DiscardContents();
        Gfx.Blit(scratch, image, material, 2);
    }
}

/// <summary>Bright parts of the image bleed light around them, through quarter-size textures.</summary>
public sealed class Bloom : PostEffectBase
{
    public const string ShaderName = "Hidden/Vantrel/Image Effects/Bloom";

    public float _intensity { get; set; } = 1f;
    public float _threshhold { get; set; } = 0.27f;
    public float _blurWidth { get; set; } = 1f;

    /// <summary>Lowers the threshold by its value, so more of the image glows.</summary>
    public float AgonyTint { get; set; }

    protected override void StartEffect() => _shaderName = ShaderName;

    protected override void RenderEffect(RenderTexture source, RenderTexture? destination, Material material)
    {
        var a = RenderTexture.GetTemporary(Math.Max(1, source.Width / 4), Math.Max(1, source.Height / 4), 0);
        var b = RenderTexture.GetTemporary(Math.Max(1, source.Width / 4), Math.Max(1, source.Height / 4), 0);
        // The divisor keeps the plain threshold: the tint moves where the glow starts, not its strength.
        BloomBlur.Run(source, destination, material, a, b, new Vector4(0, 0, _threshhold - AgonyTint, _intensity / (1 - _threshhold)), _blurWidth, 0);
        RenderTexture.ReleaseTemporary(a);
        RenderTexture.ReleaseTemporary(b);
    }
}

/// <summary>A softer, wider glow on the bloom shader, through half-size textures, screened over the image.</summary>
public sealed class GlowEffect : PostEffectBase
{
    public float _intensity { get; set; } = 1.5f;
    public float _blurWidth { get; set; } = 0.3f;
    public float _threshhold { get; set; }

    protected override void StartEffect() => _shaderName = Bloom.ShaderName;

    protected override void RenderEffect(RenderTexture source, RenderTexture? destination, Material material)
    {
        var a = RenderTexture.GetTemporary(Math.Max(1, source.Width / 2), Math.Max(1, source.Height / 2), 0);
        var b = RenderTexture.GetTemporary(Math.Max(1, source.Width / 2), Math.Max(1, source.Height / 2), 0);
        // The blur ends in the texture the threshold went into: B here, with A the scratch one.
        BloomBlur.Run(source, destination, material, b, a, new Vector4(0, 0, _threshhold, _intensity / (1 - _threshhold)), _blurWidth, 3);
        RenderTexture.ReleaseTemporary(a);
        RenderTexture.ReleaseTemporary(b);
    }
}
