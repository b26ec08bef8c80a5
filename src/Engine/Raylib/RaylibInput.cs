using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Nimbo.Engine.Backends;
using Nimbo.Engine.Diagnostics;
using Nimbo.Engine.UI;

namespace Nimbo.Engine.Raylib;

using Raylib_cs;

/// <summary>
/// Reads the raylib window's mouse and keys into samples. Every button press and release, key event and typed
/// character reaches the queue in the order the window received it, each with the pointer position of its
/// moment, however many fall between two frames: raylib itself keeps only the state at the end of a frame.
/// The window is also the system clipboard.
/// </summary>
public sealed unsafe class RaylibInput : IInputBackend, IClipboard
{
    private enum Kind : byte { Button, Key, Character }

    private struct Received
    {
        public Kind Kind;
        public int Code, Action, Mods;
        public Vector2 Position;
    }

    // Filled by the window's callbacks (on the main thread, inside raylib's event poll), drained by Poll.
    private static readonly List<Received> Pending = new();
    private static nint _hookedWindow;
    private static bool _hooked;
    private static nint _slots;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _rayButton;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, int, void> _rayKey;
    private static delegate* unmanaged[Cdecl]<nint, uint, void> _rayChar;

    public void Poll(PointerQueue queue)
    {
        Hook();
        var m = Raylib.GetMousePosition();
        var height = Raylib.GetScreenHeight();
        if (!_hooked)
        {
            PollState(queue, new Vector2(m.X, height - m.Y));
            return;
        }
        foreach (var r in Pending)
        {
            var s = queue.Latest;
            s.Position = new Vector2(r.Position.X, height - r.Position.Y);
            switch (r.Kind)
            {
                case Kind.Button:
                    if (ButtonOf(r.Code) is not { } b) continue;
                    s.SetDown(b, r.Action != 0);
                    break;
                case Kind.Key:
                    s.Key = KeyOf(r.Code);
                    if (s.Key == UIKey.None) continue;
                    s.KeyUp = r.Action == 0;
                    s.KeyRepeat = r.Action == 2;
                    s.Modifiers = ModifiersOf(r.Mods);
                    break;
                default:
                    s.Character = r.Code;
                    break;
            }
            queue.Feed(s);
        }
        Pending.Clear();
        var last = queue.Latest;
        last.Position = new Vector2(m.X, height - m.Y);
        last.Scroll = Raylib.GetMouseWheelMoveV();
        queue.Feed(last);
    }

    public string GetText() => Raylib.GetClipboardText_() ?? "";

    public void SetText(string text) => Raylib.SetClipboardText(text);

