/*
 * Checks the two conversions of microphone samples: FloatToWav, which resamples from 22050 to 8000
 * Hz behind a 44-byte header, and the headerless 16-bit form used for storage. Expected values are
 * worked out in the tests or read back with BinaryPrimitives, so header, sample choice and
 * rounding are each checked apart from the converter. Both forms are little-endian and truncate
 * toward zero.
 */
using System.Buffers.Binary;
using System.Text;
using Nimbo.DevServices;

namespace Nimbo.Shell.Tests.Voice;

/// <summary>The WAV file sent for recognition and the 16-bit voice storage format.</summary>
public sealed class WavTests
{
    /// <summary>
    /// Values climb from -1 to 0.99 in steps of 0.01 and start again every 200 samples, so both
    /// signs are covered.
    /// </summary>
    private static float[] Ramp(int n) => Enumerable.Range(0, n).Select(i => (i % 200 - 100) / 100f).ToArray();

    /// <summary>
    /// One output sample covers 22050 / 8000 = 2.75625 source samples, and the count is rounded up:
    /// 441 / 2.75625 is exactly 160, while 442 gives 160.36 and so 161.
    /// </summary>
    [Theory]
    [InlineData(11025, 4000)]
    [InlineData(11024, 4000)]
    [InlineData(441, 160)]
    [InlineData(442, 161)]
    [InlineData(441000, 160000)]
    [InlineData(1, 1)]
    [InlineData(0, 0)]
    public void The_file_takes_every_source_position_below_the_length_and_declares_its_sizes(int source, int expected)
    {
        var file = BaiDuMgr_Wav.FloatToWav(Ramp(source)).ToArray();

        Assert.Equal(44 + 2 * expected, file.Length);
        Assert.Equal("RIFF", Encoding.ASCII.GetString(file, 0, 4));
        // The first size field leaves out the 8 bytes up to and including itself. With 160 samples
        // the file has 364 bytes, this field holds 356 and the data size 320.
        Assert.Equal((uint)(36 + 2 * expected), BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(4)));
        Assert.Equal("WAVEfmt ", Encoding.ASCII.GetString(file, 8, 8));
        Assert.Equal(16u, BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(16)));
        Assert.Equal([1, 1], new[] { BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(20)), BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(22)) });
        Assert.Equal(8000u, BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(24)));
        Assert.Equal(16000u, BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(28)));
        Assert.Equal([2, 16], new[] { BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(32)), BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(34)) });
        Assert.Equal("data", Encoding.ASCII.GetString(file, 36, 4));
        Assert.Equal((uint)(2 * expected), BinaryPrimitives.ReadUInt32LittleEndian(file.AsSpan(40)));
        // The speech stand-in reads the header on its own; it must agree.
        Assert.Null(SpeechService.CheckWav(file));
    }

    [Fact]
    public void Wav_sample_k_is_the_source_sample_at_the_floor_of_k_times_2_75625()
    {
        // Neighbouring values lie almost three 16-bit steps apart, so reading one position too
        // early or too late changes the result.
        var source = Enumerable.Range(0, 11025).Select(i => i / 11025f).ToArray();
        var file = BaiDuMgr_Wav.FloatToWav(source).ToArray();
        foreach (var k in new[] { 0, 1, 2, 159, 160, 161, 3999 })
        {
            // Decimal holds 2.75625 exactly. This matters at k = 160, where the product is exactly
            // 441 and a slightly smaller one would floor to 440.
            var position = (int)Math.Floor(k * 2.75625m);
            Assert.Equal((short)(source[position] * 32767), BinaryPrimitives.ReadInt16LittleEndian(file.AsSpan(44 + 2 * k)));
        }
        // The last output sample reads position 11022; k = 4000 would give 11025, which is just
        // past the end.
        Assert.Equal(11022, (int)Math.Floor(3999 * 2.75625m));
    }

    /// <summary>
    /// 0.5 * 32767 is 16383.5 and loses its fraction for either sign. Full scale is -32767, so
    /// -32768 appears only when a value is clamped, as -3 is.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 32767)]
    [InlineData(-1f, -32767)]
    [InlineData(0.5f, 16383)]
    [InlineData(-0.5f, -16383)]
    [InlineData(0.99999f, 32766)]
    [InlineData(1.5f, 32767)]
    [InlineData(-3f, -32768)]
    [InlineData(float.NaN, 0)]
    public void Samples_become_16_bit_by_truncation_and_stay_within_the_limits(float x, short expected)
    {
        var bytes = BaiDuMgr_Wav.FloatToPcm16([x]);
        Assert.Equal(expected, BinaryPrimitives.ReadInt16LittleEndian(bytes));
    }

    [Fact]
    public void Long_arrays_follow_the_same_rule_as_single_samples()
    {
        float[] odd = [0f, 1f, -1f, 0.5f, -0.5f, 0.99999f, 1.5f, -3f, float.NaN, float.PositiveInfinity, float.NegativeInfinity, -0f, 1e-6f, -32767.5f / 32767f];
        // Every third element is a special value; 3 and 14 share no factor, so all 14 get their
        // turn. The others run from about -1.32 to 1.35 and so pass both limits. The odd length
        // 101 leaves a remainder if samples are converted in groups.
        var data = Enumerable.Range(0, 101).Select(i => i % 3 == 0 ? odd[i % odd.Length] : (i - 50) / 37f).ToArray();
        var bytes = BaiDuMgr_Wav.FloatToPcm16(data);
        for (var i = 0; i < data.Length; i++)
            Assert.Equal(BaiDuMgr_Wav.ToInt16(data[i]), BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(i * 2)));
    }

    /// <summary>
    /// The low byte comes first: FF 7F is 0x7FFF, or 32767. A single byte yields no sample at all.
    /// </summary>
    [Theory]
    [InlineData(new byte[0], new short[0])]
    [InlineData(new byte[] { 0x7F }, new short[0])]
    [InlineData(new byte[] { 0xFF, 0x7F }, new short[] { 32767 })]
    [InlineData(new byte[] { 0x01, 0x80, 0x00, 0x40, 0x55 }, new short[] { -32767, 16384 })]
    public void Stored_bytes_are_read_as_16_bit_samples_and_a_final_odd_byte_is_ignored(byte[] bytes, short[] expected)
    {
        Assert.Equal(expected.Select(s => s / 32767f), BaiDuMgr_Wav.Pcm16ToFloat(bytes));
    }

    [Fact]
    public void Stored_samples_come_back_within_16_bit_rounding()
    {
        var samples = Ramp(5000);
        var back = BaiDuMgr_Wav.Pcm16ToFloat(BaiDuMgr_Wav.FloatToPcm16(samples));
        Assert.Equal(samples.Length, back.Length);
        for (var i = 0; i < samples.Length; i++) Assert.InRange(samples[i] - back[i], -1 / 32767f, 1 / 32767f);
    }
}
