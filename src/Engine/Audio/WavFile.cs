/*
 * Turns WAV bytes into interleaved float samples, and float samples back into 16-bit WAV bytes.
 * Reading checks the RIFF header, walks the chunks to find the format and then the first data
 * chunk, and hands that chunk to one decoder that scales each supported layout to floats. Writing
 * builds a fixed 44-byte header and the samples in one array. No state is kept between calls; the
 * name passed to Read serves only the exception messages.
 */
using System.Buffers.Binary;
using System.Text;

namespace Nimbo.Engine.Audio;

/// <summary>Reads and writes RIFF WAVE files: integer PCM (8, 16, 24, 32 bit) and 32-bit float.</summary>
public static class WavFile
{
    private const ushort FormatPcm = 1, FormatFloat = 3, FormatExtensible = 0xFFFE;

    /// <summary>The samples as floats in −1..1, interleaved by frame.</summary>
    public sealed record Audio(float[] Samples, int Channels, int Frequency)
    {
        /// <summary>
        /// Whole frames only: 7 samples in 2 channels are 3 frames, and Mono leaves the last sample
        /// out.
        /// </summary>
        public int Frames => Samples.Length / Channels;

        /// <summary>One channel: the mean of all channels of each frame.</summary>
        public float[] Mono()
        {
            // With one channel the result is the Samples array itself, not a copy, so writing to
            // it changes this record.
            if (Channels == 1) return Samples;
            var mono = new float[Frames];
            for (var f = 0; f < mono.Length; f++)
            {
                var sum = 0f;
                for (var c = 0; c < Channels; c++) sum += Samples[f * Channels + c];
                mono[f] = sum / Channels;
            }
            return mono;
        }
    }

    public static bool LooksLikeWav(ReadOnlySpan<byte> bytes) =>
        bytes.Length >= 12 && bytes[..4].SequenceEqual("RIFF"u8) && bytes.Slice(8, 4).SequenceEqual("WAVE"u8);

    public static Audio Read(string path) => Read(File.ReadAllBytes(path), path);

    public static Audio Read(ReadOnlySpan<byte> bytes, string name = "WAV data")
    {
        if (!LooksLikeWav(bytes)) throw new InvalidDataException($"\"{name}\" is not a WAV file");
        int channels = 0, frequency = 0, bits = 0;
        ushort format = 0;
        var pos = 12;
        while (pos + 8 <= bytes.Length)
        {
            var id = bytes.Slice(pos, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(bytes.Slice(pos + 4, 4));
            var body = pos + 8;
            // A data chunk cut short by a truncated file is read as far as it goes.
            var length = (int)Math.Min(size, (uint)(bytes.Length - body));
            if (id.SequenceEqual("fmt "u8))
            {
                if (length < 16) throw new InvalidDataException($"\"{name}\": the format chunk is too short");
                var fmt = bytes.Slice(body, length);
                format = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]);
                frequency = (int)BinaryPrimitives.ReadUInt32LittleEndian(fmt[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]);
                // In the extensible layout the actual format code is the first two bytes of the
                // sub-format at offset 24, hence the 26 bytes. A shorter chunk keeps 0xFFFE, which
                // Decode refuses.
                if (format == FormatExtensible && length >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(fmt[24..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                // Both stay 0 until a format chunk is read, so data ahead of it is refused.
                // Audio.Frames divides by the channel count and relies on it not being 0.
                if (channels <= 0 || frequency <= 0) throw new InvalidDataException($"\"{name}\": no usable format chunk before the data");
                return new Audio(Decode(bytes.Slice(body, length), format, bits, name), channels, frequency);
            }
            // Chunks are padded to an even size.
            pos = body + (int)Math.Min(size + (size & 1), int.MaxValue - body);
        }
        throw new InvalidDataException($"\"{name}\" has no audio data");
    }

    private static float[] Decode(ReadOnlySpan<byte> data, ushort format, int bits, string name)
    {
        var supported = (format == FormatPcm && bits is 8 or 16 or 24 or 32) || (format == FormatFloat && bits == 32);
        if (!supported) throw new InvalidDataException($"\"{name}\": WAV format {format} with {bits} bits is not supported");
        var step = bits / 8;
        // Integer division drops a partial last sample: 7 bytes of 16-bit data give 3 samples.
        var samples = new float[data.Length / step];
        for (var i = 0; i < samples.Length; i++)
        {
            var s = data.Slice(i * step, step);
            // 8-bit samples are unsigned around 128 (0 gives −1, 255 gives about 0.992); the wider
            // integers are signed. In the 24-bit case the sbyte cast carries the sign: bytes 00 00
            // 80 give −8388608, hence −1.
            samples[i] = (format, bits) switch
            {
                (FormatFloat, _) => BinaryPrimitives.ReadSingleLittleEndian(s),
                (_, 8) => (s[0] - 128) / 128f,
                (_, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (_, 24) => ((s[0] | s[1] << 8 | (sbyte)s[2] << 16)) / 8388608f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
            };
        }
        return samples;
    }

    /// <summary>16-bit PCM WAV bytes of interleaved samples (clamped to −1..1).</summary>
    public static byte[] Write16(ReadOnlySpan<float> samples, int channels, int frequency)
    {
        var dataBytes = samples.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var s = bytes.AsSpan();
        Encoding.ASCII.GetBytes("RIFF", s);
        // The RIFF size counts what follows the first 8 bytes of the file: 44 − 8 + dataBytes.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        Encoding.ASCII.GetBytes("WAVEfmt ", s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(s[20..], FormatPcm);
        BinaryPrimitives.WriteUInt16LittleEndian(s[22..], (ushort)channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], frequency);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], frequency * channels * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(s[32..], (ushort)(channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(s[34..], 16);
        Encoding.ASCII.GetBytes("data", s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        for (var i = 0; i < samples.Length; i++)
        {
            // Full scale is 32767 on both sides, so 1 fits a short and −1 becomes −32767. Read
            // divides by 32768, so a written 1 comes back as about 0.99997.
            var v = (short)Math.Round(Math.Clamp(samples[i], -1f, 1f) * 32767f);
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], v);
        }
        return bytes;
    }
}
