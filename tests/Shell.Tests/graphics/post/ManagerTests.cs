/*
 * Drives PostEffectsManager without a window and checks the flags and values it leaves on a
 * camera's ZRPostEffectProxy and ZRPostEffect. Requests such as StartRadialBlur create the proxy
 * when needed, and the fade advances by one step for each frame of the headless world, so a test
 * makes a request, runs frames and reads the proxy. The last two tests send the same kind of
 * requests from Lua. The manager is reached through its static Instance, while the world, scene
 * and Lua runtime are made anew for each test.
 */
using Nimbo.Engine.Rendering;
using Nimbo.Shell.Graphics.Post;
using Nimbo.Shell.Graphics.Quality;

namespace Nimbo.Shell.Tests.Graphics.Post;

/// <summary>The scripts' manager: finding or adding a camera's proxy, the requests, the timed radial-blur fade.</summary>
public sealed class ManagerTests : IDisposable
{
    // Steps of 1/8 s, which add up exactly.
    private readonly HeadlessWorld _process = new(step: 0.125f, shell: true);
    /// <summary>
    /// Field initialisers run in textual order, so the world already exists when the scene puts its
    /// objects into it. Shaders are left out because only settings are read here, not pixels.
    /// </summary>
    private readonly ZRPostEffectScene _scene = new(withShaders: false);
    private readonly LuaRuntime _lua;

    public ManagerTests()
    {
        // The manager hangs its GraphicsManager on the object of this name, so it must exist
        // before the first request.
        _ = new SceneObject("TotalManager");
        PlayerLists.AddComponentTypes();
        _lua = new LuaRuntime(PlayerLists.ScriptClasses());
    }

    public void Dispose()
    {
        // Reverse order of creation: the runtime goes before the world whose objects its scripts
        // may still hold.
        _lua.Dispose();
        _process.Dispose();
    }

    private static PostEffectsManager Manager => PostEffectsManager.Instance;

    /// <summary>
    /// The switch is read from the effect itself, not the proxy. It needs a proxy that already has
    /// its effect, so not one on a sleeping object.
    /// </summary>
    private (float Width, float Range, bool On) Blur(ZRPostEffectProxy proxy) =>
        (proxy.RadialBlurWidth, proxy.RadialBlurRange, proxy.PostEffect!.RadialBlurEnabled);

    [Fact]
    public void The_manager_puts_its_step_on_the_main_managers_object_and_the_fade_in_reaches_full_strength_and_stays()
    {
        Manager.StartRadialBlur(_scene.Camera, 0.5f);
        var proxy = Manager.GetPostEffectProxy(_scene.Camera)!;
        Assert.NotNull(GraphicsManager.instance);
        Assert.Same(SceneObject.Find("TotalManager"), GraphicsManager.instance.SceneObject);

        var seen = new List<(float, float, bool)>();
        for (var i = 0; i < 6; i++)
        {
            _process.Frame();
            seen.Add(Blur(proxy));
        }

        // Half a second is four steps. The first frame writes time 0, so nothing shows yet; the
        // second is at 0.125 / 0.5, a quarter, giving width 0.125 and range 0.5. The fifth reaches
        // the full 0.5 and 2, and the sixth shows they are held. The values are exact binary
        // fractions, so plain equality works.
        Assert.Equal([(0f, 0f, true), (0.125f, 0.5f, true), (0.25f, 1f, true), (0.375f, 1.5f, true), (0.5f, 2f, true), (0.5f, 2f, true)], seen);
        Assert.Equal(PostEffectsManager.FadeState.None, Manager.RadialBlurFadeState);
    }

    [Fact]
    public void Ending_fades_out_from_full_strength_then_switches_the_blur_off_and_lets_the_proxy_go()
    {
        Manager.StartRadialBlur(_scene.Camera, 0f);
        var proxy = Manager.GetPostEffectProxy(_scene.Camera)!;
        _process.Frame();
        Assert.Equal((0.5f, 2f, true), Blur(proxy));

        // A quarter of a second is two steps: full strength at time 0, half at 0.125, and off once
        // 0.25 is reached on the third frame.
        Manager.EndRadialBlur(0.25f);
        _process.Frame();
        Assert.Equal((0.5f, 2f, true), Blur(proxy));
        _process.Frame();
        Assert.Equal((0.25f, 1f, true), Blur(proxy));
        _process.Frame();
        Assert.False(proxy.PostEffect!.RadialBlurEnabled);
        // Nothing is current any more: a further end changes only the state.
        Manager.EndRadialBlur(0f);
        // Written past the manager: if a proxy were still current, the next frame's fade would
        // overwrite this value.
        proxy.PostEffect._radialBlurWidth = 0.3f;
        _process.Frame();
        Assert.Equal(0.3f, proxy.RadialBlurWidth);
        // With no current proxy nothing completes the fade, so the state stays at FadeOut.
        Assert.Equal(PostEffectsManager.FadeState.FadeOut, Manager.RadialBlurFadeState);
    }

    [Fact]
    public void A_fade_out_of_zero_switches_off_at_once_and_a_script_stepping_too_doubles_the_pace()
    {
        Manager.StartRadialBlur(_scene.Camera, 1f);
        var proxy = Manager.GetPostEffectProxy(_scene.Camera)!;
        _process.Frame();
        // An extra step with the same frame time. The three steps stand at 0, 0.125 and 0.25 of
        // the one-second fade, hence a width of 0.25 × 0.5.
        Manager.Update();
        _process.Frame();
        // Three steps in two frames: a quarter of the way.
        Assert.Equal(0.125f, proxy.RadialBlurWidth);

        Manager.EndRadialBlur(0f);
        _process.Frame();
        Assert.False(proxy.PostEffect!.RadialBlurEnabled);
    }

