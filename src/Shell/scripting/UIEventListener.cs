using Nimbo.Engine.Core;
using Nimbo.Engine.UI;

namespace Nimbo.Shell.Scripting;

/// <summary>
/// Hooks a UI element's events to script functions: a script takes the listener with <see cref="Get"/> and
/// fills the slots. With <see cref="IsPassEvent"/> (click, down, up) or <see cref="IsPassDragEvent"/> (drag
/// begin and steps) the event also goes on to the first element below that does not pass it itself.
/// </summary>
public sealed class UIEventListener : Component, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IUpdateSelectedHandler, IDeselectHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler, IMoveHandler
{
    public delegate void VoidDelegate(SceneObject go);

    public delegate void VectorDelegate(SceneObject go, PointerEventData eventData);

    public VoidDelegate? onClick;
    public VoidDelegate? onDoubleClick;
    public VectorDelegate? onDown;
    public VoidDelegate? onEnter;
    public VoidDelegate? onExit;
    public VectorDelegate? onUp;
    public VoidDelegate? onSelect;
    public VoidDelegate? onUpdateSelect;
    public VoidDelegate? onDeSelect;
    public VectorDelegate? onDrag;
    public VectorDelegate? onDragEnd;
    public VoidDelegate? onDrop;
    public VectorDelegate? onScroll;
    public VoidDelegate? onMove;
    public VectorDelegate? onDragStart;

    /// <summary>Click, down and up go on to the element below as well.</summary>
    public bool IsPassEvent;

    /// <summary>Drag begin and drag steps go on to the element below as well.</summary>
    public bool IsPassDragEvent;

    /// <summary>The listener on <paramref name="go"/>, added if it has none.</summary>
    public static UIEventListener Get(SceneObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        return go.GetComponent<UIEventListener>() ?? go.AddComponent<UIEventListener>();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        onClick?.Invoke(SceneObject);
        if (eventData.ClickCount == 2) onDoubleClick?.Invoke(SceneObject);
        if (IsPassEvent)
        {
            PassOn<ISubmitHandler>(eventData, drag: false);
            PassOn<IPointerClickHandler>(eventData, drag: false);
        }
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        onDown?.Invoke(SceneObject, eventData);
        if (IsPassEvent) PassOn<IPointerDownHandler>(eventData, drag: false);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        onUp?.Invoke(SceneObject, eventData);
        if (IsPassEvent) PassOn<IPointerUpHandler>(eventData, drag: false);
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        onDragStart?.Invoke(SceneObject, eventData);
        if (IsPassDragEvent) PassOn<IBeginDragHandler>(eventData, drag: true);
    }

    public void OnDrag(PointerEventData eventData)
    {
        onDrag?.Invoke(SceneObject, eventData);
        if (IsPassDragEvent) PassOn<IDragHandler>(eventData, drag: true);
    }

    public void OnEndDrag(PointerEventData eventData) => onDragEnd?.Invoke(SceneObject, eventData);

    public void OnPointerEnter(PointerEventData eventData) => onEnter?.Invoke(SceneObject);

    public void OnPointerExit(PointerEventData eventData) => onExit?.Invoke(SceneObject);

    public void OnSelect(BaseEventData eventData) => onSelect?.Invoke(SceneObject);

    public void OnUpdateSelected(BaseEventData eventData) => onUpdateSelect?.Invoke(SceneObject);

    public void OnDeselect(BaseEventData eventData) => onDeSelect?.Invoke(SceneObject);

    public void OnDrop(PointerEventData eventData) => onDrop?.Invoke(SceneObject);

    public void OnScroll(PointerEventData eventData) => onScroll?.Invoke(SceneObject, eventData);

    public void OnMove(AxisEventData eventData) => onMove?.Invoke(SceneObject);

    /// <summary>
    /// Delivers the event, with the same record, to the front-most element under the pointer that is not a
    /// listener passing this kind of event (this one included), on that element only; none left: nowhere.
    /// </summary>
    private static void PassOn<T>(PointerEventData eventData, bool drag) where T : class, IEventHandler
    {
        // A fresh list: a handler reached may ray-cast again while this walk is going on.
        var hits = EventSystem.RaycastAll(eventData.Position);
        foreach (var hit in hits)
        {
            if (hit.Object.GetComponent<UIEventListener>() is { } l && (drag ? l.IsPassDragEvent : l.IsPassEvent)) continue;
            EventSystem.Execute<T>(hit.Object, eventData);
            return;
        }
    }
}
