using System.Numerics;
using Nimbo.Engine.Animation;
using Nimbo.Engine.Core;
using Nimbo.Engine.Diagnostics;
using Nimbo.Engine.Platform;
using Nimbo.Engine.Rendering;
using Nimbo.Shell.Graphics.Quality;

namespace Nimbo.Shell.Graphics.Post;

/// <summary>Per-channel curves baked into a ramp, or a lookup texture.</summary>
public enum ColorCorrectionMode { Simple = 0, Amplify = 1 }

/// <summary>
/// The main camera's post effects in one composite pass: sun shafts and bloom are prepared into small
/// temporaries first, and keyword groups on the composite material leave only the enabled effects in its
/// variant. Its proxy beside it decides which switches are on.
/// </summary>
public sealed partial class ZRPostEffect : ImageEffect
{
    public const int maxPyramidBlurLevel = 16;
    public const string CompositeShaderName = "Hidden/Vantrel/Image Effects/ZRPostEffect";

    // The pyramid's passes (threshold, down, up) differ from the single-purpose bloom's on the shared name,
    // so the combined effect carries them in a shader of its own.
    public const string BloomShaderName = "Hidden/Vantrel/Image Effects/ZRPostEffect Bloom";

    // Settings, in the order scene data lists them; scene data sets the fields by these names.
    internal bool _sunShaftsEnabled;
    internal ScreenBlendMode _sunShaftsScreenBlendMode = ScreenBlendMode.Screen;
    internal Transform? _sunTransform;
    internal Color _sunColor = Color.White;
    internal float _sunShaftsBlurRadius = 2.5f;
    internal float _sunShaftsIntensity = 1.15f;
    internal float _sunShaftsMaxRadius = 0.75f;
    internal bool _DOFEnabled;
    internal bool _DOFForegroundBlur;
    internal float _DOFFocalDistance = 50f;
    internal float _DOFSmoothness = 0.01f;
    internal float _DOFBlurWidth = 0.25f;
    internal Transform? _DOFFocalObject;
    internal bool _bloomEnabled;
    internal float _bloomIntensity;
    internal float _bloomThreshhold = 1f;
    internal float _bloomSoftKnee = 0.5f;
    internal float _bloomDiffusion = 7f;
    internal bool _radialBlurEnabled;
    internal float _radialBlurWidth = 0.5f;
    internal float _radialBlurRange = 5f;
    internal bool _colorCorrectionEnabled;
    internal ColorCorrectionMode _colorCorrectionMode = ColorCorrectionMode.Simple;
    internal AnimationCurve _CCRedChannel = Identity();
    internal AnimationCurve _CCGreenChannel = Identity();
    internal AnimationCurve _CCBlueChannel = Identity();
    internal Texture2D? _CCRgbChannelTex;
    internal bool _CCUpdateTexturesOnStartup = true;
    internal Texture? _CCLutTexture;
    internal bool _vignettingEnabled;
    internal float _vignettingIntensity = 5f;
    internal bool _saturationEnable;
    internal float _saturation = 1f;

    // Run-time state.
    private string _shaderName = "";
    private Shader? _shader;
    private Material? _material;
    private bool _supported;
    private bool _shaderMissed;
    private Transform? _tr;
    private Camera? _camera;
    private readonly List<RenderTexture> _tempRTList = new(4);
    internal bool inited;
    private readonly RenderTexture?[] m_BloomBuffer1 = new RenderTexture?[maxPyramidBlurLevel];
    private readonly RenderTexture?[] m_BloomBuffer2 = new RenderTexture?[maxPyramidBlurLevel];
    private bool _bloomSupported;
    private Material? _bloomMaterial;

    // Scene data can't write a curve: it gives each one's keys as (time, value, in tangent, out tangent).
    private Vector4[]? _CCRedChannelKeys = null, _CCGreenChannelKeys = null, _CCBlueChannelKeys = null;

    public bool SunShaftsEnabled
    {
        get => _sunShaftsEnabled;
        set { if (Set(ref _sunShaftsEnabled, value)) ApplySunShafts(); }
    }

