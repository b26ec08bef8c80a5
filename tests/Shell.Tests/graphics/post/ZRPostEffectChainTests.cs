/*
 * Draws frames of the combined effect without a window and checks which passes ran, in what order
 * and into which textures. A test configures an effect, runs a world frame so that it starts, then
 * calls Passes, which renders once and turns the recorded commands into readable lines. These are
 * compared whole with the expected sequences in Shafts, Bloom and Composite, so a changed size,
 * format, order or keyword fails. Other tests look at the composite material instead, which they
 * read once a frame has been drawn.
 */
using System.Reflection;
using System.Numerics;
using Nimbo.Engine.Animation;
using Nimbo.Engine.Rendering;
using Nimbo.Shell.Graphics.Post;
using Nimbo.Shell.Graphics.Quality;

namespace Nimbo.Shell.Tests.Graphics.Post;

/// <summary>The combined effect's frame chain drawn headless through the recording backend: passes, order, temporaries.</summary>
public sealed class ZRPostEffectChainTests : IDisposable
{
    private readonly HeadlessWorld _process = new(shell: true);
    private readonly RecordingDrawing _drawing = new();
    private readonly CameraPass _pass;
    private readonly ZRPostEffectScene _scene;

    /// <summary>
    /// The recording drawing and the screen size are process-wide and come first, so that the pass
    /// and the scene's camera start from them. The expected sizes below all follow from this 320 ×
    /// 240 screen.
    /// </summary>
    public ZRPostEffectChainTests()
    {
        EngineProcess.Current.Drawing = _drawing;
        Device.ScreenWidth = ZRPostEffectScene.W;
        Device.ScreenHeight = ZRPostEffectScene.H;
        _pass = CameraPass.Register(_process.World);
        _scene = new ZRPostEffectScene();
    }

    public void Dispose() => _process.Dispose();

    /// <summary>Every post-effect draw of one frame: "shader pass N → width×height format", the screen as "screen".</summary>
    private List<string> Passes(string drawsOf = "Hidden/Vantrel")
    {
        // Drops what earlier work recorded, so the list covers one frame. Program names and
        // texture sizes are also learned from the commands that follow, which is why the tests use
        // the result of their first call.
        _drawing.Clear();
        _pass.Render();
        var programs = new Dictionary<uint, string>();
        var kinds = new Dictionary<uint, string>();
        // Target 0 is the screen itself. Other targets get a name when they are first drawn into.
        var targets = new Dictionary<uint, string> { [0] = "screen" };
        var current = "screen";
        var draws = new List<string>();
        foreach (var c in _drawing.Commands)
            switch (c)
            {
                case ProgramCompiled p: programs[p.Program.Id] = p.Name; break;
                // The plain ARGB32 format is left out of the name and others are spelled out, as
                // in "160x120 #1" against "160x120 RGB111110Float #1". The kind ends in a space so
                // that the number can follow directly.
                case RenderTargetCreated t: kinds[t.Target.Id] = $"{t.Target.Width}x{t.Target.Height} {(t.Format == RenderTextureFormat.ARGB32 ? "" : t.Format + " ")}"; break;
                case RenderTargetSet s:
                    // Textures of one kind are told apart by the order the frame first drew into them: #1, #2.
                    if (!targets.TryGetValue(s.Target.Id, out var name))
                    {
                        // A target whose creation was not recorded in this frame is called "? ".
                        // The number is one more than the names already given out for that kind,
                        // so a texture used again later in the frame keeps its first name.
                        var kind = kinds.GetValueOrDefault(s.Target.Id, "? ");
                        targets[s.Target.Id] = name = kind + "#" + (targets.Values.Count(v => v.StartsWith(kind, StringComparison.Ordinal)) + 1);
                    }
                    current = name;
                    break;
                // Draws by other shaders, such as the scene's own objects, are skipped by the name
                // prefix. An empty prefix lets every draw through, which the skybox test relies
                // on.
                case MeshDrawn d when programs.GetValueOrDefault(d.Program.Id, "").StartsWith(drawsOf, StringComparison.Ordinal):
                    draws.Add($"{programs[d.Program.Id].Replace("Hidden/Vantrel/Image Effects/", "", StringComparison.Ordinal)} → {current}");
                    break;
            }
        return draws;
    }

