using Nimbo.Engine.Diagnostics;
using static StbTrueTypeSharp.StbTrueType;

namespace Nimbo.Engine.UI;

/// <summary>
/// One face of a TrueType/OpenType file (or of a collection, by index), read on the CPU; glyphs are
/// rasterized from it into the glyph atlas without any window or GPU.
/// </summary>
public sealed unsafe class FontFace
{
    private readonly stbtt_fontinfo _info;
    private readonly Dictionary<int, int> _glyphs = new();

    private FontFace(string path, int index, stbtt_fontinfo info)
    {
        Path = path;
        Index = index;
        _info = info;
        int ascent, descent, lineGap;
        stbtt_GetFontVMetrics(info, &ascent, &descent, &lineGap);
        Ascent = ascent;
        Descent = descent;
        LineGap = lineGap;
    }

    public string Path { get; }

    /// <summary>The face's index in its file (0 for a single-face file).</summary>
    public int Index { get; }

    /// <summary>Font units above the baseline (positive), below it (negative), and between lines.</summary>
    public int Ascent { get; }
    public int Descent { get; }
    public int LineGap { get; }

    /// <summary>Reads a face; null (with a warning) if the file is missing or not a font.</summary>
    public static FontFace? Load(string path, int index = 0)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Font \"{path}\" could not be read: {e.Message}");
            return null;
        }
        int offset;
        fixed (byte* p = bytes)
        {
            var count = stbtt_GetNumberOfFonts(p);
            offset = index >= 0 && (count <= 0 ? index == 0 : index < count) ? stbtt_GetFontOffsetForIndex(p, index) : -1;
        }
        var info = offset >= 0 ? CreateFont(bytes, offset) : null;
        if (info is null)
        {
            Log.Warning($"Font \"{path}\" (face {index}) is not a font this engine can read");
            return null;
        }
        return new FontFace(path, index, info);
    }

    /// <summary>The glyph for a code point; 0 (the missing-glyph box) when the face has none.</summary>
    public int GlyphIndex(int codepoint)
    {
        if (_glyphs.TryGetValue(codepoint, out var g)) return g;
        g = stbtt_FindGlyphIndex(_info, codepoint);
        _glyphs[codepoint] = g;
        return g;
    }

    public bool HasGlyph(int codepoint) => GlyphIndex(codepoint) != 0;

    /// <summary>The scale from font units to pixels that makes ascent minus descent <paramref name="pixels"/> tall.</summary>
    public float ScaleFor(float pixels) => stbtt_ScaleForPixelHeight(_info, pixels);

    internal (float Advance, int X0, int Y0, int X1, int Y1) Metrics(int glyph, float scale)
    {
        int adv, lsb, x0, y0, x1, y1;
        stbtt_GetGlyphHMetrics(_info, glyph, &adv, &lsb);
        stbtt_GetGlyphBitmapBox(_info, glyph, scale, scale, &x0, &y0, &x1, &y1);
        return (adv * scale, x0, y0, x1, y1);
    }

    /// <summary>Rasterizes a glyph into 8-bit coverage at <paramref name="dest"/> with the given row stride.</summary>
    internal void Rasterize(int glyph, float scale, byte* dest, int width, int height, int stride) =>
        stbtt_MakeGlyphBitmap(_info, dest, width, height, stride, scale, scale, glyph);

    public override string ToString() => Index == 0 ? System.IO.Path.GetFileName(Path) : $"{System.IO.Path.GetFileName(Path)}#{Index}";
}
