using System.Numerics;
using Nimbo.Engine.Core;
using Nimbo.Engine.Platform;
using Nimbo.Engine.Rendering;
using Raylib_cs;
using static Nimbo.Benchmarks.DrawScene;
using EngineMesh = Nimbo.Engine.Rendering.Mesh;
using RlMesh = Raylib_cs.Mesh;
using Shader = Nimbo.Engine.Rendering.Shader;
using Material = Nimbo.Engine.Rendering.Material;
using Color = Nimbo.Engine.Core.Color;

namespace Nimbo.Benchmarks;

/// <summary>
/// Whole frames of the camera pass (<c>world.Render()</c>) in the window, each cleared, drawn, swapped, then
/// glFinish: a culled and sorted scene against bare Raylib-cs drawing the visible part, static batching against
/// the same meshes unbatched, and three copying image effects against three <c>Graphics.Blit</c> calls. Each
/// scene is built when its pair comes up and put away (its objects deactivated) before the next. Needs a display:
/// xvfb-run -a -s "-screen 0 1280x800x24" dotnet run -c Release --project bench/Nimbo.Benchmarks -- rounds CameraRounds
/// </summary>
public sealed class CameraRounds : IPairedBenchmarks
{
    public const int Renderers = 2_000, SceneMaterials = 200;
    public const int Statics = 5_000, StaticMaterials = 4;
    private const int UnbatchedLayer = 8, BatchedLayer = 9;

    private static readonly Color Background = new(10 / 255f, 20 / 255f, 30 / 255f);

    private readonly World _world;
    private readonly Shader _shader;
    private readonly BareProgram[] _barePrograms;
    private readonly EngineMesh[] _meshes;
    private readonly RlMesh[] _bareMeshes;
    private readonly Action _render;

    public CameraRounds()
    {
        OpenWindow("camera benchmark");
        (Device.ScreenWidth, Device.ScreenHeight) = (Width, Height);
        _world = new World(new WorldOptions());
        CameraPass.Register(_world);
        _render = _world.Render;
        _shader = Shader.Parse("bench-draw.glsl", Glsl);
        _barePrograms = CompileBare(_shader);
        (_meshes, _bareMeshes) = MakeFans();
    }

    public IEnumerable<Pair> Pairs()
    {
        var frames = TimeSpan.FromMilliseconds(150);

        var (camera, root, bare) = CulledScene();
        yield return new Pair("camera pass: 2,000 renderers, 200 materials, half outside, culled, sorted, drawn", "bare raylib: the 1,000 visible, precomputed, same programs and uniforms",
            n => UiScene.Frames(n, bare), n => UiScene.Frames(n, _render), Target: 1.5)
        { RoundTime = frames, RoundCount = 61 };
        Put(camera, root);

        var (batchCamera, roots) = StaticScene();
        yield return new Pair("camera pass: 5,000 small meshes of 4 materials, static-batched", "the same meshes unbatched, through the camera pass",
            n => { batchCamera.CullingMask = 1 << UnbatchedLayer; UiScene.Frames(n, _render); },
            n => { batchCamera.CullingMask = 1 << BatchedLayer; UiScene.Frames(n, _render); }, Target: 0.2)
        { RoundTime = frames, RoundCount = 31 };
        yield return new Pair("camera pass: 5,000 small meshes of 4 materials, static-batched, above an empty frame", "the same meshes unbatched, above an empty frame",
            n => { batchCamera.CullingMask = 1 << UnbatchedLayer; UiScene.Frames(n, _render); },
            n => { batchCamera.CullingMask = 1 << BatchedLayer; UiScene.Frames(n, _render); }, Target: 0.2)
        { RoundTime = frames, RoundCount = 31, Floor = n => UiScene.Frames(n, UiScene.Nothing) };
        Put(roots);

        var (effectCamera, blits) = EffectScene();
        yield return new Pair("camera pass: three image effects, each a copy through a one-line shader", "three Graphics.Blit copies, source cleared as the camera clears",
            n => UiScene.Frames(n, blits), n => UiScene.Frames(n, _render), Target: 1.2)
        { RoundTime = frames, RoundCount = 61 };
        Put(effectCamera);
    }

    private static void Put(params SceneObject[] objects)
    {
        foreach (var o in objects) o.SetActive(false);
    }

