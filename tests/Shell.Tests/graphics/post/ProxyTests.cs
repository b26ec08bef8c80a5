/*
 * Checks how three inputs decide which post effects run: what was configured on the effect, what
 * the quality level allows, and what callers request through the proxy. Most tests build an effect
 * with Configured, which also hands back the proxy found beside it, then change the level, the
 * proxy or the manager and compare the short text that On makes of the switches. The quality
 * levels, the 3D view switch and PostEffectsManager.Instance are static, so a change there reaches
 * cameras a test never passes in. Order matters: a value written before the effect starts counts
 * as configured, a later one as a request.
 */
using Nimbo.Engine.Rendering;
using Nimbo.Shell.Graphics.Post;
using Nimbo.Shell.Graphics.Quality;

namespace Nimbo.Shell.Tests.Graphics.Post;

/// <summary>The proxy's three layers (configured, allowed, requested) and the tier's allowances, headless.</summary>
public sealed class ProxyTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in the order they are written, so the world exists before the scene
    /// puts its objects into it. Keep these two in this order.
    /// </summary>
    private readonly HeadlessWorld _process = new(shell: true);
    private readonly ZRPostEffectScene _scene = new(withShaders: false);

    public void Dispose() => _process.Dispose();

    /// <summary>
    /// Writes the serialized fields inside the AddEffect callback, so the values count as
    /// configured rather than requested. Bloom, radial blur and vignetting are on in every use, and
    /// saturation is left alone. The proxy is not added here: it is looked up beside the effect, so
    /// a test fails here or soon after if the effect comes up without one.
    /// </summary>
    private (ZRPostEffect Fx, ZRPostEffectProxy Proxy) Configured(bool cc = false, bool shafts = true, bool enabled = true)
    {
        var fx = _scene.AddEffect(f =>
        {
            f._sunShaftsEnabled = shafts;
            f._bloomEnabled = true;
            f._radialBlurEnabled = true;
            f._vignettingEnabled = true;
            f._colorCorrectionEnabled = cc;
            f.Enabled = enabled;
        });
        return (fx, fx.SceneObject.GetComponent<ZRPostEffectProxy>()!);
    }

    /// <summary>
    /// Joins the names of the switches that are on, in the fixed order SS, BLOOM, RB, CC, VIGN,
    /// SAT, and adds " (off)" when the component itself is disabled. With no switch on and the
    /// component off the result is " (off)", leading space included. Depth of field is not listed.
    /// </summary>
    private static string On(ZRPostEffect fx) =>
        string.Join(" ", new[] { ("SS", fx.SunShaftsEnabled), ("BLOOM", fx.BloomEnabled), ("RB", fx.RadialBlurEnabled),
            ("CC", fx.ColorCorrectionEnabled), ("VIGN", fx.VignettingEnabled), ("SAT", fx.SaturationEnable) }.Where(e => e.Item2).Select(e => e.Item1))
        + (fx.Enabled ? "" : " (off)");

    /// <summary>
    /// All four effects are configured on, so the expected text is the allowance of each level:
    /// nothing at Low, one effect at Medium, three at High and all four at Highest. At Low the
    /// component goes off too, as no switch is left on.
    /// </summary>
    [Theory]
    [InlineData(PostEffectsQuality.Quality.Low, " (off)")]
    [InlineData(PostEffectsQuality.Quality.Medium, "VIGN")]
    [InlineData(PostEffectsQuality.Quality.High, "SS RB VIGN")]
    [InlineData(PostEffectsQuality.Quality.Highest, "SS BLOOM RB VIGN")]
    public void The_post_effect_level_allows_its_four_effects_on_every_active_proxy(PostEffectsQuality.Quality level, string on)
    {
        var (fx, _) = Configured();
        var other = new SceneObject("Second Camera").AddComponent<Camera>();
        var second = PostEffectsManager.Instance.CreatePostEffectProxy(other);
        // Requested before the level is set, so the level change has something to take away on the
        // second camera. Below High radial blur is refused and, being that effect's only switch,
        // takes the component off with it.
        second.PostEffect!.RadialBlurEnabled = true;

        PostEffectsQuality.QualityLevel = level;

        Assert.Equal(on, On(fx));
        // An effect added at run time has nothing configured: the tier turns nothing on there, only off.
        Assert.Equal(level >= PostEffectsQuality.Quality.High ? "RB" : " (off)", On(second.PostEffect));
    }

    [Fact]
    public void The_created_proxy_captures_what_was_configured_and_applies_the_current_tier_at_once()
    {
        // The level is set before the effect exists, so no level change happens afterwards. The
        // result can only come from the proxy reading the current level as it is created.
        PostEffectsQuality.QualityLevel = PostEffectsQuality.Quality.Medium;
        var (fx, proxy) = Configured();

        Assert.Equal("VIGN", On(fx));
        // The allowances themselves, not just the resulting switches, must match Medium: only
        // vignetting is allowed.
        Assert.Equal((false, false, false, true), (proxy.OptnSunShaftsEnabled, proxy.OptnBloomHDREnabled, proxy.OptnRadialBlurEnabled, proxy.OptnVignettingEnabled));
    }

    [Fact]
    public void A_request_needs_the_allowance_and_an_allowance_brings_back_only_what_was_configured()
    {
        var (fx, proxy) = Configured(cc: true);
        // The tier never writes this allowance: what was configured stays until a script changes it.
        Assert.True(fx.ColorCorrectionEnabled);
        proxy.ColorCorrectionEnabled = false;
        Assert.False(fx.ColorCorrectionEnabled);

        // Asking again is not enough while the allowance is missing. Granting it on the next step
        // brings the effect back, because colour correction was configured on.
        proxy.ColorCorrectionEnabled = true;
        Assert.False(fx.ColorCorrectionEnabled);
        proxy.OptnColorCorrectionEnabled = true;
        Assert.True(fx.ColorCorrectionEnabled);

        // Saturation was not configured: its allowance alone does nothing, a request then turns it on.
        proxy.OptnSaturationEnable = true;
        Assert.False(fx.SaturationEnable);
        proxy.SaturationEnable = true;
        Assert.True(fx.SaturationEnable);

        // The same rule from the other side: once the allowance is withdrawn, a request for shafts
        // that were configured on is refused.
        proxy.OptnSunShaftsEnabled = false;
        proxy.SunShaftsEnabled = true;
        Assert.False(fx.SunShaftsEnabled);
    }

    [Fact]
    public void With_only_colour_correction_left_switching_off_a_vignette_already_off_turns_the_component_off()
    {
        var (fx, proxy) = Configured(cc: true);
        proxy.OptnColorCorrectionEnabled = true;
        foreach (var off in new Action[] { () => proxy.SunShaftsEnabled = false, () => proxy.BloomHDREnabled = false, () => proxy.RadialBlurEnabled = false })
            off();
        // The vignette is taken away through its allowance, not by a request, so it is already off
        // when the request below arrives. The component is then switched back on by hand, which
        // leaves that last request as the only thing that can turn it off.
        proxy.OptnVignettingEnabled = false;
        fx.Enabled = true;

        proxy.VignettingEnabled = false;

        // The colour correction switch still reads on, so it does not count as a reason to keep
        // the component running. The proxy's Enabled reads false as well.
        Assert.Equal("CC (off)", On(fx));
        Assert.False(proxy.Enabled);
    }

    [Fact]
    public void Disable_all_then_revert_all_brings_back_exactly_what_was_configured_and_allowed()
    {
        var (fx, _) = Configured(cc: true);
        PostEffectsQuality.QualityLevel = PostEffectsQuality.Quality.High;
        var manager = PostEffectsManager.Instance;

        manager.DisableAllPostEffects(_scene.Camera);
        Assert.Equal(" (off)", On(fx));
        manager.RevertAllPostEffects(_scene.Camera);
        // Bloom is missing because High does not allow it. Colour correction is missing although
        // it was configured, because its allowance was never given and the level does not write
        // it.
        Assert.Equal("SS RB VIGN", On(fx));

        // Neither makes a proxy where there is none.
        var bare = new SceneObject("Bare").AddComponent<Camera>();
        manager.DisableAllPostEffects(bare);
        manager.RevertAllPostEffects(bare);
        Assert.Null(bare.GetComponent<ZRPostEffect>());
    }

    [Fact]
    public void Revert_all_leaves_an_effect_configured_off_switched_off()
    {
        var (fx, proxy) = Configured(enabled: false);
        // Setting Enabled on the proxy switches the effect on as well. Reverting must then go back
        // to the configured state, which is off, and not to the last state requested.
        proxy.Enabled = true;
        Assert.True(fx.Enabled);

        proxy.RevertAllEffects();

        Assert.False(fx.Enabled);
    }

    [Theory]
    [InlineData(PostEffectsQuality.Quality.High)]
    [InlineData(PostEffectsQuality.Quality.Highest)]
    public void Leaving_the_3D_view_turns_the_shafts_off_and_coming_back_turns_them_on_where_configured(PostEffectsQuality.Quality level)
    {
        PostEffectsQuality.QualityLevel = level;
        var (withShafts, _) = Configured();
        var other = new SceneObject("Other Camera").AddComponent<Camera>();
        // The object is inactive while the component is added and its field written, so the effect
        // starts only on reactivation and radial blur counts as configured. Shafts are left
        // unconfigured, which is why returning to the 3D view must not turn them on here.
        other.SceneObject.SetActive(false);
        var without = other.SceneObject.AddComponent<ZRPostEffect>();
        without._radialBlurEnabled = true;
        other.SceneObject.SetActive(true);

        GraphicsSetup.View3D = false;
        Assert.False(withShafts.SunShaftsEnabled);
        Assert.False(without.SunShaftsEnabled);

        GraphicsSetup.View3D = true;
        Assert.True(withShafts.SunShaftsEnabled);
        Assert.False(without.SunShaftsEnabled);
    }

    [Fact]
    public void Lowering_and_raising_the_tier_switches_the_cameras_hdr_with_the_bloom()
    {
        var (fx, _) = Configured();
        // Level 3 allows no bloom and level 4 does, so HDR on the camera has to follow the bloom
        // down and up again.
        GraphicsSetup.QualityLevel = 3;
        Assert.False(_scene.Camera.AllowHdr);

        GraphicsSetup.QualityLevel = 4;

        Assert.True(fx.BloomEnabled);
        Assert.True(_scene.Camera.AllowHdr);
    }

    [Fact]
    public void Scene_data_configures_the_effect_before_it_and_its_proxy_come_to_life()
    {
        // Registers the component types by name. The template below names its components as text
        // and needs them known before it is instantiated.
        PlayerLists.AddComponentTypes();
        var root = Template.Parse("Post camera", """
            {
              "name": "Post Camera",
              "components": [
                { "type": "Camera" },
                { "type": "ZRPostEffect", "fields": {
                    "_sunShaftsEnabled": true, "_sunTransform": { "ref": "Sun" }, "_sunShaftsScreenBlendMode": "Add",
                    "_vignettingEnabled": true, "_vignettingIntensity": 3, "_colorCorrectionEnabled": true,
                    "_CCRedChannelKeys": [[0, 1, -1, -1], [1, 0, -1, -1]] } }
              ],
              "children": [{ "name": "Sun" }]
            }
            """).Instantiate();

        var fx = root.GetComponent<ZRPostEffect>()!;
        // The data lists only the camera and the effect, so this proxy was added by the effect
        // coming to life.
        var proxy = root.GetComponent<ZRPostEffectProxy>()!;
        Assert.Same(fx, proxy.PostEffect);
        Assert.Equal("SS CC VIGN", On(fx));
        Assert.Same(root.Transform.Find("Sun"), fx._sunTransform);
        Assert.Equal(ScreenBlendMode.Add, fx._sunShaftsScreenBlendMode);
        Assert.Equal(3f, proxy.VignettingIntensity);
        Assert.Equal(0.75f, fx._CCRedChannel.Evaluate(0.25f), 0.001f);
    }

    [Fact]
    public void A_proxy_without_an_effect_beside_it_removes_itself()
    {
        var proxy = new SceneObject("Lonely").AddComponent<ZRPostEffectProxy>();
        // The removal is checked after one frame has run, not straight after the component is
        // added.
        _process.Frame();

        Assert.True(proxy.IsDestroyed);
    }
}
