using System.Runtime.CompilerServices;
using Nimbo.Engine.Core;
using Nimbo.Engine.Rendering;

namespace Nimbo.Shell.Graphics.Post;

/// <summary>The scripts' way to the post effects of a camera, and the timed fade of the radial blur.</summary>
public sealed class PostEffectsManager
{
    public enum FadeState { FadeIn = 0, FadeOut = 1, None = 2 }

    // The blur at full strength; not the effect's own default range.
    private const float FullWidth = 0.5f, FullRange = 2f;

    private static readonly ConditionalWeakTable<EngineProcess, PostEffectsManager> PerProcess = new();

    private ZRPostEffectProxy? _currentPostEffectProxy;
    private float _radialBlurFadeTime;
    private float _radialBlurCurrentTime;
    private FadeState _radialBlurFadeState = FadeState.None;

    private PostEffectsManager()
    {
    }

    /// <summary>Made on first use, once per process; making it puts the per-frame step on the main manager's object.</summary>
    public static PostEffectsManager Instance
    {
        get
        {
            if (PerProcess.TryGetValue(EngineProcess.Current, out var instance)) return instance;
            instance = new PostEffectsManager();
            PerProcess.Add(EngineProcess.Current, instance);
            GraphicsManager.Init();
            return instance;
        }
    }

    internal FadeState RadialBlurFadeState => _radialBlurFadeState;

    /// <summary>The camera's proxy, adding the combined effect (which brings its proxy) when the camera has none.</summary>
    public ZRPostEffectProxy CreatePostEffectProxy(Camera cam)
    {
        ArgumentNullException.ThrowIfNull(cam);
        if (cam.GetComponent<ZRPostEffect>() is null) cam.SceneObject.AddComponent<ZRPostEffect>();
        // On an inactive object the effect comes to life (and brings its proxy) only once the object is activated.
        return cam.GetComponent<ZRPostEffectProxy>() ?? cam.SceneObject.AddComponent<ZRPostEffectProxy>();
    }

    public ZRPostEffectProxy? GetPostEffectProxy(Camera cam) => cam?.GetComponent<ZRPostEffectProxy>();

    /// <summary>Turns the radial blur on (where the tier allows it) and fades it in from nothing.</summary>
    public void StartRadialBlur(Camera cam, float fadeInTime)
    {
        if (cam is null) return;
        var proxy = CreatePostEffectProxy(cam);
        _currentPostEffectProxy = proxy;
        proxy.RadialBlurEnabled = true;
        proxy.RadialBlurWidth = 0f;
        proxy.RadialBlurRange = 0f;
        _radialBlurFadeTime = fadeInTime;
        _radialBlurCurrentTime = 0f;
        _radialBlurFadeState = FadeState.FadeIn;
    }

    public void EndRadialBlur(float fadeOutTime)
    {
        _radialBlurFadeTime = fadeOutTime;
        _radialBlurCurrentTime = 0f;
        _radialBlurFadeState = FadeState.FadeOut;
    }

    /// <summary>Depth of field can't be switched on from scripts.</summary>
    public void SetDOFEnabled(bool enable, Camera cam, float focalDistance, float Smoothness, float BlurWidth)
    {
    }

    public void SetVignettingEnabled(bool enable, Camera cam)
    {
        if (enable) CreatePostEffectProxy(cam).VignettingEnabled = true;
        else if (GetPostEffectProxy(cam) is { } proxy) proxy.VignettingEnabled = false;
    }

    public void DisableAllPostEffects(Camera cam) => GetPostEffectProxy(cam)?.DisableAllEffects();

    public void RevertAllPostEffects(Camera cam) => GetPostEffectProxy(cam)?.RevertAllEffects();

    /// <summary>One step of the fade; the graphics manager runs it every frame, so a script calling it too doubles the pace.</summary>
    public void Update()
    {
        var proxy = _currentPostEffectProxy;
        if (proxy is null || _radialBlurFadeState == FadeState.None) return;
        if (_radialBlurFadeState == FadeState.FadeIn)
        {
            if (_radialBlurCurrentTime < _radialBlurFadeTime)
                Strength(proxy, _radialBlurCurrentTime / _radialBlurFadeTime);
            else
            {
                Strength(proxy, 1f);
                _radialBlurFadeState = FadeState.None;
            }
        }
        else if (_radialBlurCurrentTime < _radialBlurFadeTime)
            Strength(proxy, 1f - _radialBlurCurrentTime / _radialBlurFadeTime);
        else
        {
            _radialBlurFadeState = FadeState.None;
            proxy.RadialBlurEnabled = false;
            _currentPostEffectProxy = null;
        }
        _radialBlurCurrentTime += GameTime.DeltaTime;
    }

    private static void Strength(ZRPostEffectProxy proxy, float u)
    {
        proxy.RadialBlurWidth = FullWidth * u;
        proxy.RadialBlurRange = FullRange * u;
    }
}