    /// <summary>Also lets the camera render in HDR while bloom is on, where the device supports bloom.</summary>
    public bool BloomEnabled
    {
        get => _bloomEnabled;
        set
        {
            if (!Set(ref _bloomEnabled, value)) return;
            if (_camera is not null) _camera.AllowHdr = _bloomSupported && value;
            ApplyBloom();
        }
    }

    public bool RadialBlurEnabled
    {
        get => _radialBlurEnabled;
        set { if (Set(ref _radialBlurEnabled, value)) ApplyRadialBlur(); }
    }

    public bool ColorCorrectionEnabled
    {
        get => _colorCorrectionEnabled;
        set { if (Set(ref _colorCorrectionEnabled, value)) ApplyColorCorrection(); }
    }

    public bool VignettingEnabled
    {
        get => _vignettingEnabled;
        set { if (Set(ref _vignettingEnabled, value)) ApplyVignetting(); }
    }

    public bool SaturationEnable
    {
        get => _saturationEnable;
        set { if (Set(ref _saturationEnable, value)) ApplySaturation(); }
    }

    /// <summary>Depth of field comes only from scene data: every write stores false.</summary>
    public bool DOFEnabled
    {
        get => _DOFEnabled;
        set => _DOFEnabled = false;
    }

    /// <summary>The composite material once the shader was found; null before the first frame or without a shader.</summary>
    public Material? CompositeMaterial => _material;

    /// <summary>Whether the bloom step can run on this device.</summary>
    public bool BloomSupported => _bloomSupported;

    public static float Exp2(float x) => MathF.Exp(x * 0.6931472f);

    private static bool Set(ref bool field, bool value)
    {
        if (field == value) return false;
        field = value;
        return true;
    }

    protected override void OnCreate() => Init();

    protected override void OnStart()
    {
        _shaderName = CompositeShaderName;
        if (!_colorCorrectionEnabled) return;
        if (_colorCorrectionMode == ColorCorrectionMode.Amplify) CheckLutTexture(_CCLutTexture);
        else if (_colorCorrectionMode == ColorCorrectionMode.Simple) _CCUpdateTexturesOnStartup = true;
    }

    // A missing shader is asked for again once the component comes back on, not every frame.
    protected override void OnEnable() => _shaderMissed = false;

    protected override void OnDestroy()
    {
        DestroyNow(_material);
        DestroyNow(_bloomMaterial);
        _material = _bloomMaterial = null;
        if (_colorCorrectionEnabled && _colorCorrectionMode == ColorCorrectionMode.Simple)
        {
            DestroyNow(_CCRgbChannelTex);
            _CCRgbChannelTex = null;
            _CCUpdateTexturesOnStartup = true;
        }
        ReleaseTemporaries();
    }

    /// <summary>One-time set-up: the camera, the proxy beside it, the bloom support check.</summary>
    public void Init()
    {
        if (inited) return;
        _tr = Transform;
        _camera = Camera;
        if (_CCRedChannelKeys is { } red) _CCRedChannel = CurveOf(red);
        if (_CCGreenChannelKeys is { } green) _CCGreenChannel = CurveOf(green);
        if (_CCBlueChannelKeys is { } blue) _CCBlueChannel = CurveOf(blue);
        // Depth of field reads the camera's depth.
        if (_DOFEnabled && _camera is not null) _camera.DepthTextureMode |= DepthTextureMode.Depth;
        if (GetComponent<ZRPostEffectProxy>() is null) SceneObject.AddComponent<ZRPostEffectProxy>();
        CheckBloomSupport();
        inited = true;
    }

    private void CheckBloomSupport()
    {
        if (_camera is null) return;
        if (Device.GraphicsTier == 1 || !Device.SupportsRenderTextureFormat(RenderTextureFormat.RGB111110Float)
            || Device.DeviceModel.Contains("vivo V3M A", StringComparison.Ordinal))
        {
            _camera.AllowHdr = false;
            return;
        }
        if (!_bloomEnabled) _camera.AllowHdr = false;
        if (_bloomMaterial is not null) return;
        var shader = ShaderCache.Find(BloomShaderName);
        if (shader is null) return;
        _bloomMaterial = new Material(shader) { Name = "ZRPostEffect bloom" };
        _bloomSupported = true;
    }

