/*
 * Runs the post effects against a recording backend and checks the commands they issue and the
 * values they hand to their materials. The constructor installs the backend, screen size, camera
 * pass and cached shaders before building the scene; Effect then adds and starts an effect, and
 * Frame renders once and turns the recorded commands into short strings such as "Bloom pass 1 ->
 * 80x60". Rendering does not advance time, so tests of fades step the world themselves. The later
 * tests cover the shipped shader files and the allocations of a steady frame.
 */
using System.Numerics;
using Nimbo.Engine.Animation;
using Nimbo.Engine.Rendering;
using Nimbo.Shell.Graphics.Post;

namespace Nimbo.Shell.Tests.Graphics.Post;

/// <summary>
/// The effects' frames through the recording backend, headless: which passes draw, in which order, into which
/// sizes of texture; and the effects' settings, checks and fades.
/// </summary>
public sealed class PostEffectRecordingTests : IDisposable
{
    /// <summary>
    /// The same size as the window tests. The expected strings follow from it: 320 by 240 gives
    /// 160x120 at half size and 80x60 at a quarter.
    /// </summary>
    private const int W = Window3D.W, H = Window3D.H;

    private readonly HeadlessWorld _process = new(shell: true);
    private readonly RecordingDrawing _drawing = new();
    private readonly CameraPass _pass;
    private readonly PostEffectScene _scene;

    public PostEffectRecordingTests()
    {
        // The backend and the screen size have to be in place before the camera pass is
        // registered, and the shaders in the cache before any effect starts and looks for its own.
        EngineProcess.Current.Drawing = _drawing;
        Device.ScreenWidth = W;
        Device.ScreenHeight = H;
        _pass = CameraPass.Register(_process.World);
        PostEffectScene.AddShadersToCache();
        _scene = new PostEffectScene();
    }

    public void Dispose() => _process.Dispose();

    /// <summary>
    /// Settings are applied between adding the component and the step, so the effect starts with
    /// them already in place.
    /// </summary>
    private T Effect<T>(Action<T>? set = null) where T : PostEffectBase, new()
    {
        var effect = _scene.Camera.SceneObject.AddComponent<T>();
        set?.Invoke(effect);
        _process.World.Step();
        return effect;
    }

    /// <summary>One frame; the draws of the effect shaders ("NAME pass n") with their target's size, and the copies.</summary>
    private string[] Frame()
    {
        // Only commands after this index belong to the frame, but program names are gathered from
        // the whole log, because a program compiled in an earlier frame is not compiled again.
        var from = _drawing.Commands.Count;
        _pass.Render();
        var names = _drawing.Commands.OfType<ProgramCompiled>().ToDictionary(p => p.Program, p => p.Name);
        var draws = new List<string>();
        var target = "screen";
        var program = "";
        for (var i = from; i < _drawing.Commands.Count; i++)
        {
            switch (_drawing.Commands[i])
            {
                case RenderTargetSet set:
                    // An invalid target is how the log shows drawing to the screen itself.
                    target = set.Target.IsValid ? $"{set.Target.Width}x{set.Target.Height}" : "screen";
                    break;
                case ProgramUsed used:
                    program = names[used.Program];
                    break;
                // The prefix filter drops the scene's own meshes, leaving the draws of the image
                // effects.
                case MeshDrawn when program.StartsWith("Hidden/Vantrel/Image Effects/", StringComparison.Ordinal):
                    var name = program["Hidden/Vantrel/Image Effects/".Length..];
                    // Keeps the name, the six characters of " pass " and one digit, cutting what
                    // follows. "Bloom pass 1" has " pass " at index 5, so 12 characters remain; a
                    // pass number of two digits would lose its second.
                    draws.Add($"{name[..(name.IndexOf(" pass ", StringComparison.Ordinal) + 7)]} -> {target}");
                    break;
                case TargetCopied copied:
                    draws.Add($"copy -> {copied.Destination.Width}x{copied.Destination.Height}");
                    break;
            }
        }
        return draws.ToArray();
    }

