/*
 * Full-screen grading, blur and vignette passes built on PostEffectBase: StartEffect names the
 * shader, and each frame the base calls CreateResources and, only if that returns true,
 * RenderEffect, which loads the settings into the material and blits. Settings are thus read anew
 * every frame, except ColorCorrection's curves, which are baked into a ramp texture while its flag
 * is set. AmplifyColorBase and ColorCorrection bind their tables to the same shader property, and
 * starting the first disables the second.
 */
using Nimbo.Engine.Animation;
using Nimbo.Engine.Core;
using Nimbo.Engine.Diagnostics;
using Nimbo.Engine.Rendering;
using Gfx = Nimbo.Engine.Rendering.Graphics;

namespace Nimbo.Shell.Graphics.Post;

/// <summary>Grades the image through a lookup table whose width is its height squared.</summary>
public class AmplifyColorBase : PostEffectBase
{
    public const string ShaderName = "Hidden/Vantrel/Image Effects/Amplify Color Base";

    public Texture? _lutTexture { get; set; }

    protected override void StartEffect()
    {
        _shaderName = ShaderName;
        CheckLut(_lutTexture);
        // Runs whatever CheckLut answered, so the curves go off even while no table is set.
        if (GetComponent<ColorCorrection>() is { } curves) curves.Enabled = false;
    }

    /// <summary>A missing table passes; a present one must be n² × n. The answer changes nothing but the log.</summary>
    public static bool CheckLut(Texture? lut)
    {
        if (lut is null) return true;
        // Width over height must give the height back: 1024 × 32 gives 32 and passes, 512 × 32
        // gives 16 and is logged.
        if (lut.Height != lut.Width / lut.Height)
        {
            Log.Warning("[AmplifyColor] Lut " + lut.Name + " has invalid dimensions.");
            return false;
        }
        lut.AnisoLevel = 0;
        return true;
    }

    /// <summary>
    /// Without a table this is false before a shader is looked up, and the base copies the image
    /// through. A table set later is picked up on the next frame, but StartEffect's check has not
    /// seen it.
    /// </summary>
    public override bool CreateResources() => _lutTexture is not null && base.CreateResources();

    protected override void RenderEffect(RenderTexture source, RenderTexture? destination, Material material)
    {
        material.SetTexture(RgbTexId, _lutTexture);
        Gfx.Blit(source, destination, material);
    }

    internal static int RgbTexId => Shader.PropertyToID("_RgbTex");
}

/// <summary>The lookup-table grading under the name scenes give it; it adds nothing.</summary>
public sealed class AmplifyColorEffect : AmplifyColorBase;

/// <summary>Scales the image's saturation: 0 is grey, 1 unchanged.</summary>
public sealed class ColorSaturation : PostEffectBase
{
    public float _saturation { get; set; } = 1f;

    /// <summary>
    /// Holds the value within 0 to 5, so 7 is stored as 5; writing _saturation directly skips the
    /// limit.
    /// </summary>
    public float Saturation { get => _saturation; set => _saturation = Math.Clamp(value, 0f, 5f); }

    protected override void StartEffect() => _shaderName = "Hidden/Vantrel/Image Effects/ColorSaturation";

    protected override void RenderEffect(RenderTexture source, RenderTexture? destination, Material material)
    {
        material.SetFloat("_Saturation", _saturation);
        Gfx.Blit(source, destination, material);
    }
}

/// <summary>Blurs towards the middle of the image, more the farther out.</summary>
public sealed class RadialBlur : PostEffectBase
{
    public float _BlurSpread { get; set; } = 0.5f;
    public float _BlurRange { get; set; } = 5f;

    public float BlurSpread { get => _BlurSpread; set => _BlurSpread = value; }
    public float BlurRange { get => _BlurRange; set => _BlurRange = value; }

    protected override void StartEffect() => _shaderName = "Hidden/Vantrel/Image Effects/Radial Blur";

    protected override void RenderEffect(RenderTexture source, RenderTexture? destination, Material material)
    {
        material.SetFloat("_BlurSpread", _BlurSpread);
        material.SetFloat("_BlurRange", _BlurRange);
        Gfx.Blit(source, destination, material);
    }
}

