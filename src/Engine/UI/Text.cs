using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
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
/// upper-left, upper-right, lower-right, lower-left. A derived text may ask for a quad for every character of
/// the value instead (<see cref="QuadPerCharacter"/>), with spans of it drawn as placeholder boxes.
/// </summary>
public class Text : Graphic
{
    private string _value = "";
    private string _font = "";
    private int _fontSize = 24;
    private TextAlignment _alignment;
    private bool _wrap = true;
    private bool _rich = true;
    private float _lineSpacing = 1f;
    private bool _perChar;

    private readonly List<TextChar> _chars = new();
    private readonly List<(int Start, int End, float Width)> _lines = new();
    // Where each character's pen position was at the last build, and each line's left end and baseline.
    private readonly List<float> _charX = new();
    private readonly List<(float Left, float Baseline)> _lineAt = new();
    private float _lineHeight, _ascent;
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
        public CharKind Kind;
        public float Height;
        // Characters of the value a hidden entry stands for (one quad each).
        public int Count;
    }

    private enum CharKind : byte
    {
        Glyph,
        // A run of tag text, or the second half of a surrogate pair: zero-size quads at the pen.
        Hidden,
        // The first character of a placeholder span: a box of the span's size; the rest of the span is hidden.
        Placeholder,
    }

    // Code point a placeholder is broken around, as a picture between words would be.
    private const int PlaceholderCode = 0xFFFC;

    public string Value
    {
        get => _value;
        set => SetValue(value ?? "");
    }

    /// <summary>Stores a written value; a derived text may read it first and store something else.</summary>
    protected virtual void SetValue(string value)
    {
        if (value == _value) return;
        _value = value;
        _parsed = false;
        SetDirty();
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

    /// <summary>Characters that get a glyph in the mesh (after tags are removed).</summary>
    public int VisibleCharacterCount
    {
        get
        {
            Parse();
            var n = 0;
            foreach (var c in _chars)
                if (c.Kind == CharKind.Glyph && !IsSpace(c.Code)) n++;
            return n;
        }
    }

    /// <summary>
    /// Every UTF-16 character of <see cref="Value"/> owns one quad, so character p owns vertices 4p .. 4p + 3
    /// (the last its lower-left corner): white space and tag text as zero-size quads at the pen position, a
    /// <see cref="Placeholders"/> span as one box of its size (not drawn) on the baseline at its first character.
    /// </summary>
    protected bool QuadPerCharacter
    {
        get => _perChar;
        set
        {
            if (value == _perChar) return;
            _perChar = value;
            PlaceholdersChanged();
        }
    }

    /// <summary>Spans of the value laid out as one box each, in text order, read while
    /// <see cref="QuadPerCharacter"/> is on; call <see cref="PlaceholdersChanged"/> after changing them.</summary>
    protected List<TextPlaceholder> Placeholders { get; } = new();

    protected void PlaceholdersChanged()
    {
        _parsed = false;
        SetDirty();
    }

    /// <summary>Called at the end of every build of the text's own mesh, before mesh modifiers run.</summary>
    protected virtual void OnTextMeshBuilt(List<UIVertex> verts) { }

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
        _lineAt.Clear();
        _charX.Clear();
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
        _lineHeight = lineHeight;
        _ascent = ascent;
        var chars = CollectionsMarshal.AsSpan(_chars);
        for (var i = 0; i < chars.Length; i++)
        {
            ref var c = ref chars[i];
            // Hidden characters and placeholders got their advance when parsed.
            if (c.Kind != CharKind.Glyph) continue;
            if (c.Code == '\n' || c.Code == '\r') { c.Advance = 0; continue; }
            var code = c.Code == '\t' ? ' ' : c.Code;
            var (face, glyph) = chain.Resolve(code);
            face ??= primary;
            c.Face = face;
            c.Glyph = glyph;
            c.Atlas = GlyphAtlas.Get(face, glyph, pixels);
            c.Advance = c.Atlas.Advance / scale * (c.Code == '\t' ? 4 : 1);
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
        var next = 0; // characters before it have their quad (per-character mode)
        var page = 0;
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
            _lineAt.Add((pen, baseline));
            // The newline or the spaces a wrap skipped: at the start of the line after them.
            for (; _perChar && next < start; next++) Empty(verts, new Vector2(pen, baseline), page, Quads(chars[next]));
            for (var i = start; i < end; i++)
            {
                while (_charX.Count <= i) _charX.Add(pen);
                ref readonly var c = ref chars[i];
                if (_perChar && (c.Kind != CharKind.Glyph || IsSpace(c.Code)))
                {
                    if (c.Kind == CharKind.Placeholder)
                    {
                        Quad(verts, new Vector2(pen, baseline), new Vector2(pen + c.Advance, baseline + c.Height), Vector2.Zero, Vector2.Zero, Color);
                        QuadPages.Add(-1);
                    }
                    else Empty(verts, new Vector2(pen, baseline), page, Quads(c));
                }
                else if (!IsSpace(c.Code))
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
                    page = a.Page;
                }
                pen += c.Advance;
            }
            next = Math.Max(next, end);
            // The place after the line's last character (its newline, or the first character of a line it wrapped before).
            if (_charX.Count == end) _charX.Add(pen);
        }
        while (_charX.Count <= _chars.Count) _charX.Add(_lines.Count > 0 ? _lineAt[^1].Left + _lines[^1].Width : rect.X);
        if (_perChar)
        {
            var at = _lines.Count > 0 ? new Vector2(_lineAt[^1].Left + _lines[^1].Width, _lineAt[^1].Baseline) : new Vector2(rect.X, top - ascent);
            for (; next < _chars.Count; next++) Empty(verts, at, page, Quads(chars[next]));
        }
        _preferred = new Vector2(widest, total);
        OnTextMeshBuilt(verts);
    }

    private static int Quads(in TextChar c) => c.Kind == CharKind.Hidden ? c.Count : 1;

    // Zero-size quads, drawn with the page around them so they do not split a run.
    private void Empty(List<UIVertex> verts, Vector2 at, int page, int quads)
    {
        var n = verts.Count;
        CollectionsMarshal.SetCount(verts, n + 4 * quads);
        CollectionsMarshal.AsSpan(verts)[n..].Fill(new UIVertex(at, Vector2.Zero, Color));
        n = QuadPages.Count;
        CollectionsMarshal.SetCount(QuadPages, n + quads);
        CollectionsMarshal.AsSpan(QuadPages)[n..].Fill(page);
    }

    // ---- the laid-out characters, for editing (characters are code points after tags are removed) ----

    internal int CharacterCount
    {
        get
        {
            Parse();
            return _chars.Count;
        }
    }

    internal int LineCount
    {
        get
        {
            BuildMesh();
            return _lines.Count;
        }
    }

    /// <summary>The characters of one laid-out line, as laid out (a wrapped line keeps the spaces it broke at).</summary>
    internal string LineText(int line)
    {
        BuildMesh();
        var (start, end, _) = _lines[line];
        var sb = new System.Text.StringBuilder();
        for (var i = start; i < end; i++) sb.Append(char.ConvertFromUtf32(_chars[i].Code));
        return sb.ToString();
    }

    /// <summary>The line a caret before character <paramref name="index"/> sits on: at a wrap, the next line.</summary>
    internal int LineOf(int index)
    {
        BuildMesh();
        for (var li = _lines.Count - 1; li > 0; li--)
            if (index >= _lines[li].Start) return li;
        return 0;
    }

    /// <summary>Where a line's ink ends, in rect space.</summary>
    internal float LineRight(int line)
    {
        BuildMesh();
        return _lineAt[line].Left + _lines[line].Width;
    }

    internal (int Start, int End) LineRange(int line)
    {
        BuildMesh();
        return (_lines[line].Start, _lines[line].End);
    }

    /// <summary>The caret before character <paramref name="index"/>: its x and the bottom of its line, and the line
    /// height, in rect space.</summary>
    internal (Vector2 Bottom, float Height) CaretAt(int index)
    {
        BuildMesh();
        if (_lines.Count == 0) return (Vector2.Zero, _lineHeight);
        index = Math.Clamp(index, 0, _chars.Count);
        var li = LineOf(index);
        var x = index < _charX.Count ? _charX[index] : _charX[^1];
        if (index == _lines[li].Start) x = _lineAt[li].Left;
        var bottom = _lineAt[li].Baseline + _ascent - _lineHeight;
        return (new Vector2(x, bottom), _lineHeight);
    }

    /// <summary>The character boundary nearest a point in rect space.</summary>
    internal int IndexAt(Vector2 point)
    {
        BuildMesh();
        if (_lines.Count == 0) return 0;
        var li = 0;
        while (li + 1 < _lines.Count && point.Y < _lineAt[li].Baseline + _ascent - _lineHeight) li++;
        var (start, end, _) = _lines[li];
        // The end of a wrapped line is the next line's start: stop before the character it broke at.
        var last = li + 1 < _lines.Count || end < _chars.Count && _chars[end].Code == '\n' ? end : _chars.Count;
        if (li + 1 < _lines.Count && last > start && _chars[last - 1].Code == ' ') last--;
        for (var i = start; i < last; i++)
        {
            var mid = (i == start ? _lineAt[li].Left : _charX[i]) + _chars[i].Advance / 2;
            if (point.X < mid) return i;
        }
        return last;
    }

    /// <summary>Greedy line breaking: at explicit newlines, and where the next character would pass the width, at
    /// the last break opportunity on the line (<see cref="CanBreakBefore"/>); with none, mid-word, keeping
    /// closing punctuation with the character before it.</summary>
    private void BreakLines(float width)
    {
        var n = _chars.Count;
        var chars = CollectionsMarshal.AsSpan(_chars);
        var start = 0;
        while (start <= n)
        {
            var x = 0f;
            var lastBreak = -1; // index of the first character of the next line if broken there
            var i = start;
            var broke = false;
            var before = -1; // the line's last character so far that is not hidden
            for (; i < n; i++)
            {
                ref readonly var c = ref chars[i];
                if (c.Kind == CharKind.Hidden) continue;
                var code = c.Kind == CharKind.Placeholder ? PlaceholderCode : c.Code;
                if (code == '\n') break;
                var breakHere = before >= 0 && CanBreakBefore(before, code);
                if (breakHere) lastBreak = i;
                if (_wrap && before >= 0 && x + c.Advance > width && !IsSpace(code))
                {
                    var next = lastBreak > start ? lastBreak : ForcedBreak(start, i);
                    AddLine(start, next);
                    start = next;
                    // A wrapped line does not start with the spaces it broke at.
                    while (start < n && _chars[start].Code == ' ') start++;
                    broke = true;
                    break;
                }
                x += c.Advance;
                before = code;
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

    // No opportunity on the line: break before the character that does not fit, moved back past closing
    // punctuation and opening punctuation so neither ends up on the wrong side (one character stays).
    private int ForcedBreak(int start, int at)
    {
        var next = at;
        while (next > start + 1 && (ClosesLine(_chars[next].Code) || OpensLine(_chars[next - 1].Code))) next--;
        return next;
    }

    /// <summary>
    /// Whether a line may end between two characters: after white space; never before white space, before
    /// closing punctuation or after opening punctuation; otherwise beside a CJK ideograph, kana or CJK
    /// punctuation. Latin words, and Korean words (Hangul syllables break only at spaces), stay whole.
    /// </summary>
    internal static bool CanBreakBefore(int before, int code)
    {
        if (IsSpace(code)) return false;
        if (IsSpace(before)) return true;
        if (ClosesLine(code) || OpensLine(before)) return false;
        return BreaksAnywhere(before) || BreaksAnywhere(code);
    }

    // Characters a line may not start with: closing brackets and quotes, stops, commas, marks, small kana,
    // the prolonged sound mark and iteration marks.
    internal static bool ClosesLine(int c) =>
        c is '、' or '。' or '，' or '．' or '：' or '；' or '！' or '？' or '）' or '」' or '』' or '》' or '〉' or '】' or '〕' or '〗'
            or '］' or '｝' or '〙' or '〛' or '”' or '’' or '・' or 'ー' or '々' or '〻' or 'ゝ' or 'ゞ' or 'ヽ' or 'ヾ' or '…' or '‥'
            or '〜' or '％' or '‰' or '℃' or '｡' or '､' or '｣' or '･' or 'ｰ'
            or 'ぁ' or 'ぃ' or 'ぅ' or 'ぇ' or 'ぉ' or 'っ' or 'ゃ' or 'ゅ' or 'ょ' or 'ゎ' or 'ゕ' or 'ゖ'
            or 'ァ' or 'ィ' or 'ゥ' or 'ェ' or 'ォ' or 'ッ' or 'ャ' or 'ュ' or 'ョ' or 'ヮ' or 'ヵ' or 'ヶ'
            or ')' or ']' or '}' or ',' or '.' or '!' or '?' or ':' or ';' or '%';

    // Characters a line may not end with: opening brackets and quotes, and currency signs before a number.
    internal static bool OpensLine(int c) =>
        c is '（' or '「' or '『' or '《' or '〈' or '【' or '〔' or '〖' or '［' or '｛' or '〘' or '〚' or '“' or '‘' or '｢'
            or '(' or '[' or '{' or '＄' or '￥' or '￡';

    // Han ideographs, kana, CJK symbols and punctuation, and full-width forms: a line may break beside any of them.
    private static bool BreaksAnywhere(int c) =>
        c is >= 0x2E80 and <= 0x303F or >= 0x3040 and <= 0x30FF or >= 0x31F0 and <= 0x31FF or >= 0x3400 and <= 0x4DBF
            or >= 0x4E00 and <= 0x9FFF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x2FA1F;

    private void AddLine(int start, int end)
    {
        // The width leaves out trailing white space so alignment sees the ink.
        var w = 0f;
        var inkEnd = end;
        while (inkEnd > start && (IsSpace(_chars[inkEnd - 1].Code) || _chars[inkEnd - 1].Kind == CharKind.Hidden)) inkEnd--;
        for (var i = start; i < inkEnd; i++) w += _chars[i].Advance;
        _lines.Add((start, end, w));
    }

    private static bool IsSpace(int c) => c is ' ' or '\t' or '\n' or '\r' or 0x3000 or 0xA0;

    // ---- rich text ----

    private readonly List<Color> _colorStack = new();

    private void Parse()
    {
        if (_parsed) return;
        _parsed = true;
        _chars.Clear();
        _colorStack.Clear();
        var s = _value;
        var placeholder = 0;
        for (var i = 0; i < s.Length; i++)
        {
            if (_perChar)
            {
                while (placeholder < Placeholders.Count && Placeholders[placeholder].Start < i) placeholder++;
                if (placeholder < Placeholders.Count && Placeholders[placeholder].Start == i && Placeholders[placeholder].Length > 0)
                {
                    var p = Placeholders[placeholder++];
                    var length = Math.Min(p.Length, s.Length - i);
                    _chars.Add(new TextChar { Code = PlaceholderCode, Kind = CharKind.Placeholder, Advance = p.Size.X, Height = p.Size.Y });
                    Hide(length - 1);
                    i += length - 1;
                    continue;
                }
            }
            if (_rich && s[i] == '<' && TryTag(s, i, out var tagLength))
            {
                if (_perChar) Hide(tagLength);
                i += tagLength - 1;
                continue;
            }
            var code = (int)s[i];
            var pair = char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]);
            if (pair)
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
            if (pair && _perChar) Hide(1);
        }
    }

    private void Hide(int count)
    {
        if (count > 0) _chars.Add(new TextChar { Kind = CharKind.Hidden, Count = count });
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

/// <summary>A span of a text's value laid out as one box of <paramref name="Size"/> (canvas units).</summary>
public readonly record struct TextPlaceholder(int Start, int Length, Vector2 Size);
