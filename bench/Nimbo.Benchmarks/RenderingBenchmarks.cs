using System.Numerics;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Nimbo.Engine.Backends;
using Nimbo.Engine.Core;
using Nimbo.Engine.Diagnostics;
using Nimbo.Engine.Raylib;
using Nimbo.Engine.Rendering;
using Raylib_cs;
using EngineMesh = Nimbo.Engine.Rendering.Mesh;
using RlMesh = Raylib_cs.Mesh;
using RlShader = Raylib_cs.Shader;
using Shader = Nimbo.Engine.Rendering.Shader;
using Material = Nimbo.Engine.Rendering.Material;
using Color = Nimbo.Engine.Core.Color;

namespace Nimbo.Benchmarks;

/// <summary>
/// Whole frames in the window of 2,000 mesh draws (10 meshes, 50 materials over 5 keyword variants, the
/// material changing every draw) with a float and a colour set per draw: through <c>Graphics.DrawMesh</c>
/// against bare Raylib-cs doing the same GL work (its own programs compiled from the same variant text, its
/// own meshes from the same geometry, the same two uniforms plus <c>mvp</c> per draw through
/// <c>SetShaderValue</c>, the same vertex-array draw). Each frame is cleared, drawn, swapped, then glFinish.
/// BenchmarkDotNet gives absolute figures and allocations; the target, at most 1.3x, is the median ratio of
/// <see cref="RenderingRounds"/>. Needs a display:
/// xvfb-run -a -s "-screen 0 1280x800x24" dotnet run -c Release --project bench/Nimbo.Benchmarks -- --filter '*RenderingBenchmarks*'
/// </summary>
[MemoryDiagnoser]
public class RenderingBenchmarks
{
    private DrawScene _scene = null!;

    [GlobalSetup]
    public void Setup() => _scene = new DrawScene();

    [GlobalCleanup]
    public void Cleanup() => _scene.Dispose();

    [Benchmark(Baseline = true, Description = "bare raylib: 2,000 draws, same programs and uniforms, whole frame")]
    public void BareRaylib() => UiScene.Frames(1, _scene.Bare);

    [Benchmark(Description = "Graphics.DrawMesh: 2,000 draws, 50 materials, two values set per draw, whole frame")]
    public void EngineFrame() => UiScene.Frames(1, _scene.Engine);

    [Benchmark(Description = "empty frame: clear, swap, glFinish")]
    public void EmptyFrame() => UiScene.Frames(1, UiScene.Nothing);
}

/// <summary>
/// The engine's 2,000 draws against bare raylib issuing the same ones, whole frames interleaved in rounds, and
/// the same above an empty frame. Bytes per operation are bytes per frame. Needs a display:
/// xvfb-run -a -s "-screen 0 1280x800x24" dotnet run -c Release --project bench/Nimbo.Benchmarks -- rounds RenderingRounds
/// </summary>
public sealed class RenderingRounds : IPairedBenchmarks
{
    private readonly DrawScene _scene = new();

    public IEnumerable<Pair> Pairs()
    {
        var frames = TimeSpan.FromMilliseconds(150);
        yield return new Pair("2,000 mesh draws, 50 materials, two values per draw, whole frames", "bare raylib: the same draws and uniforms, whole frames",
            n => UiScene.Frames(n, _scene.Bare), n => UiScene.Frames(n, _scene.Engine), Target: 1.3)
        { RoundTime = frames, RoundCount = 61 };
        yield return new Pair("2,000 mesh draws, 50 materials, two values per draw, above an empty frame", "bare raylib: the same draws, above an empty frame",
            n => UiScene.Frames(n, _scene.Bare), n => UiScene.Frames(n, _scene.Engine), Target: 1.3)
        { RoundTime = frames, RoundCount = 61, Floor = n => UiScene.Frames(n, UiScene.Nothing) };
    }

    public void Dispose() => _scene.Dispose();
}

/// <summary>
/// The draw benchmarks' window: the engine's materials and meshes, and bare raylib copies of the same programs
/// and geometry. Setup draws one frame each way and checks both leave the same picture.
/// </summary>
internal sealed unsafe class DrawScene : IDisposable
{
    public const int Width = 1280, Height = 720;
    public const int Draws = 2_000, Materials = 50, Variants = 5, Meshes = 10, AllocationFrames = 20;

