using System.Globalization;
using System.Numerics;
using Nimbo.Engine.Core;

namespace Nimbo.Engine.UI;

/// <summary>Where text sits in its rect.</summary>
public enum TextAlignment
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>
/// A text in its rect: font chain, size in canvas units, colour, alignment, wrapping at the rect width, and the
/// rich-text colour tag. Glyphs are rasterized at the screen's pixel size (font size times the canvas scale).
/// The mesh has four vertices for each visible character (not white space, not tag text), in text order:
/// upper-left, upper-right, lower-right, lower-left.
/// </summary>
public sealed class Text : Graphic
{
    private string _value = "";
    private string _font = "";
    private int _fontSize = 24;
    private TextAlignment _alignment;
    private bool _wrap = true;
    private bool _rich = true;
    private float _lineSpacing = 1f;

    private readonly List<TextChar> _chars = new();
    private readonly List<(int Start, int End, float Width)> _lines = new();
    private bool _parsed;
    private float _builtScale;
    private Vector2 _preferred;

    /// <summary>The atlas page of each quad of the mesh, in quad order.</summary>
    internal readonly List<int> QuadPages = new();

    private struct TextChar
    {
        public int Code;
        public Color Color;
        public bool HasColor;
        public FontFace? Face;
        public int Glyph;
        public float Advance;
        public AtlasGlyph Atlas;
    }

    public string Value
    {
        get => _value;
        set
        {
            value ??= "";
            if (value == _value) return;
            _value = value;
            _parsed = false;
            SetDirty();
        }
    }

    /// <summary>A font file path or name tried before the default chain; empty: the default chain only.</summary>
    public string Font { get => _font; set { _font = value ?? ""; SetDirty(); } }

    /// <summary>Size in canvas units (the height of ascent plus descent).</summary>
    public int FontSize { get => _fontSize; set { _fontSize = Math.Max(1, value); SetDirty(); } }

    public TextAlignment Alignment { get => _alignment; set { _alignment = value; SetDirty(); } }

    /// <summary>Break lines at the rect width (at spaces, or between CJK characters).</summary>
    public bool Wrap { get => _wrap; set { _wrap = value; SetDirty(); } }

    /// <summary>Read &lt;color=...&gt;...&lt;/color&gt; tags; off: they are shown as typed.</summary>
    public bool RichText
    {
        get => _rich;
        set
        {
            if (value == _rich) return;
            _rich = value;
            _parsed = false;
            SetDirty();
        }
    }

    /// <summary>Line height as a multiple of the font's own.</summary>
    public float LineSpacing { get => _lineSpacing; set { _lineSpacing = value; SetDirty(); } }

    /// <summary>Characters that get a quad in the mesh (after tags are removed).</summary>
    public int VisibleCharacterCount
    {
        get
        {
            Parse();
            var n = 0;
            foreach (var c in _chars)
                if (!IsSpace(c.Code)) n++;
            return n;
        }
    }

    /// <summary>The size the laid-out text takes (widest line, all lines), after <see cref="Graphic.BuildMesh"/>.</summary>
    public Vector2 PreferredSize
    {
        get
        {
            BuildMesh();
            return _preferred;
        }
    }

    private float CanvasScale => LayoutCanvas is { IsActiveAndEnabled: true } c ? c.CurrentScale : Canvas?.Scale ?? 1f;

    private protected override bool NeedsRebuild() => LayoutCanvas is { } c && c.CurrentScale != _builtScale;

