/*
 * Times shader compilation and first draws in child processes and prints the results as a
 * three-row table. Run starts this same executable once per cache setting through Spawn, and each
 * child comes back into Run with a flag that sends it to Child. Child opens a window, times eight
 * keyword variants and prints one table row, which is the only result passed back, as text on
 * standard output. Spawn picks that row out and Run puts a label in front of it. The runs go one
 * after another, because the warm one depends on the folder the one before it filled.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Nimbo.Engine.Backends;
using Nimbo.Engine.Diagnostics;
using Nimbo.Engine.Raylib;
using Nimbo.Engine.Rendering;
using Raylib_cs;
using Shader = Nimbo.Engine.Rendering.Shader;

namespace Nimbo.Benchmarks;

/// <summary>
/// The <c>compile</c> mode: what a program variant costs to compile and link through the window backend, and
/// what its first draw costs (the software GPU builds its code there), cold and warm. Mesa reads its cache
/// setting at start, so each figure comes from a process of its own: cold with
/// <c>MESA_SHADER_CACHE_DISABLE=true</c>, then twice on a fresh cache folder, the second run being the warm one.
/// Needs a display: xvfb-run -a -s "-screen 0 1280x800x24" dotnet run -c Release --project bench/Nimbo.Benchmarks -- compile
/// </summary>
public static class CompileCost
{
    // Eight variants of a post-effect-like pass: a texture, a few taps and the effect switches.
    private const string Glsl = """
        // @shader "Hidden/Bench/Compile"
        // @keywords _ BLOOM_ON
        // @keywords _ VIGN_ON
        // @keywords _ SAT_ON
        // @property _MainTex texture white
        // @property _Intensity float 1
        // @property _Tint color (1, 1, 1, 1)
        uniform sampler2D _MainTex;
        uniform float _Intensity;
        uniform vec4 _Tint;
        #ifdef VERTEX
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec2 vertexTexCoord;
        uniform mat4 mvp;
        out vec2 uv;
        void main() { uv = vertexTexCoord; gl_Position = mvp * vec4(vertexPosition, 1.0); }
        #endif
        // @pass
        // @cull off
        // @zwrite off
        // @ztest always
        #ifdef FRAGMENT
        in vec2 uv;
        out vec4 c;
        void main()
        {
            vec4 color = texture(_MainTex, uv) * _Tint;
        #ifdef BLOOM_ON
            vec4 sum = vec4(0.0);
            for (int i = -3; i <= 3; i++)
                for (int j = -3; j <= 3; j++)
                    sum += texture(_MainTex, uv + vec2(i, j) * 0.004);
            color += max(sum / 49.0 - 0.5, 0.0) * _Intensity;
        #endif
        #ifdef VIGN_ON
            vec2 d = uv - 0.5;
            color.rgb *= smoothstep(0.8, 0.2, dot(d, d) * 2.0);
        #endif
        #ifdef SAT_ON
            float grey = dot(color.rgb, vec3(0.299, 0.587, 0.114));
            color.rgb = mix(vec3(grey), color.rgb, _Intensity);
        #endif
            c = color;
        }
        #endif
        """;

    public static int Run(string[] args)
    {
        // Tested before anything else, so a child measures instead of starting children of its
        // own.
        if (args.Length > 0 && args[0] == "--child") return Child();
        // The process id keeps benchmarks running at the same time out of each other's cache
        // folder.
        var cache = Path.Combine(Path.GetTempPath(), "nimbo-compile-cache-" + Environment.ProcessId);
        try
        {
            var cold = Spawn(new() { ["MESA_SHADER_CACHE_DISABLE"] = "true" });
            // The explicit "false" overrides a value inherited from the caller's environment,
            // which would otherwise turn this run and the next into cold ones.
            var fill = Spawn(new() { ["MESA_SHADER_CACHE_DISABLE"] = "false", ["MESA_SHADER_CACHE_DIR"] = cache, ["MESA_GLSL_CACHE_DIR"] = cache });
            var warm = Spawn(new() { ["MESA_SHADER_CACHE_DISABLE"] = "false", ["MESA_SHADER_CACHE_DIR"] = cache, ["MESA_GLSL_CACHE_DIR"] = cache });
            Console.WriteLine();
            Console.WriteLine("| Cache | Compile and link ms per variant (median, range) | First draw ms per variant (median, range) |");
            Console.WriteLine("|---|---|---|");
            // The child's text brings the closing bar: "| 1.20 (…) | 3.40 (…) |" arrives here as
            // "1.20 (…) | 3.40 (…) |".
            Console.WriteLine($"| cold (MESA_SHADER_CACHE_DISABLE=true) | {cold}");
            Console.WriteLine($"| empty cache folder, filling it | {fill}");
            Console.WriteLine($"| warm (the same folder again) | {warm}");
            return 0;
        }
        finally
        {
            // Deleting a folder that was never created would throw and hide the exception of a
            // failed first run.
            if (Directory.Exists(cache)) Directory.Delete(cache, true);
        }
    }

    private static string Spawn(Dictionary<string, string> environment)
    {
        // Both redirecting the output and setting environment variables require UseShellExecute to
        // be false.
        var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "compile", "--child" }) start.ArgumentList.Add(a);
        foreach (var (k, v) in environment) start.Environment[k] = v;
        using var child = Process.Start(start)!;
        // Read to the end before waiting: a child blocked on a full pipe would never exit.
        var output = child.StandardOutput.ReadToEnd();
        child.WaitForExit();
        // Other output may come before the row, so the last line that starts like a table row is
        // taken; null means the child printed none.
        var line = output.Split('\n').LastOrDefault(l => l.StartsWith("| ", StringComparison.Ordinal));
        if (child.ExitCode != 0 || line is null) throw new InvalidOperationException($"The compile child failed ({child.ExitCode}): {output}");
        return line[2..].Trim();
    }

    // One process: every variant compiled, then drawn once into the window with the GPU's work finished.
    private static unsafe int Child()
    {
        Log.ToConsole = false;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(640, 360, "compile benchmark");
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("No window: run under xvfb-run");
        var gpu = new RaylibDrawing();
        var shader = Shader.Parse("bench-compile.glsl", Glsl);
        // The corners are already in clip space, so with the identity matrix the quad fills the
        // window and the fragment shader runs for every pixel.
        var quad = gpu.CreateMesh("quad", new GpuMeshData
        {
            Positions = new Vector3[] { new(-1, -1, 0), new(1, -1, 0), new(1, 1, 0), new(-1, 1, 0) },
            UV0 = new Vector2[] { new(0, 1), new(1, 1), new(1, 0), new(0, 0) },
            Indices = new ushort[] { 0, 1, 2, 0, 2, 3 },
        });
        var compile = new List<double>();
        var draw = new List<double>();
        Raylib.BeginDrawing();
        gpu.SetRenderState(shader.Passes[0].State);
        for (ulong bits = 0; bits < 8; bits++)
        {
            // Each of the three low bits switches one keyword: 5 is binary 101, which gives
            // BLOOM_ON and SAT_ON without VIGN_ON.
            var key = shader.VariantKey(0, (bits & 1) * shader.KeywordBit("BLOOM_ON") | (bits >> 1 & 1) * shader.KeywordBit("VIGN_ON") | (bits >> 2 & 1) * shader.KeywordBit("SAT_ON"));
            // Both sources are made before the watch starts, which keeps the engine's text work
            // out of the compile figure.
            var vertex = shader.StageSource(key, ShaderStage.Vertex);
            var fragment = shader.StageSource(key, ShaderStage.Fragment);
            var watch = Stopwatch.StartNew();
            if (!gpu.TryCompileProgram("variant " + bits, vertex, fragment, out var program, out var message))
                throw new InvalidOperationException(message);
            compile.Add(watch.Elapsed.TotalMilliseconds);
            watch.Restart();
            gpu.UseProgram(program);
            gpu.DrawMesh(quad, Matrix4x4.Identity);
            // Draw calls can return before the GPU has done the work, so the time is read only
            // after this.
            DrawScene.Finish();
            draw.Add(watch.Elapsed.TotalMilliseconds);
        }
        Raylib.EndDrawing();
        Raylib.CloseWindow();
        Console.WriteLine($"| {Figure(compile)} | {Figure(draw)} |");
        return 0;
    }

    private static string Figure(List<double> ms)
    {
        // With eight values this takes index 4, the upper of the two middle ones: 1 to 8 gives 5,
        // not 4.5. An empty list would throw.
        var sorted = ms.Order().ToArray();
        return string.Create(CultureInfo.InvariantCulture, $"{sorted[sorted.Length / 2]:0.00} ({sorted[0]:0.00}–{sorted[^1]:0.00})");
    }
}
