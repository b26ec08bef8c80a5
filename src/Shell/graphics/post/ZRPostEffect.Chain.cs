/*
 * Renders one frame of the combined post effect. OnRenderImage first has CreateResources get the
 * shader, composite material and ramp ready, and copies the picture through when that fails. The
 * enabled steps then render their inputs into pooled textures and store textures and numbers on
 * the shared composite material, and one last blit reads them all. Keywords on that material, kept
 * in step by the switch properties, pick the effects that blit applies. Textures the composite
 * still reads wait in _tempRTList until it is done; bloom hands its own back earlier, so the order
 * of the steps matters.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Nimbo.Engine.Core;
using Nimbo.Engine.Platform;
using Nimbo.Engine.Rendering;
using Nimbo.Shell.Graphics.Quality;
using Gpu = Nimbo.Engine.Rendering.Graphics;

namespace Nimbo.Shell.Graphics.Post;

public sealed partial class ZRPostEffect
{
    /// <summary>
    /// Indices into the composite shader's passes. The bloom indices below start at 0 again because
    /// they belong to the other shader, so each constant must be used with its own material.
    /// </summary>
    public const int CompositePass = 0, DofBlurPass = 1, ShaftBlurPass = 2, ShaftMaskPass = 3;
    public const int BloomPrefilterPass = 0, BloomDownPass = 1, BloomUpPass = 2;

    // Property ids, once per process: ids belong to one.
    internal sealed class Ids
    {
        public readonly int OffsetsA = Shader.PropertyToID("_OffsetsA"), OffsetsB = Shader.PropertyToID("_OffsetsB");
        public readonly int DOFParameter = Shader.PropertyToID("_DOFParameter"), DOFBlur = Shader.PropertyToID("_DOFBlur");
        public readonly int ColorBuffer = Shader.PropertyToID("_ColorBuffer"), Skybox = Shader.PropertyToID("_Skybox");
        public readonly int SunPosition = Shader.PropertyToID("_SunPosition"), SunColor = Shader.PropertyToID("_SunColor");
        public readonly int BlurRadius4 = Shader.PropertyToID("_BlurRadius4"), BloomTex = Shader.PropertyToID("_BloomTex");
        public readonly int BaseTex = Shader.PropertyToID("_BaseTex"), Threshold = Shader.PropertyToID("_Threshold");
        public readonly int SampleScale = Shader.PropertyToID("_SampleScale"), BloomIntensity = Shader.PropertyToID("_BloomIntensity");
        public readonly int BloomSampleScale = Shader.PropertyToID("_BloomSampleScale"), CCRgbTex = Shader.PropertyToID("_CCRgbTex");
        public readonly int VignettingIntensity = Shader.PropertyToID("_VignettingIntensity"), Saturation = Shader.PropertyToID("_Saturation");
        public readonly int RadialBlurWidth = Shader.PropertyToID("_RadialBlurWidth"), RadialBlurRange = Shader.PropertyToID("_RadialBlurRange");
        public readonly int MainTex = Shader.PropertyToID(Material.MainTextureName);
        public readonly int DepthTexture = Shader.PropertyToID("_CameraDepthTexture"), CameraClip = Shader.PropertyToID("_CameraClip");
    }

    /// <summary>
    /// The table holds its keys weakly, so a process that is gone doesn't stay alive through its
    /// ids.
    /// </summary>
    private static readonly ConditionalWeakTable<EngineProcess, Ids> PerProcess = new();

    internal static Ids Id => PerProcess.GetValue(EngineProcess.Current, _ => new Ids());

    protected override void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        if (!CreateResources())
        {
            Gpu.Blit(source, destination);
            return;
        }
        var material = _material!;
        var ids = Id;
        if (_sunShaftsEnabled) SunShaftStep(source, material, ids);
        if (_DOFEnabled) DepthOfFieldStep(source, material, ids);
        // Keep this after the other steps that rent textures: BloomStep returns its result to the
        // pool while the material still points at it, and a later rental could be handed that
        // texture and overwrite it.
        if (_bloomEnabled && _bloomSupported) BloomStep(source, material, ids);
        if (_radialBlurEnabled)
        {
            material.SetFloat(ids.RadialBlurWidth, _radialBlurWidth);
            material.SetFloat(ids.RadialBlurRange, _radialBlurRange);
        }
        if (_vignettingEnabled) material.SetFloat(ids.VignettingIntensity, _vignettingIntensity);
        if (_colorCorrectionEnabled) BindColorCorrection(material, ids);
        if (_saturationEnable) material.SetFloat(ids.Saturation, _saturation);
        Gpu.Blit(source, destination, material, CompositePass);
        // Only after the composite, which still samples the textures in the list.
        ReleaseTemporaries();
    }

    /// <summary>
    /// OnDestroy calls this too; clearing the list keeps a texture from being released twice.
    /// </summary>
    private void ReleaseTemporaries()
    {
        foreach (var t in _tempRTList) RenderTexture.ReleaseTemporary(t);
        _tempRTList.Clear();
    }

    /// <summary>The shader and the composite material, the ramp when the curves need one; false copies the frame through.</summary>
    private bool CreateResources()
    {
        // Before its start the component has no shader name yet and asks for nothing.
        if (_shader is null && !_shaderMissed && _shaderName.Length > 0)
        {
            _shader = ShaderCache.Find(_shaderName);
            _shaderMissed = _shader is null;
        }
        if (!IsAlive(_shader) || !_shader.IsSupported) return false;
        if (_material is null)
        {
            _material = new Material(_shader) { Name = "ZRPostEffect" };
            // Switches changed before the material existed only stored their fields, since Apply
            // returns without a material, so every group is set from the fields here.
            EnableShaderKeywords();
        }
        // A success is remembered, while a failure is tested again on the next frame.
        if (!_supported) _supported = Device.SupportsImageEffects && _shader.IsSupported;
        if (!_supported) return false;
        // Must exist before BindColorCorrection runs, because UpdateTextures returns without
        // baking when there is no ramp. The curves fill rows 0 to 2, one texel for each of 256
        // inputs.
        if (_colorCorrectionEnabled && _colorCorrectionMode == ColorCorrectionMode.Simple && _CCRgbChannelTex is null)
            _CCRgbChannelTex = new Texture2D(256, 4, TextureFormat.RGBA32, "ZRPostEffect ramp")
            {
                WrapMode = TextureWrapMode.Clamp,
                FilterMode = FilterMode.Point,
                AnisoLevel = 0,
            };
        return true;
    }

    private void SunShaftStep(RenderTexture source, Material material, Ids ids)
    {
        if (_sunTransform is null || _camera is null)
        {
            // The shaft keyword is still on, so the composite needs a texture here; black adds
            // nothing in either the screen or the add blend. Returning before the first rental
            // leaves nothing to release.
            material.SetTexture(ids.ColorBuffer, Texture2D.BlackTexture);
            return;
        }
        var sun = _camera.WorldToViewportPoint(_sunTransform.Position);
        // A negative depth means the sun is behind the camera, where its projected position would
        // be meaningless.
        if (sun.Z < 0)
        {
            material.SetTexture(ids.ColorBuffer, Texture2D.BlackTexture);
            return;
        }
        int w = source.Width, h = source.Height;
        var a = RenderTexture.GetTemporary(w / 2, h / 2);
        var b = RenderTexture.GetTemporary(w / 2, h / 2);
        var c = RenderTexture.GetTemporary(w, h);
        // Only a outlives this method, as the composite's "_ColorBuffer"; b and c are released
        // here once their last reader has run.
        _tempRTList.Add(a);

        // c receives the background and sky without scene geometry, and the mask pass gets it
        // alongside the finished picture.
        Gpu.SetRenderTarget(c);
        Gpu.ClearRenderTarget(false, true, _camera.BackgroundColor);
        if (SceneSettings.Active.Skybox is { IsDestroyed: false } sky) Gpu.DrawSkybox(_camera, sky);

        material.SetTexture(ids.Skybox, c);
        material.SetVector(ids.SunPosition, new Vector4(sun.X, sun.Y, sun.Z, _sunShaftsMaxRadius));
        a.DiscardContents();
        Gpu.Blit(source, a, material, ShaftMaskPass);
        RenderTexture.ReleaseTemporary(c);

        // Two rounds of a to b and back, so the result ends in a. The radius must be set before
        // each blit: the four blurs use r, 6r, 12r and 18r over 768, which for r = 2.5 is about
        // 0.003, 0.020, 0.039 and 0.059.
        var r = _sunShaftsBlurRadius;
        material.SetVector(ids.BlurRadius4, new Vector4(r / 768f, r / 768f, 0, 0));
        for (var i = 0; i < 2; i++)
        {
            b.DiscardContents();
            Gpu.Blit(a, b, material, ShaftBlurPass);
            var o = (2 * i + 1) * 6 * r / 768f;
            material.SetVector(ids.BlurRadius4, new Vector4(o, o, 0, 0));
            a.DiscardContents();
            Gpu.Blit(b, a, material, ShaftBlurPass);
            o = (2 * i + 2) * 6 * r / 768f;
            material.SetVector(ids.BlurRadius4, new Vector4(o, o, 0, 0));
        }
        material.SetVector(ids.SunColor, _sunColor.ToVector4() * _sunShaftsIntensity);
        material.SetTexture(ids.ColorBuffer, a);
        RenderTexture.ReleaseTemporary(b);
    }

    private void BloomStep(RenderTexture source, Material material, Ids ids)
    {
        // CheckBloomSupport sets _bloomSupported only with a camera present and this material
        // created, which both null-forgiving operators rely on.
        var bloom = _bloomMaterial!;
        var camera = _camera!;
        var s = Math.Max(camera.PixelWidth / 2, camera.PixelHeight / 2);
        // For 1920x1080 and diffusion 7, s is 960, l about 6.91, giving 6 levels and a sample
        // scale of about 1.41. The scale uses the unclamped li, so it stays between 0.5 and 1.5
        // and lets the glow's size change smoothly between whole levels.
        var l = MathF.Log2(s) + _bloomDiffusion - 10f;
        var li = (int)MathF.Floor(l);
        var n = Math.Clamp(li, 1, maxPyramidBlurLevel);
        var sampleScale = l + 0.5f - li;
        bloom.SetFloat(ids.SampleScale, sampleScale);

        var t = GammaToLinear(_bloomThreshhold);
        // The small addend keeps 0.25 / knee finite when the soft knee or the threshold is 0.
        // Threshold 1 with knee 0.5 gives roughly (1, 0.5, 1, 0.5).
        var knee = t * _bloomSoftKnee + 0.00001f;
        bloom.SetVector(ids.Threshold, new Vector4(t, t - knee, 2 * knee, 0.25f / knee));

        RenderTexture last = source;
        for (var j = 0; j < n; j++)
        {
            // Sizes halve from the source down and stop at 1, so a very small picture never asks
            // for an empty texture.
            var slot = RenderTexture.GetTemporary(PyramidLevel(Math.Max(last.Width / 2, 1), Math.Max(last.Height / 2, 1)));
            m_BloomBuffer1[j] = slot;
            if (j == 0)
            {
                bloom.SetTexture(ids.MainTex, source);
                Gpu.Blit(source, slot, bloom, BloomPrefilterPass);
            }
            else Gpu.Blit(last, slot, bloom, BloomDownPass);
            last = slot;
        }
        // Starts one above the smallest level, which last already holds. With a single level the
        // loop is skipped and the prefiltered picture itself becomes the bloom texture.
        for (var level = n - 2; level >= 0; level--)
        {
            var basis = m_BloomBuffer1[level]!;
            bloom.SetTexture(ids.BaseTex, basis);
            var up = RenderTexture.GetTemporary(PyramidLevel(basis.Width, basis.Height));
            m_BloomBuffer2[level] = up;
            Gpu.Blit(last, up, bloom, BloomUpPass);
            last = up;
        }

        material.SetTexture(ids.BloomTex, last);
        // Maps intensity 0 to 0 and 10 to 1, growing exponentially beyond.
        material.SetFloat(ids.BloomIntensity, Exp2(_bloomIntensity / 10f) - 1f);
        material.SetFloat(ids.BloomSampleScale, sampleScale);

        // Given back now: nothing asks the pool for a texture before the composite reads "_BloomTex".
        for (var i = 0; i < maxPyramidBlurLevel; i++)
        {
            // Slots past this frame's level count are null. Clearing the used ones stops a later
            // frame with fewer levels from releasing them again.
            if (m_BloomBuffer1[i] is { } one) RenderTexture.ReleaseTemporary(one);
            if (m_BloomBuffer2[i] is { } two) RenderTexture.ReleaseTemporary(two);
            m_BloomBuffer1[i] = m_BloomBuffer2[i] = null;
        }
    }

    /// <summary>
    /// The format must stay the one CheckBloomSupport tests the device for.
    /// </summary>
    private static RenderTextureDescriptor PyramidLevel(int width, int height) =>
        new(width, height, RenderTextureFormat.RGB111110Float) { FilterMode = FilterMode.Bilinear, WrapMode = TextureWrapMode.Clamp };

    /// <summary>The sRGB curve: thresholds are given as the picture shows them.</summary>
    internal static float GammaToLinear(float v) =>
        v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);

    // The blur the composite mixes in beyond the focus: a half-size copy blurred across, then down.
    private void DepthOfFieldStep(RenderTexture source, Material material, Ids ids)
    {
        var camera = _camera!;
        int w = source.Width, h = source.Height;
        var a = RenderTexture.GetTemporary(w / 2, h / 2);
        var b = RenderTexture.GetTemporary(w / 2, h / 2);
        _tempRTList.Add(a);
        Gpu.CopyTexture(source, a);
        // Offsets are in source texels: a blur width of 0.25 gives m = 1, so samples lie 0.5 and
        // 1.5 texels to either side, and 0.5 doubles that. The second blit repeats this vertically
        // and leaves the result in a.
        var m = 4f * _DOFBlurWidth;
        material.SetVector(ids.OffsetsA, new Vector4(1.5f * m / w, 0, -1.5f * m / w, 0));
        material.SetVector(ids.OffsetsB, new Vector4(0.5f * m / w, 0, -0.5f * m / w, 0));
        b.DiscardContents();
        Gpu.Blit(a, b, material, DofBlurPass);
        material.SetVector(ids.OffsetsA, new Vector4(0, 1.5f * m / h, 0, -1.5f * m / h));
        material.SetVector(ids.OffsetsB, new Vector4(0, 0.5f * m / h, 0, -0.5f * m / h));
        a.DiscardContents();
        Gpu.Blit(b, a, material, DofBlurPass);
        RenderTexture.ReleaseTemporary(b);

        // A focal object overrides the fixed distance and is measured anew each frame, so focus
        // follows both it and the camera.
        var focal = _DOFFocalObject is not null
            ? Vector3.Distance(camera.Transform.Position, _DOFFocalObject.Position)
            : _DOFFocalDistance;
        material.SetTexture(ids.DOFBlur, a);
        material.SetVector(ids.DOFParameter, new Vector4(Math.Max(focal, 0), _DOFSmoothness * 100f, 0, 0));
        // Without a depth attachment the composite reads a depth of 1 everywhere.
        material.SetTexture(ids.DepthTexture, source.DepthAttachment ?? (Texture)Texture2D.WhiteTexture);
        material.SetVector(ids.CameraClip, new Vector4(camera.NearClipPlane, camera.FarClipPlane, 0, 0));
    }

    private void BindColorCorrection(Material material, Ids ids)
    {
        if (_colorCorrectionMode == ColorCorrectionMode.Simple)
        {
            // The curves are baked once, on the first frame that needs them. Changing a curve
            // later shows only after this flag is set again or UpdateTextures is called.
            if (_CCUpdateTexturesOnStartup)
            {
                UpdateTextures();
                _CCUpdateTexturesOnStartup = false;
            }
            material.SetTexture(ids.CCRgbTex, _CCRgbChannelTex);
        }
        else material.SetTexture(ids.CCRgbTex, _CCLutTexture);
    }
}
