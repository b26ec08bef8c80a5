using Nimbo.Engine.Core;
using Nimbo.Engine.Platform;
using Nimbo.Engine.Rendering;
using Nimbo.Shell.Graphics.Post;
using static Nimbo.Benchmarks.DrawScene;

namespace Nimbo.Benchmarks;

/// <summary>
/// The lit scene with its sun (tests/Support/PostEffectScene.cs) in a 1280 × 720 window, the sample's post shaders
/// in the shader cache: what post-effect rounds draw. Effects go on <see cref="Camera"/>; <see cref="Frame"/> is
/// one whole frame with a GPU finish.
/// </summary>
public sealed class PostScene : IDisposable
{
    private readonly World _world;
    private readonly Action _render;

    private PostScene(string title)
    {
        OpenWindow(title);
        (Device.ScreenWidth, Device.ScreenHeight) = (Width, Height);
        _world = new World(new WorldOptions());
        CameraPass.Register(_world);
        _render = _world.Render;
        PostEffectScene.AddShadersToCache();
        Scene = new PostEffectScene();
    }

    /// <summary>Opens the window and builds the scene in a world of its own.</summary>
    public static PostScene Open(string title) => new(title);

    public PostEffectScene Scene { get; }

    public Camera Camera => Scene.Camera;

    /// <summary>The four effects the combined one is measured against, in the order they run, each off.</summary>
    public (SunShafts Shafts, Bloom Bloom, RadialBlur RadialBlur, Vignetting Vignetting) AddSingleEffects()
    {
        var o = Camera.SceneObject;
        var shafts = o.AddComponent<SunShafts>();
        shafts._sunTransform = Scene.Sun;
        var effects = (shafts, o.AddComponent<Bloom>(), o.AddComponent<RadialBlur>(), o.AddComponent<Vignetting>());
        _world.Step();
        Only();
        return effects;
    }

    /// <summary>Turns the camera's image effects off except <paramref name="on"/>.</summary>
    public void Only(params ImageEffect[] on)
    {
        foreach (var effect in Camera.SceneObject.GetComponents<ImageEffect>()) effect.Enabled = on.Contains(effect);
    }

    /// <summary><paramref name="count"/> whole frames: clear, the camera pass, swap, glFinish.</summary>
    public void Frames(long count) => UiScene.Frames(count, _render);

    public void Dispose() => Raylib_cs.Raylib.CloseWindow();
}
