using Nimbo.Engine.Core;
using Nimbo.Shell.Graphics.Quality;

namespace Nimbo.Shell.Graphics.Post;

/// <summary>
/// Beside each combined post effect: per effect, the switch configured at creation, what the tier (or a
/// script) allows, and the scripts' requests. Turns the whole effect component off when none of the effects
/// the frame chain prepares is on, so the camera image is not copied for nothing.
/// </summary>
public sealed class ZRPostEffectProxy : Component
{
    // The six effects, in the order the bulk operations walk them.
    private enum Effect { SunShafts, Bloom, RadialBlur, ColorCorrection, Vignetting, Saturation }

    private const int EffectCount = 6;

    private ZRPostEffect? _postEffect;
    private bool _rawEnabled;
    private readonly bool[] _raw = new bool[EffectCount];
    private readonly bool[] _optn = new bool[EffectCount];

    /// <summary>The enabled state of the effect component itself.</summary>
    public new bool Enabled
    {
        get => _postEffect is not null && _postEffect.Enabled;
        set
        {
            if (_postEffect is not null) _postEffect.Enabled = value;
        }
    }

    public bool SunShaftsEnabled { get => Switch(Effect.SunShafts); set => Request(Effect.SunShafts, value); }
    public bool BloomHDREnabled { get => Switch(Effect.Bloom); set => Request(Effect.Bloom, value); }
    public bool RadialBlurEnabled { get => Switch(Effect.RadialBlur); set => Request(Effect.RadialBlur, value); }
    public bool ColorCorrectionEnabled { get => Switch(Effect.ColorCorrection); set => Request(Effect.ColorCorrection, value); }
    public bool VignettingEnabled { get => Switch(Effect.Vignetting); set => Request(Effect.Vignetting, value); }
    public bool SaturationEnable { get => Switch(Effect.Saturation); set => Request(Effect.Saturation, value); }

    public bool OptnSunShaftsEnabled { get => _optn[(int)Effect.SunShafts]; set => Allow(Effect.SunShafts, value); }
    public bool OptnBloomHDREnabled { get => _optn[(int)Effect.Bloom]; set => Allow(Effect.Bloom, value); }
    public bool OptnRadialBlurEnabled { get => _optn[(int)Effect.RadialBlur]; set => Allow(Effect.RadialBlur, value); }
    public bool OptnColorCorrectionEnabled { get => _optn[(int)Effect.ColorCorrection]; set => Allow(Effect.ColorCorrection, value); }
    public bool OptnVignettingEnabled { get => _optn[(int)Effect.Vignetting]; set => Allow(Effect.Vignetting, value); }
    public bool OptnSaturationEnable { get => _optn[(int)Effect.Saturation]; set => Allow(Effect.Saturation, value); }

    public float RadialBlurWidth
    {
        get => _postEffect?._radialBlurWidth ?? 0f;
        set { if (_postEffect is not null) _postEffect._radialBlurWidth = value; }
    }

    public float RadialBlurRange
    {
        get => _postEffect?._radialBlurRange ?? 0f;
        set { if (_postEffect is not null) _postEffect._radialBlurRange = value; }
    }

    public float VignettingIntensity
    {
        get => _postEffect?._vignettingIntensity ?? 0f;
        set { if (_postEffect is not null) _postEffect._vignettingIntensity = value; }
    }

    /// <summary>The effect this proxy drives; null once it found none.</summary>
    public ZRPostEffect? PostEffect => _postEffect;

    protected override void OnCreate()
    {
        _postEffect = GetComponent<ZRPostEffect>();
        if (_postEffect is null)
        {
            Destroy(this);
            return;
        }
        _postEffect.Init();
        _rawEnabled = _postEffect.Enabled;
        for (var e = 0; e < EffectCount; e++) _raw[e] = Switch((Effect)e);
        OnChangeQualityLevel();
    }

    /// <summary>The four allowances the post-effect tier decides: sun shafts, bloom, radial blur, vignetting.</summary>
    public void OnChangeQualityLevel()
    {
        if (_postEffect is null) return;
        var level = PostEffectsQuality.QualityLevel;
        OptnSunShaftsEnabled = level >= PostEffectsQuality.Quality.High && GraphicsSetup.View3D;
        OptnBloomHDREnabled = level == PostEffectsQuality.Quality.Highest;
        OptnRadialBlurEnabled = level >= PostEffectsQuality.Quality.High;
        OptnVignettingEnabled = level >= PostEffectsQuality.Quality.Medium;
    }

    /// <summary>Every request off, which ends with the effect component off; only while it is on.</summary>
    public void DisableAllEffects()
    {
        if (_postEffect is null || !_postEffect.Enabled) return;
        for (var e = 0; e < EffectCount; e++) Request((Effect)e, false);
    }

    /// <summary>Back to what was configured at creation, as far as the allowances let it.</summary>
    public void RevertAllEffects()
    {
        if (_postEffect is null) return;
        _postEffect.Enabled = _rawEnabled;
        if (!_rawEnabled) return;
        for (var e = 0; e < EffectCount; e++) Request((Effect)e, _raw[e] && _optn[e]);
    }

    private void Request(Effect effect, bool on)
    {
        if (!on) TurnOff(effect);
        else if (_optn[(int)effect]) TurnOn(effect);
    }

    private void Allow(Effect effect, bool allowed)
    {
        _optn[(int)effect] = allowed;
        if (!allowed) TurnOff(effect);
        else if (_rawEnabled && _raw[(int)effect]) TurnOn(effect);
    }

    private void TurnOn(Effect effect)
    {
        if (_postEffect is null) return;
        _postEffect.Enabled = true;
        SetSwitch(effect, true);
    }

    // Colour correction and saturation alone don't keep the component on: the chain prepares nothing for them.
    private void TurnOff(Effect effect)
    {
        if (_postEffect is not { } fx) return;
        SetSwitch(effect, false);
        if (!fx.SunShaftsEnabled && !fx.BloomEnabled && !fx.RadialBlurEnabled && !fx.VignettingEnabled) fx.Enabled = false;
    }

    private bool Switch(Effect effect) => _postEffect is { } fx && effect switch
    {
        Effect.SunShafts => fx.SunShaftsEnabled,
        Effect.Bloom => fx.BloomEnabled,
        Effect.RadialBlur => fx.RadialBlurEnabled,
        Effect.ColorCorrection => fx.ColorCorrectionEnabled,
        Effect.Vignetting => fx.VignettingEnabled,
        _ => fx.SaturationEnable,
    };

    // The effect's switch properties store a change and apply its keyword group; an unchanged value does nothing.
    private void SetSwitch(Effect effect, bool on)
    {
        var fx = _postEffect!;
        switch (effect)
        {
            case Effect.SunShafts: fx.SunShaftsEnabled = on; break;
            case Effect.Bloom: fx.BloomEnabled = on; break;
            case Effect.RadialBlur: fx.RadialBlurEnabled = on; break;
            case Effect.ColorCorrection: fx.ColorCorrectionEnabled = on; break;
            case Effect.Vignetting: fx.VignettingEnabled = on; break;
            default: fx.SaturationEnable = on; break;
        }
    }
}
