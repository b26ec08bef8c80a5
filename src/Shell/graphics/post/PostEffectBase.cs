using Nimbo.Engine.Core;
using Nimbo.Engine.Diagnostics;
using Nimbo.Engine.Platform;
using Nimbo.Engine.Rendering;
using Nimbo.Shell.Graphics.Quality;
using Gfx = Nimbo.Engine.Rendering.Graphics;

namespace Nimbo.Shell.Graphics.Post;

/// <summary>
/// A camera image effect that does one thing with one shader. The base fetches the shader from the cache,
/// tests the device once, owns the material, and copies the image through when any of that fails.
/// </summary>
public abstract class PostEffectBase : ImageEffect
{
    protected Shader? _shader;
    protected Material? _material;
    protected string _shaderName = "";
    protected bool _supported;
    protected Transform? _tr;
    protected Camera? _camera;

    // One miss is logged by the cache; asking again every frame would log every frame, so a miss waits for the
    // effect to be enabled again (or for a new name).
    private string? _missedShaderName;
    private bool _unsupportedLogged;

    /// <summary>The material made from the shader, or null before the first frame and after a disable.</summary>
    public Material? EffectMaterial => _material;

    protected override void OnCreate()
    {
        _tr = Transform;
        _camera = SceneObject.GetComponent<Camera>();
    }

    protected override void OnStart() => StartEffect();

    protected override void OnEnable() => _missedShaderName = null;

    protected override void OnDisable() => DisableEffect();

    /// <summary>Where a subclass names its shader.</summary>
    protected virtual void StartEffect() { }

    /// <summary>The material goes at once; the next enabled frame makes it again.</summary>
    protected virtual void DisableEffect()
    {
        if (_material is not null) DestroyNow(_material);
        _material = null;
    }

    public virtual bool Supported()
    {
        if (_supported) return true;
        _supported = Device.SupportsImageEffects && _shader is { IsSupported: true };
        return _supported;
    }

    public virtual bool CreateResources()
    {
        if (!EngineObject.IsAlive(_shader))
        {
            _shader = null;
            if (_shaderName.Length == 0 || _shaderName == _missedShaderName) return false;
            _shader = ShaderCache.Find(_shaderName);
            if (_shader is null)
            {
                _missedShaderName = _shaderName;
                return false;
            }
        }
        if (!Supported())
        {
            if (!_unsupportedLogged) Log.Warning($"Nimbo.{GetType().Name}.CreateResources: \"{_shaderName}\" is not supported here, the image passes through");
            _unsupportedLogged = true;
            return false;
        }
        if (!EngineObject.IsAlive(_material) || _material.Shader != _shader)
        {
            if (_material is not null) DestroyNow(_material);
            _material = new Material(_shader) { Name = _shaderName };
        }
        return true;
    }

    protected override void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        if (!CreateResources())
        {
            PassThrough(source, destination);
            return;
        }
        RenderEffect(source, destination, _material!);
    }

    /// <summary>The effect's own frame, with resources in place.</summary>
    protected abstract void RenderEffect(RenderTexture source, RenderTexture? destination, Material material);

    /// <summary>A transform setting that is set and whose object still exists.</summary>
    protected static bool Alive([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] Transform? t) => t is not null && !t.SceneObject.IsDestroyed;

    /// <summary>The image unchanged into the destination (null: the screen).</summary>
    protected static void PassThrough(RenderTexture source, RenderTexture? destination)
    {
        if (destination is not null) Gfx.CopyTexture(source, destination);
        else Gfx.Blit(source, null, CopyMaterial);
    }

    private static Material CopyMaterial => EngineObject.IsAlive(_copy) ? _copy : _copy = new Material(Shader.Parse("post copy", CopyGlsl));
    private static Material? _copy;

    private const string CopyGlsl = """
        // @shader "Hidden/Vantrel/Image Effects/Copy"
        // @property _MainTex texture white
        uniform sampler2D _MainTex;
        #ifdef VERTEX
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec2 vertexTexCoord;
        out vec2 uv;
        void main() { uv = vertexTexCoord; gl_Position = vec4(vertexPosition, 1.0); }
        #endif
        // @pass
        // @ztest always
        // @zwrite off
        // @cull off
        #ifdef FRAGMENT
        in vec2 uv;
        out vec4 c;
        void main() { c = texture(_MainTex, uv); }
        #endif
        """;
}
