using System.Numerics;
using Nimbo.Engine.Core;
using Nimbo.Engine.Lua;
using Nimbo.Engine.Platform;
using Nimbo.Engine.Rendering;
using Nimbo.Shell.Graphics.Post;
using Nimbo.Shell.Graphics.Quality;
using Color = Nimbo.Engine.Core.Color;
using EngineMesh = Nimbo.Engine.Rendering.Mesh;
using Material = Nimbo.Engine.Rendering.Material;
using Shader = Nimbo.Engine.Rendering.Shader;

namespace Nimbo.Benchmarks;

/// <summary>
/// The combined post effect in the window at 1280 × 720, whole frames of <c>world.Render()</c> finished on the GPU:
/// at the highest tier (sun shafts, bloom, radial blur, vignetting) against the plain scene frame, then each
/// effect alone against the plain frame (the difference is that effect's passes), and a post-effect request
/// from Lua against a Lua call of the manager's fade step. Figures only, no target. Needs a display:
/// xvfb-run -a -s "-screen 0 1280x800x24" dotnet run -c Release --project bench/Nimbo.Benchmarks -- rounds PostEffectRounds
/// </summary>
public sealed class PostEffectRounds : IPairedBenchmarks
{
    private readonly World _world;
    private readonly Action _render;
    private readonly ZRPostEffect _effect;
    private readonly LuaRuntime _lua;

    public PostEffectRounds()
    {
        DrawScene.OpenWindow("post effect benchmark");
        (Device.ScreenWidth, Device.ScreenHeight) = (DrawScene.Width, DrawScene.Height);
        _world = new World(new WorldOptions());
        CameraPass.Register(_world);
        _render = _world.Render;
        foreach (var name in new[] { "ZRPostEffect", "ZRPostEffectBloom" })
        {
            var path = Repo.Path("samples", "game", "content", "shaders", "post", name + ".glsl");
            ShaderCache.Add(Shader.Parse(Path.GetFileName(path), File.ReadAllText(path)));
        }

        var colour = Shader.Parse("bench-draw.glsl", DrawScene.Glsl);
        var camera = new SceneObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        camera.ClearFlags = CameraClearMode.SolidColor;
        camera.BackgroundColor = new Color(0.25f, 0.4f, 0.65f);
        var sun = Quad("Sun", new Vector3(-5, 3.5f, 12), 0.6f, colour, new Color(1, 1, 1));
        var random = new Random(31);
        for (var i = 0; i < 40; i++)
            Quad("Block " + i, new Vector3(random.NextSingle() * 16 - 8, random.NextSingle() * 8 - 6, 8 + random.NextSingle() * 30),
                0.5f + random.NextSingle(), colour, new Color(random.NextSingle(), random.NextSingle(), random.NextSingle()));

        // As scene data brings it: configured with the four effects the chain prepares, then woken.
        camera.SceneObject.SetActive(false);
        _effect = camera.SceneObject.AddComponent<ZRPostEffect>();
        _effect._sunTransform = sun.Transform;
        _effect._sunShaftsEnabled = _effect._bloomEnabled = _effect._radialBlurEnabled = _effect._vignettingEnabled = true;
        _effect._bloomIntensity = 5;
        camera.SceneObject.SetActive(true);
        _world.Step();

        _ = new SceneObject("TotalManager");
        PlayerLists.AddComponentTypes();
        _lua = new LuaRuntime(PlayerLists.ScriptClasses());
        _lua.DoString("""
            manager = Vantrel.PostEffectsManager.Instance
            cam = SceneObject.Find("Main Camera"):GetComponent("Camera")
            function request(n) for i = 1, n do manager:StartRadialBlur(cam, 0.5) end end
            function step(n) for i = 1, n do manager:Update() end end
            """, "bench");
    }

    public IEnumerable<Pair> Pairs()
    {
        var frames = TimeSpan.FromMilliseconds(150);
        Only("SS BLOOM RB VIGN");
        Console.WriteLine($"// combined effect, highest tier: bytes allocated per frame over {DrawScene.AllocationFrames} frames: {DrawScene.BytesPerFrame(_render):0.#}");
        Only("");
        Console.WriteLine($"// plain scene frame: bytes allocated per frame: {DrawScene.BytesPerFrame(_render):0.#}");

        foreach (var (name, on) in new[]
        {
            ("combined effect, highest tier: sun shafts, bloom, radial blur, vignetting", "SS BLOOM RB VIGN"),
            ("sun shafts alone: mask, four blurs, composite", "SS"),
            ("bloom alone: threshold, pyramid down and up, composite", "BLOOM"),
            ("radial blur alone: composite", "RB"),
            ("vignetting alone: composite", "VIGN"),
        })
            yield return new Pair(name, "the plain scene frame (effect off)",
                n => { Only(""); UiScene.Frames(n, _render); }, n => { Only(on); UiScene.Frames(n, _render); }, double.PositiveInfinity)
            { RoundTime = frames, RoundCount = 31 };

        Only("RB VIGN");
        var request = (LuaFunction)_lua.DoString("return request", "bench")[0]!;
        var step = (LuaFunction)_lua.DoString("return step", "bench")[0]!;
        yield return new Pair("Lua: PostEffectsManager.Instance:StartRadialBlur(cam, 0.5)", "Lua: PostEffectsManager.Instance:Update()",
            n => step.Call(n), n => request.Call(n), double.PositiveInfinity);
    }

    // The switches as a tier would leave them; the component goes off when none of them is on.
    private void Only(string on)
    {
        _effect.SunShaftsEnabled = on.Contains("SS", StringComparison.Ordinal);
        _effect.BloomEnabled = on.Contains("BLOOM", StringComparison.Ordinal);
        _effect.RadialBlurEnabled = on.Contains("RB", StringComparison.Ordinal);
        _effect.VignettingEnabled = on.Contains("VIGN", StringComparison.Ordinal);
        _effect.Enabled = on.Length > 0;
    }

    private static SceneObject Quad(string name, Vector3 at, float half, Shader shader, Color color)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        var mesh = new EngineMesh(name);
        mesh.SetPositions([new(-half, -half, 0), new(half, -half, 0), new(half, half, 0), new(-half, half, 0)]);
        mesh.SetTriangles([0, 1, 2, 0, 2, 3]);
        mesh.RecalculateBounds();
        o.AddComponent<MeshHolder>().Mesh = mesh;
        var material = new Material(shader);
        material.SetColor("_Color", color);
        o.AddComponent<MeshRenderer>().SharedMaterial = material;
        return o;
    }

    public void Dispose()
    {
        _lua.Dispose();
        EngineProcess.Reset();
        Raylib_cs.Raylib.CloseWindow();
    }
}
