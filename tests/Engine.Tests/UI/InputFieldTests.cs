/*
 * Tests a text field by playing short key scripts into it and comparing its text, caret and
 * selection with a one-line picture. Field builds the component, Play turns a script into UIInput
 * calls, and Shown draws the result, for example "hel|lo^". A test focuses the field, plays a
 * script and steps a frame before it looks. Other tests cover change and submit callbacks, the
 * mouse, mesh rebuilding, and which keys become navigation.
 */
using System.Numerics;
using System.Text;

namespace Nimbo.Engine.Tests.UI;

/// <summary>The text field's editing rules, driven through the event system by fed keys and characters.</summary>
public class InputFieldTests
{
    private static InputField Field(UIWorld ui, bool multiLine = false, int limit = 0, float w = 400, float h = 48)
    {
        ui.Events();
        var o = new SceneObject("Field");
        o.Transform.SetParent(ui.Canvas().Transform, false);
        var rt = o.AddComponent<RectTransform>();
        // With anchors and pivot all at zero, the field's lower-left corner sits at (100, 100)
        // whatever its size.
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(100, 100);
        rt.SizeDelta = new Vector2(w, h);
        var field = o.AddComponent<InputField>();
        field.MultiLine = multiLine;
        field.CharacterLimit = limit;
        return field;
    }

    // "t:text" types characters; "S-" holds shift, "C-" control; the rest are key names.
    private static void Play(string script)
    {
        foreach (var step in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // Steps are split at spaces, so typed text writes a space as "_" and can't contain a
            // real underscore.
            if (step.StartsWith("t:")) { UIInput.Type(step[2..].Replace('_', ' ')); continue; }
            var mods = KeyModifiers.None;
            var name = step;
            // Prefixes may be stacked, and any letter other than S counts as control. "C-a" has
            // length 3, so it sheds "C-" and leaves "a"; the length check ends the loop there
            // before name[1] is read.
            while (name.Length > 2 && name[1] == '-')
            {
                mods |= name[0] == 'S' ? KeyModifiers.Shift : KeyModifiers.Control;
                name = name[2..];
            }
            UIInput.PressKey(Enum.Parse<UIKey>(name, ignoreCase: true), mods);
        }
    }

    // The value with "|" at the caret and "^" at the other end of the selection.
    private static string Shown(InputField f)
    {
        // Caret positions count whole code points, so an emoji that takes two chars in the string
        // is one step here.
        var runes = f.Value.EnumerateRunes().Select(r => r.ToString()).ToList();
        var sb = new StringBuilder();
        // The anchor is whichever end of the selection the caret is not on. With caret 3 and
        // selection 3 to 5 in "hello" it is 5, giving "hel|lo^". With nothing selected both fall
        // on the caret, and only "|" is written.
        var anchor = f.SelectionStart == f.CaretPosition ? f.SelectionEnd : f.SelectionStart;
        // Runs one past the last character so that a marker at the end of the text is drawn too.
        for (var i = 0; i <= runes.Count; i++)
        {
            if (i == f.CaretPosition) sb.Append('|');
            else if (i == anchor) sb.Append('^');
            if (i < runes.Count) sb.Append(runes[i]);
        }
        return sb.ToString().Replace("\n", "\\n");
    }

