using System.Numerics;
using System.Text;
using Nimbo.Engine.Core;
using Nimbo.Engine.Diagnostics;

namespace Nimbo.Engine.UI;

/// <summary>Listeners of an input field's text (its value, or the submitted text).</summary>
public sealed class InputFieldEvent
{
    private readonly List<Action<string>> _listeners = new();

    public int Count => _listeners.Count;

    public void AddListener(Action<string> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    public void RemoveListener(Action<string> listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Calls every listener in order; one that throws is logged and the rest still run.</summary>
    public void Invoke(string text)
    {
        if (_listeners.Count == 0) return;
        foreach (var l in _listeners.ToArray())
        {
            try { l(text); }
            catch (Exception e) { Log.Exception("Nimbo.InputFieldEvent.Invoke:", e); }
        }
    }
}

/// <summary>
/// A single-line or multi-line text input. A left press focuses it (it is the event system's selection) and
/// puts the caret there; typed characters (from the keyboard layout or the desktop's input method) go in at the
/// caret; backspace, delete, arrows, home and end edit and move, with shift they select, as does a drag;
/// control with A, C, X and V select all, copy, cut and paste through <see cref="UIInput.Clipboard"/>. Enter
/// submits a single-line field (a multi-line one takes it as a new line, control-Enter submits). Indices count
/// characters (code points).
/// </summary>
public sealed class InputField : Component, ISelectHandler, IDeselectHandler, IPointerDownHandler, IBeginDragHandler, IDragHandler, IKeyHandler
{
    private const float Padding = 8f;

    private string _value = "";
    private string _placeholder = "";
    private int _limit;
    private bool _multiLine;
    private int _fontSize = 24;
    private int _caret, _anchor;
    private Text? _text, _placeholderText;
    private InputCaret? _caretGraphic;

    /// <summary>Called with the new value after each edit (typing, deleting, cutting, pasting); not when a
    /// script sets <see cref="Value"/>.</summary>
    public InputFieldEvent OnValueChanged { get; } = new();

    /// <summary>Called with the value when Enter submits it.</summary>
    public InputFieldEvent OnSubmit { get; } = new();

    /// <summary>The text; set by a script it is cut to <see cref="CharacterLimit"/> (and to one line) and the
    /// caret goes to its end.</summary>
    public string Value
    {
        get => _value;
        set
        {
            var v = Fit(value ?? "", _limit);
            if (v == _value) return;
            _value = v;
            _caret = _anchor = Length(v);
            Refresh();
        }
    }

    /// <summary>Shown, dimmed, while the value is empty.</summary>
    public string Placeholder
    {
        get => _placeholder;
        set
        {
            _placeholder = value ?? "";
            Refresh();
        }
    }

    /// <summary>The most characters the value holds; 0: no limit.</summary>
    public int CharacterLimit
    {
        get => _limit;
        set
        {
            _limit = Math.Max(0, value);
            Value = _value;
        }
    }

    /// <summary>Several lines: the text wraps, Enter starts a new line, Up and Down move between lines.</summary>
    public bool MultiLine
    {
        get => _multiLine;
        set
        {
            _multiLine = value;
            Value = _value;
            Refresh();
        }
    }

    public int FontSize
    {
        get => _fontSize;
        set
        {
            _fontSize = Math.Max(1, value);
            Refresh();
        }
    }

    /// <summary>The text graphic showing the value (made with the field).</summary>
    public Text? TextComponent => _text;

    public Text? PlaceholderComponent => _placeholderText;

    /// <summary>Whether the field has the keyboard: it is the current event system's selection.</summary>
    public bool IsFocused => EventSystem.Current is { } es && es.Selected == SceneObject;

    /// <summary>The caret, in characters from the start.</summary>
    public int CaretPosition => _caret;

    public int SelectionStart => Math.Min(_caret, _anchor);

    public int SelectionEnd => Math.Max(_caret, _anchor);

    public string SelectedText => Slice(_value, SelectionStart, SelectionEnd);

    /// <summary>Gives the field the keyboard (selects it in the current event system).</summary>
    public void Focus() => EventSystem.Current?.SetSelected(SceneObject);

    /// <summary>Selects characters <paramref name="start"/> to <paramref name="end"/>; the caret goes to the end.</summary>
    public void Select(int start, int end)
    {
        var n = Length(_value);
        _anchor = Math.Clamp(start, 0, n);
        _caret = Math.Clamp(end, 0, n);
        Refresh();
    }

    protected internal override void OnCreate()
    {
        RectTransform.Ensure(SceneObject);
        if (SceneObject.GetComponent<Graphic>() is null) SceneObject.AddComponent<Image>().Color = new Color(1, 1, 1, 0.12f);
        if (SceneObject.GetComponent<RectMask>() is null) SceneObject.AddComponent<RectMask>();
        _caretGraphic = Child("Caret").AddComponent<InputCaret>();
        _caretGraphic.Field = this;
        _placeholderText = Child("Placeholder").AddComponent<Text>();
        _text = Child("Text").AddComponent<Text>();
        Refresh();
    }

    private SceneObject Child(string name)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(SceneObject.Transform, false);
        var rt = o.AddComponent<RectTransform>();
        rt.Stretch();
        rt.OffsetMin = new Vector2(Padding, Padding / 2);
        rt.OffsetMax = new Vector2(-Padding, -Padding / 2);
        return o;
    }

    // Pushes the state into the child graphics.
    private void Refresh()
    {
        if (_text is null || _placeholderText is null) return;
        var alignment = _multiLine ? TextAlignment.UpperLeft : TextAlignment.MiddleLeft;
        foreach (var t in (ReadOnlySpan<Text>)[_text, _placeholderText])
        {
            t.RichText = false;
            t.Wrap = _multiLine;
            t.Alignment = alignment;
            t.FontSize = _fontSize;
            t.RaycastTarget = false;
        }
        _text.Value = _value;
        _placeholderText.Value = _placeholder;
        _placeholderText.Color = _text.Color with { A = _text.Color.A * 0.5f };
        _placeholderText.SceneObject.SetActive(_value.Length == 0);
        _caretGraphic?.SetDirty();
    }

    // ---- events ----

    public void OnSelect(BaseEventData data) => _caretGraphic?.SetDirty();

    public void OnDeselect(BaseEventData data)
    {
        _anchor = _caret;
        _caretGraphic?.SetDirty();
    }

    public void OnPointerDown(PointerEventData data)
    {
        if (data.Button != PointerButton.Left) return;
        _caret = _anchor = IndexAtScreen(data.Position);
        _caretGraphic?.SetDirty();
    }

    public void OnBeginDrag(PointerEventData data) => OnDrag(data);

    public void OnDrag(PointerEventData data)
    {
        if (data.Button != PointerButton.Left) return;
        _caret = IndexAtScreen(data.Position);
        _caretGraphic?.SetDirty();
    }

    private int IndexAtScreen(Vector2 screen)
    {
        if (_text is null) return 0;
        if (!Matrix4x4.Invert(_text.RectTransform.WorldMatrix, out var inverse)) return _caret;
        var local = Vector3.Transform(new Vector3(screen, 0), inverse);
        return _text.IndexAt(new Vector2(local.X, local.Y));
    }

    public void OnKey(KeyEventData data)
    {
        if (data.IsUp) return;
        if (data.Character != 0)
        {
            if (data.Character >= 0x20 && data.Character != 0x7F && !(data.Control && (data.Modifiers & KeyModifiers.Alt) == 0))
                Insert(char.ConvertFromUtf32(data.Character));
            data.Use();
            return;
        }
        if (Edit(data.Key, data.Shift, data.Control)) data.Use();
    }

    /// <summary>One key's edit; false when the key is not the field's (it may then navigate).</summary>
    private bool Edit(UIKey key, bool shift, bool control)
    {
        var n = Length(_value);
        switch (key)
        {
            case UIKey.Backspace:
                if (_caret == _anchor && _caret > 0) _anchor = control ? WordStart(_caret) : _caret - 1;
                Insert("");
                return true;
            case UIKey.Delete:
                if (_caret == _anchor && _caret < n) _anchor = control ? WordEnd(_caret) : _caret + 1;
                Insert("");
                return true;
            case UIKey.Left:
                MoveCaret(shift || _caret == _anchor ? (control ? WordStart(_caret) : Math.Max(0, _caret - 1)) : SelectionStart, shift);
                return true;
            case UIKey.Right:
                MoveCaret(shift || _caret == _anchor ? (control ? WordEnd(_caret) : Math.Min(n, _caret + 1)) : SelectionEnd, shift);
                return true;
            case UIKey.Home:
                MoveCaret(control || !_multiLine || _text is null ? 0 : _text.LineRange(_text.LineOf(_caret)).Start, shift);
                return true;
            case UIKey.End:
                MoveCaret(control || !_multiLine || _text is null ? n : LineEnd(_text.LineOf(_caret)), shift);
                return true;
            case UIKey.Up or UIKey.Down when _multiLine && _text is not null:
                var line = _text.LineOf(_caret) + (key == UIKey.Up ? -1 : 1);
                if (line < 0) MoveCaret(0, shift);
                else if (line >= _text.LineCount) MoveCaret(n, shift);
                else
                {
                    var (at, h) = _text.CaretAt(_caret);
                    var target = _text.CaretAt(_text.LineRange(line).Start);
                    MoveCaret(Math.Min(_text.IndexAt(new Vector2(at.X, target.Bottom.Y + h / 2)), LineEnd(line)), shift);
                }
                return true;
            case UIKey.Enter:
                if (_multiLine && !control) Insert("\n");
                else OnSubmit.Invoke(_value);
                return true;
            case UIKey.A when control:
                _anchor = 0;
                MoveCaret(n, true);
                return true;
            case UIKey.C when control:
                if (_caret != _anchor) UIInput.Clipboard.SetText(SelectedText);
                return true;
            case UIKey.X when control:
                if (_caret != _anchor)
                {
                    UIInput.Clipboard.SetText(SelectedText);
                    Insert("");
                }
                return true;
            case UIKey.V when control:
                Insert(UIInput.Clipboard.GetText());
                return true;
            default:
                return false;
        }
    }

    // The end of a laid-out line, before the spaces or the newline it ends with when another line follows.
    private int LineEnd(int line)
    {
        var (start, end) = _text!.LineRange(line);
        if (line + 1 >= _text.LineCount) return Length(_value);
        var next = _text.LineRange(line + 1).Start;
        return end == next && end > start ? end - 1 : end;
    }

    private void MoveCaret(int to, bool extend)
    {
        _caret = to;
        if (!extend) _anchor = to;
        _caretGraphic?.SetDirty();
    }

    /// <summary>Replaces the selection (or inserts at the caret) with text, within the limit; one line unless multi-line.</summary>
    private void Insert(string text)
    {
        int start = SelectionStart, end = SelectionEnd;
        if (!_multiLine) text = text.Replace("\r\n", " ").Replace('\n', ' ').Replace('\r', ' ');
        else text = text.Replace("\r\n", "\n").Replace('\r', '\n');
        var kept = Length(_value) - (end - start);
        if (_limit > 0) text = Slice(text, 0, Math.Max(0, Math.Min(Length(text), _limit - kept)));
        var v = Slice(_value, 0, start) + text + Slice(_value, end, Length(_value));
        _caret = _anchor = start + Length(text);
        if (v == _value)
        {
            _caretGraphic?.SetDirty();
            return;
        }
        _value = v;
        Refresh();
        OnValueChanged.Invoke(_value);
    }

    private int WordStart(int at)
    {
        var cps = CodePoints(_value);
        while (at > 0 && char.IsWhiteSpace((char)Math.Min(cps[at - 1], 0xFFFF))) at--;
        while (at > 0 && !char.IsWhiteSpace((char)Math.Min(cps[at - 1], 0xFFFF))) at--;
        return at;
    }

    private int WordEnd(int at)
    {
        var cps = CodePoints(_value);
        while (at < cps.Length && char.IsWhiteSpace((char)Math.Min(cps[at], 0xFFFF))) at++;
        while (at < cps.Length && !char.IsWhiteSpace((char)Math.Min(cps[at], 0xFFFF))) at++;
        return at;
    }

    // ---- characters are code points ----

    private string Fit(string v, int limit)
    {
        if (!_multiLine) v = v.Replace("\r\n", " ").Replace('\n', ' ').Replace('\r', ' ');
        return limit > 0 && Length(v) > limit ? Slice(v, 0, limit) : v;
    }

    private static int Length(string s)
    {
        var n = 0;
        for (var i = 0; i < s.Length; i++, n++)
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) i++;
        return n;
    }