/// <summary>Darkens the image towards its corners.</summary>
public sealed class Vignetting : PostEffectBase
{
    public float _intensity { get; set; } = 5f;

    protected override void StartEffect() => _shaderName = "Hidden/Vantrel/Image Effects/Vignetting";

    protected override void RenderEffect(RenderTexture source, RenderTexture? destination, Material material)
    {
        material.SetFloat("_Intensity", _intensity);
        Gfx.Blit(source, destination, material);
    }
}

/// <summary>Maps each channel through its curve, by way of a 256 × 4 ramp texture built from the curves.</summary>
public sealed class ColorCorrection : PostEffectBase
{
    public AnimationCurve _redChannel { get; set; } = Identity();
    public AnimationCurve _greenChannel { get; set; } = Identity();
    public AnimationCurve _blueChannel { get; set; } = Identity();
    public Texture2D? _rgbChannelTex { get; private set; }
    /// <summary>
    /// True while the ramp has yet to be filled from the curves; RenderEffect fills it and clears
    /// this. After changing a curve, set it again or the old ramp stays in use.
    /// </summary>
    public bool _updateTexturesOnStartup { get; set; } = true;

    /// <summary>
    /// A straight line of slope 1, which leaves a channel as it was; each call makes a new curve,
    /// so the channels don't share one.
    /// </summary>
    public static AnimationCurve Identity() => new(new Keyframe(0, 0, 1, 1), new Keyframe(1, 1, 1, 1));

    protected override void StartEffect()
    {
        _shaderName = "Hidden/Vantrel/Image Effects/Color Correction";
        _updateTexturesOnStartup = true;
    }

    public override bool CreateResources()
    {
        if (!base.CreateResources()) return false;
        _rgbChannelTex ??= NewRamp();
        // Bound on every call, because the base may just have made a new material that has no ramp
        // yet.
        _material!.SetTexture(AmplifyColorBase.RgbTexId, _rgbChannelTex);
        return true;
    }

    /// <summary>256 × 4, 8-bit, clamped and point-filtered, so each column is one curve value exactly.</summary>
    internal static Texture2D NewRamp() =>
        new(256, 4, TextureFormat.RGBA32, "color correction ramp") { WrapMode = TextureWrapMode.Clamp, FilterMode = FilterMode.Point, AnisoLevel = 0 };

    /// <summary>Rows 0, 1, 2 from the red, green and blue curves, as grey texels.</summary>
    internal static void FillRamp(Texture2D ramp, AnimationCurve red, AnimationCurve green, AnimationCurve blue)
    {
        for (var u = 0f; u <= 1f; u += 1f / 255f)
        {
            // Input u belongs to the column at u × 255 rounded down: 0.25 gives 63.75, so column
            // 63.
            var x = (int)MathF.Floor(u * 255f);
            Row(ramp, x, 0, red.Evaluate(u));
            Row(ramp, x, 1, green.Evaluate(u));
            Row(ramp, x, 2, blue.Evaluate(u));
        }
        ramp.Apply();
    }

    private static void Row(Texture2D ramp, int x, int row, float value)
    {
        // A curve can leave the 0 to 1 range; 1.2 is stored as 1 and -0.1 as 0.
        var v = Math.Clamp(value, 0f, 1f);
        ramp.SetPixel(x, row, new Color(v, v, v, 1f));
    }

    protected override void RenderEffect(RenderTexture source, RenderTexture? destination, Material material)
    {
        if (_updateTexturesOnStartup)
        {
            FillRamp(_rgbChannelTex!, _redChannel, _greenChannel, _blueChannel);
            _updateTexturesOnStartup = false;
        }
        Gfx.Blit(source, destination, material);
    }

    protected override void DisableEffect()
    {
        base.DisableEffect();
        if (_rgbChannelTex is not null) DestroyNow(_rgbChannelTex);
        _rgbChannelTex = null;
        // The next enabled frame makes a new ramp, which has to be filled before it is used.
        _updateTexturesOnStartup = true;
    }
}
