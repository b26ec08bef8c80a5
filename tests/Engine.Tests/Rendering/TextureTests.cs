/*
 * Tests textures from the CPU side: what a format keeps of a colour, wrap modes, size limits,
 * process-wide settings and the reading of PNG data. Png builds small images in memory, filtering,
 * compressing and wrapping the rows in chunks through Chunk and Crc, and AssertMatchesRaylib
 * compares the engine's texels with raylib's decoding of the same bytes. Several tests change
 * static state on Device or Texture, and some call TestProcess.ResetEngine to check that the
 * defaults return.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Nimbo.Engine.Bundles;
using Nimbo.Engine.Core;
using Nimbo.Engine.Platform;
using Nimbo.Engine.Rendering;
using Nimbo.Tests.Support;
using Rl = Raylib_cs.Raylib;

namespace Nimbo.Engine.Tests.Rendering;

public sealed class TextureTests : FreshProcess
{
    /// <summary>
    /// Format, colour written, colour expected back. Channels are clamped to 0..1 and rounded to a
    /// byte: 0.5 × 255 = 127.5 is kept as 128, and 2 and -1 become 1 and 0. R8 repeats red in green
    /// and blue, Alpha8 reads as white, and formats without alpha read as opaque.
    /// </summary>
    public static TheoryData<TextureFormat, Color, Color> Formats => new()
    {
        { TextureFormat.RGBA32, new(1, 0.5f, 0.2f, 0.4f), new(1, 128 / 255f, 51 / 255f, 102 / 255f) },
        { TextureFormat.RGB24, new(0.2f, 1, 0, 0.1f), new(51 / 255f, 1, 0, 1) },
        { TextureFormat.R8, new(0.2f, 0.9f, 0.9f, 0), new(51 / 255f, 51 / 255f, 51 / 255f, 1) },
        { TextureFormat.Alpha8, new(0, 0, 0, 0.2f), new(1, 1, 1, 51 / 255f) },
        { TextureFormat.RGBA32, new(2, -1, 0, 1), new(1, 0, 0, 1) },
    };

    [Theory]
    [MemberData(nameof(Formats))]
    public void A_texel_reads_back_as_its_format_keeps_it(TextureFormat format, Color written, Color read)
    {
        var t = new Texture2D(3, 2, format);
        t.SetPixel(2, 1, written);
        Assert.Equal(read, t.GetPixel(2, 1));
        // Texels are stored row by row: (2, 1) in a texture 3 wide is 1 × 3 + 2 = 5.
        Assert.Equal(read, t.GetPixels()[5]);
        Assert.Equal(Texture2D.BytesPerTexel(format) * 6, t.RawTexels.Length);
    }

    [Fact]
    public void Writes_reach_the_gpu_copy_only_on_Apply()
    {
        var t = new Texture2D(2, 2);
        var colours = new[] { Color.White, Color.Black, Color.Transparent, new Color(1, 0, 0) };
        t.SetPixels(colours);
        t.SetPixel(0, 0, Color.Black);
        // Both writes are already visible to CPU reads, but the version that marks a new upload
        // moves only with Apply.
        Assert.Equal(0, t.Version);
        t.Apply();
        Assert.Equal(1, t.Version);
        Assert.Equal([Color.Black, Color.Black, Color.Transparent, new Color(1, 0, 0)], t.GetPixels());
        Assert.Throws<ArgumentException>(() => t.SetPixels(new Color[3]));
        Assert.Throws<ArgumentOutOfRangeException>(() => t.SetPixel(2, 0, Color.White));
    }

    /// <summary>
    /// For a width of 4, Repeat takes x modulo 4, so -1 reads texel 3. Clamp stops at 0 or 3.
    /// Mirror has a period of 8 and runs back in its second half: 4 reads 3, -1 reads 0, and 9
    /// wraps to 1.
    /// </summary>
    [Theory]
    [InlineData(TextureWrapMode.Repeat, -1, 3)]
    [InlineData(TextureWrapMode.Repeat, 5, 1)]
    [InlineData(TextureWrapMode.Clamp, -3, 0)]
    [InlineData(TextureWrapMode.Clamp, 9, 3)]
    [InlineData(TextureWrapMode.Mirror, 4, 3)]
    [InlineData(TextureWrapMode.Mirror, -1, 0)]
    [InlineData(TextureWrapMode.Mirror, 9, 1)]
    public void Reads_outside_the_texture_follow_the_wrap_mode(TextureWrapMode mode, int x, int source)
    {
        var t = new Texture2D(4, 1, TextureFormat.R8) { WrapMode = mode };
        // Storing i / 255 puts the exact byte i in texel i, so the red read back names the texel
        // it came from.
        for (var i = 0; i < 4; i++) t.SetPixel(i, 0, new Color(i / 255f, 0, 0));
        Assert.Equal(source / 255f, t.GetPixel(x, 0).R);
    }

    [Fact]
    public void A_texture_past_the_device_maximum_is_refused()
    {
        Assert.Equal(4096, Device.MaxTextureSize);
        Device.MaxTextureSize = 64;
        Assert.Equal(64, new Texture2D(64, 64).Width);
        // One past the limit in either direction and a zero width are refused alike, for plain
        // textures and temporary render textures, while 64 × 64 above is still accepted.
        foreach (var (w, h) in new[] { (65, 1), (1, 65), (0, 4) })
        {
            var e = Assert.Throws<ArgumentException>(() => new Texture2D(w, h, name: "big"));
            Assert.Contains("\"big\"", e.Message);
            Assert.Throws<ArgumentException>(() => RenderTexture.GetTemporary(w, h));
        }
        // The limit is still 64 here, and the constructor itself must throw for a PNG asset,
        // before any texel is read.
        Assert.Throws<ArgumentException>(() => new Texture2D(new TextureAsset("avatar", File.ReadAllBytes(AvatarPath))));
    }

    [Fact]
    public void Device_facts_are_settable_and_a_reset_brings_the_defaults_back()
    {
        Assert.Equal((3, true, "none"), (Device.GraphicsTier, Device.SupportsImageEffects, Device.GraphicsDeviceName));
        Device.GraphicsTier = 1;
        Device.SupportsImageEffects = false;
        Device.DeviceModel = "test phone";
        Device.MaxTextureSize = 16;
        // A refused tier must leave the earlier value in place, which the next assertion confirms
        // by reading 1.
        Assert.Throws<ArgumentOutOfRangeException>(() => Device.GraphicsTier = 4);
        Assert.Equal((1, false, "test phone"), (Device.GraphicsTier, Device.SupportsImageEffects, Device.DeviceModel));
        TestProcess.ResetEngine();
        Assert.Equal((3, true, 4096), (Device.GraphicsTier, Device.SupportsImageEffects, Device.MaxTextureSize));
        Assert.NotEqual("test phone", Device.DeviceModel);
    }

    /// <summary>
    /// Switch, level set on the texture, level expected. Enable uses the texture's own level but at
    /// least 1, Disable gives 1 whatever was asked, and ForceEnable raises low levels to
    /// ForcedAnisoLevel and caps 99 at 16.
    /// </summary>
    [Theory]
    [InlineData(AnisotropicFiltering.Enable, 0, 1)]
    [InlineData(AnisotropicFiltering.Enable, 4, 4)]
    [InlineData(AnisotropicFiltering.Disable, 16, 1)]
    [InlineData(AnisotropicFiltering.ForceEnable, 1, Texture.ForcedAnisoLevel)]
    [InlineData(AnisotropicFiltering.ForceEnable, 99, 16)]
    public void The_process_switch_decides_the_anisotropy_sampled(AnisotropicFiltering mode, int level, int effective)
    {
        Texture.AnisotropicFiltering = mode;
        var t = new Texture2D(1, 1) { AnisoLevel = level };
        Assert.Equal(effective, t.EffectiveAnisoLevel);
        TestProcess.ResetEngine();
        Assert.Equal(AnisotropicFiltering.Enable, Texture.AnisotropicFiltering);
    }

    [Fact]
    public void The_built_in_textures_are_4x4_and_one_per_process()
    {
        var white = Texture2D.WhiteTexture;
        Assert.Same(white, Texture2D.WhiteTexture);
        Assert.Equal((4, 4), (white.Width, white.Height));
        Assert.All(white.GetPixels(), c => Assert.Equal(Color.White, c));
        Assert.All(Texture2D.BlackTexture.GetPixels(), c => Assert.Equal(Color.Black, c));
        TestProcess.ResetEngine();
        // The shared instance lives only until a reset, so a reference held across one is no
        // longer the built-in texture.
        Assert.NotSame(white, Texture2D.WhiteTexture);
    }

    private static string AvatarPath => Path.Combine(Repo.Root, "samples/game/content/ui/common/Avatar.png");

    // Colour type, channels; every filter type appears on some row.
    public static TheoryData<int, int> PngKinds => new() { { 0, 1 }, { 2, 3 }, { 3, 1 }, { 4, 2 }, { 6, 4 } };

    [Theory]
    [MemberData(nameof(PngKinds))]
    public void Texel_reads_of_a_png_texture_match_raylibs_decoding(int colorType, int channels)
    {
        // With 25 rows and the filter chosen by row modulo 5, the five PNG filter types get five
        // rows apiece.
        var png = Png(40, 25, colorType, channels);
        AssertMatchesRaylib(new Texture2D(new TextureAsset("made", png)), png);
    }

    [Fact]
    public void A_shipped_picture_reads_as_raylib_decodes_it_and_stays_a_png_until_written()
    {
        var png = File.ReadAllBytes(AvatarPath);
        var t = new Texture2D(new TextureAsset("avatar", png));
        Assert.Same(png, t.Png);
        AssertMatchesRaylib(t, png);
        // Reading must not drop the encoded bytes: the same array is still held after a full
        // decode. The first write makes it stale, so Png then becomes null.
        Assert.Same(png, t.Png);
        t.SetPixel(0, 0, Color.White);
        Assert.Null(t.Png);
    }

    [Theory]
    [InlineData(16, 6, 0, "16-bit")]
    [InlineData(8, 6, 1, "interlace 1")]
    [InlineData(8, 5, 0, "colour type 5")]
    public void Pngs_it_cannot_read_are_refused_on_the_first_read(int depth, int colorType, int interlace, string named)
    {
        var png = Png(2, 2, 6, 4);
        // Offsets into the file: 8 signature bytes, 4 of length and 4 of type put the IHDR data at
        // 16. Width and height fill 16 to 23, then come depth at 24, colour type at 25 and
        // interlace at 28. The chunk's CRC is left as it was, and the error must still name the
        // unsupported feature.
        png[24] = (byte)depth;
        png[25] = (byte)colorType;
        png[28] = (byte)interlace;
        // Construction stays outside the assertion, as it must succeed; the refusal comes with the
        // first texel read.
        var t = new Texture2D(new TextureAsset("odd", png));
        var e = Assert.Throws<NotSupportedException>(() => t.GetPixel(0, 0));
        Assert.Contains(named, e.Message);
        Assert.Contains("\"odd\"", e.Message);
    }

    [Fact]
    public void A_png_with_cut_image_data_is_refused()
    {
        var png = Png(5, 5, 2, 3);
        // The last 20 bytes are the 12 of the empty IEND chunk, the 4 of IDAT's CRC and the final
        // 4 of its data, so IDAT declares more bytes than remain.
        var cut = png[..^20];
        var e = Assert.Throws<InvalidDataException>(() => new Texture2D(new TextureAsset("cut", cut)).GetPixels());
        Assert.Contains("\"cut\"", e.Message);
    }

    private static void AssertMatchesRaylib(Texture2D t, byte[] png)
    {
        // The image is native memory that the garbage collector does not manage, hence the unload
        // in the finally block, which also runs when an assertion fails.
        var image = Rl.LoadImageFromMemory(".png", png);
        try
        {
            Assert.Equal((image.Width, image.Height), (t.Width, t.Height));
            for (var y = 0; y < t.Height; y++)
                for (var x = 0; x < t.Width; x++)
                {
                    var c = Rl.GetImageColor(image, x, y);
                    var expected = new Color(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
                    Assert.True(expected == t.GetPixel(x, y), $"texel ({x}, {y}): {t.GetPixel(x, y)}, raylib {expected}");
                }
        }
        finally
        {
            Rl.UnloadImage(image);
        }
    }

    // A small PNG of random texels, row r filtered with type r % 5; palette pictures get a partly transparent palette.
    private static byte[] Png(int w, int h, int colorType, int channels)
    {
        var stride = w * channels;
        // Seeding by colour type makes the same picture on every run, so a failing texel can be
        // reproduced.
        var random = new Random(colorType);
        var rows = new byte[h][];
        for (var y = 0; y < h; y++)
        {
            rows[y] = new byte[stride];
            // Palette pictures store indices, kept to 0..4 because the palette below has five
            // entries.
            for (var i = 0; i < stride; i++) rows[y][i] = (byte)random.Next(colorType == 3 ? 5 : 256);
        }
        var raw = new MemoryStream();
        var prev = new byte[stride];
        for (var y = 0; y < h; y++)
        {
            var filter = y % 5;
            raw.WriteByte((byte)filter);
            for (var i = 0; i < stride; i++)
            {
                // Left, upper and upper-left neighbour bytes. At 8 bits a channel one texel is as
                // many bytes as it has channels; neighbours outside the picture count as 0.
                int a = i >= channels ? rows[y][i - channels] : 0, b = prev[i], c = i >= channels ? prev[i - channels] : 0;
                var p = filter switch { 1 => a, 2 => b, 3 => (a + b) / 2, 4 => TexturePng.Paeth(a, b, c), _ => 0 };
                // The difference wraps modulo 256, as PNG filters require: byte 5 with prediction
                // 15 is written as 246, and 246 + 15 gives 5 again when decoded.
                raw.WriteByte((byte)(rows[y][i] - p));
            }
            // Prediction works on unfiltered bytes, so the original row is kept here, not the
            // filtered one.
            prev = rows[y];
        }
        var z = new MemoryStream();
        // The zlib stream must be disposed before z is read, since that writes its last block and
        // checksum; leaveOpen keeps z usable afterwards.
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) zs.Write(raw.ToArray());

        var file = new MemoryStream();
        file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, w);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), h);
        ihdr[8] = 8;
        ihdr[9] = (byte)colorType;
        Chunk(file, "IHDR", ihdr);
        if (colorType == 3)
        {
            Chunk(file, "PLTE", [255, 0, 0, 0, 255, 0, 0, 0, 255, 10, 20, 30, 200, 100, 50]);
            // Three alphas for five palette entries: by the PNG rules, entries 3 and 4 are then
            // opaque.
            Chunk(file, "tRNS", [255, 0, 128]);
        }
        Chunk(file, "IDAT", z.ToArray());
        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> n = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(n, data.Length);
        s.Write(n);
        var typed = System.Text.Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(typed);
        // The length above counts only the data, but the CRC covers the type and the data
        // together.
        BinaryPrimitives.WriteUInt32BigEndian(n, Crc(typed));
        s.Write(n);
    }

    /// <summary>
    /// The CRC-32 that PNG uses, computed bit by bit from the low end: it starts with all bits set
    /// and is inverted at the end.
    /// </summary>
    private static uint Crc(byte[] data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        return ~crc;
    }
}