    private static int Utf16(string s, int characters)
    {
        var i = 0;
        for (var n = 0; n < characters && i < s.Length; n++, i++)
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) i++;
        return i;
    }

    private static string Slice(string s, int start, int end)
    {
        var a = Utf16(s, start);
        return s.Substring(a, Utf16(s, end) - a);
    }

    private static int[] CodePoints(string s)
    {
        var list = new List<int>(s.Length);
        foreach (var r in s.EnumerateRunes()) list.Add(r.Value);
        return list.ToArray();
    }

    /// <summary>Draws the selection behind the text and the caret while the field has the keyboard.</summary>
    internal sealed class InputCaret : Graphic
    {
        internal InputField? Field;
        private int _textVersion = -1;

        public InputCaret() => RaycastTarget = false;

        // The text laid out again (a new canvas scale, a new rect): the caret follows it.
        private protected override bool NeedsRebuild() => Field?._text is { } t && t.BuildMesh() is not null && t.MeshVersion != _textVersion;

        protected override void Populate(List<UIVertex> verts, in Rect rect)
        {
            if (Field?._text is not { } text) return;
            _textVersion = text.BuildMesh() is not null ? text.MeshVersion : -1;
            if (Field is not { IsFocused: true } f) return;
            var selection = new Color(0.35f, 0.55f, 1f, 0.45f);
            int a = f.SelectionStart, b = f.SelectionEnd;
            for (var line = a == b ? text.LineCount : text.LineOf(a); line < text.LineCount; line++)
            {
                var (start, end) = text.LineRange(line);
                if (start > b) break;
                var from = text.CaretAt(Math.Max(a, start));
                var to = b <= end ? text.CaretAt(b).Bottom.X : text.LineRight(line);
                if (to > from.Bottom.X) Quad(verts, from.Bottom, new Vector2(to, from.Bottom.Y + from.Height), Vector2.Zero, Vector2.One, selection);
                if (b <= end) break;
            }
            var (caret, height) = text.CaretAt(f._caret);
            Quad(verts, caret - new Vector2(1, 0), caret + new Vector2(1, height), Vector2.Zero, Vector2.One, text.Color);
        }
    }
}
