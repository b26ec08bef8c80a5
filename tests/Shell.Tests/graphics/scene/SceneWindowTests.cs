/*
 * Draws a small scene in a real window and checks pixels for the projected shadow, RoleVision's
 * highlight and see-through, the fading of blocking walls, and the scene shaders. The constructor
 * opens a window frame and builds the camera, light, ground and character; Dispose closes that
 * frame. Most tests take a reference shot with Render, change one thing, render again and compare
 * with Near at a world point that At turns into a pixel. The window is a class fixture shared by
 * the tests, while the headless world is new for each one. Shadow adds the bar and the projector
 * only where a test needs them.
 */
using System.Numerics;
using Nimbo.Engine.Platform;
using Nimbo.Engine.Raylib;
using Nimbo.Engine.Rendering;
using Nimbo.Shell.Graphics.Quality;
using Nimbo.Shell.Graphics.Scene;

namespace Nimbo.Shell.Tests.Graphics.Scene;

/// <summary>
/// A small yard drawn by the camera pass in the window: a grey ground, a red skinned character cube on the caster layer,
/// a floating bar casting across the projector's edge, the shadow projector lighting from the upper right.
/// Each look is read back at the pixels it is responsible for.
/// </summary>
public sealed class SceneWindowTests : IClassFixture<Window3D>, IDisposable
{
    private const int W = Window3D.W, H = Window3D.H;
    private static readonly int Casters = Layers.DefaultNamed["ShadowObject"];

    private readonly HeadlessWorld _process = new(0.1f, shell: true);
    private readonly RaylibWindow _window;
    private readonly CameraPass _pass;
    private readonly Camera _camera;
    private readonly SkinnedMeshRenderer _character;

    public SceneWindowTests(Window3D fixture)
    {
        _window = fixture.Window;
        EngineProcess.Current.Drawing = _window.Drawing;
        // The device gets the window's own size, so that the screen points used by At match the
        // pixels read back.
        Device.ScreenWidth = W;
        Device.ScreenHeight = H;
        _pass = CameraPass.Register(_process.World);
        // The frame stays open for the whole test, since Render draws into it and reads it back
        // before it ends.
        _window.BeginFrame(new Color(0, 0, 0));
        SceneKit.LoadShaders();

        var eye = new SceneObject("Main Camera") { Tag = "MainCamera" };
        eye.Transform.Position = new Vector3(0, 6, -8);
        eye.Transform.LookAt(Vector3.Zero);
        _camera = eye.AddComponent<Camera>();
        _camera.ClearFlags = CameraClearMode.SolidColor;
        _camera.BackgroundColor = new Color(0.1f, 0.1f, 0.1f, 1);
        var sun = new SceneObject("Sun");
        // The light has not been moved from the origin, so the point it looks at serves as its
        // direction: mostly down, slightly towards +x and +z.
        sun.Transform.LookAt(new Vector3(0.3f, -1, 0.5f));
        sun.AddComponent<Light>();

        // The ground's top face is at y = 0 (centre -0.05, thickness 0.1), which is why the shadow
        // points are given with y = 0. The cube stands on it, and its face towards the camera is
        // at z = -0.5.
        SceneKit.Box("Ground", new(0, -0.05f, 0), new(30, 0.1f, 30), SceneKit.Mat("Vantrel/Diffuse", new Color(0.5f, 0.5f, 0.5f)), collider: true);
        _character = SceneKit.SkinnedBox("Character", new(0, 0.5f, 0), SceneKit.Mat("Vantrel/Role/Opaque", new Color(0.8f, 0.2f, 0.2f)), Casters);
    }

    /// <summary>
    /// Ends the frame begun in the constructor, or the one Shots began in its place, before the
    /// world goes away.
    /// </summary>
    public void Dispose()
    {
        _window.EndFrame();
        _process.Dispose();
    }

    private ScreenPixels Render()
    {
        _pass.Render();
        return _window.ReadScreen();
    }

    /// <summary>
    /// Screen points count y from the bottom and the shot's rows from the top, hence the flip: y =
    /// 0 reads row H - 1. The point must be in the camera's view, and what is read is whatever is
    /// drawn in front there.
    /// </summary>
    private Rgba32 At(ScreenPixels shot, Vector3 world)
    {
        var p = _camera.WorldToScreenPoint(world);
        return shot.At((int)p.X, H - 1 - (int)p.Y);
    }

    private static Vector3 Rgb(Rgba32 c) => new Vector3(c.R, c.G, c.B) / 255f;

