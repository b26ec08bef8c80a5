using Nimbo.Engine.Core;

namespace Nimbo.Engine.UI;

/// <summary>A glyph placed in the atlas: its page and pixel box, and where it sits from the pen (Y down from the baseline).</summary>
internal readonly record struct AtlasGlyph(int Page, int X, int Y, int Width, int Height, int OffsetX, int OffsetY, float Advance);

/// <summary>
/// Glyph pictures rasterized on demand into CPU pages (grey-alpha pixels: white, coverage as alpha).
/// Drawing uploads a page again when its <see cref="Page.Version"/> moved. Main thread only.
/// </summary>
internal static class GlyphAtlas
{
    public const int PageSize = 1024;
    internal const int Padding = 1;

    internal sealed class Page
    {
        // Two bytes a pixel, grey then alpha, the layout raylib's grey-alpha textures take.
        public readonly byte[] Pixels = new byte[PageSize * PageSize * 2];
        public int Version = ++_lastVersion;
        public int X = Padding, Y = Padding, RowHeight;

        // Drawing keeps a GPU copy per page index and version, and a process reset starts new pages at
        // index 0: versions are never given out twice in the process, so no new page passes for an old one.
        private static int _lastVersion;

        public Page()
        {
            for (var i = 0; i < Pixels.Length; i += 2) Pixels[i] = 255;
        }

        public void Changed() => Version = ++_lastVersion;

        public byte AlphaAt(int x, int y) => Pixels[(y * PageSize + x) * 2 + 1];
    }

    public static IReadOnlyList<Page> Pages => State.Pages;

    public static int GlyphCount => State.GlyphCount;

    public static AtlasGlyph Get(FontFace face, int glyph, int pixels) => State.Get(face, glyph, pixels);

    private static GlyphAtlasState State => EngineProcess.Current.GlyphAtlasState;
}

/// <summary>The glyph atlas's part of the process state: its pages and the glyphs placed in them.</summary>
internal sealed class GlyphAtlasState
{
    private const int PageSize = GlyphAtlas.PageSize;
    private const int Padding = GlyphAtlas.Padding;

    private readonly record struct Key(FontFace Face, int Glyph, int Pixels);

    private readonly List<GlyphAtlas.Page> _pages = new();
    private readonly Dictionary<Key, AtlasGlyph> _glyphs = new();
    private byte[] _scratch = new byte[64 * 64];

    public IReadOnlyList<GlyphAtlas.Page> Pages => _pages;

    public int GlyphCount => _glyphs.Count;

    public AtlasGlyph Get(FontFace face, int glyph, int pixels)
    {
        var key = new Key(face, glyph, pixels);
        if (_glyphs.TryGetValue(key, out var g)) return g;
        g = Add(face, glyph, pixels);
        _glyphs[key] = g;
        return g;
    }

    private unsafe AtlasGlyph Add(FontFace face, int glyph, int pixels)
    {
        var scale = face.ScaleFor(pixels);
        var (advance, x0, y0, x1, y1) = face.Metrics(glyph, scale);
        int w = Math.Clamp(x1 - x0, 0, PageSize - 2 * Padding), h = Math.Clamp(y1 - y0, 0, PageSize - 2 * Padding);
        if (w == 0 || h == 0) return new AtlasGlyph(-1, 0, 0, 0, 0, x0, y0, advance);

        if (_pages.Count == 0) _pages.Add(new GlyphAtlas.Page());
        var page = _pages[^1];
        if (page.X + w + Padding > PageSize)
        {
            page.X = Padding;
            page.Y += page.RowHeight + Padding;
            page.RowHeight = 0;
        }
        if (page.Y + h + Padding > PageSize)
        {
            page = new GlyphAtlas.Page();
            _pages.Add(page);
        }
        int px = page.X, py = page.Y;
        page.X += w + Padding;
        page.RowHeight = Math.Max(page.RowHeight, h);

        if (_scratch.Length < w * h) _scratch = new byte[w * h];
        fixed (byte* s = _scratch) face.Rasterize(glyph, scale, s, w, h, w);
        for (var row = 0; row < h; row++)
        {
            var dst = ((py + row) * PageSize + px) * 2 + 1;
            for (var col = 0; col < w; col++) page.Pixels[dst + col * 2] = _scratch[row * w + col];
        }
        page.Changed();
        return new AtlasGlyph(_pages.Count - 1, px, py, w, h, x0, y0, advance);
    }
}