    /// <summary>
    /// Some rules behind the rows: a plain arrow collapses a selection to that side without moving
    /// further, and typing replaces it. The limit applies to the text after replacement, so "xy"
    /// fits over a selected "abcde", while pasting "abc" after "abc" with limit 5 keeps only "ab".
    /// Keys at either end of the text change nothing.
    /// </summary>
    [Theory]
    [InlineData(false, 0, "t:hello", "hello|")]
    [InlineData(false, 0, "t:hello left left backspace", "he|lo")]
    [InlineData(false, 0, "t:hello home delete", "|ello")]
    [InlineData(false, 0, "t:hello end backspace backspace", "hel|")]
    [InlineData(false, 0, "t:hello S-left S-left", "hel|lo^")]
    [InlineData(false, 0, "t:hello S-left S-left left", "hel|lo")]
    [InlineData(false, 0, "t:hello S-left S-left right", "hello|")]
    [InlineData(false, 0, "t:hello S-left S-left t:X", "helX|")]
    [InlineData(false, 0, "t:hello S-home", "|hello^")]
    [InlineData(false, 0, "t:hello C-a backspace", "|")]
    [InlineData(false, 0, "t:hello C-a C-c end C-v", "hellohello|")]
    [InlineData(false, 0, "t:hello S-home C-x t:a C-v", "ahello|")]
    [InlineData(false, 0, "t:one_two C-left", "one |two")]
    [InlineData(false, 0, "t:one_two home C-right", "one| two")]
    [InlineData(false, 0, "t:one_two C-backspace", "one |")]
    [InlineData(false, 0, "t:中文😀 left backspace", "中|😀")]
    [InlineData(false, 0, "t:서버_연결 home right right t:의", "서버의| 연결")]
    [InlineData(false, 0, "t:ab home left backspace S-left", "|ab")]
    [InlineData(false, 0, "t:ab end right delete", "ab|")]
    [InlineData(false, 0, "t:ab enter", "ab|")]
    // Multi-line: Enter is a new line, Up and Down move between lines, control-Enter submits.
    [InlineData(true, 0, "t:ab enter t:cd", "ab\\ncd|")]
    [InlineData(true, 0, "t:ab enter t:cd up", "ab|\\ncd")]
    [InlineData(true, 0, "t:ab enter t:cd home", "ab\\n|cd")]
    [InlineData(true, 0, "t:ab enter t:cd up down", "ab\\ncd|")]
    [InlineData(true, 0, "t:ab enter t:cd S-up", "ab|\\ncd^")]
    [InlineData(true, 0, "t:ab enter t:cd C-home", "|ab\\ncd")]
    [InlineData(true, 0, "t:ab enter t:cd C-enter", "ab\\ncd|")]
    // The limit holds for typing and pasting.
    [InlineData(false, 5, "t:abcdefg", "abcde|")]
    [InlineData(false, 5, "t:abc C-a C-c end C-v", "abcab|")]
    [InlineData(false, 5, "t:abcde home t:x", "|abcde")]
    [InlineData(false, 5, "t:abcde S-home t:xy", "xy|")]
    public void Editing(bool multiLine, int limit, string script, string expected)
    {
        using var ui = new UIWorld();
        var f = Field(ui, multiLine, limit, h: multiLine ? 120 : 48);
        f.Focus();
        Play(script);
        ui.Steps(1);
        Assert.Equal(expected, Shown(f));
    }

    [Fact]
    public void Enter_submits_the_value_edits_report_each_change_and_a_script_setting_the_value_does_not()
    {
        using var ui = new UIWorld();
        var f = Field(ui);
        var changed = new List<string>();
        var submitted = new List<string>();
        f.OnValueChanged.AddListener(changed.Add);
        f.OnSubmit.AddListener(submitted.Add);
        f.Placeholder = "Say something";
        f.Value = "x";
        Assert.False(f.PlaceholderComponent!.SceneObject.ActiveSelf);
        f.Value = "";
        Assert.True(f.PlaceholderComponent.SceneObject.ActiveSelf);
        f.Focus();
        Play("t:hi backspace enter");
        ui.Steps(1);

        // Every character is its own change. The values "x" and "" set from code are absent, and
        // Enter adds only to the submitted list.
        Assert.Equal(["h", "hi", "h"], changed);
        Assert.Equal(["h"], submitted);
        Assert.False(f.PlaceholderComponent.SceneObject.ActiveSelf);
        // Pasting a line break into a single-line field keeps one line.
        UIInput.Clipboard.SetText("a\nb");
        Play("C-v");
        ui.Steps(1);
        // The break becomes a space. The paste lands after "h" without another Focus call, so
        // submitting left the field focused.
        Assert.Equal("ha b", f.Value);
    }

