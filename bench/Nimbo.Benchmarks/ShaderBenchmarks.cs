using BenchmarkDotNet.Attributes;
using Nimbo.Engine.Core;
using Nimbo.Engine.Diagnostics;
using Nimbo.Engine.Rendering;

namespace Nimbo.Benchmarks;

/// <summary>
/// A pass's variant key for a composite-like shader (seven effect groups, a quality group and a shadow group)
/// with a material set of three keywords and two global keywords on, per lookup inside a loop of
/// <see cref="N"/>. The baseline resolves keyword bits known beforehand, the group walk alone. Target: at most
/// 50 ns a lookup and no allocation.
/// </summary>
[MemoryDiagnoser]
public class ShaderBenchmarks
{
    public const int N = 10_000;

    private Shader _shader = null!;
    private KeywordSet _material = null!;
    private ulong _bits;

    [GlobalSetup]
    public void Setup()
    {
        EngineProcess.Reset();
        Log.ToConsole = false;
        _shader = BenchShaders.OnePass("""
            // @shader "Hidden/Bench/Composite"
            // @keywords SS_OFF SS_SCREEN SS_ADD
            // @keywords BLOOM_OFF BLOOM_ON
            // @keywords RB_OFF RB_ON
            // @keywords CC_OFF CC_SIMPLE CC_AMPLIFY
            // @keywords VIGN_OFF VIGN_ON
            // @keywords SAT_OFF SAT_ON
            // @keywords DOF_OFF DOF_BG DOF_BGFG
            // @keywords SHADER_QUALITY_LOW SHADER_QUALITY_MEDIUM SHADER_QUALITY_HIGH
            // @keywords _ SHADOW_ON
            """);
        _material = new KeywordSet();
        foreach (var k in new[] { "SS_SCREEN", "BLOOM_ON", "VIGN_ON" }) _material.Enable(k);
        Shader.EnableKeyword("SHADER_QUALITY_HIGH");
        Shader.EnableKeyword("SHADOW_ON");
        _bits = _material.BitsFor(_shader) | _shader.KeywordBit("SHADER_QUALITY_HIGH") | _shader.KeywordBit("SHADOW_ON");
        if (_shader.VariantKey(0, _material) != _shader.VariantKey(0, _bits)) throw new InvalidOperationException("the two lookups disagree");
    }

    [GlobalCleanup]
    public void Cleanup() => EngineProcess.Reset();

    [Benchmark(Baseline = true, OperationsPerInvoke = N)]
    public ulong ResolveKnownBits()
    {
        ulong sum = 0;
        for (var i = 0; i < N; i++) sum += _shader.VariantKey(0, _bits).Keywords;
        return sum;
    }

    [Benchmark(OperationsPerInvoke = N)]
    public ulong MaterialAndGlobalLookup()
    {
        ulong sum = 0;
        for (var i = 0; i < N; i++) sum += _shader.VariantKey(0, _material).Keywords;
        return sum;
    }
}
