/*
 * Checks that WavFile reads several sample encodings into floats, names the file it refuses and
 * mixes channels to mono. OneFrame writes a minimal WAV by hand, byte by byte, so the reader is
 * tested against the format itself and not against the project's own writer.
 */
using System.Buffers.Binary;
using System.Text;

namespace Nimbo.Engine.Tests.Audio;

public sealed class WavFileTests
{
    /// <summary>A one-channel WAV of one frame in the given format, with an extra chunk before the data.</summary>
    private static byte[] OneFrame(ushort format, ushort bits, byte[] sample)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write(Encoding.ASCII.GetBytes("RIFF"));
        // Holds the place of the RIFF size, which is filled in at the end as the total length less
        // 8, because the size leaves out the tag and itself.
        w.Write(0);
        w.Write(Encoding.ASCII.GetBytes("WAVEfmt "));
        w.Write(16);
        w.Write(format);
        w.Write((ushort)1);
        w.Write(8000);
        // Bytes per second: with one channel, a frame is bits / 8 bytes.
        w.Write(8000 * bits / 8);
        w.Write((ushort)(bits / 8));
        w.Write(bits);
        w.Write(Encoding.ASCII.GetBytes("LIST"));
        // The chunk declares 3 bytes but 4 follow, since RIFF pads chunks to an even length. A
        // reader that skips only 3 would miss the data tag by one byte.
        w.Write(3);
        w.Write(new byte[] { 1, 2, 3, 0 });
        w.Write(Encoding.ASCII.GetBytes("data"));
        w.Write(sample.Length);
        w.Write(sample);
        var bytes = ms.ToArray();
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }

    /// <summary>
    /// Format 1 is integer PCM and 3 is float. 8-bit samples are unsigned around 128, so 0xC0 gives
    /// (192 - 128) / 128 = 0.5. Wider ones are signed and little-endian: 00 C0 is -16384, and over
    /// 32768 that is -0.5.
    /// </summary>
    public static TheoryData<ushort, ushort, byte[], float> Formats => new()
    {
        { 1, 8, [0xC0], 0.5f },
        { 1, 16, [0x00, 0xC0], -0.5f },
        { 1, 24, [0x00, 0x00, 0x40], 0.5f },
        { 1, 32, [0x00, 0x00, 0x00, 0xC0], -0.5f },
        { 3, 32, BitConverter.GetBytes(0.25f), 0.25f },
    };

    [Theory]
    [MemberData(nameof(Formats))]
    public void Integer_and_float_samples_read_as_minus_one_to_one(ushort format, ushort bits, byte[] sample, float expected)
    {
        var audio = WavFile.Read(OneFrame(format, bits, sample));

        Assert.Equal((1, 8000), (audio.Channels, audio.Frequency));
        Assert.Equal(expected, Assert.Single(audio.Samples), 4);
    }

    [Fact]
    public void An_unsupported_encoding_is_refused_by_name()
    {
        var e = Assert.Throws<InvalidDataException>(() => WavFile.Read(OneFrame(2, 4, [0x12]), "adpcm.wav"));
        Assert.Contains("adpcm.wav", e.Message);
    }

    [Fact]
    public void Channels_mix_to_mono_as_their_mean()
    {
        // Three stereo frames, interleaved; the first pair gives (1 + 0) / 2 = 0.5.
        var audio = new WavFile.Audio([1f, 0f, 0.5f, -0.5f, 0.2f, 0.2f], 2, 8000);

        Assert.Equal([0.5f, 0f, 0.2f], audio.Mono());
    }
}
