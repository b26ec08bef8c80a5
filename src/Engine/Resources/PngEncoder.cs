using System.Buffers.Binary;
using System.IO.Compression;

namespace Nimbo.Engine.Resources;

/// <summary>
/// Writes 8-bit RGBA pictures as PNG, the engine's texture format: one IDAT chunk, no row filters, zlib at
/// its fastest level. For pictures made in code (placeholders, test and benchmark textures), not for art.
/// </summary>
public static class PngEncoder
{
    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    private static readonly uint[] CrcTable = MakeCrcTable();

    /// <summary>A fully transparent picture.</summary>
    public static byte[] Blank(int width, int height) => Encode(width, height, new byte[Pixels(width, height) * 4]);

    /// <summary>A picture of one colour.</summary>
    public static byte[] Solid(int width, int height, byte r, byte g, byte b, byte a = 255)
    {
        var rgba = new byte[Pixels(width, height) * 4];
        for (var i = 0; i < rgba.Length; i += 4)
        {
            rgba[i] = r;
            rgba[i + 1] = g;
            rgba[i + 2] = b;
            rgba[i + 3] = a;
        }
        return Encode(width, height, rgba);
    }

    /// <summary><paramref name="rgba"/> holds the rows top to bottom, four bytes a pixel.</summary>
    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != Pixels(width, height) * 4)
            throw new ArgumentException($"PngEncoder: {width} x {height} pixels need {Pixels(width, height) * 4} bytes, not {rgba.Length}", nameof(rgba));
        var stride = width * 4;
        // Each row starts with its filter type, 0 (none).
        var raw = new byte[height * (1 + stride)];
        for (var y = 0; y < height; y++)
            rgba.Slice(y * stride, stride).CopyTo(raw.AsSpan(y * (1 + stride) + 1));

        using var png = new MemoryStream();
        png.Write(Signature);
        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], height);
        ihdr[8] = 8; // bits per channel
        ihdr[9] = 6; // colour type: RGBA
        Chunk(png, "IHDR"u8, ihdr);
        using (var z = new MemoryStream())
        {
            using (var zs = new ZLibStream(z, CompressionLevel.Fastest, leaveOpen: true)) zs.Write(raw);
            Chunk(png, "IDAT"u8, z.GetBuffer().AsSpan(0, (int)z.Length));
        }
        Chunk(png, "IEND"u8, []);
        return png.ToArray();
    }

    private static int Pixels(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException($"PngEncoder: a picture of {width} x {height} pixels has no pixels");
        return checked(width * height);
    }

    private static void Chunk(Stream s, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        s.Write(word);
        s.Write(type);
        s.Write(data);
        // The checksum covers the type and the data.
        BinaryPrimitives.WriteUInt32BigEndian(word, ~Crc(Crc(0xFFFFFFFFu, type), data));
        s.Write(word);
    }

    private static uint Crc(uint c, ReadOnlySpan<byte> data)
    {
        foreach (var b in data) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c;
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (var n = 0u; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