    /// <summary>Rebuilds the colour-correction ramp from the three curves, if the ramp exists.</summary>
    public void UpdateTextures()
    {
        var ramp = _CCRgbChannelTex;
        if (!IsAlive(ramp)) return;
        for (var u = 0f; u <= 1f; u += 1f / 255f)
        {
            var x = (int)MathF.Floor(u * 255f);
            ramp.SetPixel(x, 0, Grey(_CCRedChannel.Evaluate(u)));
            ramp.SetPixel(x, 1, Grey(_CCGreenChannel.Evaluate(u)));
            ramp.SetPixel(x, 2, Grey(_CCBlueChannel.Evaluate(u)));
        }
        ramp.Apply();

        static Color Grey(float v)
        {
            v = Math.Clamp(v, 0f, 1f);
            return new Color(v, v, v, 1f);
        }
    }

    /// <summary>Width must be height²; anything else is only warned about.</summary>
    internal static bool CheckLutTexture(Texture? lut)
    {
        if (lut is null) return true;
        if (lut.Height != lut.Width / lut.Height)
        {
            Log.Warning("[AmplifyColor] Lut " + lut.Name + " has invalid dimensions.");
            return false;
        }
        lut.AnisoLevel = 0;
        return true;
    }

    /// <summary>All seven keyword groups: depth of field, sun shafts, bloom, radial blur, colour correction, vignetting, saturation.</summary>
    public void EnableShaderKeywords()
    {
        ApplyDepthOfField();
        ApplySunShafts();
        ApplyBloom();
        ApplyRadialBlur();
        ApplyColorCorrection();
        ApplyVignetting();
        ApplySaturation();
    }

    private void ApplyDepthOfField() =>
        Apply(!_DOFEnabled ? 0 : _DOFForegroundBlur ? 2 : 1, "DOF_OFF", "DOF_BG", "DOF_BGFG");

    private void ApplySunShafts() =>
        Apply(!_sunShaftsEnabled ? 0 : _sunShaftsScreenBlendMode is ScreenBlendMode.Screen or ScreenBlendMode.Add ? (int)_sunShaftsScreenBlendMode + 1 : -1,
            "SS_OFF", "SS_SCREEN", "SS_ADD");

    private void ApplyBloom() => Apply(_bloomEnabled ? 1 : 0, "BLOOM_OFF", "BLOOM_ON");

    private void ApplyRadialBlur() => Apply(_radialBlurEnabled ? 1 : 0, "RB_OFF", "RB_ON");

    private void ApplyColorCorrection() =>
        Apply(!_colorCorrectionEnabled ? 0 : _colorCorrectionMode is ColorCorrectionMode.Simple or ColorCorrectionMode.Amplify ? (int)_colorCorrectionMode + 1 : -1,
            "CC_OFF", "CC_SIMPLE", "CC_AMPLIFY");

    private void ApplyVignetting() => Apply(_vignettingEnabled ? 1 : 0, "VIGN_OFF", "VIGN_ON");

    private void ApplySaturation() => Apply(_saturationEnable ? 1 : 0, "SAT_OFF", "SAT_ON");

    // One keyword of the group on, the rest off; a mode outside its enumeration leaves the group alone.
    private void Apply(int chosen, params ReadOnlySpan<string> group)
    {
        if (_material is null || (uint)chosen >= (uint)group.Length) return;
        for (var i = 0; i < group.Length; i++)
            if (i == chosen) _material.EnableKeyword(group[i]);
            else _material.DisableKeyword(group[i]);
    }

    private static AnimationCurve Identity() => new(new Keyframe(0, 0, 1, 1), new Keyframe(1, 1, 1, 1));

    private static AnimationCurve CurveOf(Vector4[] keys)
    {
        var curve = new AnimationCurve();
        foreach (var k in keys) curve.AddKey(new Keyframe(k.X, k.Y, k.Z, k.W));
        return curve;
    }
}
