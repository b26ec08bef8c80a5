/*
 * Draws light around the sun's place on screen in two ways, both copying the image through when
 * the sun object or the camera is missing. SunScattering blends in a glow with a single blit and
 * carries its strength from frame to frame, fading it as the sun is hidden or shown. SunShafts
 * masks the image against a render of the sky alone, blurs that mask at quarter size and blends it
 * over the image; its helper camera is kept between frames until the effect is disabled.
 */
using System.Numerics;
using Nimbo.Engine.Core;
using Nimbo.Engine.Rendering;
using Gfx = Nimbo.Engine.Rendering.Graphics;
using Queries = Nimbo.Engine.Physics.Physics;

namespace Nimbo.Shell.Graphics.Post;

/// <summary>A glow around the sun that fades out while the sun is off screen or behind something.</summary>
public sealed class SunScattering : PostEffectBase
{
    public ScreenBlendMode _screenBlendMode { get; set; } = ScreenBlendMode.Screen;
    public Transform? _sunTransform { get; set; }
    public Color _color { get; set; } = new(1, 1, 1, 1);
    public float _intensity { get; set; } = 1.15f;
    public float _maxRadius { get; set; } = 0.75f;

    /// <summary>The glow's strength now: follows <see cref="_intensity"/> at one unit a second.</summary>
    public float _curIntensity { get; private set; }

    protected override void StartEffect()
    {
        _shaderName = "Hidden/Vantrel/Image Effects/Sun Scattering";
        // Starts at full strength, so a visible sun does not fade in first.
        _curIntensity = _intensity;
    }

    protected override void RenderEffect(RenderTexture source, RenderTexture? destination, Material material)
    {
        if (!Alive(_sunTransform) || _camera is null)
        {
            PassThrough(source, destination);
            return;
        }
        var sun = _sunTransform.Position;
        var p = _camera.WorldToViewportPoint(sun);
        // Viewport x and y run from 0 to 1 across the screen, and z is negative behind the camera.
        // The linecast comes last, so it runs only for a sun on screen.
        var hidden = p.Z < 0 || p.X < 0 || p.X > 1 || p.Y < 0 || p.Y > 1
            || Queries.Linecast(sun, _camera.Transform.Position);
        var step = SceneObject.World.DeltaTime;
        if (hidden && _curIntensity > 0) _curIntensity -= step;
        else if (!hidden && _curIntensity < _intensity) _curIntensity += step;
        // A step can overshoot: 0.01 less 0.016 is -0.006, brought back to exactly 0 for the test
        // below. A lowered _intensity takes hold here at once; a negative one makes Math.Clamp
        // throw.
        _curIntensity = Math.Clamp(_curIntensity, 0, _intensity);
        if (_curIntensity == 0)
        {
            PassThrough(source, destination);
            return;
        }
        material.SetVector("_SunPosition", new Vector4(p.X, p.Y, p.Z, _maxRadius));
        material.SetVector("_SunColor", _color.ToVector4() * _curIntensity);
        Gfx.Blit(source, destination, material, _screenBlendMode == ScreenBlendMode.Screen ? 0 : 1);
    }
}

/// <summary>Shafts of light streaming from the sun's place on screen, from the sky and bright pixels around it.</summary>
public sealed class SunShafts : PostEffectBase
{
    public ScreenBlendMode _screenBlendMode { get; set; } = ScreenBlendMode.Screen;
    public Transform? _sunTransform { get; set; }
    public Color _sunColor { get; set; } = new(1, 1, 1, 1);
    public float _sunShaftBlurRadius { get; set; } = 2.5f;
    public float _sunShaftIntensity { get; set; } = 1.15f;
    public float _maxRadius { get; set; } = 0.75f;

    private Camera? _skyCamera;

    private static int BlurRadius4Id => Shader.PropertyToID("_BlurRadius4");
    private static int SunPositionId => Shader.PropertyToID("_SunPosition");

    protected override void StartEffect() => _shaderName = "Hidden/Vantrel/Image Effects/Sun Shafts";

    protected override void RenderEffect(RenderTexture source, RenderTexture? destination, Material material)
    {
        if (!Alive(_sunTransform) || _camera is null)
        {
            PassThrough(source, destination);
            return;
        }
        var p = _camera.WorldToViewportPoint(_sunTransform.Position);
        // Only a sun behind the camera stops the shafts; one past the screen's edge still gets
        // them.
        if (p.Z < 0)
        {
            PassThrough(source, destination);
            return;
        }
        var (w, h) = (source.Width, source.Height);
        var b = _sunShaftBlurRadius;
        var sunPosition = new Vector4(p.X, p.Y, p.Z, _maxRadius);

        var c = RenderTexture.GetTemporary(Quarter(w), Quarter(h), 0);
        material.SetVector(BlurRadius4Id, new Vector4(b, b, 0, 0));
        material.SetVector(SunPositionId, sunPosition);

        // The sky alone, as the camera sees it: where the image shows the same, the sun shines through.
        var sky = RenderTexture.GetTemporary(w, h, 24);
        // Culling mask 0 leaves out all objects, so only the skybox is drawn.
        HelperCamera.Draw(HelperCamera.Get(this, ref _skyCamera, "sun shafts sky"), _camera, sky, 0, CameraClearMode.Skybox);
        material.SetTexture("_Skybox", sky);
        Gfx.Blit(source, c, material, 2);
        RenderTexture.ReleaseTemporary(sky);

        // The mask pass took the radius unscaled; the blur passes take it in 768ths.
        material.SetVector(BlurRadius4Id, new Vector4(b / 768f, b / 768f, 0, 0));
        material.SetVector(SunPositionId, sunPosition);
        // Each round blurs c into t and t back into a new c, so the result ends in c. The radius
        // set last in a round serves the next round's first blit: the four blurs use 1, 6, 12 and
        // 18 times b / 768, for b = 2.5 about 0.003, 0.020, 0.039 and 0.059.
        for (var i = 0; i < 2; i++)
        {
            var t = RenderTexture.GetTemporary(Quarter(w), Quarter(h), 0);
            Gfx.Blit(c, t, material, 1);
            RenderTexture.ReleaseTemporary(c);
            var r = b * (2 * i + 1) * 6f / 768f;
            material.SetVector(BlurRadius4Id, new Vector4(r, r, 0, 0));
            c = RenderTexture.GetTemporary(Quarter(w), Quarter(h), 0);
            Gfx.Blit(t, c, material, 1);
            RenderTexture.ReleaseTemporary(t);
            r = b * (2 * i + 2) * 6f / 768f;
            material.SetVector(BlurRadius4Id, new Vector4(r, r, 0, 0));
        }

        material.SetVector("_SunColor", _sunColor.ToVector4() * _sunShaftIntensity);
        material.SetTexture("_ColorBuffer", c);
        Gfx.Blit(source, destination, material, _screenBlendMode == ScreenBlendMode.Screen ? 0 : 3);
        RenderTexture.ReleaseTemporary(c);
    }

    /// <summary>
    /// 1920 gives 480; sizes below 4 would divide to 0, so they give 1.
    /// </summary>
    internal static int Quarter(int size) => Math.Max(1, size / 4);

    // The helper goes with the effect: a camera left behind would count as still seeing what it last saw.
    protected override void DisableEffect()
    {
        base.DisableEffect();
        HelperCamera.Drop(ref _skyCamera);
    }
}
