/*
 * Draws a small lit scene through a camera pass into a real window and compares pixels read back
 * with and without a post effect. The constructor opens a window frame and Dispose closes it, so a
 * test body runs inside one open frame and may render several times. The picture tests take a
 * plain shot first, then add the effect, switch it on and shoot again. Same checks that a pixel
 * stayed, Luma that it got brighter or darker, Detail that stripes were blurred. xUnit builds a
 * new instance per test, so the scene and world are fresh while the window fixture is shared by
 * the class.
 */
using System.Numerics;
using Nimbo.Engine.Animation;
using Nimbo.Engine.Raylib;
using Nimbo.Engine.Rendering;
using Nimbo.Shell.Graphics.Post;
using Nimbo.Shell.Graphics.Quality;

namespace Nimbo.Shell.Tests.Graphics.Post;

/// <summary>The combined post effect drawn in the window on the small lit scene, each effect read back at its pixels.</summary>
public sealed class ZRPostEffectWindowTests : IClassFixture<Window3D>, IDisposable
{
    private const int W = ZRPostEffectScene.W, H = ZRPostEffectScene.H;

    private readonly RaylibWindow _window;
    private readonly HeadlessWorld _process = new(shell: true);
    private readonly CameraPass _pass;
    private readonly ZRPostEffectScene _scene;

    public ZRPostEffectWindowTests(Window3D fixture)
    {
        // The headless world is a field initialiser and so exists before this body, which gives
        // the current engine process the window's drawing. The screen size is set to the same W
        // and H that the tests use for their pixel positions.
        _window = fixture.Window;
        EngineProcess.Current.Drawing = _window.Drawing;
        Device.ScreenWidth = W;
        Device.ScreenHeight = H;
        _pass = CameraPass.Register(_process.World);
        _window.BeginFrame(new Color(0, 0, 0));
        _scene = new ZRPostEffectScene();
    }

    public void Dispose()
    {
        // Closes the frame the constructor opened, before the world that drew into it goes away.
        _window.EndFrame();
        _process.Dispose();
    }

    private ScreenPixels Render()
    {
        _pass.Render();
        return _window.ReadScreen();
    }

    private static Vector3 Rgb(Rgba32 c) => new Vector3(c.R, c.G, c.B) / 255f;

    private static float Luma(Rgba32 c) => Vector3.Dot(Rgb(c), new Vector3(0.2126f, 0.7152f, 0.0722f));