    // Without the callbacks: one sample of the state at the end of the frame, as raylib keeps it (a press and
    // release inside one frame leave nothing there).
    private static void PollState(PointerQueue queue, Vector2 position)
    {
        var s = queue.Latest;
        s.Position = position;
        for (var b = PointerButton.Left; b <= PointerButton.Middle; b++) s.SetDown(b, Raylib.IsMouseButtonDown((MouseButton)(int)b));
        s.Scroll = Raylib.GetMouseWheelMoveV();
        if (Pressed(KeyboardKey.Left)) s.Move = MoveDirection.Left;
        else if (Pressed(KeyboardKey.Right)) s.Move = MoveDirection.Right;
        else if (Pressed(KeyboardKey.Up)) s.Move = MoveDirection.Up;
        else if (Pressed(KeyboardKey.Down)) s.Move = MoveDirection.Down;
        s.Submit = Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter);
        queue.Feed(s);
    }

    private static bool Pressed(KeyboardKey key) => Raylib.IsKeyPressed(key) || Raylib.IsKeyPressedRepeat(key);

    // ---- the window's callbacks ----

    // raylib exports none of its windowing library's functions, so the callbacks are set in the window record
    // itself: raylib's own stay in place, called first by ours, so its state is what it always was. The record's
    // callback block is found by its shape (below); without a match the backend falls back to the frame's state.
    private static void Hook()
    {
        if (!Raylib.IsWindowReady()) return;
        var window = (nint)Raylib.GetWindowHandle();
        // A new window may reuse a closed one's address: it is hooked only if its button slot is still ours.
        if (window == _hookedWindow && (!_hooked || *(nint*)_slots == (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnButton)) return;
        _hookedWindow = window;
        Pending.Clear();
        _hooked = false;
        var slots = FindCallbackSlots(window);
        if (slots == 0)
        {
            Log.Warning("Nimbo.RaylibInput: the window's input callbacks were not found; taps shorter than a frame may be lost");
            return;
        }
        _slots = slots;
        var p = (nint*)slots;
        _rayButton = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)p[0];
        _rayKey = (delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)p[4];
        _rayChar = (delegate* unmanaged[Cdecl]<nint, uint, void>)p[5];
        p[0] = (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnButton;
        p[4] = (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)&OnKey;
        p[5] = (nint)(delegate* unmanaged[Cdecl]<nint, uint, void>)&OnChar;
        _hooked = true;
    }

    // The block raylib fills: mouse button, cursor position, cursor enter, scroll, key, character (six of
    // raylib's functions in a row), then the unused character-with-modifiers slot (empty) and the drop slot
    // (raylib's). The address of the mouse-button slot, or 0 when no single place in the record has that shape.
    private static nint FindCallbackSlots(nint window)
    {
        var (start, end) = CodeRange();
        if (start == 0) return 0;
        bool Code(nint v) => v >= start && v < end;
        var p = (nint*)window;
        nint found = 0;
        for (var i = 0; i + 8 <= 512; i++)
        {
            var run = true;
            for (var k = 0; k < 6 && run; k++) run = Code(p[i + k]);
            if (!run || p[i + 6] != 0 || !Code(p[i + 7])) continue;
            if (new HashSet<nint> { p[i], p[i + 1], p[i + 2], p[i + 3], p[i + 4], p[i + 5] }.Count != 6) continue;
            if (found != 0) return 0;
            found = (nint)(p + i);
        }
        return found;
    }

    // The executable mapping of raylib's native library.
    private static (nint Start, nint End) CodeRange()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/maps"))
            {
                if (!line.EndsWith("/libraylib.so", StringComparison.Ordinal) && !line.Contains("/libraylib.so.", StringComparison.Ordinal)) continue;
                var parts = line.Split(' ', 3);
                if (parts[1].Length < 3 || parts[1][2] != 'x') continue;
                var range = parts[0].Split('-');
                return ((nint)Convert.ToInt64(range[0], 16), (nint)Convert.ToInt64(range[1], 16));
            }
        }
        catch (IOException)
        {
        }
        return (0, 0);
    }

    private static void Add(Kind kind, int code, int action, int mods)
    {
        var m = Raylib.GetMousePosition();
        Pending.Add(new Received { Kind = kind, Code = code, Action = action, Mods = mods, Position = new Vector2(m.X, m.Y) });
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        _rayButton(window, button, action, mods);
        Add(Kind.Button, button, action, mods);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        _rayKey(window, key, scancode, action, mods);
        Add(Kind.Key, key, action, mods);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnChar(nint window, uint codepoint)
    {
        _rayChar(window, codepoint);
        Add(Kind.Character, (int)codepoint, 1, 0);
    }

    private static PointerButton? ButtonOf(int button) => button switch
    {
        0 => PointerButton.Left,
        1 => PointerButton.Right,
        2 => PointerButton.Middle,
        _ => null,
    };

    private static KeyModifiers ModifiersOf(int mods) =>
        ((mods & 1) != 0 ? KeyModifiers.Shift : 0) | ((mods & 2) != 0 ? KeyModifiers.Control : 0) | ((mods & 4) != 0 ? KeyModifiers.Alt : 0);

    private static UIKey KeyOf(int key) => (KeyboardKey)key switch
    {
        KeyboardKey.Backspace => UIKey.Backspace,
        KeyboardKey.Delete => UIKey.Delete,
        KeyboardKey.Left => UIKey.Left,
        KeyboardKey.Right => UIKey.Right,
        KeyboardKey.Up => UIKey.Up,
        KeyboardKey.Down => UIKey.Down,
        KeyboardKey.Home => UIKey.Home,
        KeyboardKey.End => UIKey.End,
        KeyboardKey.PageUp => UIKey.PageUp,
        KeyboardKey.PageDown => UIKey.PageDown,
        KeyboardKey.Enter or KeyboardKey.KpEnter => UIKey.Enter,
        KeyboardKey.Escape => UIKey.Escape,
        KeyboardKey.Tab => UIKey.Tab,
        KeyboardKey.A => UIKey.A,
        KeyboardKey.C => UIKey.C,
        KeyboardKey.V => UIKey.V,
        KeyboardKey.X => UIKey.X,
        KeyboardKey.W => UIKey.W,
        KeyboardKey.S => UIKey.S,
        KeyboardKey.D => UIKey.D,
        KeyboardKey.Space => UIKey.Space,
        KeyboardKey.Null => UIKey.None,
        _ => UIKey.Other,
    };
}