    /// <summary>
    /// Compares channel by channel, so one channel out of range fails even if the others match;
    /// alpha is ignored.
    /// </summary>
    private static void Near(Vector3 expected, Rgba32 actual, float tolerance = 6 / 255f) =>
        Assert.True(Vector3.Abs(expected - Rgb(actual)) is var d && d.X <= tolerance && d.Y <= tolerance && d.Z <= tolerance,
            $"expected {expected * 255}, got {actual}");

    /// <summary>The projector object at the upper right, looking down at the yard at 45°, orthographic.</summary>
    private PJShadow Shadow()
    {
        // The projector looks down at 45° towards -x, so a point at height y lands y further to
        // the left. The bar covers y 1.3 to 1.7 and x -0.2 to 0.2, so its shadow covers x -1.9 to
        // -1.1, with the test points at -1.5 in the middle.
        SceneKit.Box("Bar", new(0, 1.5f, 0), new(0.4f, 0.4f, 30), SceneKit.Mat("Vantrel/Diffuse", new Color(0.3f, 0.6f, 0.3f)), Casters);
        var o = new SceneObject("PJShadow");
        o.Transform.Position = new Vector3(6, 6, 0);
        o.Transform.LookAt(Vector3.Zero);
        var projector = o.AddComponent<Projector>();
        projector.Orthographic = true;
        // This is half the height of the view, so the map reaches 2 units to either side of the
        // axis, and the bar, 15 units long each way, runs out over both edges.
        projector.OrthographicSize = 2;
        projector.NearClipPlane = 0.1f;
        projector.FarClipPlane = 20;
        var shadow = o.AddComponent<PJShadow>();
        shadow.render_shader = SceneKit.Find("Hidden/Vantrel/Shadow Caster");
        // Called by hand because the tests that use the projector do not step the world. The
        // caster shader has to be set before it.
        shadow.OnUpdate();
        return shadow;
    }

    // The cube's shadow falls beside it towards −x; the bar's runs along z, beyond the projector's square (|z| > 2).
    private static readonly Vector3 CubeShadow = new(-0.8f, 0, -0.2f), BarShadowInside = new(-1.5f, 0, 1.5f), BarShadowOutside = new(-1.5f, 0, 4f);

    /// <summary>
    /// The yard without the shadow and with it, its map drawn just before. With <paramref name="newFrame"/> the
    /// window ends the frame and clears for the next one in between (in a colour the map would show), as the window
    /// host does after the scripts' update.
    /// </summary>
    private (PJShadow Shadow, ScreenPixels Without, ScreenPixels With) Shots(bool newFrame = false)
    {
        // The bar and the projector object exist in both shots, so the two differ only by the
        // shadow.
        var shadow = Shadow();
        shadow.Enabled = false;
        var without = Render();
        shadow.Enabled = true;
        shadow.OnUpdate();
        if (newFrame)
        {
            _window.EndFrame();
            _window.BeginFrame(new Color(0.8f, 0.8f, 0.8f));
        }
        return (shadow, without, Render());
    }

    [Fact]
    public void A_character_casts_its_shadow_on_the_ground_and_nothing_is_cast_beyond_the_map()
    {
        var (shadow, without, with) = Shots();
        // Only when the variable is set is the shot also saved as a PNG for viewing; the checks do
        // not depend on it.
        if (Environment.GetEnvironmentVariable("NIMBO_SCENE_SCREENSHOT") is { Length: > 0 } path)
            File.WriteAllBytes(path, PngEncoder.Encode(W, H, Screenshots.Rgba(with)));

        Assert.Empty(_process.Logs.Problems);
        // In shadow the ground keeps half its colour, so the expected value comes from the
        // unshadowed shot and not from fixed numbers.
        foreach (var p in new[] { CubeShadow, BarShadowInside })
            Near(Rgb(At(without, p)) * 0.5f, At(with, p));
        // At z = 4 the bar is still overhead but the map has ended, so the ground must stay lit.
        // The tolerance is tighter here because nothing should have changed.
        Near(Rgb(At(without, BarShadowOutside)), At(with, BarShadowOutside), 2 / 255f);
        // Beside the shadow, inside the projector's square, the ground is as it was.
        Near(Rgb(At(without, new(1, 0, -1))), At(with, new(1, 0, -1)), 2 / 255f);

        // The bar crosses the whole map, yet its outermost ring of texels stays clear.
        var map = Nimbo.Engine.Rendering.Graphics.ReadPixels(shadow.ShadowTexture!)!;
        var (size, ring, inner) = (shadow.ShadowTexture!.Width, 0, 0);
        // Walks the four edges at once, keeping the brightest red of the outermost texels in ring
        // and of the next texels inwards in inner.
        for (var i = 0; i < size; i++)
        {
            ring = Math.Max(ring, Math.Max(Math.Max(map.At(i, 0).R, map.At(i, size - 1).R), Math.Max(map.At(0, i).R, map.At(size - 1, i).R)));
            inner = Math.Max(inner, Math.Max(Math.Max(map.At(i, 1).R, map.At(i, size - 2).R), Math.Max(map.At(1, i).R, map.At(size - 2, i).R)));
        }
        // The 255 one texel in proves that the bar does reach the edge, so the 0 in the outer ring
        // is a border kept clear and not just an empty part of the map.
        Assert.Equal((0, 255), (ring, inner));
    }

