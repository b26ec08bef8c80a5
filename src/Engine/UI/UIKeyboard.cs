using Nimbo.Engine.Core;

namespace Nimbo.Engine.UI;

/// <summary>
/// The keyboard as scripts play with it: which keys are held, and which went down or up in this frame's event
/// step. Every press and release in the input queue counts, so a tap shorter than a frame is still a down and an
/// up (and held for that frame). While a text field has focus no key is reported: what is typed there is text.
/// </summary>
public static class UIKeyboard
{
    private static KeyState Keys => EngineProcess.Current.Pointer.Keys;

    /// <summary>Held now, or went down in this frame's step (a tap inside one frame counts once).</summary>
    public static bool GetKey(UIKey key) => !TextFieldFocused && Keys.Held(key);

    /// <summary>Went down in this frame's step (repeats do not count).</summary>
    public static bool GetKeyDown(UIKey key) => !TextFieldFocused && Keys.Down(key);

    /// <summary>Went up in this frame's step.</summary>
    public static bool GetKeyUp(UIKey key) => !TextFieldFocused && Keys.Up(key);

    /// <summary>The selected object is an enabled text field, so keys are its text, not play.</summary>
    public static bool TextFieldFocused =>
        EventSystem.Current?.Selected?.GetComponent<InputField>() is { IsActiveAndEnabled: true };
}

/// <summary>The key state the event step keeps from the samples it takes, one per process's input queue.</summary>
internal sealed class KeyState
{
    private readonly HashSet<UIKey> _held = [], _down = [], _up = [];

    public bool Held(UIKey key) => _held.Contains(key) || _down.Contains(key);

    public bool Down(UIKey key) => _down.Contains(key);

    public bool Up(UIKey key) => _up.Contains(key);

    /// <summary>A new event step: what went down or up before is no longer "this frame".</summary>
    public void BeginFrame()
    {
        _down.Clear();
        _up.Clear();
    }

    public void Take(in PointerSample sample)
    {
        if (sample.Key is UIKey.None or UIKey.Other) return;
        if (sample.KeyUp)
        {
            if (_held.Remove(sample.Key)) _up.Add(sample.Key);
        }
        else if (!sample.KeyRepeat && _held.Add(sample.Key)) _down.Add(sample.Key);
    }

    public void Clear()
    {
        _held.Clear();
        BeginFrame();
    }
}
