using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Text;

namespace Nimbo.Shell.Voice;

/// <summary>
/// The WAV file the speech service is sent, and the 16-bit sample conversion the voice store uses:
/// float x (−1..1) to x × 32767 truncated toward zero, and s back to s / 32767.
/// </summary>
public abstract class BaiDuMgr_Wav
{
    /// <summary>Sample rate of the WAV files sent for recognition.</summary>
    public const int WavHZ = 8000;

    /// <summary>Source samples per WAV sample: 22050 / 8000.</summary>
    public const float ChangeHZ = 2.75625f;

    // 22050 / 8000 as the exact fraction 441 / 160: positions are computed in integers so that an exact
    // multiple (11025 samples → 4000 WAV samples) never lands one sample off through float rounding.
    private const int StepNumerator = 441, StepDenominator = 160;

    private const int HeaderSize = 44;

    private static byte[][]? _wav;

    /// <summary>The constant header pieces: bytes 0-3 ("RIFF") and bytes 8-39 ("WAVE", the format chunk, "data").</summary>
    public static byte[][] Wav => _wav ??= BuildHeader();

    private static byte[][] BuildHeader()
    {
        var tail = new byte[32];
        Encoding.ASCII.GetBytes("WAVEfmt ").CopyTo(tail, 0);
        BinaryPrimitives.WriteUInt32LittleEndian(tail.AsSpan(8), 16);
        BinaryPrimitives.WriteUInt16LittleEndian(tail.AsSpan(12), 1);
        BinaryPrimitives.WriteUInt16LittleEndian(tail.AsSpan(14), 1);
        BinaryPrimitives.WriteUInt32LittleEndian(tail.AsSpan(16), WavHZ);
        BinaryPrimitives.WriteUInt32LittleEndian(tail.AsSpan(20), WavHZ * 2);
        BinaryPrimitives.WriteUInt16LittleEndian(tail.AsSpan(24), 2);
        BinaryPrimitives.WriteUInt16LittleEndian(tail.AsSpan(26), 16);
        Encoding.ASCII.GetBytes("data").CopyTo(tail, 28);
        return [Encoding.ASCII.GetBytes("RIFF"), tail];
    }

    /// <summary>Number of WAV samples taken from <paramref name="sourceSamples"/> samples at 22050 Hz.</summary>
    public static int WavSamples(int sourceSamples) =>
        sourceSamples <= 0 ? 0 : (int)(((long)sourceSamples * StepDenominator + StepNumerator - 1) / StepNumerator);

    /// <summary>
    /// The 8000 Hz mono 16-bit WAV file of 22050 Hz samples: WAV sample k is source sample ⌊k × 2.75625⌋,
    /// without filtering. The list is filled in place rather than byte by byte.
    /// </summary>
    public static List<byte> FloatToWav(float[] data)
    {
        data ??= [];
        var count = WavSamples(data.Length);
        var dataSize = count * 2;
        var file = new List<byte>(HeaderSize + dataSize);
        CollectionsMarshal.SetCount(file, HeaderSize + dataSize);
        var bytes = CollectionsMarshal.AsSpan(file);
        var header = Wav;
        header[0].CopyTo(bytes);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes[4..], (uint)(36 + dataSize));
        header[1].CopyTo(bytes[8..]);
        BinaryPrimitives.WriteUInt32LittleEndian(bytes[40..], (uint)dataSize);

        var samples = bytes[HeaderSize..];
        // Position k × 441 / 160 kept as a whole part and a remainder: 441 = 2 × 160 + 121.
        int index = 0, remainder = 0;
        if (BitConverter.IsLittleEndian)
        {
            var shorts = MemoryMarshal.Cast<byte, short>(samples);
            for (var k = 0; k < shorts.Length; k++)
            {
                shorts[k] = ToInt16(data[index]);
                Next(ref index, ref remainder);
            }
        }
        else
        {
            for (var k = 0; k < count; k++)
            {
                BinaryPrimitives.WriteInt16LittleEndian(samples[(k * 2)..], ToInt16(data[index]));
                Next(ref index, ref remainder);
            }
        }
        return file;
    }

    private static void Next(ref int index, ref int remainder)
    {
        index += StepNumerator / StepDenominator;
        remainder += StepNumerator % StepDenominator;
        if (remainder < StepDenominator) return;
        remainder -= StepDenominator;
        index++;
    }

    /// <summary>All samples as 16-bit little-endian integers without a header (the voice storage format).</summary>
    public static byte[] FloatToPcm16(float[] data)
    {
        data ??= [];
        var bytes = GC.AllocateUninitializedArray<byte>(data.Length * 2);
        if (!BitConverter.IsLittleEndian)
        {
            for (var i = 0; i < data.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(bytes.AsSpan(i * 2), ToInt16(data[i]));
            return bytes;
        }
        var shorts = MemoryMarshal.Cast<byte, short>(bytes.AsSpan());
        var done = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            // Sixteen samples a step, with the scalar rule: NaN to silence, held at the limits, truncated.
            var scale = Vector256.Create(32767f);
            var low = Vector256.Create(-32768f);
            var high = Vector256.Create(32767f);
            ref var source = ref MemoryMarshal.GetArrayDataReference(data);
            for (; done + 16 <= data.Length; done += 16)
            {
                var a = Vector256.LoadUnsafe(ref source, (nuint)done);
                var b = Vector256.LoadUnsafe(ref source, (nuint)done + 8);
                a = Vector256.ConditionalSelect(Vector256.Equals(a, a), a * scale, Vector256<float>.Zero);
                b = Vector256.ConditionalSelect(Vector256.Equals(b, b), b * scale, Vector256<float>.Zero);
                a = Vector256.Min(Vector256.Max(a, low), high);
                b = Vector256.Min(Vector256.Max(b, low), high);
                Vector256.Narrow(Vector256.ConvertToInt32(a), Vector256.ConvertToInt32(b)).StoreUnsafe(ref MemoryMarshal.GetReference(shorts), (nuint)done);
            }
        }
        for (var i = done; i < data.Length; i++) shorts[i] = ToInt16(data[i]);
        return bytes;
    }

    /// <summary>Consecutive 16-bit little-endian integers back to floats; a final odd byte is ignored.</summary>
    public static float[] Pcm16ToFloat(byte[]? bytes)
    {
        if (bytes is null) return [];
        var samples = new float[bytes.Length / 2];
        for (var i = 0; i < samples.Length; i++)
            samples[i] = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(i * 2)) / 32767f;
        return samples;
    }

    /// <summary>
    /// x × 32767 truncated toward zero. A sample beyond −1..1 is held at the 16-bit limits instead of wrapping
    /// round to the opposite sign; NaN becomes silence.
    /// </summary>
    internal static short ToInt16(float x)
    {
        var scaled = x * 32767f;
        if (!(scaled > -32768f)) return float.IsNaN(scaled) ? (short)0 : short.MinValue;
        if (scaled >= 32767f) return short.MaxValue;
        return (short)(int)scaled;
    }
}
