using System.Numerics;
using Raylib_cs;

namespace Nimbo.Engine.UI;

/// <summary>
/// One pointer and navigation sample: where the pointer is (screen pixels from the lower-left, Y up), which
/// buttons are down, the wheel, and one-shot navigation keys.
/// </summary>
public struct PointerSample
{
    public Vector2 Position;
    public bool Left, Right, Middle;
    public Vector2 Scroll;
    public MoveDirection Move;
    public bool Submit, Cancel;

    public readonly bool IsDown(PointerButton b) => b switch
    {
        PointerButton.Left => Left,
        PointerButton.Right => Right,
        _ => Middle,
    };

    internal void SetDown(PointerButton b, bool down)
    {
        switch (b)
        {
            case PointerButton.Left: Left = down; break;
            case PointerButton.Right: Right = down; break;
            default: Middle = down; break;
        }
    }
}

/// <summary>
/// Where the event system reads its input: a queue of samples, each processed in order in the next frame's
/// event step. Tests (and tools) feed it directly; the window calls <see cref="UseWindowMouse"/> once so each
/// frame adds a sample read from raylib's mouse and keys. Nothing here touches raylib otherwise.
/// </summary>
public static class UIInput
{
    private static readonly Queue<PointerSample> Queue = new();
    private static PointerSample _state;
    private static bool _windowMouse;

    /// <summary>The pointer position of the latest sample.</summary>
    public static Vector2 Position => _state.Position;

    /// <summary>Whether each frame reads the window's mouse and keys.</summary>
    public static bool WindowMouse => _windowMouse;

    /// <summary>Queues a whole sample; it also becomes the state the helpers below start from.</summary>
    public static void Feed(in PointerSample sample)
    {
        Queue.Enqueue(sample);
        _state = sample;
        _state.Scroll = Vector2.Zero;
        _state.Move = MoveDirection.None;
        _state.Submit = _state.Cancel = false;
    }

    public static void MoveTo(Vector2 position)
    {
        var s = _state;
        s.Position = position;
        Feed(s);
    }

    public static void Press(Vector2 position, PointerButton button = PointerButton.Left)
    {
        var s = _state;
        s.Position = position;
        s.SetDown(button, true);
        Feed(s);
    }

    public static void Release(Vector2 position, PointerButton button = PointerButton.Left)
    {
        var s = _state;
        s.Position = position;
        s.SetDown(button, false);
        Feed(s);
    }

    /// <summary>A press and a release at one point, both handled in the same frame.</summary>
    public static void Click(Vector2 position, PointerButton button = PointerButton.Left)
    {
        Press(position, button);
        Release(position, button);
    }

    public static void Scroll(Vector2 position, Vector2 delta)
    {
        var s = _state;
        s.Position = position;
        s.Scroll = delta;
        Feed(s);
    }

    public static void Navigate(MoveDirection direction)
    {
        var s = _state;
        s.Move = direction;
        Feed(s);
    }

    public static void Submit()
    {
        var s = _state;
        s.Submit = true;
        Feed(s);
    }

    public static void Cancel()
    {
        var s = _state;
        s.Cancel = true;
        Feed(s);
    }

    /// <summary>Forgets queued samples and the held buttons (tests call this between worlds).</summary>
    public static void Reset()
    {
        Queue.Clear();
        _state = default;
    }

    /// <summary>From now on each event step adds a sample read from the window (call only with a window open).</summary>
    public static void UseWindowMouse(bool on = true) => _windowMouse = on;

    internal static bool TryTake(out PointerSample sample) => Queue.TryDequeue(out sample);

    /// <summary>Reads raylib's mouse and keys into samples: a press and release within one frame give two.</summary>
    internal static void PollWindow()
    {
        var m = Raylib.GetMousePosition();
        var s = _state;
        s.Position = new Vector2(m.X, Raylib.GetScreenHeight() - m.Y);
        var quick = false;
        for (var b = PointerButton.Left; b <= PointerButton.Middle; b++)
        {
            var rb = b switch { PointerButton.Left => MouseButton.Left, PointerButton.Right => MouseButton.Right, _ => MouseButton.Middle };
            var down = Raylib.IsMouseButtonDown(rb);
            if (!down && Raylib.IsMouseButtonPressed(rb) && !s.IsDown(b))
            {
                s.SetDown(b, true);
                quick = true;
            }
            else s.SetDown(b, down);
        }
        s.Scroll = Raylib.GetMouseWheelMoveV();
        if (Raylib.IsKeyPressed(KeyboardKey.Left) || Raylib.IsKeyPressedRepeat(KeyboardKey.Left)) s.Move = MoveDirection.Left;
        else if (Raylib.IsKeyPressed(KeyboardKey.Right) || Raylib.IsKeyPressedRepeat(KeyboardKey.Right)) s.Move = MoveDirection.Right;
        else if (Raylib.IsKeyPressed(KeyboardKey.Up) || Raylib.IsKeyPressedRepeat(KeyboardKey.Up)) s.Move = MoveDirection.Up;
        else if (Raylib.IsKeyPressed(KeyboardKey.Down) || Raylib.IsKeyPressedRepeat(KeyboardKey.Down)) s.Move = MoveDirection.Down;
        s.Submit = Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter);
        Feed(s);
        if (quick)
        {
            // The button went down and up between two frames: finish the click in a second sample.
            var up = _state;
            for (var b = PointerButton.Left; b <= PointerButton.Middle; b++)
                if (!Raylib.IsMouseButtonDown(b switch { PointerButton.Left => MouseButton.Left, PointerButton.Right => MouseButton.Right, _ => MouseButton.Middle }))
                    up.SetDown(b, false);
            Feed(up);
        }
    }
}
