using BenchmarkDotNet.Attributes;
using Nimbo.Engine.Core;
using Nimbo.Engine.Diagnostics;
using Nimbo.Engine.Rendering;

namespace Nimbo.Benchmarks;

/// <summary>
/// What a draw does to a material per frame: set a float and a colour by id, then take the pass's variant key
/// for three material keywords and two global keywords. The baseline is the variant lookup alone. Target: at
/// most 100 ns a round and no allocation.
/// </summary>
[MemoryDiagnoser]
public class MaterialBenchmarks
{
    public const int N = 10_000;

    private Material _material = null!;
    private int _brightness;
    private int _color;

    [GlobalSetup]
    public void Setup()
    {
        EngineProcess.Reset();
        Log.ToConsole = false;
        var shader = BenchShaders.OnePass("""
            // @shader "Hidden/Bench/Trail"
            // @keywords SS_OFF SS_SCREEN SS_ADD
            // @keywords BLOOM_OFF BLOOM_ON
            // @keywords VIGN_OFF VIGN_ON
            // @keywords SHADER_QUALITY_LOW SHADER_QUALITY_MEDIUM SHADER_QUALITY_HIGH
            // @keywords _ SHADOW_ON
            // @property _Brightness float 1
            // @property _Color color (1, 1, 1, 1)
            """);
        _material = new Material(shader) { ShaderKeywords = ["SS_SCREEN", "BLOOM_ON", "VIGN_ON"] };
        Shader.EnableKeyword("SHADER_QUALITY_HIGH");
        Shader.EnableKeyword("SHADOW_ON");
        _brightness = Shader.PropertyToID("_Brightness");
        _color = Shader.PropertyToID("_Color");
        _material.SetFloat(_brightness, 0);
        _material.SetColor(_color, Color.Black);
    }

    [GlobalCleanup]
    public void Cleanup() => EngineProcess.Reset();

    [Benchmark(Baseline = true, OperationsPerInvoke = N)]
    public ulong VariantOnly()
    {
        ulong sum = 0;
        for (var i = 0; i < N; i++) sum += _material.VariantKey(0).Keywords;
        return sum;
    }

    [Benchmark(OperationsPerInvoke = N)]
    public ulong SetTwoAndVariant()
    {
        ulong sum = 0;
        for (var i = 0; i < N; i++)
        {
            _material.SetFloat(_brightness, i);
            _material.SetColor(_color, new Color(i, 0.5f, 0.5f));
            sum += _material.VariantKey(0).Keywords;
        }
        return sum;
    }
}