    [Fact]
    public void The_ramp_holds_the_three_curves_in_rows_0_1_2()
    {
        var fx = _scene.AddEffect(f =>
        {
            // Red is flat at 0.5 and blue falls from 1 to 0, while green keeps its default. Three
            // different curves make a swapped row or channel show.
            f._CCRedChannel = AnimationCurve.Constant(0, 1, 0.5f);
            f._CCBlueChannel = new AnimationCurve(new Keyframe(0, 1, -1, -1), new Keyframe(1, 0, -1, -1));
        });
        _process.Frame();
        // The ramp is read only after colour correction is switched on and a frame is drawn.
        fx.ColorCorrectionEnabled = true;
        Passes();

        var ramp = fx._CCRgbChannelTex!;
        Assert.Equal((256, 4, FilterMode.Point, TextureWrapMode.Clamp), (ramp.Width, ramp.Height, ramp.FilterMode, ramp.WrapMode));
        foreach (var x in new[] { 0, 64, 128, 254 })
        {
            // Each curve is read from its own row and channel. At x = 64 the time is 64 / 255,
            // about 0.25, so red is 0.5, green 0.25 and blue 0.75. The tolerance of 0.01 covers
            // rounding to 8 bits.
            Assert.Equal(0.5f, ramp.GetPixel(x, 0).R, 0.01f);
            Assert.Equal(x / 255f, ramp.GetPixel(x, 1).G, 0.01f);
            Assert.Equal(1 - x / 255f, ramp.GetPixel(x, 2).B, 0.01f);
        }
    }

    /// <summary>
    /// Ends in a space because the keywords of the composite follow it, one for each effect group.
    /// </summary>
    private const string Composite = "ZRPostEffect pass 0 ";

    // The sun-shaft mask and its four blurs ping-pong between two half-size textures.
    private static readonly string[] Shafts =
    [
        "ZRPostEffect pass 3 → 160x120 #1", "ZRPostEffect pass 2 → 160x120 #2", "ZRPostEffect pass 2 → 160x120 #1",
        "ZRPostEffect pass 2 → 160x120 #2", "ZRPostEffect pass 2 → 160x120 #1",
    ];

    // 320 × 240 with diffusion 7: four levels from half size down, three back up.
    private static readonly string[] Bloom =
    [
        "ZRPostEffect Bloom pass 0 → 160x120 RGB111110Float #1", "ZRPostEffect Bloom pass 1 → 80x60 RGB111110Float #1",
        "ZRPostEffect Bloom pass 1 → 40x30 RGB111110Float #1", "ZRPostEffect Bloom pass 1 → 20x15 RGB111110Float #1",
        "ZRPostEffect Bloom pass 2 → 40x30 RGB111110Float #2", "ZRPostEffect Bloom pass 2 → 80x60 RGB111110Float #2",
        "ZRPostEffect Bloom pass 2 → 160x120 RGB111110Float #2",
    ];

    /// <summary>
    /// Sets only the fields, so a world frame has to run before the effect does anything. Colour
    /// correction, saturation and depth of field are not configured here, which is why the tests
    /// expect CC_OFF, SAT_OFF and DOF_OFF unless they change those themselves.
    /// </summary>
    private ZRPostEffect Configured(bool shafts = true, bool bloom = true, bool radial = true, bool vignetting = true) =>
        _scene.AddEffect(f =>
        {
            f._sunShaftsEnabled = shafts;
            f._bloomEnabled = bloom;
            f._radialBlurEnabled = radial;
            f._vignettingEnabled = vignetting;
        });

    [Fact]
    public void Shafts_then_bloom_prepare_into_small_temporaries_and_one_composite_applies_every_enabled_effect()
    {
        Configured();
        _process.Frame();

        var passes = Passes();
        // Five shaft draws, seven bloom draws and one composite, 13 in all. Only the composite
        // writes to the screen, so the enabled effects are combined in a single pass over the
        // image.
        Assert.Equal([.. Shafts, .. Bloom, Composite + "SS_SCREEN BLOOM_ON RB_ON CC_OFF VIGN_ON SAT_OFF DOF_OFF → screen"], passes);
        // The shafts' clear target is full size, without depth, and given back before the blurs.
        Assert.Contains(_drawing.Commands.OfType<RenderTargetCreated>(), t => t is { Target.Width: 320, Target.Height: 240, DepthBits: 0 });
    }