    [Fact]
    public void Bloom_thresholds_into_a_quarter_blurs_across_and_down_then_combines()
    {
        var bloom = Effect<Bloom>(e => e.AgonyTint = 0.1f);

        Assert.Equal(["Bloom pass 1 -> 80x60", "Bloom pass 2 -> 80x60", "Bloom pass 2 -> 80x60", "Bloom pass 0 -> screen"], Frame());
        // The tint lowers the threshold only; the strength keeps the plain threshold.
        Assert.Equal(new Vector4(0, 0, 0.27f - 0.1f, 1 / (1 - 0.27f)), bloom.EffectMaterial!.GetVector("_Parameter"));
    }

    [Fact]
    public void Glow_works_at_half_size_and_combines_with_its_own_pass()
    {
        var glow = Effect<GlowEffect>();

        // It uses Bloom's shader, differing in the size of the textures and in the last pass, 3
        // instead of 0.
        Assert.Equal(["Bloom pass 1 -> 160x120", "Bloom pass 2 -> 160x120", "Bloom pass 2 -> 160x120", "Bloom pass 3 -> screen"], Frame());
        Assert.Equal(new Vector4(0, 0, 0, 1.5f), glow.EffectMaterial!.GetVector("_Parameter"));
        // Plus and minus 0.0025 for a height of 240, in the vertical components only: these are
        // the offsets left by the second, downward blur.
        Assert.Equal(new Vector4(0, 0.5f * 4 * 0.3f / H, 0, -0.5f * 4 * 0.3f / H), glow.EffectMaterial!.GetVector("_OffsetsB"));
    }

    [Theory]
    [InlineData(ScreenBlendMode.Screen, "Sun Shafts pass 0")]
    [InlineData(ScreenBlendMode.Add, "Sun Shafts pass 3")]
    public void Sun_shafts_mask_then_blur_four_times_at_a_quarter_then_blend(ScreenBlendMode mode, string blend)
    {
        var shafts = Effect<SunShafts>(e =>
        {
            e._sunTransform = _scene.Sun;
            e._screenBlendMode = mode;
        });

        // One mask, four blurs and one blend. The blend mode may change only the last pass; the
        // five before it are the same for both cases.
        Assert.Equal(["Sun Shafts pass 2 -> 80x60", .. Enumerable.Repeat("Sun Shafts pass 1 -> 80x60", 4), blend + " -> screen"], Frame());
        // The last radius set is the one after the fourth blur: 2.5 × 4 × 6 / 768.
        Assert.Equal(2.5f * 4 * 6 / 768, shafts.EffectMaterial!.GetVector("_BlurRadius4").X, 5);
    }

    [Theory]
    [InlineData(false, "DOF pass 0")]
    [InlineData(true, "DOF pass 1")]
    public void Depth_of_field_copies_a_quarter_blurs_it_twice_and_mixes_by_depth(bool foreground, string mix)
    {
        var focus = new SceneObject("Focus");
        // The first component of _Parameter below is 20, taken from this object and not from
        // _focalDistance.
        focus.Transform.Position = new Vector3(0, 0, 20);
        var dof = Effect<DepthOfField>(e =>
        {
            e._foregroundBlur = foreground;
            e._focalObject = focus.Transform;
            e._smoothness = 0.5f;
        });

        Assert.Equal(["copy -> 80x60", "DOF pass 2 -> 80x60", "DOF pass 2 -> 80x60", mix + " -> screen"], Frame());
        Assert.Equal(new Vector4(20, 50, 0, 0), dof.EffectMaterial!.GetVector("_Parameter"));
        // A focal distance below 0 counts as 0.
        dof._focalObject = null;
        // The object is cleared first, so that FocalDistance falls back to this field and its
        // lower limit can be seen.
        dof._focalDistance = -3;
        Assert.Equal(0, dof.FocalDistance);
    }

    [Fact]
    public void The_lookup_grading_needs_its_table_and_turns_the_curves_off()
    {
        var curves = Effect<ColorCorrection>();
        var lut = Effect<AmplifyColorBase>();

        // Adding the grading to the same camera disables the curves, so a frame has one colour
        // step and not two.
        Assert.False(curves.Enabled);
        // Without a table the effect stays on but only copies the image through.
        Assert.Equal(["Copy pass 0 -> screen"], Frame());
        // 64 is 8 squared, so this blank texture has valid dimensions for a table.
        lut._lutTexture = new Texture2D(64, 8);
        Assert.Equal(["Amplify Color Base pass 0 -> screen"], Frame());
    }