    public const string Glsl = """
        // @shader "Hidden/Bench/Draw"
        // @keywords TINT_0 TINT_1 TINT_2 TINT_3 TINT_4
        // @property _Brightness float 1
        // @property _Color color (1, 1, 1, 1)
        uniform float _Brightness;
        uniform vec4 _Color;
        #ifdef VERTEX
        layout(location = 0) in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        #endif
        // @pass
        // @cull off
        #ifdef FRAGMENT
        out vec4 c;
        void main()
        {
        #if defined(TINT_1)
            c = vec4(_Color.gbr * _Brightness, 1.0);
        #elif defined(TINT_2)
            c = vec4(_Color.brg * _Brightness, 1.0);
        #elif defined(TINT_3)
            c = vec4(1.0 - _Color.rgb * _Brightness, 1.0);
        #elif defined(TINT_4)
            c = vec4(_Color.rrr * _Brightness, 1.0);
        #else
            c = vec4(_Color.rgb * _Brightness, 1.0);
        #endif
        }
        #endif
        """;

    private static readonly GlFinishCall GlFinish = Marshal.GetDelegateForFunctionPointer<GlFinishCall>(
        NativeLibrary.GetExport(NativeLibrary.Load("libGL.so.1"), "glFinish"));

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void GlFinishCall();

    private readonly record struct BareProgram(RlShader Shader, int Brightness, int Color, int Mvp);

    private readonly EngineMesh[] _meshes = new EngineMesh[Meshes];
    private readonly Material[] _materials = new Material[Materials];
    private readonly Matrix4x4[] _matrices = new Matrix4x4[Draws];
    private readonly float[] _brightness = new float[Draws];
    private readonly Vector4[] _colors = new Vector4[Draws];
    private readonly Color[] _engineColors = new Color[Draws];
    private readonly int _brightnessId = Shader.PropertyToID("_Brightness"), _colorId = Shader.PropertyToID("_Color");

    // Bare raylib: what a loop without the engine would hold, matrices already in GL's layout.
    private readonly RlMesh[] _bareMeshes = new RlMesh[Meshes];
    private readonly BareProgram[] _barePrograms = new BareProgram[Variants];
    private readonly Matrix4x4[] _bareMatrices = new Matrix4x4[Draws];

    public DrawScene()
    {
        // Made once: a method group passed on makes a new delegate each time, which would count as the frame's.
        Engine = DrawEngine;
        Bare = DrawBare;
        Log.ToConsole = false;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "draw benchmark");
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("No window: run under xvfb-run");
        EngineProcess.Current.Drawing = new RaylibDrawing();

        var shader = Shader.Parse("bench-draw.glsl", Glsl);
        for (var v = 0; v < Variants; v++)
        {
            var key = shader.VariantKey(0, shader.KeywordBit("TINT_" + v));
            var program = Raylib.LoadShaderFromMemory(shader.StageSource(key, ShaderStage.Vertex), shader.StageSource(key, ShaderStage.Fragment));
            _barePrograms[v] = new BareProgram(program, Raylib.GetShaderLocation(program, "_Brightness"),
                Raylib.GetShaderLocation(program, "_Color"), Raylib.GetShaderLocation(program, "mvp"));
        }
        for (var m = 0; m < Materials; m++)
            _materials[m] = new Material(shader) { Name = "bench " + m, ShaderKeywords = ["TINT_" + m % Variants] };
        for (var k = 0; k < Meshes; k++)
        {
            var (positions, indices) = Fan(8 + 4 * k);
            _meshes[k] = new EngineMesh("fan " + k);
            _meshes[k].SetPositions(positions);
            _meshes[k].SetTriangles(indices);
            _bareMeshes[k] = Upload(positions, indices);
        }
        var random = new Random(17);
        for (var i = 0; i < Draws; i++)
        {
            var scale = 0.03f + 0.03f * random.NextSingle();
            var at = new Vector3(random.NextSingle() * 1.9f - 0.95f, random.NextSingle() * 1.9f - 0.95f, random.NextSingle() * 1.8f - 0.9f);
            _matrices[i] = Matrix4x4.CreateScale(scale, scale * Width / Height, 1) * Matrix4x4.CreateRotationZ(i * 0.1f) * Matrix4x4.CreateTranslation(at);
            _bareMatrices[i] = Matrix4x4.Transpose(_matrices[i]);
            _brightness[i] = 0.5f + 0.5f * random.NextSingle();
            _colors[i] = new Vector4(random.NextSingle(), random.NextSingle(), random.NextSingle(), 1);
            _engineColors[i] = new Color(_colors[i].X, _colors[i].Y, _colors[i].Z, 1);
        }

