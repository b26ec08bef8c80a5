using System.Numerics;
using Nimbo.Engine.Raylib;

namespace Nimbo.Engine.Tests.UI;

/// <summary>
/// The window's input on a virtual display of the test's own, driven by real X events from xdotool: taps shorter
/// than a frame, typing (Chinese and Korean too), selection, the clipboard and Enter in a text field. xdotool runs
/// to its end while no frame runs, so everything it sends reaches the window between two frames.
/// </summary>
public sealed class InputWindowTests : IDisposable
{
    private const int W = 640, H = 360;
    private const string Title = "input window test";

    private readonly UIWorld _ui = new(W, H);
    private readonly PrivateWindow _private;
    private readonly PrivateDisplay _display;
    private readonly string _id;

    public InputWindowTests()
    {
        _ui.Events();
        _private = new PrivateWindow(Title, W, H);
        _display = _private.Display;
        Frame();
        _id = _private.Id;
    }

    public void Dispose()
    {
        _private.Dispose();
        _ui.Dispose();
    }

    private void Frame()
    {
        _private.Window.BeginFrame(new Color(0.1f, 0.1f, 0.15f));
        _ui.World.Step(render: _ui.World.Render);
        _private.Window.EndFrame();
    }

    private void FramesUntil(Func<bool> done) => Stepping.Until(done, Frame);

    // Layout points are from the lower-left; the window's from the top-left.
    private string[] At(float x, float y) => _private.At(x, y);

    [Fact]
    public void A_double_click_inside_one_frame_is_two_clicks_the_second_a_double()
    {
        UIWorld.Box(_ui.Canvas(), "Button", 100, 100, 120, 60).SceneObject.AddComponent<Recorder>();
        Frame();
        _display.Xdotool([.. At(160, 130), "click", "--repeat", "2", "--delay", "1", "1"]);
        FramesUntil(() => Recorder.Clicks.Count >= 2);
        Frame();
        Assert.Equal([("Button", 1), ("Button", 2)], Recorder.Clicks);
    }

    [Fact]
    public void Typing_selecting_copying_pasting_and_Enter_reach_the_text_field()
    {
        var o = new SceneObject("Field");
        o.Transform.SetParent(_ui.Canvas().Transform, false);
        var rt = o.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(20, 150);
        rt.SizeDelta = new Vector2(600, 48);
        var field = o.AddComponent<InputField>();
        var submitted = new List<string>();
        field.OnSubmit.AddListener(submitted.Add);
        Frame();

        _display.Xdotool([.. At(300, 174), "click", "1"]);
        FramesUntil(() => field.IsFocused);
        _display.Xdotool("windowfocus", _id);
        using (KeyboardLayout.With(_display.Name, "你好서버"))
        {
            Frame();
            _display.Xdotool("type", "--delay", "1", "hello 你好 서버");
            FramesUntil(() => field.Value == "hello 你好 서버");
        }

        // Shift and the arrows select the last two characters; copy, move to the start and paste them there.
        _display.Xdotool("key", "--delay", "1", "shift+Left", "shift+Left", "ctrl+c", "Home", "ctrl+v");
        FramesUntil(() => field.Value == "서버hello 你好 서버");
        Assert.Equal("서버", UIInput.Clipboard.GetText());

        // Select everything, cut it, paste it back twice.
        _display.Xdotool("key", "--delay", "1", "ctrl+a", "ctrl+x");
        FramesUntil(() => field.Value == "");
        _display.Xdotool("key", "--delay", "1", "ctrl+v", "BackSpace", "ctrl+v", "Return");
        FramesUntil(() => submitted.Count == 1);
        Assert.Equal("서버hello 你好 서서버hello 你好 서버", submitted[0]);
        Assert.Equal(field.Value, submitted[0]);
    }


    /// <summary>
    /// Keys that type these characters, on free key codes of the display, for as long as it lives: the way a
    /// layout or an input method hands the window characters its keyboard does not have. (xdotool can bind such
    /// keys itself, but takes them back before the window has read the key events.)
    /// </summary>
    private sealed class KeyboardLayout : IDisposable
    {
        private readonly nint _display;
        private readonly List<int> _codes = new();

        private KeyboardLayout(string display, string characters)
        {
            _display = XOpenDisplay(display);
            Assert.True(_display != 0, "cannot open the display");
            XDisplayKeycodes(_display, out var min, out var max);
            var map = XGetKeyboardMapping(_display, (byte)min, max - min + 1, out var perCode);
            var free = new List<int>();
            for (var code = max; code >= min && free.Count < characters.Length; code--)
            {
                var used = false;
                for (var k = 0; k < perCode; k++) used |= System.Runtime.InteropServices.Marshal.ReadIntPtr(map, ((code - min) * perCode + k) * 8) != 0;
                if (!used) free.Add(code);
            }
            XFree(map);
            var i = 0;
            foreach (var rune in characters.EnumerateRunes())
            {
                var sym = new[] { (nuint)(0x1000000 + rune.Value) };
                XChangeKeyboardMapping(_display, free[i], 1, sym, 1);
                _codes.Add(free[i++]);
            }
            XSync(_display, false);
        }

        public static KeyboardLayout With(string display, string characters) => new(display, characters);

        public void Dispose()
        {
            foreach (var code in _codes) XChangeKeyboardMapping(_display, code, 1, [0], 1);
            XSync(_display, false);
            XCloseDisplay(_display);
        }

        [System.Runtime.InteropServices.DllImport("libX11.so.6")]
        private static extern nint XOpenDisplay(string? name);

        [System.Runtime.InteropServices.DllImport("libX11.so.6")]
        private static extern int XCloseDisplay(nint display);

        [System.Runtime.InteropServices.DllImport("libX11.so.6")]
        private static extern int XDisplayKeycodes(nint display, out int min, out int max);

        [System.Runtime.InteropServices.DllImport("libX11.so.6")]
        private static extern nint XGetKeyboardMapping(nint display, byte first, int count, out int perCode);

        [System.Runtime.InteropServices.DllImport("libX11.so.6")]
        private static extern int XChangeKeyboardMapping(nint display, int first, int perCode, nuint[] syms, int count);

        [System.Runtime.InteropServices.DllImport("libX11.so.6")]
        private static extern int XSync(nint display, bool discard);

        [System.Runtime.InteropServices.DllImport("libX11.so.6")]
        private static extern int XFree(nint data);
    }
}