    /// <summary>
    /// 32² is 1024 and 16² is 256, so the first two pass. A square texture fails, and so does the
    /// first one turned on its side.
    /// </summary>
    [Theory]
    [InlineData(1024, 32, true)]
    [InlineData(256, 16, true)]
    [InlineData(1024, 1024, false)]
    [InlineData(32, 1024, false)]
    public void A_table_passes_the_check_when_its_width_is_its_height_squared(int width, int height, bool passes)
    {
        // Starts at 4 so that both outcomes are visible: a table that passes is set to 0, one that
        // fails is left alone and named in a warning.
        var lut = new Texture2D(width, height, TextureFormat.RGBA32, "grade") { AnisoLevel = 4 };

        Assert.Equal(passes, AmplifyColorBase.CheckLut(lut));
        Assert.Equal(passes ? 0 : 4, lut.AnisoLevel);
        Assert.Equal(passes ? [] : ["[AmplifyColor] Lut grade has invalid dimensions."], _process.Logs.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message));
    }

    [Fact]
    public void The_curve_ramp_is_256_by_4_with_one_row_a_channel_and_goes_with_the_effect()
    {
        var curves = Effect<ColorCorrection>(e => e._greenChannel = new AnimationCurve(new Keyframe(0, 0, 0.5f, 0.5f), new Keyframe(1, 0.5f, 0.5f, 0.5f)));
        // The ramp is read only after a frame has run, when the effect has built its texture.
        Frame();
        var ramp = curves._rgbChannelTex!;

        Assert.Equal((256, 4, FilterMode.Point, TextureWrapMode.Clamp, 0), (ramp.Width, ramp.Height, ramp.FilterMode, ramp.WrapMode, ramp.AnisoLevel));
        Assert.False(curves._updateTexturesOnStartup);
        // Row 0 is red, whose default curve is the identity, so its last pixel is full white.
        Assert.Equal(new Color(1, 1, 1, 1), ramp.GetPixel(255, 0));
        // Row 1 is green, ending at 0.5: that is 127.5 of 255, stored as 128.
        Assert.Equal(128, (int)MathF.Round(ramp.GetPixel(255, 1).R * 255));
        // Three channels fill three of the four rows; the last stays empty.
        Assert.Equal(new Color(0, 0, 0, 0), ramp.GetPixel(100, 3));

        curves.Enabled = false;
        Assert.True(ramp.IsDestroyed);
        Assert.Null(curves._rgbChannelTex);
        // The flag is raised again along with the destruction, so enabling the effect again
        // rebuilds the ramp.
        Assert.True(curves._updateTexturesOnStartup);
    }

    [Fact]
    public void Scattering_fades_out_at_one_unit_a_second_while_the_sun_is_off_screen_then_passes_through()
    {
        var scattering = Effect<SunScattering>(e => e._sunTransform = _scene.Sun);
        Assert.Equal(["Sun Scattering pass 0 -> screen"], Frame());

        // Just off the left edge, with nothing between it and the camera.
        _scene.Sun.Position = new Vector3(-60, 0, 40);
        var seen = new List<float>();
        for (var i = 0; i < 12; i++)
        {
            // The step supplies the time that the fade uses; Frame alone would not move the clock.
            _process.World.Step();
            var draws = Frame();
            seen.Add(scattering._curIntensity);
            // The effect's pass runs while any intensity is left; at zero the frame becomes a
            // plain copy.
            Assert.Equal([scattering._curIntensity > 0 ? "Sun Scattering pass 0 -> screen" : "Copy pass 0 -> screen"], draws);
        }
        // The intensity starts at 1.15 and loses 0.1 a frame: 1.05 after the first, 0.15 after the
        // tenth and 0.05 after the eleventh. The twelfth stops at exactly 0 instead of going
        // negative.
        Assert.Equal(1.05f, seen[0], 4);
        Assert.Equal(0.15f, seen[9], 4);
        Assert.Equal(0, seen[11]);

        // Back in view it comes back at the same pace.
        _scene.Sun.Position = PostEffectScene.SunAt;
        // There is no step before this frame, so it uses the time of the last one again: one tick
        // of 0.1 up from 0.
        Frame();
        Assert.Equal(0.1f, scattering._curIntensity, 4);
    }

    [Fact]
    public void Scattering_counts_the_sun_hidden_behind_a_collider()
    {
        var scattering = Effect<SunScattering>(e => e._sunTransform = _scene.Sun);
        var wall = new SceneObject("Wall");
        wall.Transform.Position = new Vector3(-2, 1.5f, 20);
        wall.AddComponent<Nimbo.Engine.Physics.BoxCollider>().Size = new Vector3(6, 6, 1);
        // Steps once more so that the new collider is in the world before the frame tests the line
        // to the sun.
        _process.World.Step();

        Frame();
        // One tick below the starting 1.15: a hidden sun fades just like one off screen.
        Assert.Equal(1.05f, scattering._curIntensity, 4);
    }

    private static readonly string[] ShaderNames = [
        "Hidden/Vantrel/Image Effects/Amplify Color Base", "Hidden/Vantrel/Image Effects/ColorSaturation",
        "Hidden/Vantrel/Image Effects/Radial Blur", "Hidden/Vantrel/Image Effects/Sun Scattering", "Hidden/Vantrel/Image Effects/Bloom",
        "Hidden/Vantrel/Image Effects/Vignetting", "Hidden/Vantrel/Image Effects/Color Correction",
        "Hidden/Vantrel/Image Effects/Sun Shafts", "Hidden/Vantrel/Image Effects/DOF"];

    [Fact]
    public void The_sample_ships_every_effect_shader_in_its_bundle_and_the_same_text_built_in()
    {
        using var output = new TempFolder();
        // Builds the sample's real content into a temporary folder, so a shader missing from the
        // sample fails here. The cipher key has 33 characters, the length after which the
        // archives' key repeats.
        Nimbo.Content.ContentBuilder.Build(new Nimbo.Content.BuildOptions
        {
            ContentFolder = Repo.Path("samples", "game", "content"), OutputFolder = output, CipherKey = "PostShaderTestKey-0123456789-abcd",
        });
        // The constructor filled the cache, so it is emptied before the bundle is opened.
        Nimbo.Shell.Graphics.Quality.ShaderCache.Clear();
        var bundle = Bundle.Open(Path.Combine(output, Nimbo.Content.ContentBuilder.FileName("shaders/vantrel.bundle")))!;

        // The bundle holds the other areas' shaders as well.
        Assert.Empty(ShaderNames.Except(bundle.LoadAll().OfType<ShaderAsset>().Select(s => s.Shader.Name)));
        var builtIn = Repo.Path("samples", "game", "data", "Resources", "shaders", "post");
        // The built-in copies are separate files, so an edit to a shader has to be made in both
        // places; the texts are compared character for character.
        foreach (var file in PostEffectScene.ShaderFiles)
            Assert.Equal(File.ReadAllText(file), File.ReadAllText(Path.Combine(builtIn, Path.GetFileName(file))));
    }

    [Theory]
    [InlineData("Vignetting")]
    [InlineData("Bloom")]
    [InlineData("SunShafts")]
    [InlineData("DepthOfField")]
    public void A_steady_frame_of_an_effect_allocates_nothing(string name)
    {
        // The cast on the first arm gives the switch a common type, which the unrelated effect
        // classes would not yield by themselves.
        _ = name switch
        {
            "Vignetting" => (PostEffectBase)Effect<Vignetting>(),
            "Bloom" => Effect<Bloom>(),
            "SunShafts" => Effect<SunShafts>(e => e._sunTransform = _scene.Sun),
            _ => Effect<DepthOfField>(),
        };
        // Recording is turned off because a growing command log would itself allocate and spoil
        // the count.
        _drawing.Recording3D = false;
        // Frames to warm up: what is created on first use is made here and stays out of the
        // measurement.
        for (var i = 0; i < 3; i++) _pass.Render();

        Assert.Equal(0, Allocations.OfSteady(_pass.Render, 10));
    }
}
