using Nimbo.Engine.Core;
using Nimbo.Engine.Rendering;
using Nimbo.Shell.Graphics.Post;
using Nimbo.Shell.Graphics.Quality;
using Nimbo.Shell.Graphics.Scene;

namespace Nimbo.Benchmarks;

/// <summary>
/// A tier change with every consumer present (a camera with the combined post effect and its proxy, a reflective
/// water surface, the vegetation component over merged grass, the projector shadow, ten tier-gated objects),
/// headless: switching between the lowest and the highest tier, against the projector shadow's own part of it
/// (its map made again at the other size), the dearest single consumer. Figures only.
/// </summary>
public sealed class TierSwitchRounds : IPairedBenchmarks
{
    private readonly World _world;

    public TierSwitchRounds()
    {
        TestProcess.ResetShell();
        Nimbo.Engine.Diagnostics.Log.ToConsole = false;
        PlayerLists.AddComponentTypes();
        _world = new World(new WorldOptions { FixedDeltaTime = 1f / 30 });
        var camera = new SceneObject("NormCamera") { Tag = "MainCamera" };
        camera.AddComponent<Camera>();
        camera.AddComponent<ZRPostEffect>();
        var water = new SceneObject("Pond");
        water.AddComponent<MeshRenderer>();
        water.AddComponent<Water>();
        var meadow = new SceneObject("Meadow");
        meadow.AddComponent<VegetationSetup>();
        var grass = new SceneObject("Grass");
        grass.Transform.SetParent(meadow.Transform, false);
        grass.AddComponent<CombinedGrassMesh>();
        new SceneObject("PJShadow").AddComponent<PJShadow>();
        for (var i = 0; i < 10; i++) new SceneObject("Gated" + i).AddComponent<DisableBasedOnGraphicsQuality>();
        _world.Step();
        _world.Step();
    }

    public IEnumerable<Pair> Pairs()
    {
        yield return new Pair("two tier changes, lowest and back to highest (every consumer told)", "the shadow map made at 1024 and back at 2048",
            Rounds.Repeat(() =>
            {
                PJShadow.setShadowSize(1024);
                PJShadow.setShadowSize(2048);
            }),
            Rounds.Repeat(() =>
            {
                GraphicsSetup.QualityLevel = 1;
                GraphicsSetup.QualityLevel = 4;
            }),
            Target: double.PositiveInfinity);
    }

    public void Dispose() => TestProcess.End(_world, shell: true);
}
