/*
 * Compares rendered pixels of the scene with and without one effect on the main camera. A test
 * renders a baseline, adds the effect through the inherited Effect helper, renders again and
 * compares points, patches or whole images. The baseline has to come first, and any change to the
 * scene itself before it, so that the effect is the only difference. The window is a class fixture
 * shared by the tests. Sample points are given as column and row, with rows counted from the top.
 */
using System.Numerics;
using Nimbo.Engine.Animation;
using Nimbo.Engine.Rendering;
using Nimbo.Shell.Graphics.Post;

namespace Nimbo.Shell.Tests.Graphics.Post;

/// <summary>Each single-purpose effect on the main camera of the lit scene, read back from the window.</summary>
public sealed class ImageEffectWindowTests(Window3D fixture) : PostWindowTest(fixture), IClassFixture<Window3D>
{
    [Fact]
    public void Vignetting_darkens_the_corners_and_keeps_the_middle()
    {
        var plain = Render();
        Effect<Vignetting>();
        var shaded = Render();

        // Exact equality, with no tolerance: the shading has to be zero at the centre, not merely
        // small.
        Assert.Equal(plain.At(W / 2, H / 2), shaded.At(W / 2, H / 2));
        foreach (var (x, row) in new[] { (0, 0), (W - 1, 0), (0, H - 1), (W - 1, H - 1) })
            Assert.True(Luma(shaded.At(x, row)) < 0.55f * Luma(plain.At(x, row)), $"corner ({x}, {row}): {plain.At(x, row)} then {shaded.At(x, row)}");
        Assert.Empty(Process.Logs.Problems);
    }

    [Fact]
    public void Saturation_0_greys_the_image_and_1_leaves_it()
    {
        var plain = Render();
        var saturation = Effect<ColorSaturation>();
        // The effect is added with its default setting here, which has to be neutral to the last
        // bit.
        Same(plain, Render());

        saturation.Saturation = 0;
        var grey = Render();
        foreach (var at in new[] { Seen(PostEffectScene.NearBoxAt), Seen(PostEffectScene.FarBoxAt), (W / 2, 5) })
        {
            var c = grey.At(at.Item1, at.Item2);
            Assert.True(Math.Abs(c.R - c.G) <= 1 && Math.Abs(c.G - c.B) <= 1, $"{at}: {c}");
            // Grey has to equal the luma of the original pixel within two levels of 255. The
            // bounds are clamped to 0 and 255 before the cast, since a byte would wrap round on a
            // very dark or bright pixel.
            Assert.InRange(c.R, (byte)Math.Max(0, Luma(plain.At(at.Item1, at.Item2)) * 255 - 2), (byte)Math.Min(255, Luma(plain.At(at.Item1, at.Item2)) * 255 + 2));
        }
    }

    /// <summary>A 16-slice table holding (1 − r, g, 1 − b): linear, so the filtered look-up is exact too.</summary>
    internal static Texture2D InvertingLut(int n = 16)
    {
        // The slices lie side by side, one for each blue level, so the texture is n² wide and n
        // high: 256 by 16 by default. Red runs along a slice and green up the rows. For r = 3, g =
        // 5, b = 2 the pixel is (35, 5) and holds about (0.8, 0.33, 0.87).
        var lut = new Texture2D(n * n, n, TextureFormat.RGBA32, "inverting lut");
        for (var b = 0; b < n; b++)
        for (var g = 0; g < n; g++)
        for (var r = 0; r < n; r++)
            lut.SetPixel(b * n + r, g, new Color(1 - r / (n - 1f), g / (n - 1f), 1 - b / (n - 1f)));
        lut.Apply();
        return lut;
    }

    [Fact]
    public void A_lookup_table_maps_each_colour_to_the_tables_colour()
    {
        var plain = Render();
        Effect<AmplifyColorEffect>(e => e._lutTexture = InvertingLut());
        var graded = Render();

        foreach (var at in new[] { Seen(PostEffectScene.NearBoxAt), Seen(PostEffectScene.FarBoxAt), (W / 2, 5), (W / 3, H - 5) })
        {
            var c = Rgb(plain.At(at.Item1, at.Item2));
            // Red and blue come back inverted and green unchanged, so a swap of the slice axis
            // with another channel would show. Four levels of 255 allow for rounding in the table
            // and the target.
            Near(new Vector3(1 - c.X, c.Y, 1 - c.Z), graded.At(at.Item1, at.Item2), 4 / 255f);
        }
        Assert.Empty(Process.Logs.Problems);
    }