    private static Camera NewCamera(string name, CameraClearMode clear)
    {
        var camera = new SceneObject(name).AddComponent<Camera>();
        camera.ClearFlags = clear;
        camera.BackgroundColor = Background;
        camera.FarClipPlane = 100;
        return camera;
    }

    // A point in front of the camera at the origin looking along +Z, inside the frustum with a margin.
    private static Vector3 InView(Random random, float near, float far)
    {
        var z = near + (far - near) * random.NextSingle();
        var halfHeight = z * MathF.Tan(MathF.PI / 6) * 0.8f;
        var halfWidth = halfHeight * Width / Height;
        return new Vector3((random.NextSingle() * 2 - 1) * halfWidth, (random.NextSingle() * 2 - 1) * halfHeight, z);
    }

    private SceneObject Renderer(string name, SceneObject parent, EngineMesh mesh, Material material, Vector3 at, float scale, int layer)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.SetParent(parent.Transform);
        o.Transform.Position = at;
        o.Transform.LocalScale = new Vector3(scale);
        o.AddComponent<MeshHolder>().Mesh = mesh;
        o.AddComponent<MeshRenderer>().SharedMaterial = material;
        return o;
    }

    /// <summary>
    /// 2,000 renderers, even ones in front of the camera and odd ones behind it, over 200 materials; the bare
    /// loop gets the visible ones in the pass's order (nearest first, by the centre of their bounds) with their
    /// <c>mvp</c> made. The camera clears nothing: the frame's clear is both sides'.
    /// </summary>
    private (SceneObject Camera, SceneObject Root, Action Bare) CulledScene()
    {
        var camera = NewCamera("culled camera", CameraClearMode.Nothing);
        var root = new SceneObject("culled scene");
        var random = new Random(23);
        var materials = new Material[SceneMaterials];
        var values = new (float Brightness, Vector4 Color)[SceneMaterials];
        for (var m = 0; m < SceneMaterials; m++)
        {
            values[m] = (0.5f + 0.5f * random.NextSingle(), new Vector4(random.NextSingle(), random.NextSingle(), random.NextSingle(), 1));
            materials[m] = new Material(_shader) { Name = "scene " + m, ShaderKeywords = ["TINT_" + m % Variants] };
            materials[m].SetFloat("_Brightness", values[m].Brightness);
            materials[m].SetColor("_Color", new Color(values[m].Color.X, values[m].Color.Y, values[m].Color.Z, 1));
        }
        var visible = new List<(float Distance, BareDraw Draw)>();
        var viewProjection = camera.WorldToCameraMatrix * camera.ProjectionMatrix;
        for (var i = 0; i < Renderers; i++)
        {
            var at = InView(random, 5, 60);
            if (i % 2 == 1) at.Z = -at.Z;
            var m = i % SceneMaterials;
            var o = Renderer("r" + i, root, _meshes[i % Meshes], materials[m], at, 0.3f + 0.5f * random.NextSingle(), 0);
            var r = o.GetComponent<MeshRenderer>()!;
            if (i % 2 == 1) continue;
            visible.Add((r.Bounds.Center.Z, new BareDraw(m % Variants, i % Meshes, values[m].Brightness, values[m].Color,
                Matrix4x4.Transpose(r.LocalToWorld * viewProjection))));
        }
        // Stable, as the pass's merge sort is.
        var draws = visible.Select((v, i) => (v, i)).OrderBy(x => x.v.Distance).ThenBy(x => x.i).Select(x => x.v.Draw).ToArray();
        Action bare = () => DrawBare(draws, _barePrograms, _bareMeshes);
        Check("culled scene", bare);
        return (camera.SceneObject, root, bare);
    }

    /// <summary>
    /// 5,000 small quads of 4 materials twice: on one layer as they are, on another combined by
    /// <see cref="StaticBatching.Combine"/>. The camera's culling mask picks the set a side draws; both sides'
    /// culls walk every renderer.
    /// </summary>
    private (Camera Camera, SceneObject[] Roots) StaticScene()
    {
        var camera = NewCamera("static camera", CameraClearMode.Nothing);
        var unbatched = new SceneObject("unbatched") { Layer = UnbatchedLayer };
        var batched = new SceneObject("batched") { Layer = BatchedLayer };
        var batches = new SceneObject("batches") { Layer = BatchedLayer };
        var materials = new Material[StaticMaterials];
        for (var m = 0; m < StaticMaterials; m++)
        {
            materials[m] = new Material(_shader) { Name = "static " + m, ShaderKeywords = ["TINT_" + m] };
            materials[m].SetColor("_Color", new Color(0.2f + 0.2f * m, 0.8f - 0.15f * m, 0.5f, 1));
        }
        // Small: a quad of two triangles. The GPU's triangle setup is the same on both sides; the draws are what differs.
        var small = new EngineMesh("small quad");
        small.SetPositions([new Vector3(-1, -1, 0), new Vector3(1, -1, 0), new Vector3(1, 1, 0), new Vector3(-1, 1, 0)]);
        small.SetTriangles([0, 1, 2, 0, 2, 3]);
        var random = new Random(29);
        for (var i = 0; i < Statics; i++)
        {
            var at = InView(random, 8, 40);
            var scale = 0.1f + 0.2f * random.NextSingle();
            Renderer("u" + i, unbatched, small, materials[i % StaticMaterials], at, scale, UnbatchedLayer);
            Renderer("b" + i, batched, small, materials[i % StaticMaterials], at, scale, BatchedLayer);
        }
        var made = StaticBatching.Combine([batched], batches);
        Console.WriteLine($"// static batching: {Statics} renderers into {made.Count} batches");
        camera.CullingMask = 1 << BatchedLayer;
        var batchedBytes = BytesPerFrame(_render);
        camera.CullingMask = 1 << UnbatchedLayer;
        Console.WriteLine($"// static scene: bytes allocated per frame over {AllocationFrames} frames: batched {batchedBytes:0.#}, unbatched {BytesPerFrame(_render):0.#}");
        return (camera, [camera.SceneObject, unbatched, batched, batches]);
    }

    /// <summary>Copies its image through its material: the simplest real effect.</summary>
    private sealed class CopyEffect : ImageEffect
    {
        public Material? Material;

        protected internal override void OnRenderImage(RenderTexture source, RenderTexture? destination) =>
            Graphics.Blit(source, destination, Material!);
    }

    /// <summary>
    /// A camera that sees nothing, clears to a colour and carries three copying effects; the baseline clears a
    /// texture of the camera's size the same way and blits it through three copies of its own to the screen.
    /// </summary>
    private (SceneObject Camera, Action Blits) EffectScene()
    {
        var camera = NewCamera("effect camera", CameraClearMode.SolidColor);
        camera.CullingMask = 0;
        // The pass's own copy: a one-line fragment, no depth.
        var copy = Shader.Parse("bench-copy.glsl", CameraPass.CopyGlsl);
        for (var i = 0; i < 3; i++) camera.SceneObject.AddComponent<CopyEffect>().Material = new Material(copy) { Name = "effect copy " + i };
        var source = new RenderTexture(Width, Height, 24) { Name = "bench image" };
        var first = new RenderTexture(Width, Height, 24) { Name = "bench copy 1" };
        var second = new RenderTexture(Width, Height, 24) { Name = "bench copy 2" };
        var materials = Enumerable.Range(0, 3).Select(i => new Material(copy) { Name = "blit copy " + i }).ToArray();
        Action blits = () =>
        {
            Graphics.SetRenderTarget(source);
            Graphics.ClearRenderTarget(true, true, Background);
            Graphics.Blit(source, first, materials[0]);
            Graphics.Blit(first, second, materials[1]);
            Graphics.Blit(second, null, materials[2]);
        };
        Check("image effects", blits);
        return (camera.SceneObject, blits);
    }

    // Both sides leave the same picture; then the engine side's steady-state allocation per frame.
    private void Check(string name, Action bare)
    {
        var differ = Differ(_render, bare);
        if (differ > 0) throw new InvalidOperationException($"{name}: the baseline leaves another picture ({differ} pixels differ)");
        Console.WriteLine($"// {name}: bytes allocated per frame over {AllocationFrames} frames: engine {BytesPerFrame(_render):0.#}, baseline {BytesPerFrame(bare):0.#}");
    }

    public void Dispose()
    {
        foreach (var m in _bareMeshes) Raylib.UnloadMesh(m);
        foreach (var p in _barePrograms) Raylib.UnloadShader(p.Shader);
        EngineProcess.Reset();
        Raylib.CloseWindow();
    }
}