    [Fact]
    public void Depth_of_field_blurs_a_half_size_copy_twice_before_the_bloom_and_samples_the_cameras_depth()
    {
        var fx = Configured(shafts: false, radial: false, vignetting: false);
        // The fields are written directly because the DOFEnabled property does not switch the
        // effect on. Writing a field does not update the material, so the keywords have to be
        // refreshed by hand. The foreground flag is what selects DOF_BGFG.
        fx._DOFEnabled = true;
        fx._DOFForegroundBlur = true;
        fx.EnableShaderKeywords();
        // Makes the camera provide the depth texture that the composite is checked for below.
        _scene.Camera.DepthTextureMode = DepthTextureMode.Depth;
        _process.Frame();

        var passes = Passes();
        // Across from the copy into the other texture, then down back into the copy's.
        Assert.Equal(["ZRPostEffect pass 1 → 160x120 #1", "ZRPostEffect pass 1 → 160x120 #2", .. Bloom,
            Composite + "SS_OFF BLOOM_ON RB_OFF CC_OFF VIGN_OFF SAT_OFF DOF_BGFG → screen"], passes);
        Assert.IsType<DepthAttachment>(fx.CompositeMaterial!.GetTexture("_CameraDepthTexture"));
        Assert.Equal(new Vector4(50, 1, 0, 0), fx.CompositeMaterial.GetVector("_DOFParameter"));
    }

    [Theory]
    [InlineData(1, "")]
    [InlineData(2, "")]
    [InlineData(3, "SS RB VIGN")]
    [InlineData(4, "SS BLOOM RB VIGN")]
    public void Each_tier_runs_the_passes_of_the_effects_it_allows(int tier, string allowed)
    {
        var fx = Configured();
        _process.Frame();
        // The tier changes after the effect has started, so this covers an effect already running
        // and not one created under the tier.
        GraphicsSetup.QualityLevel = tier;

        var passes = Passes();
        if (allowed.Length == 0)
        {
            // Nothing the chain prepares is on: the component is off and the image is not copied at all.
            Assert.Empty(passes);
            Assert.False(fx.Enabled);
            return;
        }
        var on = allowed.Split(' ');
        // Radial blur and vignetting are on in both tiers that get this far, so they are written
        // out, while shafts and bloom depend on the row. For tier 3 this gives the five shaft
        // draws and then a composite with SS_SCREEN and BLOOM_OFF.
        string[] expected = [.. on.Contains("SS") ? Shafts : [], .. on.Contains("BLOOM") ? Bloom : [],
            Composite + $"{(on.Contains("SS") ? "SS_SCREEN" : "SS_OFF")} {(on.Contains("BLOOM") ? "BLOOM_ON" : "BLOOM_OFF")} RB_ON CC_OFF VIGN_ON SAT_OFF DOF_OFF → screen"];
        Assert.Equal(expected, passes);
    }