    protected override void Populate(List<UIVertex> verts, in Rect rect)
    {
        QuadPages.Clear();
        _lines.Clear();
        Parse();
        var scale = CanvasScale;
        _builtScale = scale;
        var pixels = Math.Max(1, (int)MathF.Round(_fontSize * scale));
        var chain = FontLibrary.ChainFor(_font);
        var primary = chain.Primary;
        if (primary is null) return;

        // Metrics in pixels at the raster size, then divided by the scale into canvas units.
        var ps = primary.ScaleFor(pixels);
        var lineHeight = (primary.Ascent - primary.Descent + primary.LineGap) * ps * _lineSpacing / scale;
        var ascent = primary.Ascent * ps / scale;
        for (var i = 0; i < _chars.Count; i++)
        {
            var c = _chars[i];
            if (c.Code == '\n' || c.Code == '\r') { c.Advance = 0; _chars[i] = c; continue; }
            var code = c.Code == '\t' ? ' ' : c.Code;
            var (face, glyph) = chain.Resolve(code);
            face ??= primary;
            c.Face = face;
            c.Glyph = glyph;
            c.Atlas = GlyphAtlas.Get(face, glyph, pixels);
            c.Advance = c.Atlas.Advance / scale * (c.Code == '\t' ? 4 : 1);
            _chars[i] = c;
        }

        BreakLines(rect.Width);

        var total = _lines.Count * lineHeight;
        var top = _alignment switch
        {
            TextAlignment.MiddleLeft or TextAlignment.MiddleCenter or TextAlignment.MiddleRight => rect.Y + (rect.Height + total) / 2,
            TextAlignment.LowerLeft or TextAlignment.LowerCenter or TextAlignment.LowerRight => rect.Y + total,
            _ => rect.YMax,
        };
        var widest = 0f;
        for (var li = 0; li < _lines.Count; li++)
        {
            var (start, end, width) = _lines[li];
            widest = Math.Max(widest, width);
            var pen = _alignment switch
            {
                TextAlignment.UpperCenter or TextAlignment.MiddleCenter or TextAlignment.LowerCenter => rect.X + (rect.Width - width) / 2,
                TextAlignment.UpperRight or TextAlignment.MiddleRight or TextAlignment.LowerRight => rect.XMax - width,
                _ => rect.X,
            };
            var baseline = top - li * lineHeight - ascent;
            for (var i = start; i < end; i++)
            {
                var c = _chars[i];
                if (!IsSpace(c.Code))
                {
                    var a = c.Atlas;
                    var x0 = pen + a.OffsetX / scale;
                    var x1 = x0 + a.Width / scale;
                    var y1 = baseline - a.OffsetY / scale;
                    var y0 = y1 - a.Height / scale;
                    var uv0 = new Vector2((float)a.X / GlyphAtlas.PageSize, (float)a.Y / GlyphAtlas.PageSize);
                    var uv1 = new Vector2((float)(a.X + a.Width) / GlyphAtlas.PageSize, (float)(a.Y + a.Height) / GlyphAtlas.PageSize);
                    var color = c.HasColor ? c.Color with { A = c.Color.A * Color.A } : Color;
                    Quad(verts, new Vector2(x0, y0), new Vector2(x1, y1), uv0, uv1, color);
                    QuadPages.Add(a.Page);
                }
                pen += c.Advance;
            }
        }
        _preferred = new Vector2(widest, total);
    }

    /// <summary>Greedy line breaking: at explicit newlines, and where the next character would pass the width,
    /// at the last space or CJK boundary on the line (else mid-word).</summary>
    private void BreakLines(float width)
    {
        var n = _chars.Count;
        var start = 0;
        while (start <= n)
        {
            var x = 0f;
            var lastBreak = -1; // index of the first character of the next line if broken there
            var i = start;
            var broke = false;
            for (; i < n; i++)
            {
                var c = _chars[i];
                if (c.Code == '\n') break;
                if (_wrap && i > start && x + c.Advance > width && !IsSpace(c.Code))
                {
                    var next = lastBreak > start ? lastBreak : i;
                    AddLine(start, next);
                    start = next;
                    // A wrapped line does not start with the spaces it broke at.
                    while (start < n && _chars[start].Code == ' ') start++;
                    broke = true;
                    break;
                }
                if (IsSpace(c.Code)) lastBreak = i + 1;
                else if (IsCjk(c.Code)) lastBreak = i + 1;
                if (i + 1 < n && IsCjk(_chars[i + 1].Code) && !IsSpace(c.Code)) lastBreak = i + 1;
                x += c.Advance;
            }
            if (broke) continue;
            AddLine(start, i);
            if (i >= n) break;
            start = i + 1; // past the newline
            if (start == n)
            {
                AddLine(n, n);
                break;
            }
        }
    }

