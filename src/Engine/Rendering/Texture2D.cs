using Nimbo.Engine.Bundles;
using Nimbo.Engine.Core;
using Nimbo.Engine.Platform;

namespace Nimbo.Engine.Rendering;

/// <summary>How a <see cref="Texture2D"/> keeps its texels.</summary>
public enum TextureFormat
{
    /// <summary>8-bit red, green, blue and alpha.</summary>
    RGBA32,

    /// <summary>8-bit red, green and blue; alpha reads 1.</summary>
    RGB24,

    /// <summary>8-bit alpha only; reads (1, 1, 1, a).</summary>
    Alpha8,

    /// <summary>8-bit red only; reads (r, r, r, 1), as the GPU samples it.</summary>
    R8,
}

/// <summary>
/// A picture made at run time or from a PNG asset. Texel writes land on the CPU copy; <see cref="Apply"/> hands
/// them to the GPU copy. Rows go top down, as in a PNG: (0, 0) is the top-left texel, where texture coordinate
/// (0, 0) samples (the engine keeps coordinates with the picture's top left as origin).
/// </summary>
public sealed class Texture2D : Texture
{
    private readonly int _width;
    private readonly int _height;
    private byte[]? _texels;

    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32, string name = "")
    {
        CheckSize(name, width, height);
        _width = width;
        _height = height;
        Format = format;
        Name = name;
        _texels = new byte[checked(width * height * BytesPerTexel(format))];
    }

    /// <summary>A texture of a PNG asset: the backend decodes <see cref="Png"/>; texel reads decode it here, once.</summary>
    public Texture2D(TextureAsset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        CheckSize(asset.Name, asset.Width, asset.Height);
        _width = asset.Width;
        _height = asset.Height;
        Format = TextureFormat.RGBA32;
        Name = asset.Name;
        Png = asset.Png;
    }

    public override int Width => _width;

    public override int Height => _height;

    public TextureFormat Format { get; }

    /// <summary>The PNG the GPU copy comes from; null for a texture made at run time or written to since.</summary>
    public byte[]? Png { get; private set; }

    /// <summary>White, 4 × 4 RGBA, one per process.</summary>
    public static Texture2D WhiteTexture => TextureState.Current.White;

    /// <summary>Opaque black, 4 × 4 RGBA, one per process.</summary>
    public static Texture2D BlackTexture => TextureState.Current.Black;

    public static int BytesPerTexel(TextureFormat format) => format switch
    {
        TextureFormat.RGBA32 => 4,
        TextureFormat.RGB24 => 3,
        TextureFormat.Alpha8 or TextureFormat.R8 => 1,
        _ => throw new ArgumentOutOfRangeException(nameof(format), format, null),
    };

    /// <summary>The texels as stored, rows top down; for the backend's upload.</summary>
    public ReadOnlySpan<byte> RawTexels => Texels;

    /// <summary>The texel at (x, y); coordinates outside the texture follow <see cref="Texture.WrapMode"/>.</summary>
    public Color GetPixel(int x, int y)
    {
        var b = Bpt;
        return Read(Texels.AsSpan((Wrap(y, _height) * _width + Wrap(x, _width)) * b, b));
    }

    public Color[] GetPixels()
    {
        var t = Texels;
        var b = Bpt;
        var result = new Color[_width * _height];
        for (var i = 0; i < result.Length; i++) result[i] = Read(t.AsSpan(i * b, b));
        return result;
    }

    /// <summary>Writes one texel, channels clamped to 0..1 and kept at 8 bits; seen by the GPU after <see cref="Apply"/>.</summary>
    public void SetPixel(int x, int y, Color color)
    {
        if ((uint)x >= (uint)_width || (uint)y >= (uint)_height)
            throw new ArgumentOutOfRangeException(nameof(x), $"Texel ({x}, {y}) is outside texture \"{Name}\" of {_width} × {_height}");
        var b = Bpt;
        Write(WritableTexels.AsSpan((y * _width + x) * b, b), color);
    }

    /// <summary>Writes every texel, rows top down; the count must be width × height.</summary>
    public void SetPixels(ReadOnlySpan<Color> colors)
    {
        if (colors.Length != _width * _height)
            throw new ArgumentException($"Texture \"{Name}\" has {_width * _height} texels, not {colors.Length}", nameof(colors));
        var t = WritableTexels;
        var b = Bpt;
        for (var i = 0; i < colors.Length; i++) Write(t.AsSpan(i * b, b), colors[i]);
    }

    /// <summary>Hands the texel writes to the GPU copy.</summary>
    public void Apply() => Version++;

    private int Bpt => BytesPerTexel(Format);

    private byte[] Texels => _texels ??= TexturePng.DecodeRgba(Name, Png!);

    // Once written, the texels are the picture: the backend must upload them rather than the PNG.
    private byte[] WritableTexels
    {
        get
        {
            var t = Texels;
            Png = null;
            return t;
        }
    }

    private int Wrap(int i, int n) => WrapMode switch
    {
        TextureWrapMode.Clamp => Math.Clamp(i, 0, n - 1),
        TextureWrapMode.Mirror => (((i % (2 * n)) + 2 * n) % (2 * n)) is var m && m >= n ? 2 * n - 1 - m : m,
        _ => ((i % n) + n) % n,
    };

    private Color Read(ReadOnlySpan<byte> t) => Format switch
    {
        TextureFormat.RGBA32 => new(t[0] / 255f, t[1] / 255f, t[2] / 255f, t[3] / 255f),
        TextureFormat.RGB24 => new(t[0] / 255f, t[1] / 255f, t[2] / 255f),
        TextureFormat.Alpha8 => new(1, 1, 1, t[0] / 255f),
        _ => new(t[0] / 255f, t[0] / 255f, t[0] / 255f),
    };

    private void Write(Span<byte> t, Color c)
    {
        switch (Format)
        {
            case TextureFormat.RGBA32: t[0] = Byte(c.R); t[1] = Byte(c.G); t[2] = Byte(c.B); t[3] = Byte(c.A); break;
            case TextureFormat.RGB24: t[0] = Byte(c.R); t[1] = Byte(c.G); t[2] = Byte(c.B); break;
            case TextureFormat.Alpha8: t[0] = Byte(c.A); break;
            default: t[0] = Byte(c.R); break;
        }
    }

    private static byte Byte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);

    internal static void CheckSize(string name, int width, int height)
    {
        var max = Device.MaxTextureSize;
        if (width <= 0 || height <= 0 || width > max || height > max)
            throw new ArgumentException($"Texture \"{name}\" of {width} × {height} is not within 1 .. {max} texels a side");
    }

    internal static Texture2D Solid(string name, Color color)
    {
        var t = new Texture2D(4, 4, TextureFormat.RGBA32, name);
        t.SetPixels(Enumerable.Repeat(color, 16).ToArray());
        t.Apply();
        return t;
    }
}