    [Fact]
    public void A_map_drawn_in_the_scripts_update_outlasts_the_windows_clear_of_the_frame()
    {
        var (_, without, with) = Shots(newFrame: true);

        Near(Rgb(At(without, CubeShadow)) * 0.5f, At(with, CubeShadow));
        Near(Rgb(At(without, new(1, 0, -1))), At(with, new(1, 0, -1)), 2 / 255f);
    }

    [Fact]
    public void A_tier_change_from_the_scripts_makes_the_map_again_at_its_size_and_the_shadow_stays()
    {
        var shadow = Shadow();
        Assert.Equal(2048, shadow.ShadowTexture!.Width);
        var before = Render();
        // The old texture is kept to show that it is destroyed, since the property gives the new
        // one after the change.
        var old = shadow.ShadowTexture;

        var registry = PlayerLists.ScriptClasses();
        // The class is added only if the script list does not have it yet, so the test works
        // either way.
        if (!registry.Contains(typeof(GraphicsSetup))) registry.Add(typeof(GraphicsSetup), "Vantrel.GraphicsSetup");
        // The tier is set from Lua, and the checks follow with no call to OnUpdate in between, so
        // the change itself must make the map again. The runtime is disposed first, so the result
        // may not depend on it.
        using (var lua = new LuaRuntime(registry))
            lua.DoString("Vantrel.GraphicsSetup.QualityLevel = 2", "tier");

        Assert.True(old.IsDestroyed);
        Assert.Equal((1024, 1024), (shadow.ShadowTexture!.Width, shadow.ShadowTexture.Height));
        // The shaders read the map through this global, so it has to follow the new texture or
        // they would go on using the destroyed one.
        Assert.Same(shadow.ShadowTexture, Shader.GetGlobalTexture("_ShadowTex"));
        Near(Rgb(At(before, CubeShadow)), At(Render(), CubeShadow), 3 / 255f);
    }

    [Fact]
    public void A_highlighted_character_is_brighter_for_the_highlight_then_as_before()
    {
        var vision = _character.SceneObject.AddComponent<RoleVision>();
        var centre = new Vector3(0, 0.5f, -0.5f);
        var plain = Rgb(At(Render(), centre));

        vision.ApplyHighLight(0.5f);
        // A step is needed for the flash to show: 0.1 s in, 0.4 s of the 0.5 s is left. Five more
        // steps make 0.6 s, past its end.
        _process.Steps(1);
        var flashed = Rgb(At(Render(), centre));
        Assert.True(flashed.X > plain.X + 0.2f && flashed.Y > plain.Y + 0.1f, $"plain {plain * 255}, flashed {flashed * 255}");

        _process.Steps(5);
        Near(plain, At(Render(), centre), 1 / 255f);
        Assert.False(_character.Materials[0]!.IsKeywordEnabled(RoleVision.HighlightKeyword));
    }

    [Fact]
    public void A_see_through_character_shows_the_wall_behind_it()
    {
        SceneKit.Box("Wall", new(0, 1, 1.5f), new(6, 2, 0.2f), SceneKit.Mat("Vantrel/Diffuse", new Color(0.1f, 0.2f, 0.9f)));
        var vision = _character.SceneObject.AddComponent<RoleVision>();
        var centre = new Vector3(0, 0.5f, -0.5f);
        var opaque = Rgb(At(Render(), centre));
        // Hiding the character gives the colour that lies behind it at the very pixel tested,
        // which is the other end of the blend below.
        _character.SceneObject.SetActive(false);
        var wall = Rgb(At(Render(), centre));
        _character.SceneObject.SetActive(true);

        vision.SetTransparentAlpha(0.5f);
        // At alpha 0.5 the pixel should be halfway between the two measured colours. The tolerance
        // is wide, about 15 of 255, compared with 1 of 255 once alpha 1 has restored the look.
        Near(Vector3.Lerp(wall, opaque, 0.5f), At(Render(), centre), 0.06f);

        vision.SetTransparentAlpha(1);
        Near(opaque, At(Render(), centre), 1 / 255f);
    }

