using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Nimbo.Shell.Voice;

namespace Nimbo.Benchmarks;

/// <summary>
/// The voice pipeline's two sample passes over a 20-second recording (441,000 samples at 22050 Hz): the WAV
/// file for recognition and the 16-bit conversion for the voice store, each against a plain loop that copies
/// the same float array element by element. Target: at most 4 times the copy loop.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class VoiceBenchmarks
{
    public const int Samples = 20 * SoundRecordMgr_Press.Sound_Hz;

    private float[] _samples = null!;
    private float[] _copy = null!;

    [GlobalSetup]
    public void Setup()
    {
        var random = new Random(7);
        _samples = new float[Samples];
        for (var i = 0; i < _samples.Length; i++) _samples[i] = (float)(random.NextDouble() * 2 - 1);
        _copy = new float[Samples];
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Wav")]
    public float[] CopyLoopForWav() => CopyLoop();

    [Benchmark, BenchmarkCategory("Wav")]
    public List<byte> FloatToWav() => BaiDuMgr_Wav.FloatToWav(_samples);

    [Benchmark(Baseline = true), BenchmarkCategory("Pcm16")]
    public float[] CopyLoopForPcm16() => CopyLoop();

    [Benchmark, BenchmarkCategory("Pcm16")]
    public byte[] FloatToPcm16() => BaiDuMgr_Wav.FloatToPcm16(_samples);

    private float[] CopyLoop()
    {
        var source = _samples;
        var target = _copy;
        for (var i = 0; i < source.Length; i++) target[i] = source[i];
        return target;
    }
}

/// <summary>Both sample passes against the copy loop, interleaved in rounds.</summary>
public sealed class VoiceRounds : IPairedBenchmarks
{
    private readonly VoiceBenchmarks _b = new();

    public VoiceRounds() => _b.Setup();

    public IEnumerable<Pair> Pairs()
    {
        yield return new Pair("WAV file of 20 s (BaiDuMgr_Wav.FloatToWav)", "copy loop over the same samples",
            Rounds.Repeat(() => _b.CopyLoopForWav()),
            Rounds.Repeat(() => _b.FloatToWav()),
            Target: 4);
        yield return new Pair("16-bit conversion of 20 s (BaiDuMgr_Wav.FloatToPcm16)", "copy loop over the same samples",
            Rounds.Repeat(() => _b.CopyLoopForPcm16()),
            Rounds.Repeat(() => _b.FloatToPcm16()),
            Target: 4);
    }

    public void Dispose() { }
}
