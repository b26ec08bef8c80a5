using System.Numerics;
using Nimbo.Engine.Core;

namespace Nimbo.Engine.UI;

/// <summary>
/// One pointer and navigation sample: where the pointer is (screen pixels from the lower-left, Y up), which
/// buttons are down, the wheel, one-shot navigation keys, and at most one key event or typed character.
/// </summary>
public struct PointerSample
{
    public Vector2 Position;
    public bool Left, Right, Middle;
    public Vector2 Scroll;
    public MoveDirection Move;
    public bool Submit, Cancel;

    /// <summary>A key that went down, repeated (<see cref="KeyRepeat"/>) or went up (<see cref="KeyUp"/>).</summary>
    public UIKey Key;
    public bool KeyUp, KeyRepeat;
    public KeyModifiers Modifiers;

    /// <summary>A typed character (code point), 0 for none.</summary>
    public int Character;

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

    /// <summary>The latest sample, without its one-shot parts (scroll, navigation, submit, cancel, key, character).</summary>
    public PointerSample Latest => _latest;

    /// <summary>Queues a whole sample; it also becomes <see cref="Latest"/>.</summary>
    public void Feed(in PointerSample sample)
    {
        _queue.Enqueue(sample);
        _latest = sample;
        _latest.Scroll = Vector2.Zero;
        _latest.Move = MoveDirection.None;
        _latest.Submit = _latest.Cancel = false;
        _latest.Key = UIKey.None;
        _latest.KeyUp = _latest.KeyRepeat = false;
        _latest.Character = 0;
        _latest.Modifiers = KeyModifiers.None;
    }

    /// <summary>The keys held and pressed, as the event step has taken the samples so far.</summary>
    internal KeyState Keys { get; } = new();

    internal bool TryTake(out PointerSample sample)
    {
        if (!_queue.TryDequeue(out sample)) return false;
        Keys.Take(sample);
        return true;
    }

    internal void Clear()
    {
        _queue.Clear();
        _latest = default;
        Keys.Clear();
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

    private static readonly MemoryClipboard OwnClipboard = new();

    /// <summary>The input backend when it is a clipboard (the window's is the system's), else the process's own.</summary>
    public static IClipboard Clipboard => EngineProcess.Current.Input as IClipboard ?? OwnClipboard;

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

    /// <summary>A key going down (or repeating) and, unless <paramref name="hold"/>, up again, as two samples.</summary>
    public static void PressKey(UIKey key, KeyModifiers modifiers = KeyModifiers.None, bool hold = false, bool repeat = false)
    {
        var s = Queue.Latest;
        s.Key = key;
        s.Modifiers = modifiers;
        s.KeyRepeat = repeat;
        Feed(s);
        if (!hold) ReleaseKey(key, modifiers);
    }

    public static void ReleaseKey(UIKey key, KeyModifiers modifiers = KeyModifiers.None)
    {
        var s = Queue.Latest;
        s.Key = key;
        s.Modifiers = modifiers;
        s.KeyUp = true;
        Feed(s);
    }

    /// <summary>Each character (code point) of the text as one typed-character sample.</summary>
    public static void Type(string text)
    {
        for (var i = 0; i < text.Length; i += char.IsSurrogatePair(text, i) ? 2 : 1)
        {
            var s = Queue.Latest;
            s.Character = char.IsSurrogate(text[i]) && !char.IsSurrogatePair(text, i) ? 0xFFFD : char.ConvertToUtf32(text, i);
            Feed(s);
        }
    }

    /// <summary>Forgets queued samples and the held buttons (tests call this between worlds).</summary>
    public static void Reset()
    {
        Queue.Clear();
        OwnClipboard.SetText("");
    }

    /// <summary>Lets the input backend add this frame's device samples.</summary>
    internal static void Poll()
    {
        var process = EngineProcess.Current;
        process.Pointer.Keys.BeginFrame();
        process.Input.Poll(process.Pointer);
    }

    internal static bool TryTake(out PointerSample sample) => Queue.TryTake(out sample);
}

/// <summary>Where copied text goes: the system clipboard when the input backend is one, else a clipboard of the process.</summary>
public interface IClipboard
{
    string GetText();

    void SetText(string text);
}

/// <summary>The process's own clipboard, for headless runs and tests.</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string _text = "";

    public string GetText() => _text;

    public void SetText(string text) => _text = text;
}
