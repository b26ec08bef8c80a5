using System.Numerics;
using Nimbo.Engine.Core;
using Nimbo.Engine.Diagnostics;
using Nimbo.Engine.Platform;
using Nimbo.Engine.Rendering;

namespace Nimbo.Shell.Graphics.Quality;

/// <summary>Lays a mask picture over the camera's image while the benchmark runs, fitted to the screen's aspect.</summary>
public sealed class BenchmarkPostEffect : ImageEffect
{
    public const string ShaderName = "Hidden/Vantrel/Image Effects/BenchmarkPostEffect";

    private Texture2D? _maskTexture;
    private Vector4 _texTilingOffset = new(1, 1, 0, 0);
    private string _shaderName = "";
    private Shader? _shader;
    private Material? _material;
    private bool _supported;
    private bool _failed;
    // Property ids belong to the process that handed them out: taken when the material is made.
    private int _maskTexId;

    /// <summary>Scale (x, y) and offset (z, w) of the mask's texture coordinates.</summary>
    public Vector4 TexTilingOffset => _texTilingOffset;

    protected override void OnCreate()
    {
        if (_maskTexture is not null) SetMaskTexture(_maskTexture);
    }

    protected override void OnStart() => _shaderName = ShaderName;

    /// <summary>Sets the mask and fits it over the whole screen, its aspect kept, cropped equally on both sides of the long direction.</summary>
    public void SetMaskTexture(Texture2D maskTex)
    {
        _maskTexture = maskTex;
        _texTilingOffset = Fit(maskTex.Width, maskTex.Height, Device.ScreenWidth, Device.ScreenHeight);
    }

    internal static Vector4 Fit(int mw, int mh, int screenWidth, int screenHeight)
    {
        var s = (float)screenWidth / screenHeight;
        if (s > (float)mw / mh)
        {
            var k = (int)(mw / s);
            return new Vector4(1, (float)k / mh, 0, (mh - k) * 0.5f / mh);
        }
        var j = (int)(mh * s);
        return new Vector4((float)j / mw, 1, (mw - j) * 0.5f / mw, 0);
    }

    protected override void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        if (!Ready())
        {
            Engine.Rendering.Graphics.Blit(source, destination);
            return;
        }
        // "_MaskTex_ST" is the mask's scale and offset on the material.
        _material!.SetTexture(_maskTexId, _maskTexture);
        _material.SetTextureScale(_maskTexId, new Vector2(_texTilingOffset.X, _texTilingOffset.Y));
        _material.SetTextureOffset(_maskTexId, new Vector2(_texTilingOffset.Z, _texTilingOffset.W));
        Engine.Rendering.Graphics.Blit(source, destination, _material, 0);
    }

    // One attempt: a missing or unsupported shader is reported once, and the image passes through from then on.
    private bool Ready()
    {
        if (_supported) return true;
        if (_failed) return false;
        _shader ??= ShaderCache.Find(_shaderName.Length > 0 ? _shaderName : ShaderName);
        if (_shader is null)
        {
            _failed = true;
            return false;
        }
        if (!Device.SupportsImageEffects || !_shader.IsSupported)
        {
            Log.Warning("Nimbo.BenchmarkPostEffect.OnRenderImage: \"" + _shader.Name + "\" is not supported here; the image passes through");
            _failed = true;
            return false;
        }
        _material ??= new Material(_shader) { Name = "BenchmarkPostEffect" };
        _maskTexId = Shader.PropertyToID("_MaskTex");
        _supported = true;
        return true;
    }

    protected override void OnDestroy()
    {
        if (_material is not null) DestroyNow(_material);
        _material = null;
    }
}