    [Fact]
    public void A_wall_between_the_camera_and_the_character_fades_and_comes_back()
    {
        var wall = SceneKit.Box("Wall", new(0, 2, -3), new(4, 4, 0.2f), SceneKit.Mat("Vantrel/Diffuse", new Color(0.9f, 0.9f, 0.2f)), collider: true);
        var rig = new SceneObject("Rig").AddComponent<SceneBlockTransparent>();
        var look = new Vector3(0, 0.5f, -0.5f);
        // Both reference shots are taken before the world is stepped, while the wall is still
        // opaque. The wall must be active again before the steps, or the cast would have nothing
        // to hit.
        var blocked = Rgb(At(Render(), look));
        wall.SceneObject.SetActive(false);
        var character = Rgb(At(Render(), look));
        wall.SceneObject.SetActive(true);

        SceneBlockTransparent.Origin = new Vector3(0, 0.5f, 0);
        // From 1 to 0.2 at 0.8 a second takes ten steps; two spare ones show that the alpha rests
        // exactly on targetAlpha.
        _process.Steps(12);
        Assert.Equal(rig.targetAlpha, rig.Tracked[wall].alpha);
        Near(Vector3.Lerp(character, blocked, 0.2f), At(Render(), look), 0.06f);

        // The character walks out from behind the wall: it fades back and draws with its shared material again.
        SceneBlockTransparent.Origin = new Vector3(8, 0, 0);
        _process.Steps(12);
        Assert.Empty(rig.Tracked);
        Near(blocked, At(Render(), look), 1 / 255f);
    }

    /// <summary>
    /// The names are parsed from the folder's files without the shader cache, because test data is
    /// gathered outside a test's own world. A shader added to the folder becomes a case by itself,
    /// and the ordinal sort keeps the order stable.
    /// </summary>
    public static TheoryData<string> SceneShaders => new(Directory.GetFiles(SceneKit.ShaderFolder, "*.glsl").Order(StringComparer.Ordinal)
        .Select(f => Shader.Parse(Path.GetFileName(f), File.ReadAllText(f)).Name));

    [Theory]
    [MemberData(nameof(SceneShaders))]
    public void Every_scene_shader_compiles_and_draws_at_every_shader_quality_with_the_shadow_on(string name)
    {
        var shadow = Shadow();
        var box = SceneKit.Box("Sample", new(1.5f, 0.5f, -2), Vector3.One, SceneKit.Mat(name, new Color(0.6f, 0.6f, 0.6f, 0.8f)));
        // A cutoff of 0.1 is below the material's alpha of 0.8, so cutout shaders do not discard
        // the whole box.
        box.SharedMaterials[0]!.SetFloat("_Cutoff", 0.1f);
        foreach (var keyword in new[] { "SHADER_QUALITY_LOW", "SHADER_QUALITY_MEDIUM", "SHADER_QUALITY_HIGH" })
        {
            ShaderQuality.EnableShaderKeyword(keyword);
            // The keyword of the round before is still on, so the other two are switched off to
            // leave exactly one quality active.
            foreach (var other in new[] { "SHADER_QUALITY_LOW", "SHADER_QUALITY_MEDIUM", "SHADER_QUALITY_HIGH" })
                if (other != keyword) ShaderQuality.DisableShaderKeyword(other);
            shadow.OnUpdate();
            var shot = Render();
            Assert.Empty(_process.Logs.Problems);
            // Projector and caster shaders are not meant to colour a plain box, so for them a draw
            // without logged problems is enough.
            if (name.StartsWith("Vantrel/Projector", StringComparison.Ordinal) || name.EndsWith("Shadow Caster", StringComparison.Ordinal)) continue;
            // Compares the centre of the box's front face with a pixel where the green bar is in
            // view; equal colours would mean that the sample did not show with its own look.
            Assert.NotEqual(Rgb(At(Render(), new(0, 1.2f, 0))), Rgb(At(shot, new(1.5f, 0.5f, -2.5f))));
        }
    }
}
