using System.Numerics;
using Nimbo.Content;
using Nimbo.Engine.Rendering;
using Nimbo.Shell.Graphics.Post;
using Nimbo.Shell.Graphics.Quality;
using Nimbo.Shell.Graphics.Scene;

namespace Nimbo.Shell.Tests.Graphics.Scene;

/// <summary>
/// The outdoor scene (samples/scenes/outdoor) with the sample's nature shaders, built by the content tool and
/// optimised as the scripts do after a load: terrain, merged grass in the wind, a reflecting pond, rocks and walls on
/// the scenery shaders, a skinned hero with its projector shadow, the wall in front of the hero fading, sun shafts and
/// vignetting on the camera. With NIMBO_OUTDOOR_SCREENSHOT set to a path (docs/outdoor.png), the tests also write the
/// picture there and one per tier beside it (docs/outdoor-tier0.png …).
/// </summary>
public sealed class OutdoorWindowTests : SceneryWindowTest, IClassFixture<Window3D>
{
    private const int W = Window3D.W, H = Window3D.H;

    private readonly TempFolder _content = new();
    private readonly TempFolder _out = new();
    private readonly Func<string, Type, object?> _resolver;

    public OutdoorWindowTests(Window3D fixture) : base(fixture)
    {
        Repo.CopyTree(Repo.Path("samples", "scenes", "outdoor"), _content);
        foreach (var folder in new[] { "nature", "scene", "post" })
            Repo.CopyTree(Repo.Path("samples", "game", "content", "shaders", folder), Path.Combine(_content, "shaders", folder));
        ContentBuilder.Build(new BuildOptions { ContentFolder = _content, OutputFolder = _out, CipherKey = "OutdoorArchiveKey-0123456789-abcd" });
        PlayerLists.AddComponentTypes();
        var assets = Open("outdoor/assets.bundle");
        var loaded = assets.LoadAll();
        ShaderCache.Add(loaded.OfType<ShaderAsset>().Select(a => a.Shader).ToArray());
        _resolver = AssetResolvers.ForAssets(loaded);
        AssetResolvers.Add(_resolver);
        Open("outdoor/outdoor.nimbo");
        Process.World.LoadScene("Outdoor");
    }

    private Bundle Open(string path) =>
        Bundle.Open(Path.Combine(_out, ContentBuilder.FileName(path))) ?? throw new InvalidOperationException($"{path} does not open");

    private SceneObject Find(string name) => Process.World.FindIncludingInactive(name) ?? throw new ArgumentException(name);

    public override void Dispose()
    {
        AssetResolvers.Remove(_resolver);
        base.Dispose();
        _out.Dispose();
        _content.Dispose();
    }

    private MeshRenderer Renderer(string name) => Find(name).GetComponent<MeshRenderer>()!;
    private PJShadow Shadow => Find("PJShadow").GetComponent<PJShadow>()!;
    private SceneBlockTransparent Rig => Find("NormCamera").GetComponent<SceneBlockTransparent>()!;
    private Vector3 Hero => Find("Hero").Transform.Position;

    /// <summary>As after a load: grass merged (and the source tufts gone, as authoring leaves it), rocks batched, camera handed over.</summary>
    private CombinedGrassMesh Optimise()
    {
        var meadow = Find("Meadow");
        GraphicsOptimizer.OptimizeGrass(meadow);
        foreach (var tuft in meadow.GetComponentsInChildren<DetailInfo>()) EngineObject.DestroyNow(tuft.SceneObject);
        GraphicsOptimizer.StaticBatchingCombine(Find("Rocks"));
        GraphicsOptimizer.AddLODs(Find("Outdoor"));
        return Assert.Single(meadow.GetComponentsInChildren<CombinedGrassMesh>(includeInactive: true));
    }

    /// <summary>Frames as the game scripts run them: the world's step, then the projector shadow drawn again.</summary>
    private void Frames(int n)
    {
        for (var i = 0; i < n; i++)
        {
            Process.Steps(1);
            Shadow.OnUpdate();
        }
    }

    private static Rgba32 At(ScreenPixels shot, Vector3 p)
    {
        var s = Camera.Main!.WorldToScreenPoint(p);
        return shot.At((int)s.X, H - 1 - (int)s.Y);
    }