    [Fact]
    public void A_press_focuses_and_places_the_caret_and_a_drag_selects()
    {
        using var ui = new UIWorld();
        var f = Field(ui);
        f.Value = "abcdefgh";
        ui.Steps(1);
        var text = f.TextComponent!;
        // Screen points of the caret places (the canvas is at scale 1, the field's text rect starts at 108).
        Vector2 At(int index)
        {
            // World corner minus the same corner in local space gives the offset from local to
            // screen coordinates. Adding half the caret height aims at the middle of the line.
            var (bottom, h) = text.CaretAt(index);
            var c = text.RectTransform.GetWorldCorners()[0];
            var r = text.RectTransform.Rect;
            return new Vector2(c.X - r.X + bottom.X, c.Y - r.Y + bottom.Y + h / 2);
        }

        Assert.False(f.IsFocused);
        var caret = f.SceneObject.Transform.Find("Caret")!.SceneObject.GetComponent<Graphic>()!;
        // BuildMesh runs before MeshVersion is read, so a rebuild made by this call is already in
        // the number compared after two idle frames.
        var built = caret.BuildMesh().Count + caret.MeshVersion;
        ui.Steps(2);
        Assert.Equal(built, caret.BuildMesh().Count + caret.MeshVersion);
        UIInput.MoveTo(At(2));
        UIInput.Click(At(2));
        ui.Steps(1);
        Assert.True(f.IsFocused);
        Assert.Equal("ab|cdefgh", Shown(f));

        UIInput.Press(At(6));
        UIInput.MoveTo(At(6) + new Vector2(0, 1));
        UIInput.MoveTo(At(1));
        UIInput.Release(At(1));
        ui.Steps(1);
        // The press at 6 fixes the anchor and the caret follows the pointer back to 1.
        Assert.Equal("a|bcdef^gh", Shown(f));
        Assert.Equal("bcdef", f.SelectedText);

        // The caret and the selection are drawn only while focused.
        Assert.Equal(8, caret.BuildMesh().Count);
        // Clearing the selection must empty the caret mesh at once; no step runs before the check.
        EventSystem.Current!.SetSelected(null);
        Assert.Empty(caret.BuildMesh());
        // An unchanged field builds nothing again, focused or not.
        var versions = caret.MeshVersion + text.MeshVersion;
        ui.Steps(3);
        // Asks for the mesh once more so that a rebuild put off until it is needed would also show
        // up in the version.
        _ = caret.BuildMesh();
        Assert.Equal(versions, caret.MeshVersion + text.MeshVersion);
    }

    [Fact]
    public void Keys_the_selected_object_does_not_take_navigate_and_the_field_keeps_its_own()
    {
        using var ui = new UIWorld();
        var f = Field(ui);
        var other = UIWorld.Box(ui.Canvas("Other"), "Other", 600, 500, 50, 50).SceneObject;
        other.AddComponent<Recorder>();
        EventSystem.Current!.SetSelected(other);
        Play("left enter escape t:a");
        ui.Steps(1);
        Assert.Equal(["Other.Select", "Other.MoveLeft", "Other.Submit", "Other.Cancel", "Other.UpdateSelected"], Recorder.Sink);

        Recorder.Sink.Clear();
        f.SceneObject.AddComponent<Recorder>();
        f.Focus();
        Play("t:ab left enter");
        ui.Steps(1);
        // The Recorder on the field's own object would log these if the keys had become
        // navigation. Left moves the caret instead, and Enter leaves the text alone.
        Assert.DoesNotContain(Recorder.Sink, e => e.StartsWith("Field.Move") || e == "Field.Submit");
        Assert.Equal("a|b", Shown(f));
    }
}