    private void AddLine(int start, int end)
    {
        // The width leaves out trailing white space so alignment sees the ink.
        var w = 0f;
        var inkEnd = end;
        while (inkEnd > start && IsSpace(_chars[inkEnd - 1].Code)) inkEnd--;
        for (var i = start; i < inkEnd; i++) w += _chars[i].Advance;
        _lines.Add((start, end, w));
    }

    private static bool IsSpace(int c) => c is ' ' or '\t' or '\n' or '\r' or 0x3000 or 0xA0;

    internal static bool IsCjk(int c) =>
        c is >= 0x1100 and <= 0x11FF or >= 0x2E80 and <= 0x303F or >= 0x3040 and <= 0x30FF or >= 0x3130 and <= 0x318F
            or >= 0x3400 and <= 0x4DBF or >= 0x4E00 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF
            or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x2FA1F;

    // ---- rich text ----

    private readonly List<Color> _colorStack = new();

    private void Parse()
    {
        if (_parsed) return;
        _parsed = true;
        _chars.Clear();
        _colorStack.Clear();
        var s = _value;
        for (var i = 0; i < s.Length; i++)
        {
            if (_rich && s[i] == '<' && TryTag(s, i, out var length))
            {
                i += length - 1;
                continue;
            }
            var code = (int)s[i];
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            {
                code = char.ConvertToUtf32(s[i], s[i + 1]);
                i++;
            }
            var c = new TextChar { Code = code };
            if (_colorStack.Count > 0)
            {
                c.HasColor = true;
                c.Color = _colorStack[^1];
            }
            _chars.Add(c);
        }
    }

    private bool TryTag(string s, int at, out int length)
    {
        length = 0;
        var close = s.IndexOf('>', at);
        if (close < 0) return false;
        var tag = s.AsSpan(at + 1, close - at - 1);
        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase))
        {
            if (_colorStack.Count == 0) return false;
            _colorStack.RemoveAt(_colorStack.Count - 1);
            length = close - at + 1;
            return true;
        }
        if (!tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase)) return false;
        var value = tag[6..].Trim().Trim('"');
        if (!TryParseColor(value, out var color)) return false;
        _colorStack.Add(color);
        length = close - at + 1;
        return true;
    }

    /// <summary>Reads "#RRGGBB", "#RRGGBBAA" or a colour name (see docs/ui.md for the names).</summary>
    public static bool TryParseColor(ReadOnlySpan<char> s, out Color color)
    {
        color = default;
        if (s.Length > 0 && s[0] == '#')
        {
            var hex = s[1..];
            if ((hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v))
                return false;
            if (hex.Length == 6) v = (v << 8) | 0xFF;
            color = new Color((v >> 24) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
            return true;
        }
        foreach (var (name, rgba) in Named)
        {
            if (!s.Equals(name, StringComparison.OrdinalIgnoreCase)) continue;
            color = new Color((rgba >> 24) / 255f, ((rgba >> 16) & 0xFF) / 255f, ((rgba >> 8) & 0xFF) / 255f, (rgba & 0xFF) / 255f);
            return true;
        }
        return false;
    }

    private static readonly (string Name, uint Rgba)[] Named =
    [
        ("black", 0x000000FF), ("white", 0xFFFFFFFF), ("red", 0xFF0000FF), ("green", 0x008000FF), ("lime", 0x00FF00FF),
        ("blue", 0x0000FFFF), ("yellow", 0xFFFF00FF), ("cyan", 0x00FFFFFF), ("aqua", 0x00FFFFFF), ("magenta", 0xFF00FFFF),
        ("fuchsia", 0xFF00FFFF), ("grey", 0x808080FF), ("gray", 0x808080FF), ("silver", 0xC0C0C0FF), ("orange", 0xFFA500FF),
        ("purple", 0x800080FF), ("brown", 0xA52A2AFF), ("maroon", 0x800000FF), ("navy", 0x000080FF), ("olive", 0x808000FF),
        ("teal", 0x008080FF), ("darkblue", 0x0000A0FF), ("lightblue", 0xADD8E6FF), ("clear", 0x00000000),
    ];
}