    private static Vector3 Rgb(Rgba32 c) => new Vector3(c.R, c.G, c.B) / 255f;

    private static void Near(Vector3 expected, Rgba32 actual, float tolerance) =>
        Assert.True(Vector3.Abs(expected - Rgb(actual)) is var d && d.X <= tolerance && d.Y <= tolerance && d.Z <= tolerance,
            $"expected {expected * 255}, got {actual}");

    /// <summary>The picture's path beside NIMBO_OUTDOOR_SCREENSHOT's, with <paramref name="suffix"/> added to its name; null when unset.</summary>
    private static string? ScreenshotPath(string suffix = "") =>
        Environment.GetEnvironmentVariable("NIMBO_OUTDOOR_SCREENSHOT") is { Length: > 0 } path
            ? Path.Combine(Path.GetDirectoryName(path)!, Path.GetFileNameWithoutExtension(path) + suffix + Path.GetExtension(path))
            : null;

    [Fact]
    public void The_optimised_outdoor_scene_shows_terrain_grass_a_reflecting_pond_and_the_hero_behind_a_faded_wall()
    {
        var tufts = Find("Meadow").GetComponentsInChildren<DetailInfo>().Count;
        var merged = Optimise();
        SceneBlockTransparent.Origin = Hero;
        Frames(12);
        var shot = Render();
        if (ScreenshotPath() is { } path) Keep(shot, path, absolute: true);
        Keep(shot, "outdoor");

        Assert.Empty(Process.Logs.Problems);
        Assert.Equal(140, tufts);
        Assert.True(merged.SceneObject.ActiveInHierarchy);
        Assert.Equal(SceneryKit.Terrain4Layer, Renderer("Terrain").Material!.Shader.Name);
        Assert.Equal(1, Scene2TextureCount());
        // The fog rule on the hand-over: the camera ends at the fog's end.
        Assert.Equal(70, Camera.Main!.FarClipPlane);

        // Terrain on the left bank reads green; on the pond, the big rock's mirror image differs from the bare pond.
        var bank = At(shot, new(-6, 1.2f, 1));
        Assert.True(bank.G > bank.R && bank.G > bank.B, $"bank {bank}");
        var rock = Find("Rocks").Transform.GetChild(0).Position;
        var mirror = rock with { Y = -rock.Y };
        var reflected = At(shot, mirror);

        // The sun shafts brighten the sky towards their sun; vignetting darkens the corners and leaves the centre.
        var eye = Find("NormCamera");
        var towardsSun = Vector3.Lerp(eye.Transform.Position, Find("SunPoint").Transform.Position, 0.5f);
        eye.GetComponent<SunShafts>()!.Enabled = false;
        var noShafts = Render();
        Assert.True(Rgb(At(shot, towardsSun)).Length() > Rgb(At(noShafts, towardsSun)).Length() + 0.02f, $"{At(shot, towardsSun)} against {At(noShafts, towardsSun)}");
        eye.GetComponent<Vignetting>()!.Enabled = false;
        var plain = Render();
        Assert.True(Rgb(noShafts.At(2, 2)).Length() < Rgb(plain.At(2, 2)).Length() - 0.05f, $"{noShafts.At(2, 2)} against {plain.At(2, 2)}");
        Near(Rgb(plain.At(W / 2, H / 2)), noShafts.At(W / 2, H / 2), 2 / 255f);

        Find("Rocks").SetActive(false);
        Assert.NotEqual(At(Render(), mirror), reflected);
    }

