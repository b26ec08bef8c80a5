using Nimbo.Content;
using Nimbo.Engine.Rendering;
using Nimbo.Shell.Graphics.Quality;
using Nimbo.Shell.Graphics.Scene;

namespace Nimbo.Shell.Tests.Graphics.Scene;

/// <summary>
/// The outdoor scene (samples/scenes/outdoor) with the sample's nature shaders, built by the content tool and
/// optimised as the scripts do after a load: terrain, merged grass in the wind, a reflecting pond, rocks.
/// With NIMBO_OUTDOOR_SCREENSHOT set to a path, the test also writes the picture there (docs/outdoor.png).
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

    [Fact]
    public void The_optimised_outdoor_scene_shows_terrain_grass_and_a_reflecting_pond()
    {
        var level = Find("Outdoor");
        var meadow = Find("Meadow");
        var tufts = meadow.GetComponentsInChildren<DetailInfo>().Count;
        // As after a load: grass merged (and the source tufts gone, as authoring leaves it), rocks batched, camera handed over.
        GraphicsOptimizer.OptimizeGrass(meadow);
        foreach (var tuft in meadow.GetComponentsInChildren<DetailInfo>()) EngineObject.DestroyNow(tuft.SceneObject);
        GraphicsOptimizer.StaticBatchingCombine(Find("Rocks"));
        GraphicsOptimizer.AddLODs(level);
        Process.Steps(12);
        var shot = Render();
        if (Environment.GetEnvironmentVariable("NIMBO_OUTDOOR_SCREENSHOT") is { Length: > 0 } path) Keep(shot, path, absolute: true);
        Keep(shot, "outdoor");

        Assert.Empty(Process.Logs.Problems);
        Assert.Equal(140, tufts);
        var merged = Assert.Single(meadow.GetComponentsInChildren<CombinedGrassMesh>());
        Assert.True(merged.SceneObject.ActiveInHierarchy);
        Assert.Equal(SceneryKit.Terrain4Layer, Find("Terrain").GetComponent<MeshRenderer>()!.Material!.Shader.Name);
        Assert.Equal(1, Scene2TextureCount());

        var eye = Camera.Main!;
        Rgba32 At(System.Numerics.Vector3 p)
        {
            var s = eye.WorldToScreenPoint(p);
            return shot.At((int)s.X, H - 1 - (int)s.Y);
        }
        // Terrain on the left bank reads green; on the pond, the big rock's mirror image differs from the bare pond.
        var bank = At(new(-6, 1.2f, 1));
        Assert.True(bank.G > bank.R && bank.G > bank.B, $"bank {bank}");
        var rock = Find("Rocks").Transform.GetChild(0).Position;
        var mirror = rock with { Y = -rock.Y };
        var reflected = At(mirror);
        Find("Rocks").SetActive(false);
        shot = Render();
        Assert.NotEqual(At(mirror), reflected);
    }

    private static int Scene2TextureCount() => Nimbo.Shell.Graphics.Post.Scene2TextureHandler.Instance.RefCount;
}