    /// <summary>
    /// The expected numbers fit log2 of half the longer side, plus the diffusion of 7, minus 10.
    /// For 640 that is log2(320) - 3 = 5.322: the whole part gives 5 levels, and the fraction plus
    /// 0.5 gives the scale 0.822. For 1920 it is log2(960) - 3 = 6.907, so 6 levels and 1.407.
    /// </summary>
    [Theory]
    [InlineData(640, 360, 5, 0.822f)]
    [InlineData(1920, 1080, 6, 1.407f)]
    public void The_pyramid_depth_and_sample_scale_follow_the_camera_size(int width, int height, int levels, float sampleScale)
    {
        (Device.ScreenWidth, Device.ScreenHeight) = (width, height);
        var fx = Configured(shafts: false, radial: false);
        _process.Frame();

        var passes = Passes();
        // Pass 0 makes the first level and pass 1 each smaller one, so together they count the
        // levels. Going back up takes one draw fewer, since the smallest level is where the way up
        // starts.
        Assert.Equal(levels, passes.Count(p => p.StartsWith("ZRPostEffect Bloom pass 0", StringComparison.Ordinal) || p.StartsWith("ZRPostEffect Bloom pass 1", StringComparison.Ordinal)));
        Assert.Equal(levels - 1, passes.Count(p => p.StartsWith("ZRPostEffect Bloom pass 2", StringComparison.Ordinal)));
        Assert.Equal(sampleScale, fx.CompositeMaterial!.GetFloat("_BloomSampleScale"), 0.001f);
        // No intensity adds nothing.
        Assert.Equal(0f, fx.CompositeMaterial.GetFloat("_BloomIntensity"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_a_sun_or_with_it_behind_the_camera_the_shafts_draw_nothing_and_bind_black(bool behind)
    {
        var fx = Configured(bloom: false, radial: false, vignetting: false);
        // Moves the sun to the far side of the camera, or removes the reference altogether. Both
        // have to end in the same result.
        if (behind) _scene.Sun.Transform.Position = new Vector3(0, 0, -10);
        else fx._sunTransform = null;
        _process.Frame();

        // The keyword stays SS_SCREEN, so the composite still samples the shaft texture. Black is
        // bound there because screen blending with black leaves the image unchanged.
        Assert.Equal([Composite + "SS_SCREEN BLOOM_OFF RB_OFF CC_OFF VIGN_OFF SAT_OFF DOF_OFF → screen"], Passes());
        Assert.Same(Texture2D.BlackTexture, fx.CompositeMaterial!.GetTexture("_ColorBuffer"));
    }

    [Fact]
    public void With_a_skybox_the_shafts_compare_the_image_with_the_sky_drawn_as_the_camera_sees_it()
    {
        SceneSettings.Active.Skybox = new Material(_scene.Lit) { Name = "sky" };
        Configured(bloom: false, radial: false, vignetting: false);
        _process.Frame();

        // The sky is drawn with the scene's own lit shader, which the default name prefix would
        // filter out, so every draw of the frame is listed.
        var draws = Passes(drawsOf: "");
        // The draw just before the mask is the one that matters: the mask compares the camera's
        // image with that sky, so the sky must already be in its texture.
        var mask = draws.IndexOf("ZRPostEffect pass 3 → 160x120 #1");
        // Right before the mask the sky is drawn into the shafts' full-size texture (the camera's image is #1).
        Assert.Equal("Test/Post Lit pass 0 → 320x240 #2", draws[mask - 1]);
    }

    /// <summary>
    /// Each name selects one way for a device to lack bloom: a low graphics tier, a missing texture
    /// format, or a model name. In the last case the full model string only contains the listed
    /// name, so the match cannot need the whole string to be equal.
    /// </summary>
    public static TheoryData<string> UnsupportedDevices => new() { "tier 1", "no 11-11-10 float", "vivo V3M A" };

    [Theory]
    [MemberData(nameof(UnsupportedDevices))]
    public void On_a_device_without_bloom_the_switch_and_keyword_follow_but_hdr_stays_off_and_no_bloom_pass_runs(string device)
    {
        // The device as its host would describe it; the setters are the host's, so they are reached by name.
        switch (device)
        {
            case "tier 1": typeof(Device).GetProperty(nameof(Device.GraphicsTier))!.SetValue(null, 1); break;
            case "no 11-11-10 float":
                typeof(Device).GetMethod("SetRenderTextureFormatSupport", BindingFlags.NonPublic | BindingFlags.Static)!
                    .Invoke(null, [RenderTextureFormat.RGB111110Float, false]);
                break;
            default: typeof(Device).GetProperty(nameof(Device.DeviceModel))!.SetValue(null, "Phone vivo V3M A"); break;
        }
        var fx = Configured(shafts: false, bloom: false, radial: false);
        _process.Frame();
        // Bloom is switched on through the property after the device has been described. The
        // switch and the BLOOM_ON keyword follow it, while the support flag, HDR on the camera and
        // the bloom draws do not.
        fx.BloomEnabled = true;

        Assert.True(fx.BloomEnabled);
        Assert.False(fx.BloomSupported);
        Assert.False(_scene.Camera.AllowHdr);
        Assert.Equal([Composite + "SS_OFF BLOOM_ON RB_OFF CC_OFF VIGN_ON SAT_OFF DOF_OFF → screen"], Passes());
    }

    [Fact]
    public void With_the_shader_cache_empty_the_built_in_shaders_of_the_data_folder_serve()
    {
        using var persistent = new TempFolder();
        AppFolders.Configure(Repo.Path("samples", "game", "data"), persistent);
        // The scene has already put its shaders into the cache, so it is emptied here, before the
        // effect is added and looks for them. Only the data folder configured above can then
        // supply them.
        ShaderCache.Clear();
        Configured(shafts: false, radial: false);
        _process.Frame();

        Assert.Equal([.. Bloom, Composite + "SS_OFF BLOOM_ON RB_OFF CC_OFF VIGN_ON SAT_OFF DOF_OFF → screen"], Passes());
        Assert.Empty(_process.Logs.Problems);
    }

    [Fact]
    public void Depth_of_field_cannot_be_switched_on_and_a_switch_written_with_its_value_leaves_the_material_alone()
    {
        var fx = Configured(bloom: false);
        _process.Frame();
        // Draws once so that the composite material exists and its keywords are settled before the
        // version is noted.
        Passes();
        var material = fx.CompositeMaterial!;
        var version = material.Version;

        // Depth of field refuses to go on. The other three writes repeat the value already held:
        // shafts and vignetting on, saturation off. An unchanged version shows that none of the
        // four touched the material.
        fx.DOFEnabled = true;
        fx.SunShaftsEnabled = true;
        fx.VignettingEnabled = true;
        fx.SaturationEnable = false;

        Assert.False(fx.DOFEnabled);
        Assert.Equal(version, material.Version);
        Assert.True(material.IsKeywordEnabled("DOF_OFF"));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(2)]
    public void A_blend_or_colour_mode_outside_its_enumeration_leaves_its_group_as_it_was(int mode)
    {
        var fx = Configured(bloom: false);
        _process.Frame();
        Passes();
        var material = fx.CompositeMaterial!;

        // Both values are outside their enumerations, so refreshing the keywords finds no match
        // and must leave the old ones. SS_SCREEN stays from before, and CC_OFF stays even though
        // colour correction is now switched on.
        fx._sunShaftsScreenBlendMode = (ScreenBlendMode)mode;
        fx._colorCorrectionMode = (ColorCorrectionMode)mode;
        fx.ColorCorrectionEnabled = true;
        fx.EnableShaderKeywords();

        Assert.True(material.IsKeywordEnabled("SS_SCREEN"));
        Assert.True(material.IsKeywordEnabled("CC_OFF"));
    }

    /// <summary>
    /// The width must be the height squared: 32 × 32 = 1024 and 16 × 16 = 256 pass, while a height
    /// of 1024 would need far more than 1024 across.
    /// </summary>
    [Theory]
    [InlineData(1024, 32, true)]
    [InlineData(1024, 1024, false)]
    [InlineData(256, 16, true)]
    public void A_lookup_texture_is_width_height_squared_or_is_warned_about(int width, int height, bool passes)
    {
        // The anisotropy level starts at 4 so that a change shows. An accepted texture has it set
        // to 0, and a rejected one keeps its 4.
        var lut = new Texture2D(width, height, TextureFormat.RGBA32, "grade") { AnisoLevel = 4 };
        var fx = _scene.AddEffect(f =>
        {
            f._colorCorrectionEnabled = true;
            f._colorCorrectionMode = ColorCorrectionMode.Amplify;
            f._CCLutTexture = lut;
        });
        _process.Frame();

        Assert.Equal(passes ? [] : ["[AmplifyColor] Lut grade has invalid dimensions."], _process.Logs.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message));
        Assert.Equal(passes ? 0 : 4, lut.AnisoLevel);
        // A rejected texture only brings the warning. The colour correction switch stays on in
        // every row.
        Assert.True(fx.ColorCorrectionEnabled);
    }
}