    [Fact]
    public void The_heros_projector_shadow_lies_on_the_terrain_beside_it()
    {
        Optimise();
        Find("BlockingWall").SetActive(false);
        Frames(1);
        var with = Render();
        Keep(with, "outdoor-shadow");
        Shadow.Enabled = false;
        var without = Render();
        Shadow.Enabled = true;
        Find("Hero").SetActive(false);
        Frames(1);
        var heroGone = Render();
        Assert.Empty(Process.Logs.Problems);

        // The chest's shadow: from 1.1 units up, along the sun's light down to the ground the hero stands on.
        var light = Find("Sun").Transform.Forward;
        var shade = Hero + new Vector3(light.X, 0, light.Z) * (1.1f / -light.Y);
        Near(Rgb(At(without, shade)) * 0.45f, At(with, shade), 0.06f);
        // It is the hero's: without the hero the ground is as it was; on the sunny side of the hero nothing changed.
        Near(Rgb(At(without, shade)), At(heroGone, shade), 2 / 255f);
        var sunny = Hero - new Vector3(light.X, 0, light.Z) * 1.2f;
        Near(Rgb(At(without, sunny)), At(with, sunny), 2 / 255f);
    }

    [Fact]
    public void The_wall_between_the_camera_and_the_hero_fades_and_comes_back_when_the_hero_walks_out()
    {
        Optimise();
        var wall = Renderer("BlockingWall");
        var chest = Hero + new Vector3(0, 1.2f, 0);
        Frames(1);
        var blocked = Rgb(At(Render(), chest));
        wall.SceneObject.SetActive(false);
        var hero = Rgb(At(Render(), chest));
        wall.SceneObject.SetActive(true);
        Assert.True(Vector3.Distance(hero, blocked) > 0.2f, $"hero {hero * 255}, wall {blocked * 255}");

        SceneBlockTransparent.Origin = Hero;
        Frames(12);
        Assert.Equal(Rig.targetAlpha, Rig.Tracked[wall].alpha);
        Near(Vector3.Lerp(hero, blocked, Rig.targetAlpha), At(Render(), chest), 0.06f);

        // The hero walks out from behind the wall to the pond's near bank: the wall fades back to its shared material.
        SceneBlockTransparent.Origin = new Vector3(2, 0.5f, -2);
        Frames(12);
        Assert.Empty(Rig.Tracked);
        Assert.Empty(Process.Logs.Problems);
        Near(blocked, At(Render(), chest), 1 / 255f);
    }

    [Fact]
    public void Each_tier_written_from_Lua_draws_the_view_with_its_own_look()
    {
        var merged = Optimise();
        SceneBlockTransparent.Origin = Hero;
        Frames(12);
        var registry = PlayerLists.ScriptClasses();
        if (!registry.Contains(typeof(GraphicsSetup))) registry.Add(typeof(GraphicsSetup), "Vantrel.GraphicsSetup");
        using var lua = new LuaRuntime(registry);
        string[] keywords = ["SHADER_QUALITY_LOW", "SHADER_QUALITY_MEDIUM", "SHADER_QUALITY_HIGH", "SHADER_QUALITY_HIGH"];
        var grassPixels = new int[4];
        for (var tier = 0; tier < 4; tier++)
        {
            lua.DoString($"Vantrel.GraphicsSetup.QualityLevel = {tier + 1}", "tier");
            Frames(1);
            var shot = Render();
            if (ScreenshotPath($"-tier{tier}") is { } path) Keep(shot, path, absolute: true);
            Keep(shot, $"outdoor-tier{tier}");

            Assert.Empty(Process.Logs.Problems);
            Assert.Equal(tier, Convert.ToInt32(lua.DoString("return Vantrel.GraphicsSetup.QualityLevel", "read")[0]));
            Assert.Equal(tier <= 1 ? 1024 : 2048, Shadow.ShadowTexture!.Width);
            Assert.Equal(tier >= 2, merged.SceneObject.ActiveInHierarchy);
            Assert.All(keywords.Distinct(), k => Assert.Equal(k == keywords[tier], Shader.IsKeywordEnabled(k)));
            // The grass's pixels: what changes when the merged grass is taken away.
            var on = merged.SceneObject.ActiveSelf;
            merged.SceneObject.SetActive(false);
            grassPixels[tier] = Differing(shot, Render());
            merged.SceneObject.SetActive(on);
        }
        Assert.True(grassPixels[3] > 2000 && grassPixels[2] > 2000, string.Join(", ", grassPixels));
        Assert.Equal(new[] { 0, 0 }, grassPixels[..2]);
    }

    private static int Scene2TextureCount() => Scene2TextureHandler.Instance.RefCount;
}
