using System.Numerics;
using Nimbo.Engine.Core;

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
/// The samples the next event step processes, in order, and the latest one (the state the <see cref="UIInput"/>
/// helpers and the input backends start from). One per process, held by <see cref="EngineProcess"/>.
/// </summary>
public sealed class PointerQueue
{
    private readonly Queue<PointerSample> _queue = new();
    private PointerSample _latest;

    /// <summary>The latest sample, without its one-shot parts (scroll, navigation, submit, cancel).</summary>
    public PointerSample Latest => _latest;

    /// <summary>Queues a whole sample; it also becomes <see cref="Latest"/>.</summary>
    public void Feed(in PointerSample sample)
    {
        _queue.Enqueue(sample);
        _latest = sample;
        _latest.Scroll = Vector2.Zero;
        _latest.Move = MoveDirection.None;
        _latest.Submit = _latest.Cancel = false;
    }

    internal bool TryTake(out PointerSample sample) => _queue.TryDequeue(out sample);

    internal void Clear()
    {
        _queue.Clear();
        _latest = default;
    }
}

/// <summary>
/// Where the event system reads its input: the process's <see cref="PointerQueue"/>, each sample processed in
/// order in the next frame's event step. Tests (and tools) feed it directly; the installed input backend adds
/// what a device saw once a frame (the window's backend reads its mouse and keys, the headless one nothing).
/// </summary>
public static class UIInput
{
    private static PointerQueue Queue => EngineProcess.Current.Pointer;

    /// <summary>The pointer position of the latest sample.</summary>
    public static Vector2 Position => Queue.Latest.Position;

    /// <summary>Queues a whole sample; it also becomes the state the helpers below start from.</summary>
    public static void Feed(in PointerSample sample) => Queue.Feed(sample);

    public static void MoveTo(Vector2 position)
    {
        var s = Queue.Latest;
        s.Position = position;
        Feed(s);
    }

    public static void Press(Vector2 position, PointerButton button = PointerButton.Left)
    {
        var s = Queue.Latest;
        s.Position = position;
        s.SetDown(button, true);
        Feed(s);
    }

    public static void Release(Vector2 position, PointerButton button = PointerButton.Left)
    {
        var s = Queue.Latest;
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
        var s = Queue.Latest;
        s.Position = position;
        s.Scroll = delta;
        Feed(s);
    }

    public static void Navigate(MoveDirection direction)
    {
        var s = Queue.Latest;
        s.Move = direction;
        Feed(s);
    }

    public static void Submit()
    {
        var s = Queue.Latest;
        s.Submit = true;
        Feed(s);
    }

    public static void Cancel()
    {
        var s = Queue.Latest;
        s.Cancel = true;
        Feed(s);
    }

    /// <summary>Forgets queued samples and the held buttons (tests call this between worlds).</summary>
    public static void Reset() => Queue.Clear();

    /// <summary>Lets the input backend add this frame's device samples.</summary>
    internal static void Poll()
    {
        var process = EngineProcess.Current;
        process.Input.Poll(process.Pointer);
    }

    internal static bool TryTake(out PointerSample sample) => Queue.TryTake(out sample);
}
