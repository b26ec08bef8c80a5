/*
 * Encodes pixels with PngEncoder and checks the result in two independent ways. Decode turns the
 * file back into RGBA bytes through raylib, and Chunks walks the raw file to verify its structure
 * and checksums. The remaining tests cover the solid and blank helpers and the arguments Encode
 * must refuse.
 */
using System.Buffers.Binary;

namespace Nimbo.Engine.Tests.Resources;

/// <summary>What the encoder writes is read back by raylib's own image decoder (no window needed).</summary>
public sealed class PngEncoderTests
{
    private static byte[] Decode(byte[] png, int width, int height)
    {
        // The image lives in native memory, so it is unloaded in the finally block even when the
        // size check throws.
        var image = Raylib_cs.Raylib.LoadImageFromMemory(".png", png);
        try
        {
            Assert.Equal((width, height), (image.Width, image.Height));
            var rgba = new byte[width * height * 4];
            for (var y = 0; y < height; y++)
                for (var x = 0; x < width; x++)
                {
                    var c = Raylib_cs.Raylib.GetImageColor(image, x, y);
                    // Rows run from the top with four bytes a pixel: at width 3, pixel (2, 1)
                    // starts at byte 20.
                    var at = (y * width + x) * 4;
                    (rgba[at], rgba[at + 1], rgba[at + 2], rgba[at + 3]) = (c.R, c.G, c.B, c.A);
                }
            return rgba;
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    /// <summary>The chunk types in order, each chunk's checksum checked (raylib's decoder skips them; others refuse a bad one).</summary>
    private static List<string> Chunks(byte[] png)
    {
        var types = new List<string>();
        // Starts after the eight-byte PNG signature.
        for (var at = 8; at < png.Length;)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            // The length counts the data alone, but the checksum covers the four type bytes as
            // well.
            var typed = png.AsSpan(at + 4, 4 + length);
            var crc = 0xFFFFFFFFu;
            foreach (var b in typed)
            {
                crc ^= b;
                for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
            }
            Assert.Equal(~crc, BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at + 8 + length)));
            types.Add(System.Text.Encoding.ASCII.GetString(typed[..4]));
            // Adds the length, type and checksum fields, four bytes each, so an empty chunk still
            // advances 12.
            at += 12 + length;
        }
        return types;
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 2)]
    [InlineData(70, 1)]
    [InlineData(17, 33)]
    public void Every_pixel_comes_back_as_written_and_the_texture_reads_the_size(int width, int height)
    {
        // Every channel different from its neighbours, alpha included, so a swapped or shifted byte shows.
        var rgba = new byte[width * height * 4];
        // The cast keeps the low eight bits: the first pixel is 0, 37, 74, 111 and the second 149,
        // 186, 223, 4.
        for (var i = 0; i < rgba.Length; i++) rgba[i] = (byte)(i * 37 + i / 4);

        var png = PngEncoder.Encode(width, height, rgba);

        Assert.Equal(rgba, Decode(png, width, height));
        Assert.Equal(["IHDR", "IDAT", "IEND"], Chunks(png));
        var texture = new TextureAsset("t", png);
        Assert.Equal((width, height), (texture.Width, texture.Height));
    }

    [Fact]
    public void A_solid_picture_is_one_colour_and_a_blank_one_is_transparent()
    {
        // Without an alpha argument, Solid must write 255.
        Assert.All(Decode(PngEncoder.Solid(5, 4, 220, 40, 30), 5, 4).Chunk(4), p => Assert.Equal([220, 40, 30, 255], p));
        Assert.All(Decode(PngEncoder.Solid(2, 2, 1, 2, 3, 4), 2, 2).Chunk(4), p => Assert.Equal([1, 2, 3, 4], p));
        Assert.All(Decode(PngEncoder.Blank(6, 3), 6, 3), b => Assert.Equal(0, b));
    }

    /// <summary>
    /// A 2 by 2 picture needs 16 bytes, so 15 and 17 miss by one on either side.
    /// </summary>
    [Theory]
    [InlineData(0, 4, 0)]
    [InlineData(4, -1, 0)]
    [InlineData(2, 2, 15)]
    [InlineData(2, 2, 17)]
    public void A_size_without_pixels_or_pixels_that_do_not_fill_it_are_refused(int width, int height, int bytes)
    {
        Assert.Throws<ArgumentException>(() => PngEncoder.Encode(width, height, new byte[bytes]));
    }
}