    [Fact]
    public void Curves_map_each_channel_through_its_ramp()
    {
        var plain = Render();
        // Red inverted, green halved, blue as it is.
        Effect<ColorCorrection>(e =>
        {
            // Both tangents equal the slope between the two keys, which makes the curve a straight
            // line: an input of 0.25 gives 0.75. Flat tangents would bend it and break the simple
            // expectation below.
            e._redChannel = new AnimationCurve(new Keyframe(0, 1, -1, -1), new Keyframe(1, 0, -1, -1));
            e._greenChannel = new AnimationCurve(new Keyframe(0, 0, 0.5f, 0.5f), new Keyframe(1, 0.5f, 0.5f, 0.5f));
        });
        var corrected = Render();

        foreach (var at in new[] { Seen(PostEffectScene.NearBoxAt), (W / 2, 5) })
        {
            var c = Rgb(plain.At(at.Item1, at.Item2));
            // Blue has no curve set, so this also checks that the default ramp is the identity.
            Near(new Vector3(1 - c.X, c.Y / 2, c.Z), corrected.At(at.Item1, at.Item2), 3 / 255f);
        }
    }

    [Fact]
    public void Bloom_brightens_around_the_sun_and_not_the_far_corner()
    {
        var plain = Render();
        Effect<Bloom>(e =>
        {
            e._threshhold = 0.8f;
            e._blurWidth = 2;
        });
        var bloomed = Render();

        // Just outside the sun's disc (16 pixels from its middle to its side).
        var sun = Seen(PostEffectScene.SunAt);
        // Six pixels outside the disc, so extra light here can only have been spread by the blur.
        var beside = (sun.X + 22, sun.Row);
        Assert.True(Luma(bloomed.At(beside.Item1, beside.Item2)) > Luma(plain.At(beside.Item1, beside.Item2)) + 0.05f,
            $"beside the sun: {plain.At(beside.Item1, beside.Item2)} then {bloomed.At(beside.Item1, beside.Item2)}");
        // One level of tolerance in the far corner: the bloom must stay local and not lift the
        // whole image.
        Near(Rgb(plain.At(W - 3, H - 3)), bloomed.At(W - 3, H - 3), 1 / 255f);
    }

    [Theory]
    [InlineData(ScreenBlendMode.Screen)]
    [InlineData(ScreenBlendMode.Add)]
    public void Sun_shafts_stream_away_from_the_sun_fading_with_distance(ScreenBlendMode mode)
    {
        var plain = Render();
        Effect<SunShafts>(e =>
        {
            e._sunTransform = Scene.Sun;
            e._screenBlendMode = mode;
        });
        var shafts = Render();

        var sun = Seen(PostEffectScene.SunAt);
        // Light added by the shafts at an offset from the sun's middle; subtracting the plain
        // image cancels whatever scenery lies behind the point.
        float Gain(int dx, int drow) => Luma(shafts.At(sun.X + dx, sun.Row + drow)) - Luma(plain.At(sun.X + dx, sun.Row + drow));
        // Along the line from the sun towards the middle of the screen.
        var (nearGain, farGain) = (Gain(30, 20), Gain(150, 100));
        // Both offsets lie on one line, about 36 and 180 pixels from the sun. The near gain must
        // exceed a floor first, since the ratio below would mean little if hardly any light was
        // added.
        Assert.True(nearGain > 0.04f, $"near the sun: {nearGain}");
        Assert.True(nearGain > farGain * 2, $"near {nearGain}, far {farGain}");
        Assert.Empty(Process.Logs.Problems);
    }

    [Fact]
    public void Sun_shafts_pass_the_image_through_while_the_sun_is_behind_the_camera()
    {
        // The sun moves before the baseline is taken; otherwise its disc leaving the view would
        // count as a change made by the effect.
        Scene.Sun.Position = new Vector3(0, 5, -20);
        var plain = Render();
        Effect<SunShafts>(e => e._sunTransform = Scene.Sun);

        Same(plain, Render());
    }

    [Fact]
    public void Radial_blur_softens_the_edges_and_keeps_the_middle()
    {
        var plain = Render();
        Effect<RadialBlur>(e => e.BlurSpread = 1);
        var blurred = Render();

        // The ground's checker near the lower left corner, and the middle of the screen.
        var (edge, middle) = ((4, H - 40), (W / 2 - 8, H / 2 - 8));
        // Contrast after divided by contrast before, so 1 means untouched and lower means softer.
        // Using a ratio makes the result independent of how strong the pattern in the patch is.
        var edgeRatio = Contrast(blurred, edge.Item1, edge.Item2, 32) / Contrast(plain, edge.Item1, edge.Item2, 32);
        // This patch starts eight pixels before the centre in both directions, so its 16 pixels
        // straddle the middle, where the blur should be weakest.
        var middleRatio = Contrast(blurred, middle.Item1, middle.Item2, 16) / Contrast(plain, middle.Item1, middle.Item2, 16);
        Assert.True(edgeRatio < 0.8f, $"edge kept {edgeRatio} of its contrast");
        Assert.True(middleRatio > 0.95f, $"middle kept {middleRatio} of its contrast");
    }

