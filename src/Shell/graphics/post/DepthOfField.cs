using System.Numerics;
using Nimbo.Engine.Core;
using Nimbo.Engine.Platform;
using Nimbo.Engine.Rendering;
using Gfx = Nimbo.Engine.Rendering.Graphics;

namespace Nimbo.Shell.Graphics.Post;

/// <summary>
/// Blurs what lies beyond the focal distance (and, with foreground blur, before it), by the scene's depth.
/// The depth comes from a helper camera drawn as this one into a texture whose depth buffer can be sampled.
/// </summary>
public sealed class DepthOfField : PostEffectBase
{
    public bool _foregroundBlur { get; set; }
    public float _focalDistance { get; set; } = 50f;
    public float _smoothness { get; set; }
    public float _blurWidth { get; set; } = 0.25f;
    public Transform? _focalObject { get; set; }

    private Camera? _depthCamera;

    protected override void StartEffect() => _shaderName = "Hidden/Vantrel/Image Effects/DOF";

    public override bool Supported()
    {
        if (_supported) return true;
        var depth = Device.Platform == RuntimePlatform.Android ? RenderTextureFormat.RHalf : RenderTextureFormat.Depth;
        return base.Supported() && (_supported = Device.SupportsRenderTextureFormat(depth));
    }

    /// <summary>The distance kept sharp: to the focal object when there is one, never below 0.</summary>
    public float FocalDistance => Math.Max(0, Alive(_focalObject) ? Vector3.Distance(Transform.Position, _focalObject.Position) : _focalDistance);

    protected override void RenderEffect(RenderTexture source, RenderTexture? destination, Material material)
    {
        if (_camera is null)
        {
            PassThrough(source, destination);
            return;
        }
        var (w, h) = (source.Width, source.Height);
        var depth = RenderTexture.GetTemporary(new RenderTextureDescriptor(w, h, RenderTextureFormat.Default, 24) { SampleableDepth = true, Name = "DOF depth" });
        HelperCamera.Draw(HelperCamera.Get(this, ref _depthCamera, "DOF depth"), _camera, depth, _camera.CullingMask, CameraClearMode.SolidColor);
        material.SetTexture("_CameraDepthTexture", depth.DepthAttachment);
        material.SetVector("_DepthParams", new Vector4(_camera.NearClipPlane, _camera.FarClipPlane, 0, 0));

        var a = RenderTexture.GetTemporary(SunShafts.Quarter(w), SunShafts.Quarter(h), 0);
        var b = RenderTexture.GetTemporary(SunShafts.Quarter(w), SunShafts.Quarter(h), 0);
        material.SetVector("_Parameter", new Vector4(FocalDistance, _smoothness * 100, 0, 0));
        a.DiscardContents();
        Gfx.CopyTexture(source, a);

        BloomBlur.Separable(material, a, b, 4 * _blurWidth, w, h);

        material.SetTexture("_Blur", a);
        Gfx.Blit(source, destination, material, _foregroundBlur ? 1 : 0);
        RenderTexture.ReleaseTemporary(a);
        RenderTexture.ReleaseTemporary(b);
        RenderTexture.ReleaseTemporary(depth);
    }

    // The helper goes with the effect: a camera left behind would count as still seeing what it last saw.
    protected override void DisableEffect()
    {
        base.DisableEffect();
        HelperCamera.Drop(ref _depthCamera);
    }
}