        // Warm (programs compiled and drawn once, meshes uploaded), then the same state for the bare loop.
        var engine = UiScene.Screen(DrawEngine);
        var bare = UiScene.Screen(DrawBare);
        var differ = 0;
        for (var i = 0; i < engine.Length; i++) if (engine[i] != bare[i]) differ++;
        if (differ > 0) throw new InvalidOperationException($"The bare draws leave another picture ({differ} pixels differ)");

        // Steady state, measured without the harness around it: the engine's frames should allocate nothing.
        UiScene.Frames(10, Engine);
        var before = GC.GetAllocatedBytesForCurrentThread();
        UiScene.Frames(AllocationFrames, Engine);
        var engineBytes = GC.GetAllocatedBytesForCurrentThread() - before;
        before = GC.GetAllocatedBytesForCurrentThread();
        UiScene.Frames(AllocationFrames, Bare);
        var bareBytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"// bytes allocated per frame over {AllocationFrames} frames: engine {engineBytes / (double)AllocationFrames:0.#}, bare {bareBytes / (double)AllocationFrames:0.#}");
    }

    public Action Engine { get; }

    public Action Bare { get; }

    /// <summary>Waits until the GPU has done everything issued so far.</summary>
    public static void Finish() => GlFinish();

    public void DrawEngine()
    {
        for (var i = 0; i < Draws; i++)
        {
            var material = _materials[i % Materials];
            material.SetFloat(_brightnessId, _brightness[i]);
            material.SetColor(_colorId, _engineColors[i]);
            Graphics.DrawMesh(_meshes[i % Meshes], _matrices[i], material, 0);
        }
    }

    public void DrawBare()
    {
        // What the pass's state sets once: no blending, no culling, depth test less-or-equal with writes.
        Rlgl.DisableColorBlend();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        for (var i = 0; i < Draws; i++)
        {
            ref readonly var p = ref _barePrograms[i % Materials % Variants];
            Rlgl.EnableShader(p.Shader.Id);
            Raylib.SetShaderValue(p.Shader, p.Brightness, _brightness[i], ShaderUniformDataType.Float);
            Raylib.SetShaderValue(p.Shader, p.Color, _colors[i], ShaderUniformDataType.Vec4);
            Raylib.SetShaderValueMatrix(p.Shader, p.Mvp, _bareMatrices[i]);
            ref readonly var mesh = ref _bareMeshes[i % Meshes];
            Rlgl.EnableVertexArray(mesh.VaoId);
            Rlgl.DrawVertexArrayElements(0, mesh.TriangleCount * 3, null);
            Rlgl.DisableVertexArray();
        }
    }

    /// <summary>A regular polygon of <paramref name="segments"/> triangles around its centre, radius 1.</summary>
    private static (Vector3[] Positions, int[] Indices) Fan(int segments)
    {
        var positions = new Vector3[segments + 1];
        var indices = new int[segments * 3];
        for (var s = 0; s < segments; s++)
        {
            var a = s * MathF.Tau / segments;
            positions[s + 1] = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
            (indices[s * 3], indices[s * 3 + 1], indices[s * 3 + 2]) = (0, s + 1, (s + 1) % segments + 1);
        }
        return (positions, indices);
    }

    private static RlMesh Upload(Vector3[] positions, int[] indices)
    {
        var mesh = new RlMesh(positions.Length, indices.Length / 3);
        mesh.Vertices = (float*)NativeMemory.Alloc((nuint)(positions.Length * sizeof(Vector3)));
        positions.AsSpan().CopyTo(new Span<Vector3>(mesh.Vertices, positions.Length));
        mesh.Indices = (ushort*)NativeMemory.Alloc((nuint)(indices.Length * sizeof(ushort)));
        for (var i = 0; i < indices.Length; i++) mesh.Indices[i] = (ushort)indices[i];
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    public void Dispose()
    {
        foreach (var m in _bareMeshes) Raylib.UnloadMesh(m);
        foreach (var p in _barePrograms) Raylib.UnloadShader(p.Shader);
        EngineProcess.Reset();
        Raylib.CloseWindow();
    }
}
