using System.Numerics;
using Nimbo.Engine.Backends;
using Nimbo.Engine.UI;

namespace Nimbo.Engine.Raylib;

using Raylib_cs;

/// <summary>Reads the raylib window's mouse and keys into samples, once a frame.</summary>
public sealed class RaylibInput : IInputBackend
{
    /// <summary>A press and release within one frame give two samples.</summary>
    public void Poll(PointerQueue queue)
    {
        var m = Raylib.GetMousePosition();
        var s = queue.Latest;
        s.Position = new Vector2(m.X, Raylib.GetScreenHeight() - m.Y);
        var quick = false;
        for (var b = PointerButton.Left; b <= PointerButton.Middle; b++)
        {
            var rb = ButtonOf(b);
            var down = Raylib.IsMouseButtonDown(rb);
            if (!down && Raylib.IsMouseButtonPressed(rb) && !s.IsDown(b))
            {
                s.SetDown(b, true);
                quick = true;
            }
            else s.SetDown(b, down);
        }
        s.Scroll = Raylib.GetMouseWheelMoveV();
        if (Pressed(KeyboardKey.Left)) s.Move = MoveDirection.Left;
        else if (Pressed(KeyboardKey.Right)) s.Move = MoveDirection.Right;
        else if (Pressed(KeyboardKey.Up)) s.Move = MoveDirection.Up;
        else if (Pressed(KeyboardKey.Down)) s.Move = MoveDirection.Down;
        s.Submit = Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter);
        queue.Feed(s);
        if (quick)
        {
            // The button went down and up between two frames: finish the click in a second sample.
            var up = queue.Latest;
            for (var b = PointerButton.Left; b <= PointerButton.Middle; b++)
                if (!Raylib.IsMouseButtonDown(ButtonOf(b)))
                    up.SetDown(b, false);
            queue.Feed(up);
        }
    }

    private static bool Pressed(KeyboardKey key) => Raylib.IsKeyPressed(key) || Raylib.IsKeyPressedRepeat(key);

    private static MouseButton ButtonOf(PointerButton b) => b switch
    {
        PointerButton.Left => MouseButton.Left,
        PointerButton.Right => MouseButton.Right,
        _ => MouseButton.Middle,
    };
}
