/*
 * Walks the PNG's chunks once, gathering the header fields, palette, transparency bytes and
 * compressed image data, and only then inflates the pixels. Each inflated row goes through
 * Unfilter, which undoes the row's prediction using the row above, and then through Expand, which
 * turns one pixel at a time into four RGBA bytes. Rows must be decoded top down, since each can
 * depend on the finished bytes of the one before. Damaged input raises InvalidDataException
 * through Bad, while an unsupported format raises NotSupportedException.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Nimbo.Engine.Bundles;

namespace Nimbo.Engine.Rendering;

/// <summary>
/// Decodes a PNG to RGBA texels, rows top down as in the file, for texel reads of picture textures (drawing decodes in the
/// backend). 8-bit grey, grey with alpha, RGB, RGBA and palette pictures without interlacing; others are refused.
/// </summary>
internal static class TexturePng
{
    public static byte[] DecodeRgba(string name, byte[] png)
    {
        var s = png.AsSpan();
        int width = 0, height = 0, colorType = -1;
        byte[] palette = [];
        byte[] paletteAlpha = [];
        byte[]? key = null;
        using var idat = new MemoryStream();
        // Chunks start after the eight-byte PNG signature.
        var at = 8;
        // A chunk takes 12 bytes besides its data: length, type and checksum, four each.
        while (at + 12 <= s.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(s.Slice(at, 4));
            if (length < 0 || at + 12 + length > s.Length) throw Bad(name, "a chunk runs past the end of the file");
            var type = s.Slice(at + 4, 4);
            var data = s.Slice(at + 8, length);
            at += 12 + length;
            if (type.SequenceEqual("IHDR"u8))
            {
                if (length < 13) throw Bad(name, "its header is short");
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                int depth = data[8], interlace = data[12];
                colorType = data[9];
                if (depth != 8 || colorType is not (0 or 2 or 3 or 4 or 6) || interlace != 0)
                    throw new NotSupportedException(
                        $"Texture \"{name}\": only 8-bit grey, RGB, palette, grey-alpha or RGBA PNGs without interlacing can be read (this one: {depth}-bit, colour type {colorType}, interlace {interlace})");
                // Multiplying as long keeps a huge width and height from wrapping round to a small
                // product.
                if (width <= 0 || height <= 0 || (long)width * height > TextureAsset.MaxDecodedPixels)
                    throw Bad(name, $"its size {width} × {height} is out of range");
            }
            else if (type.SequenceEqual("PLTE"u8)) palette = data.ToArray();
            else if (type.SequenceEqual("tRNS"u8))
            {
                // The meaning of tRNS depends on the colour type, so the header must come first:
                // palette pictures get one alpha per entry, others a single transparent colour.
                if (colorType == 3) paletteAlpha = data.ToArray();
                else key = data.ToArray();
            }
            else if (type.SequenceEqual("IDAT"u8)) idat.Write(data);
            else if (type.SequenceEqual("IEND"u8)) break;
        }
        if (colorType < 0) throw Bad(name, "it has no header");

        // At 8 bits a sample this is also the bytes per pixel; a palette pixel is one index byte.
        var channels = colorType switch { 0 or 3 => 1, 4 => 2, 2 => 3, _ => 4 };
        var stride = width * channels;
        // Each row is preceded by its filter byte: 2 × 3 RGB pixels have stride 6 and need 21
        // bytes.
        var raw = new byte[(stride + 1) * height];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            try { z.ReadExactly(raw); }
            catch (Exception e) when (e is EndOfStreamException or InvalidDataException)
            {
                throw Bad(name, "its image data is cut short or damaged");
            }
        }

        var rgba = new byte[width * height * 4];
        // Starts as zeros, which is what the filters expect above the first row.
        var prev = new byte[stride];
        var line = new byte[stride];
        for (var y = 0; y < height; y++)
        {
            var row = raw.AsSpan(y * (stride + 1), stride + 1);
            Unfilter(name, row[0], row[1..], prev, line, channels);
            var o = y * width * 4;
            for (var x = 0; x < width; x++, o += 4) Expand(line, x, colorType, palette, paletteAlpha, key, rgba.AsSpan(o, 4));
            (prev, line) = (line, prev);
        }
        return rgba;
    }

    private static void Unfilter(string name, byte filter, ReadOnlySpan<byte> src, byte[] prev, byte[] dst, int bpp)
    {
        for (var i = 0; i < src.Length; i++)
        {
            // Left, above and above-left are taken from already restored bytes, a whole pixel
            // back, so each channel is predicted from its own kind.
            int a = i >= bpp ? dst[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
            var p = filter switch
            {
                0 => 0,
                1 => a,
                2 => b,
                3 => (a + b) >> 1,
                4 => Paeth(a, b, c),
                _ => throw Bad(name, $"a row has filter type {filter}"),
            };
            // The sum wraps modulo 256: 200 + 100 gives 44.
            dst[i] = (byte)(src[i] + p);
        }
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, ties going to a, then b. With 10, 20 and 12 the
    /// estimate is 18, so b (20) wins.
    /// </summary>
    internal static int Paeth(int a, int b, int c)
    {
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static void Expand(byte[] line, int x, int colorType, byte[] palette, byte[] paletteAlpha, byte[]? key, Span<byte> o)
    {
        switch (colorType)
        {
            case 0:
                o[0] = o[1] = o[2] = line[x];
                // The key stores 16-bit big-endian samples, so an 8-bit value sits in the odd
                // byte.
                o[3] = key is { Length: >= 2 } && key[1] == line[x] ? (byte)0 : (byte)255;
                break;
            case 4:
                o[0] = o[1] = o[2] = line[x * 2];
                o[3] = line[x * 2 + 1];
                break;
            case 2:
                line.AsSpan(x * 3, 3).CopyTo(o);
                o[3] = key is { Length: >= 6 } && key[1] == o[0] && key[3] == o[1] && key[5] == o[2] ? (byte)0 : (byte)255;
                break;
            case 3:
                var i = line[x];
                // An index past the palette reads black, as decoders commonly do.
                if (i * 3 + 2 < palette.Length) palette.AsSpan(i * 3, 3).CopyTo(o);
                else o[..3].Clear();
                // The alpha list may be shorter than the palette; entries beyond it are opaque.
                o[3] = i < paletteAlpha.Length ? paletteAlpha[i] : (byte)255;
                break;
            default:
                line.AsSpan(x * 4, 4).CopyTo(o);
                break;
        }
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can use it in a throw expression.
    /// </summary>
    private static InvalidDataException Bad(string name, string why) => new($"Texture \"{name}\" cannot be read: {why}");
}