    /// <summary>
    /// Compares red, green and blue each on its own and ignores alpha. With a tolerance of 2, 100
    /// against 102 passes and 100 against 103 fails.
    /// </summary>
    private static void Same(Rgba32 expected, Rgba32 actual, int tolerance = 2) =>
        Assert.True(Math.Abs(expected.R - actual.R) <= tolerance && Math.Abs(expected.G - actual.G) <= tolerance
            && Math.Abs(expected.B - actual.B) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>Squared steps between neighbouring pixels of a row: a blur spreads each step and scores lower.</summary>
    private static float Detail(ScreenPixels shot, int x0, int x1, int row)
    {
        var sum = 0f;
        // Squaring is what makes a blur score lower: one step of 0.4 gives 0.16, while the same
        // rise spread over four steps of 0.1 gives 0.04. The last turn reads column x1, so x1
        // itself must lie inside the picture.
        for (var x = x0; x < x1; x++) sum += MathF.Pow(Luma(shot.At(x + 1, row)) - Luma(shot.At(x, row)), 2);
        return sum;
    }

    /// <summary>
    /// Takes a plain shot's scene into the effect's state, so call it after that shot. The
    /// configure action runs while the camera object is inactive; the frame stepped at the end lets
    /// the effect start before anything is rendered.
    /// </summary>
    private ZRPostEffect Effect(Action<ZRPostEffect>? configure = null)
    {
        var fx = _scene.AddEffect(configure);
        // The scene adds no proxy by itself, so one must come with the effect; without it this
        // line throws.
        fx.SceneObject.GetComponent<ZRPostEffectProxy>()!.Enabled = true;
        // Its start, where it takes its shader's name.
        _process.Frame();
        return fx;
    }

    [Fact]
    public void Bloom_brightens_around_the_sun_and_not_the_corner_and_switching_it_off_restores_the_picture()
    {
        var plain = Render();
        var fx = Effect(f => { f._bloomIntensity = 20; f._bloomDiffusion = 5; });
        fx.BloomEnabled = true;
        var bloomed = Render();

        // The sun quad reaches 0.6 from its centre, so a point 0.9 to the right lies 0.3 past its
        // edge, where only bloom can add light.
        var (sx, sr) = _scene.Seen(_scene.Sun.Transform.Position + new Vector3(0.9f, 0, 0));
        Assert.True(Luma(bloomed.At(sx, sr)) > Luma(plain.At(sx, sr)) + 0.05f, $"beside the sun: {plain.At(sx, sr)} → {bloomed.At(sx, sr)}");
        // The top left corner is left out because the sun stands on that side.
        foreach (var (x, row) in new[] { (1, H - 2), (W - 2, H - 2), (W - 2, 1) })
            Same(plain.At(x, row), bloomed.At(x, row));
        Assert.True(_scene.Camera.AllowHdr);

        // The camera's HDR flag must drop as soon as the switch is written, before another render;
        // the picture then has to match the plain one.
        fx.BloomEnabled = false;
        Assert.False(_scene.Camera.AllowHdr);
        Same(plain.At(sx, sr), Render().At(sx, sr), 1);
        Assert.Empty(_process.Logs.Problems);
    }

    [Fact]
    public void Vignetting_darkens_the_corners_and_keeps_the_centre()
    {
        var plain = Render();
        Effect().VignettingEnabled = true;
        var shaded = Render();

        Same(plain.At(W / 2, H / 2), shaded.At(W / 2, H / 2), 1);
        // A corner must lose more than half its luma: one at 0.4 has to end below 0.2.
        foreach (var (x, row) in new[] { (1, 1), (W - 2, 1), (W - 2, H - 2) })
            Assert.True(Luma(shaded.At(x, row)) < Luma(plain.At(x, row)) * 0.5f, $"corner {x},{row}: {plain.At(x, row)} → {shaded.At(x, row)}");
    }

    [Fact]
    public void Saturation_zero_gives_grey_and_switching_it_off_brings_the_colours_back()
    {
        var plain = Render();
        var fx = Effect(f => f._saturation = 0);
        // Vignetting stays on beside the saturation change. The grey check compares the channels
        // within one pixel, so an even darkening does not disturb it.
        fx.VignettingEnabled = true;
        fx.SaturationEnable = true;
        var near = _scene.Seen(_scene.Near.Transform.Position);
        var grey = Render();
        foreach (var (x, row) in new[] { near, (W / 2, 20), _scene.Seen(_scene.Middle.Transform.Position) })
        {
            var c = grey.At(x, row);
            // Grey means the largest and smallest channel differ by at most 2: (100, 101, 102)
            // passes, (100, 100, 103) does not.
            Assert.True(Math.Max(c.R, Math.Max(c.G, c.B)) - Math.Min(c.R, Math.Min(c.G, c.B)) <= 2, $"not grey at {x},{row}: {c}");
        }
        fx.SaturationEnable = false;
        fx.VignettingEnabled = false;
        // Switched on and off with no render between, so the last picture also shows that a brief
        // switch leaves nothing behind.
        fx.RadialBlurEnabled = true;
        fx.RadialBlurEnabled = false;
        Same(plain.At(near.X, near.Row), Render().At(near.X, near.Row), 1);
    }

    [Fact]
    public void Sun_shafts_spread_from_the_sun_away_from_it_and_leave_the_far_corner()
    {
        var plain = Render();
        var fx = Effect(f => { f._sunShaftsIntensity = 2f; f._sunShaftsMaxRadius = 0.4f; });
        fx.SunShaftsEnabled = true;
        var shafts = Render();

        // Beside the sun on the side away from it, towards the middle of the picture: brighter.
        var (sx, sr) = _scene.Seen(_scene.Sun.Transform.Position);
        // Rows count from the top, so adding 20 moves down the screen.
        var (ax, ar) = (sx + 30, sr + 20);
        Assert.True(Luma(shafts.At(ax, ar)) > Luma(plain.At(ax, ar)) + 0.05f, $"{plain.At(ax, ar)} → {shafts.At(ax, ar)}");
        // Outside the shafts' radius, the corner farthest from the sun stays.
        Same(plain.At(W - 2, H - 2), shafts.At(W - 2, H - 2));

        // Behind the camera the sun casts nothing.
        _scene.Sun.Transform.Position = new Vector3(-5, 3.5f, -12);
        var behind = Render();
        // The plain shot was taken with the sun still in view, so this comparison only holds
        // because the pixel lies off the sun quad itself.
        Same(plain.At(ax, ar), behind.At(ax, ar), 1);
    }

    [Fact]
    public void Radial_blur_blurs_the_edges_more_than_the_centre()
    {
        var plain = Render();
        var fx = Effect(f => { f._radialBlurWidth = 0.5f; f._radialBlurRange = 2f; });
        fx.RadialBlurEnabled = true;
        var blurred = Render();

        var (mx, mr) = _scene.Seen(_scene.Middle.Transform.Position);
        var (nx, nr) = _scene.Seen(_scene.Near.Transform.Position);
        // Dividing by the plain detail cancels the different colours and stripe widths of the two
        // quads. The 16 steps around each centre must cross a stripe edge, or the plain detail is
        // zero and the ratio means nothing.
        var centreKept = Detail(blurred, mx - 8, mx + 8, mr) / Detail(plain, mx - 8, mx + 8, mr);
        var edgeKept = Detail(blurred, nx - 8, nx + 8, nr) / Detail(plain, nx - 8, nx + 8, nr);
        // The edge is judged against the centre: if the centre keeps 0.9 of its detail, the edge
        // must keep less than 0.63.
        Assert.True(centreKept > 0.8f && edgeKept < centreKept * 0.7f, $"detail kept: centre {centreKept}, edge {edgeKept}");
        Same(plain.At(W / 2, H / 2), blurred.At(W / 2, H / 2), 1);
    }

    [Fact]
    public void Depth_of_field_blurs_what_lies_beyond_the_focus_and_keeps_what_is_in_it()
    {
        var plain = Render();
        var fx = Effect(f =>
        {
            // Here the switch is a field set before the effect comes to life, not a property
            // written afterwards. The focal distance of 6 is the depth of the near quad; the far
            // one stands at 40.
            f._DOFEnabled = true;
            f._DOFFocalDistance = 6;
            f._DOFSmoothness = 0.05f;
            f._DOFBlurWidth = 1f;
        });
        var focused = Render();

        var (fx0, fr) = _scene.Seen(_scene.Far.Transform.Position);
        var (nx, nr) = _scene.Seen(_scene.Near.Transform.Position);
        var farKept = Detail(focused, fx0 - 20, fx0 + 20, fr) / Detail(plain, fx0 - 20, fx0 + 20, fr);
        var nearKept = Detail(focused, nx - 8, nx + 8, nr) / Detail(plain, nx - 8, nx + 8, nr);
        Assert.True(farKept < 0.75f && nearKept > 0.9f, $"detail kept: far {farKept}, near {nearKept}");
        Assert.True(fx.CompositeMaterial!.IsKeywordEnabled("DOF_BG"));
    }

    [Fact]
    public void Colour_correction_curves_map_a_known_colour()
    {
        var plain = Render();
        var fx = Effect(f =>
        {
            f._CCRedChannel = AnimationCurve.Constant(0, 1, 0.5f);
            f._CCBlueChannel = new AnimationCurve(new Keyframe(0, 1, -1, -1), new Keyframe(1, 0, -1, -1));
        });
        fx.ColorCorrectionEnabled = true;
        var graded = Render();

        // The sky: red to 0.5, green kept, blue inverted.
        var sky = Rgb(plain.At(W / 2, 20));
        var got = Rgb(graded.At(W / 2, 20));
        // The limit is about 0.021 over the three channels together, which leaves room for roughly
        // 3 of 255 in each.
        Assert.True(Vector3.Distance(new Vector3(0.5f, sky.Y, 1 - sky.Z), got) < 3 / 255f * 1.8f, $"sky {sky * 255} → {got * 255}");
    }

    [Fact]
    public void Without_its_shader_the_effect_passes_the_picture_through_with_one_log_line()
    {
        var plain = Render();
        using var empty = new TempDataFolders();
        // The constructor put the shaders in the cache, so it is emptied before the effect starts
        // and looks for them; the empty data folders keep the lookup from finding them elsewhere.
        ShaderCache.Clear();
        var fx = Effect();
        fx.VignettingEnabled = true;
        var through = Render();
        // A second render, so that a message repeated per frame would break the single-line check
        // below.
        Render();

        foreach (var (x, row) in new[] { (1, 1), (W / 2, H / 2), _scene.Seen(_scene.Near.Transform.Position) })
            Same(plain.At(x, row), through.At(x, row), 0);
        // The bloom shader's name begins with this whole name, so a message about it would match
        // too and has to be filtered out.
        Assert.Single(_process.Logs.Errors, e => e.Contains("Can't find shader: Hidden/Vantrel/Image Effects/ZRPostEffect", StringComparison.Ordinal)
            && !e.Contains("Bloom", StringComparison.Ordinal));
    }

    [Fact]
    public void Steady_frames_with_every_effect_on_and_the_managers_step_allocate_nothing()
    {
        _ = new SceneObject("TotalManager");
        var fx = _scene.AddEffect(f =>
        {
            f._sunShaftsEnabled = f._bloomEnabled = f._radialBlurEnabled = f._vignettingEnabled = true;
            f._saturationEnable = f._colorCorrectionEnabled = f._DOFEnabled = true;
        });
        _scene.Camera.DepthTextureMode = DepthTextureMode.Depth;
        PostEffectsManager.Instance.StartRadialBlur(_scene.Camera, 0f);
        void Frame()
        {
            _process.World.Step();
            _pass.Render();
        }
        // Five frames let start-up work and first-time creation finish before allocations are
        // counted; the material check then proves that the effect really ran.
        for (var i = 0; i < 5; i++) Frame();
        Assert.NotNull(fx.CompositeMaterial);

        Assert.Equal(0, Allocations.OfSteady(Frame, 30));
        Assert.Empty(_process.Logs.Problems);
    }
}
