using System.Numerics;
using Nimbo.Engine.Core;

namespace Nimbo.Engine.UI;

public enum PointerButton
{
    Left,
    Right,
    Middle,
}

public enum MoveDirection
{
    None,
    Left,
    Up,
    Right,
    Down,
}

/// <summary>What every UI event carries.</summary>
public class BaseEventData
{
    /// <summary>The event system's selected object when the event was sent.</summary>
    public SceneObject? Selected { get; internal set; }

    /// <summary>Set by a handler that consumed the event.</summary>
    public bool Used { get; private set; }

    public void Use() => Used = true;

    internal void Reset() => Used = false;
}

/// <summary>One pointer (a mouse button) as events see it. Positions are screen pixels from the lower-left, Y up.</summary>
public sealed class PointerEventData : BaseEventData
{
    public PointerButton Button { get; internal set; }

    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the previous pointer sample.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Where the button went down.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>Wheel movement in this sample (Y: positive away from the user).</summary>
    public Vector2 ScrollDelta { get; internal set; }

    /// <summary>1 for a single click; one more for each press within <see cref="EventSystem.DoubleClickTime"/> of the last click on the same object.</summary>
    public int ClickCount { get; internal set; }

    /// <summary>Unscaled time of the last click.</summary>
    public double ClickTime { get; internal set; }

    public bool IsPressed { get; internal set; }

    /// <summary>True between begin-drag and end-drag.</summary>
    public bool IsDragging { get; internal set; }

    /// <summary>The deepest object the pointer is over (the one that got the latest enter).</summary>
    public SceneObject? HoveredObject { get; internal set; }

    /// <summary>The object that took the press (a down handler, else the click handler), while pressed.</summary>
    public SceneObject? PressedObject { get; internal set; }

    /// <summary>The object the ray hit when the button went down, whether or not it handles anything.</summary>
    public SceneObject? PressedHitObject { get; internal set; }

    /// <summary>The object that receives drag events for this press.</summary>
    public SceneObject? DragObject { get; internal set; }

    /// <summary>The front-most hit under the pointer now.</summary>
    public PointerHit CurrentHit { get; internal set; }

    /// <summary>The front-most hit when the button went down.</summary>
    public PointerHit PressHit { get; internal set; }

    internal SceneObject? ClickObject;
    internal SceneObject? LastClickObject;
    internal bool Eligible;
}

/// <summary>A navigation move (arrow keys).</summary>
public sealed class AxisEventData : BaseEventData
{
    public MoveDirection Direction { get; internal set; }
}

/// <summary>Marks the UI event handler interfaces; components implement them.</summary>
public interface IEventHandler;

public interface IPointerEnterHandler : IEventHandler { void OnPointerEnter(PointerEventData data); }
public interface IPointerExitHandler : IEventHandler { void OnPointerExit(PointerEventData data); }
public interface IPointerDownHandler : IEventHandler { void OnPointerDown(PointerEventData data); }
public interface IPointerUpHandler : IEventHandler { void OnPointerUp(PointerEventData data); }
public interface IPointerClickHandler : IEventHandler { void OnPointerClick(PointerEventData data); }
public interface IBeginDragHandler : IEventHandler { void OnBeginDrag(PointerEventData data); }
public interface IDragHandler : IEventHandler { void OnDrag(PointerEventData data); }
public interface IEndDragHandler : IEventHandler { void OnEndDrag(PointerEventData data); }
public interface IDropHandler : IEventHandler { void OnDrop(PointerEventData data); }
public interface IScrollHandler : IEventHandler { void OnScroll(PointerEventData data); }
public interface ISelectHandler : IEventHandler { void OnSelect(BaseEventData data); }
public interface IDeselectHandler : IEventHandler { void OnDeselect(BaseEventData data); }
public interface IUpdateSelectedHandler : IEventHandler { void OnUpdateSelected(BaseEventData data); }
public interface IMoveHandler : IEventHandler { void OnMove(AxisEventData data); }
public interface ISubmitHandler : IEventHandler { void OnSubmit(BaseEventData data); }
public interface ICancelHandler : IEventHandler { void OnCancel(BaseEventData data); }
public interface IKeyHandler : IEventHandler { void OnKey(KeyEventData data); }

/// <summary>The keys the UI layer acts on; every other key arrives as <see cref="Other"/>.</summary>
public enum UIKey
{
    None,
    Other,
    Backspace,
    Delete,
    Left,
    Right,
    Up,
    Down,
    Home,
    End,
    PageUp,
    PageDown,
    Enter,
    Escape,
    Tab,
    A,
    C,
    V,
    X,
    // The keys play reads (UIKeyboard), added after the UI's own so the numbers above stay.
    W,
    S,
    D,
    Space,
}

[Flags]
public enum KeyModifiers
{
    None = 0,
    Shift = 1,
    Control = 2,
    Alt = 4,
}

/// <summary>
/// One key going down, repeating or up, or one typed character (a code point: what the keyboard layout or the
/// desktop's input method produced), sent to the selected object before it becomes navigation.
/// </summary>
public sealed class KeyEventData : BaseEventData
{
    public UIKey Key { get; internal set; }

    /// <summary>A typed character (code point), 0 when this is a key event.</summary>
    public int Character { get; internal set; }

    public KeyModifiers Modifiers { get; internal set; }

    /// <summary>The key went up (false: down or repeating).</summary>
    public bool IsUp { get; internal set; }

    public bool IsRepeat { get; internal set; }

    public bool Shift => (Modifiers & KeyModifiers.Shift) != 0;

    public bool Control => (Modifiers & KeyModifiers.Control) != 0;
}
