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

    internal readonly record struct BareProgram(RlShader Shader, int Brightness, int Color, int Mvp);

    /// <summary>One draw of a bare loop: program, mesh, the two values and <c>mvp</c> already in GL's layout.</summary>
    internal readonly record struct BareDraw(int Program, int Mesh, float Brightness, Vector4 Color, Matrix4x4 Mvp);

    private readonly EngineMesh[] _meshes;
    private readonly Material[] _materials = new Material[Materials];
    private readonly Matrix4x4[] _matrices = new Matrix4x4[Draws];
    private readonly float[] _brightness = new float[Draws];
    private readonly Vector4[] _colors = new Vector4[Draws];
    private readonly Color[] _engineColors = new Color[Draws];
    private readonly int _brightnessId = Shader.PropertyToID("_Brightness"), _colorId = Shader.PropertyToID("_Color");

    // Bare raylib: what a loop without the engine would hold, matrices already in GL's layout.
    private readonly RlMesh[] _bareMeshes;
    private readonly BareProgram[] _barePrograms;
    private readonly BareDraw[] _bareDraws = new BareDraw[Draws];

    public DrawScene()
    {
        // Made once: a method group passed on makes a new delegate each time, which would count as the frame's.
        Engine = DrawEngine;
        Bare = DrawBare;
        OpenWindow("draw benchmark");
        var shader = Shader.Parse("bench-draw.glsl", Glsl);
        _barePrograms = CompileBare(shader);
        for (var m = 0; m < Materials; m++)
            _materials[m] = new Material(shader) { Name = "bench " + m, ShaderKeywords = ["TINT_" + m % Variants] };
        (_meshes, _bareMeshes) = MakeFans();
        var random = new Random(17);
        for (var i = 0; i < Draws; i++)
        {
            var scale = 0.03f + 0.03f * random.NextSingle();
            var at = new Vector3(random.NextSingle() * 1.9f - 0.95f, random.NextSingle() * 1.9f - 0.95f, random.NextSingle() * 1.8f - 0.9f);
            _matrices[i] = Matrix4x4.CreateScale(scale, scale * Width / Height, 1) * Matrix4x4.CreateRotationZ(i * 0.1f) * Matrix4x4.CreateTranslation(at);
            _brightness[i] = 0.5f + 0.5f * random.NextSingle();
            _colors[i] = new Vector4(random.NextSingle(), random.NextSingle(), random.NextSingle(), 1);
            _engineColors[i] = new Color(_colors[i].X, _colors[i].Y, _colors[i].Z, 1);
            _bareDraws[i] = new BareDraw(i % Materials % Variants, i % Meshes, _brightness[i], _colors[i], Matrix4x4.Transpose(_matrices[i]));
        }

        // Warm (programs compiled and drawn once, meshes uploaded), then the same state for the bare loop.
        var differ = Differ(DrawEngine, DrawBare);
        if (differ > 0) throw new InvalidOperationException($"The bare draws leave another picture ({differ} pixels differ)");
        Console.WriteLine($"// bytes allocated per frame over {AllocationFrames} frames: engine {BytesPerFrame(Engine):0.#}, bare {BytesPerFrame(Bare):0.#}");
    }

    /// <summary>How many pixels the pictures of one frame of each differ in.</summary>
    internal static int Differ(Action engine, Action bare)
    {
        var a = UiScene.Screen(engine);
        var b = UiScene.Screen(bare);
        var differ = 0;
        for (var i = 0; i < a.Length; i++) if (a[i] != b[i]) differ++;
        return differ;
    }

    /// <summary>
    /// Bytes a whole frame of <paramref name="draw"/> allocates in steady state, measured without the harness
    /// around it: after ten frames, over <see cref="AllocationFrames"/>.
    /// </summary>
    internal static double BytesPerFrame(Action draw)
    {
        UiScene.Frames(10, draw);
        var before = GC.GetAllocatedBytesForCurrentThread();
        UiScene.Frames(AllocationFrames, draw);
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)AllocationFrames;
    }

    /// <summary>The window and the engine's drawing on it, for a benchmark's setup.</summary>
    internal static void OpenWindow(string title)
    {
        Log.ToConsole = false;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("No window: run under xvfb-run");
        EngineProcess.Current.Drawing = new RaylibDrawing();
    }

    /// <summary>Bare raylib programs of the draw shader's variants, compiled from the same text.</summary>
    internal static BareProgram[] CompileBare(Shader shader)
    {
        var programs = new BareProgram[Variants];
        for (var v = 0; v < Variants; v++)
        {
            var key = shader.VariantKey(0, shader.KeywordBit("TINT_" + v));
            var program = Raylib.LoadShaderFromMemory(shader.StageSource(key, ShaderStage.Vertex), shader.StageSource(key, ShaderStage.Fragment));
            programs[v] = new BareProgram(program, Raylib.GetShaderLocation(program, "_Brightness"),
                Raylib.GetShaderLocation(program, "_Color"), Raylib.GetShaderLocation(program, "mvp"));
        }
        return programs;
    }

    /// <summary>
    /// A bare loop over precomputed draws: the state the draw shader's pass sets once, then per draw the program,
    /// two values, <c>mvp</c> and the vertex-array draw.
    /// </summary>
    internal static void DrawBare(ReadOnlySpan<BareDraw> draws, BareProgram[] programs, RlMesh[] meshes)
    {
        BareState();
        for (var i = 0; i < draws.Length; i++)
        {
            ref readonly var d = ref draws[i];
            ref readonly var p = ref programs[d.Program];
            Rlgl.EnableShader(p.Shader.Id);
            Raylib.SetShaderValue(p.Shader, p.Brightness, d.Brightness, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(p.Shader, p.Color, d.Color, ShaderUniformDataType.Vec4);
            Raylib.SetShaderValueMatrix(p.Shader, p.Mvp, d.Mvp);
            ref readonly var mesh = ref meshes[d.Mesh];
            Rlgl.EnableVertexArray(mesh.VaoId);
            Rlgl.DrawVertexArrayElements(0, mesh.TriangleCount * 3, null);
            Rlgl.DisableVertexArray();
        }
    }

    // What the pass's state sets once: no blending, no culling, depth test less-or-equal with writes.
    private static void BareState()
    {
        Rlgl.DisableColorBlend();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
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

    public void DrawBare() => DrawBare(_bareDraws, _barePrograms, _bareMeshes);

    /// <summary>The draw pair's meshes, fans of 8 to 44 triangles, for the engine and uploaded for bare raylib.</summary>
    internal static (EngineMesh[] Engine, RlMesh[] Bare) MakeFans()
    {
        var meshes = new EngineMesh[Meshes];
        var bare = new RlMesh[Meshes];
        for (var k = 0; k < Meshes; k++)
        {
            var (positions, indices) = Fan(8 + 4 * k);
            meshes[k] = new EngineMesh("fan " + k);
            meshes[k].SetPositions(positions);
            meshes[k].SetTriangles(indices);
            bare[k] = Upload(positions, indices);
        }
        return (meshes, bare);
    }

    /// <summary>A regular polygon of <paramref name="segments"/> triangles around its centre, radius 1.</summary>
    internal static (Vector3[] Positions, int[] Indices) Fan(int segments)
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

    internal static RlMesh Upload(Vector3[] positions, int[] indices)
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