    [Fact]
    public void Depth_of_field_blurs_what_lies_beyond_the_focus_only()
    {
        var plain = Render();
        Effect<DepthOfField>(e =>
        {
            e._focalDistance = 12;
            e._blurWidth = 1;
        });
        var dof = Render();

        var far = Seen(PostEffectScene.FarBoxAt);
        var near = Seen(PostEffectScene.NearBoxAt);
        // A 20-pixel patch centred on the far box, which lies beyond the focal distance of 12 and
        // has to lose at least a fifth of its contrast.
        var farRatio = Contrast(dof, far.X - 10, far.Row - 10, 20) / Contrast(plain, far.X - 10, far.Row - 10, 20);
        Assert.True(farRatio < 0.8f, $"the far box kept {farRatio} of its contrast");
        // Pixels nearer than the focus must be bit-identical: the blurred copy may not be mixed in
        // at all.
        Assert.Equal(plain.At(near.X, near.Row), dof.At(near.X, near.Row));
        Assert.Equal(plain.At(near.X + 5, near.Row - 5), dof.At(near.X + 5, near.Row - 5));
        Assert.Empty(Process.Logs.Problems);
    }

    /// <summary>
    /// Each name needs an arm in the switch of the test below. The discard arm there builds
    /// ColorCorrection, so a name without an arm would run that effect instead.
    /// </summary>
    public static TheoryData<string> Effects => new(["Vignetting", "ColorSaturation", "RadialBlur", "Bloom", "GlowEffect", "SunShafts", "SunScattering", "DepthOfField", "AmplifyColorBase", "ColorCorrection"]);

    [Theory]
    [MemberData(nameof(Effects))]
    public void Turning_an_effect_off_restores_the_pixels_and_on_again_makes_its_material_again(string name)
    {
        var plain = Render();
        // Settings are given where the effect needs them to show: saturation is neutral by
        // default, the look-up grading needs a table, the sun effects need the sun's transform and
        // the curves need a bent channel.
        PostEffectBase effect = name switch
        {
            "Vignetting" => Effect<Vignetting>(),
            "ColorSaturation" => Effect<ColorSaturation>(e => e.Saturation = 0),
            "RadialBlur" => Effect<RadialBlur>(),
            "Bloom" => Effect<Bloom>(),
            "GlowEffect" => Effect<GlowEffect>(),
            "SunShafts" => Effect<SunShafts>(e => e._sunTransform = Scene.Sun),
            "SunScattering" => Effect<SunScattering>(e => e._sunTransform = Scene.Sun),
            "DepthOfField" => Effect<DepthOfField>(e => e._focalDistance = 10),
            "AmplifyColorBase" => Effect<AmplifyColorBase>(e => e._lutTexture = InvertingLut()),
            _ => Effect<ColorCorrection>(e => e._redChannel = new AnimationCurve(new Keyframe(0, 1, -1, -1), new Keyframe(1, 0, -1, -1))),
        };
        var changed = Render();
        Assert.NotNull(effect.EffectMaterial);
        // Samples every fourth row along a diagonal. One differing pixel is enough, and without it
        // the restore check below would prove nothing.
        Assert.True(Enumerable.Range(0, H / 4).Any(i => changed.At(i * 4 % W, i * 4) != plain.At(i * 4 % W, i * 4)), "the effect changed nothing");

        effect.Enabled = false;
        // The material goes at once on disabling, before another frame is drawn.
        Assert.Null(effect.EffectMaterial);
        Same(plain, Render());

        effect.Enabled = true;
        // The new material must give the same image as the first, so the settings have to survive
        // being switched off.
        Same(changed, Render());
        Assert.Empty(Process.Logs.Problems);
    }

    /// <summary>An effect whose shader ships nowhere.</summary>
    private sealed class Unshipped : PostEffectBase
    {
        protected override void StartEffect() => _shaderName = "Hidden/Vantrel/Image Effects/Unshipped";

        /// <summary>
        /// Throws so that any attempt to draw without a material fails the test instead of passing
        /// unnoticed.
        /// </summary>
        protected override void RenderEffect(RenderTexture source, RenderTexture? destination, Material material) =>
            throw new InvalidOperationException("drawn without its shader");
    }

    [Fact]
    public void A_missing_shader_passes_the_image_through_with_one_log_line()
    {
        var plain = Render();
        Effect<Unshipped>();

        // Three frames but one expected error: the failed search may not be logged again each
        // frame.
        for (var i = 0; i < 3; i++) Same(plain, Render());
        Assert.Equal(["Can't find shader: Hidden/Vantrel/Image Effects/Unshipped"], Process.Logs.Errors);
    }

    [Fact]
    public void The_built_in_copy_stands_in_when_the_cache_misses()
    {
        var plain = Render();
        // Emptied before the effect is added, so its shader has to come from the built-in copy
        // when it starts.
        Nimbo.Shell.Graphics.Quality.ShaderCache.Clear();
        Effect<Vignetting>();

        Assert.True(Luma(Render().At(0, 0)) < 0.55f * Luma(plain.At(0, 0)));
        Assert.Empty(Process.Logs.Problems);
    }
}