    [Fact]
    public void Where_the_tier_allows_no_radial_blur_the_fade_still_writes_width_and_range_but_the_blur_stays_off()
    {
        // Set before the request, so the tier is already in force when the blur is asked for.
        PostEffectsQuality.QualityLevel = PostEffectsQuality.Quality.Medium;
        Manager.StartRadialBlur(_scene.Camera, 0f);
        var proxy = Manager.GetPostEffectProxy(_scene.Camera)!;
        _process.Frame();

        Assert.Equal((0.5f, 2f, false), Blur(proxy));
    }

    [Fact]
    public void Vignetting_requests_make_a_proxy_only_to_switch_on_and_depth_of_field_requests_do_nothing()
    {
        var bare = new SceneObject("Bare").AddComponent<Camera>();
        // Switching off something that was never on, or asking for depth of field, must not leave
        // components on the camera.
        Manager.SetVignettingEnabled(false, bare);
        Manager.SetDOFEnabled(true, bare, 10, 1, 1);
        Assert.Null(Manager.GetPostEffectProxy(bare));

        Manager.SetVignettingEnabled(true, bare);
        var proxy = Manager.GetPostEffectProxy(bare)!;
        Assert.True(proxy.PostEffect!.VignettingEnabled);
        // Asking to create again returns the existing proxy, and the camera still carries a single
        // effect.
        Assert.Same(proxy, Manager.CreatePostEffectProxy(bare));
        Assert.Single(bare.SceneObject.Components, c => c is ZRPostEffect);

        Manager.SetVignettingEnabled(false, bare);
        Assert.False(proxy.PostEffect.VignettingEnabled);
        // Vignetting was the only effect on, so switching it off disables the proxy too.
        Assert.False(proxy.Enabled);
    }

    [Fact]
    public void A_camera_on_an_inactive_object_gets_its_proxy_which_takes_the_effect_once_the_object_wakes()
    {
        var cam = new SceneObject("Sleeping").AddComponent<Camera>();
        cam.SceneObject.SetActive(false);

        var proxy = Manager.CreatePostEffectProxy(cam);
        // No effect can be attached while the object sleeps, so callers must allow for a null
        // PostEffect until it is activated.
        Assert.Null(proxy.PostEffect);
        cam.SceneObject.SetActive(true);

        Assert.Same(cam.GetComponent<ZRPostEffect>(), proxy.PostEffect);
        Assert.Single(cam.SceneObject.Components, c => c is ZRPostEffectProxy);
    }

    [Fact]
    public void Scripts_start_and_end_the_radial_blur_and_read_the_proxy_through_the_registered_names()
    {
        // The variable proxy is deliberately a Lua global: later chunks run in the same runtime
        // and read it, while the locals end with this chunk.
        var r = _lua.DoString("""
            local cam = SceneObject.Find("Main Camera"):GetComponent("Camera")
            local manager = Vantrel.PostEffectsManager.Instance
            manager:StartRadialBlur(cam, 0.5)
            proxy = manager:GetPostEffectProxy(cam)
            return proxy.RadialBlurEnabled, proxy.OptnRadialBlurEnabled
            """, "post");
        Assert.Equal([true, true], r);
        // The first frame writes strength 0 and the second a quarter of the half-second fade, so
        // the script below reads a width of 0.125.
        _process.Frame();
        _process.Frame();

        r = _lua.DoString("""
            local width = proxy.RadialBlurWidth
            Vantrel.PostEffectsManager.Instance:EndRadialBlur(0)
            proxy.VignettingIntensity = 2
            return width, proxy.VignettingIntensity
            """, "post");
        Assert.Equal(0.125, Convert.ToDouble(r[0]), 1e-6);
        Assert.Equal(2.0, Convert.ToDouble(r[1]), 1e-6);
        // Ending with 0 only takes effect on the next step, so a frame has to pass before the
        // switch is read.
        _process.Frame();
        Assert.Equal([false], _lua.DoString("return proxy.RadialBlurEnabled", "post"));
    }

    [Fact]
    public void Scripts_turn_every_effect_off_and_back_and_move_the_allowances()
    {
        // Both effects are configured before the script creates the proxy, so reverting has
        // something to restore.
        var fx = _scene.AddEffect(f => f._vignettingEnabled = f._saturationEnable = true);
        var r = _lua.DoString("""
            local cam = SceneObject.Find("Main Camera"):GetComponent("Camera")
            local manager = Vantrel.PostEffectsManager.Instance
            local proxy = manager:CreatePostEffectProxy(cam)
            manager:DisableAllPostEffects(cam)
            local off = proxy.Enabled
            manager:RevertAllPostEffects(cam)
            local vignette, saturation = proxy.VignettingEnabled, proxy.SaturationEnable
            proxy.OptnSaturationEnable = true
            manager:RevertAllPostEffects(cam)
            return off, vignette, saturation, proxy.SaturationEnable, proxy.Enabled
            """, "post");

        // Saturation was configured but the tier never allows it: reverting leaves it off, a script's allowance brings it back.
        Assert.Equal([false, true, false, true, true], r);
        // Read on the effect itself, to show that the script's change went through the proxy and
        // was not just kept there.
        Assert.True(fx.SaturationEnable);
    }
}
