/*
 * Turns queued input samples into calls on UI handler components. Each frame the current system's
 * OnUpdate drains the queue through Process, which raycasts and then handles hover, buttons,
 * wheel, keys and navigation in that order, with the selected object's update event following
 * last. Press, Move and Release keep one button's state in its own pointer object from one sample
 * to the next. Targets are found by walking up the parents from a hit or from the selection, and
 * Execute then calls the handlers on that one object through a delegate cached per interface.
 * Event objects are reused, so their contents change with later events.
 */
using System.Numerics;
using Nimbo.Engine.Core;
using Nimbo.Engine.Diagnostics;

namespace Nimbo.Engine.UI;

/// <summary>
/// Turns pointer and navigation samples (<see cref="UIInput"/>) into UI events, once per frame in its
/// per-frame step. Events go to the nearest object, from the front-most hit upwards, that has an enabled
/// handler for them; see docs/ui.md for the full order. The most recently enabled event system is
/// <see cref="Current"/>; only it reads the input.
/// </summary>
public sealed class EventSystem : Component
{
    /// <summary>Seconds within which a press on the last clicked object counts as one more click.</summary>
    public const double DefaultDoubleClickTime = 0.3;

    /// <summary>
    /// The order must follow the numbers of PointerButton (Left 0, Right 1, Middle 2), because
    /// PointerFor uses the enum value as the index.
    /// </summary>
    private readonly PointerEventData[] _pointers =
    [
        new() { Button = PointerButton.Left },
        new() { Button = PointerButton.Right },
        new() { Button = PointerButton.Middle },
    ];
    private readonly List<PointerHit> _hits = new();
    /// <summary>
    /// The objects that count as entered: the last hit followed by its ancestors, deepest first.
    /// UpdateHover compares it with _hoverNext, built in the same order.
    /// </summary>
    private readonly List<SceneObject> _hovered = new();
    private readonly List<SceneObject> _hoverNext = new();
    /// <summary>
    /// Shared by select, deselect, update-selected, submit and cancel. A handler that calls
    /// SetSelected causes it to be refilled while the outer event is still being sent.
    /// </summary>
    private readonly BaseEventData _baseData = new();
    private readonly AxisEventData _axisData = new();
    private readonly KeyEventData _keyData = new();
    /// <summary>
    /// May still refer to a destroyed object; read it through Selected, which turns that case into
    /// null.
    /// </summary>
    private SceneObject? _selected;

    public static EventSystem? Current => EngineProcess.Current.CurrentEventSystem is { IsActiveAndEnabled: true } c ? c : null;

    /// <summary>Pixels the pointer must move from where it went down before a drag begins.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>
    /// Measured in unscaled time from the release that made the last click to the next press, and
    /// the gap must be strictly smaller. With 0.3, a press 0.2 s later raises the count and one 0.4
    /// s later starts again at 1.
    /// </summary>
    public double DoubleClickTime { get; set; } = DefaultDoubleClickTime;

    public SceneObject? Selected => _selected is { IsDestroyed: false } s ? s : null;

    /// <summary>The left button's pointer data (position, hover, press, drag).</summary>
    public PointerEventData Pointer => _pointers[0];

    public PointerEventData PointerFor(PointerButton button) => _pointers[(int)button];

    /// <summary>Moves the selection: deselect to the old object, select to the new one.</summary>
    public void SetSelected(SceneObject? obj)
    {
        // Taken through the property, so a destroyed selection counts as none and gets no deselect
        // event.
        var old = Selected;
        if (old == obj) return;
        _baseData.Reset();
        _baseData.Selected = old;
        // Emptied before the deselect goes out, so a handler reading Selected at that moment sees
        // null. The new object is stored before its select event, so there it reads as selected
        // already.
        _selected = null;
        if (old is not null) Execute<IDeselectHandler>(old, _baseData);
        _selected = obj;
        _baseData.Reset();
        _baseData.Selected = obj;
        if (obj is not null) Execute<ISelectHandler>(obj, _baseData);
    }

    protected internal override void OnEnable() => EngineProcess.Current.CurrentEventSystem = this;

    protected internal override void OnDisable()
    {
        var process = EngineProcess.Current;
        // Only the registered system clears the slot. If A and then B were enabled, disabling A
        // leaves B in charge; disabling B leaves no current system until one is enabled again.
        if (process.CurrentEventSystem == this) process.CurrentEventSystem = null;
    }

    protected internal override void OnUpdate()
    {
        // Leaves before polling, so a system that is not current takes no samples from the queue.
        if (Current != this) return;
        UIInput.Poll();
        // One time serves all samples taken this frame, so two clicks queued in the same frame are
        // 0 s apart for the double-click test.
        var now = SceneObject.World.UnscaledTimeD;
        while (UIInput.TryTake(out var sample)) Process(sample, now);
        // Runs after the samples, so an object they selected gets its first update in the same
        // frame.
        if (Selected is { } sel)
        {
            _baseData.Reset();
            _baseData.Selected = sel;
            Execute<IUpdateSelectedHandler>(sel, _baseData);
        }
    }

    /// <summary>Handles one sample now (the per-frame step calls this for each queued sample).</summary>
    public void Process(in PointerSample sample, double now)
    {
        UIRoot.RaycastAll(sample.Position, _hits);
        var front = _hits.Count > 0 ? _hits[0] : default;
        var hit = front.Object;
        foreach (var p in _pointers)
        {
            p.Reset();
            p.Selected = Selected;
            // Must come before Position is overwritten: going from (100, 50) to (104, 47) gives a
            // delta of (4, -3).
            p.Delta = sample.Position - p.Position;
            p.Position = sample.Position;
            p.CurrentHit = front;
            p.ScrollDelta = Vector2.Zero;
        }

        // Hover is tracked with the left pointer only, and before the buttons, so an object gets
        // its enter before a press from the same sample.
        UpdateHover(_pointers[0], hit);

        foreach (var p in _pointers)
        {
            // The sample holds the button's state and IsPressed the previous one; their difference
            // makes a press or a release. Move runs ahead of Release, so a final movement past the
            // threshold still begins a drag and cancels the click.
            var down = sample.IsDown(p.Button);
            if (down && !p.IsPressed) Press(p, front, now);
            if (p.IsPressed) Move(p);
            if (!down && p.IsPressed) Release(p, hit, now);
        }

        // The wheel event borrows the left pointer's data and goes up from the hit without asking
        // whether groups are interactable.
        if (sample.Scroll != Vector2.Zero && hit is not null)
        {
            var p = _pointers[0];
            p.ScrollDelta = sample.Scroll;
            ExecuteUpwards<IScrollHandler>(hit, p);
        }

        var move = sample.Move;
        bool submit = sample.Submit, cancel = sample.Cancel;
        // SendKey is called before KeyUp is tested, so handlers hear of keys going up, yet a
        // release never becomes navigation. A bare character has no key for the switch to match.
        if ((sample.Key != UIKey.None || sample.Character != 0) && !SendKey(sample) && !sample.KeyUp)
        {
            // A key the selected object did not take becomes navigation.
            switch (sample.Key)
            {
                case UIKey.Left: move = MoveDirection.Left; break;
                case UIKey.Right: move = MoveDirection.Right; break;
                case UIKey.Up: move = MoveDirection.Up; break;
                case UIKey.Down: move = MoveDirection.Down; break;
                // A held arrow key repeats its move, but a held Enter or Escape acts only on the
                // first press. The |= keeps a submit or cancel the sample already carried.
                case UIKey.Enter: submit |= !sample.KeyRepeat; break;
                case UIKey.Escape: cancel |= !sample.KeyRepeat; break;
            }
        }

        // Read again here because the key handler may have changed the selection. The object found
        // now is the starting point for move, submit and cancel alike, even if one of their
        // handlers selects something else.
        if (Selected is { } sel && (move != MoveDirection.None || submit || cancel))
        {
            if (move != MoveDirection.None)
            {
                _axisData.Reset();
                _axisData.Selected = sel;
                _axisData.Direction = move;
                Bubble<IMoveHandler>(sel, _axisData, interactable: true);
            }
            _baseData.Reset();
            _baseData.Selected = sel;
            if (submit) Bubble<ISubmitHandler>(sel, _baseData, interactable: true);
            if (cancel) Bubble<ICancelHandler>(sel, _baseData, interactable: true);
        }
    }

    // The key or character to the selected object's nearest key handler; true when a handler used it.
    private bool SendKey(in PointerSample sample)
    {
        if (Selected is not { } sel) return false;
        _keyData.Reset();
        _keyData.Selected = sel;
        _keyData.Key = sample.Key;
        _keyData.Character = sample.Character;
        _keyData.Modifiers = sample.Modifiers;
        _keyData.IsUp = sample.KeyUp;
        _keyData.IsRepeat = sample.KeyRepeat;
        // Finding a handler is not enough: unless it calls Use, the key goes on to navigation.
        return Bubble<IKeyHandler>(sel, _keyData, interactable: true) is not null && _keyData.Used;
    }

    private void UpdateHover(PointerEventData p, SceneObject? hit)
    {
        // An unchanged, living hit sends nothing, which is the usual case for a resting pointer.
        if (hit == p.HoveredObject && (hit is null || !hit.IsDestroyed)) return;
        _hoverNext.Clear();
        for (var t = hit?.Transform; t is not null; t = t.Parent) _hoverNext.Add(t.SceneObject);
        // Exits from the deepest up, then enters from the top down.
        foreach (var o in _hovered)
            if (!_hoverNext.Contains(o)) Execute<IPointerExitHandler>(o, p);
        // Walks backwards because the list is deepest first. With Panel holding A and B, and Icon
        // inside A, moving from Icon to B sends exits to Icon and A, then an enter to B; Panel is
        // in both chains and gets neither.
        for (var i = _hoverNext.Count - 1; i >= 0; i--)
            if (!_hovered.Contains(_hoverNext[i])) Execute<IPointerEnterHandler>(_hoverNext[i], p);
        _hovered.Clear();
        _hovered.AddRange(_hoverNext);
        // Set after the events, so exit and enter handlers still read the previous hovered object.
        p.HoveredObject = hit;
    }

    /// <summary>
    /// Fixes at press time which objects get the later up, click and drag events; Move and Release
    /// only read them.
    /// </summary>
    private void Press(PointerEventData p, in PointerHit front, double now)
    {
        var hit = front.Object;
        p.IsPressed = true;
        p.IsDragging = false;
        p.Eligible = true;
        p.PressPosition = p.Position;
        p.PressHit = front;
        p.PressedHitObject = hit;
        // With no interactable select handler at or above the hit, this passes null, so a left
        // press on empty space clears the selection. Other buttons leave it alone.
        if (p.Button == PointerButton.Left) SetSelected(FindHandler<ISelectHandler>(hit, interactable: true));
        // Refreshed because the line above may have changed the selection since Process filled
        // this in.
        p.Selected = Selected;
        var click = FindHandler<IPointerClickHandler>(hit, interactable: true);
        p.ClickCount = click is not null && click == p.LastClickObject && now - p.ClickTime < DoubleClickTime ? p.ClickCount + 1 : 1;
        p.ClickObject = click;
        var down = Bubble<IPointerDownHandler>(hit, p, interactable: true);
        // Remembers who gets the up event: the object that took the down, or the click object when
        // nothing handled the down.
        p.PressedObject = down ?? click;
        p.DragObject = FindDragHandler(hit);
    }

    private void Move(PointerEventData p)
    {
        // Without a drag object the distance is never tested, so a press may wander and still
        // click if released over the same click object.
        if (p.DragObject is not { } drag) return;
        // Reaching the threshold exactly is enough: at 10, a pointer 6 right and 8 up of the press
        // begins a drag. The same sample then also sends the first drag event if the pointer moved
        // in it.
        if (!p.IsDragging && Vector2.Distance(p.Position, p.PressPosition) >= DragThreshold)
        {
            p.IsDragging = true;
            // A press that turned into a drag is no click.
            p.Eligible = false;
            Execute<IBeginDragHandler>(drag, p);
        }
        if (p.IsDragging && p.Delta != Vector2.Zero) Execute<IDragHandler>(drag, p);
    }

    private void Release(PointerEventData p, SceneObject? hit, double now)
    {
        // Goes to the pressed object wherever the pointer is now, so a button left while held
        // still gets its up.
        if (p.PressedObject is { } pressed) Execute<IPointerUpHandler>(pressed, p);
        // Looked up after the up event, so an up handler that disables the click handler prevents
        // the click. Handler objects are compared, not hits: pressing a button's label and
        // releasing on its icon is a click.
        var clickNow = FindHandler<IPointerClickHandler>(hit, interactable: true);
        if (p.Eligible && p.ClickObject is { } click && clickNow == click)
        {
            Execute<IPointerClickHandler>(click, p);
            p.LastClickObject = click;
            p.ClickTime = now;
        }
        else if (!p.Eligible || p.ClickObject != clickNow)
        {
            // A drag or a release over another click object breaks the chain, so the next press
            // counts as 1. A press and release with no click handler at either end leaves the last
            // clicked object remembered.
            p.LastClickObject = null;
        }
        if (p.IsDragging && p.DragObject is { } drag)
        {
            // The drop is sent before the end of the drag, and the fields are cleared only after
            // both, so these handlers can still read DragObject.
            if (hit is not null) Bubble<IDropHandler>(hit, p, interactable: true);
            Execute<IEndDragHandler>(drag, p);
        }
        p.IsPressed = false;
        p.IsDragging = false;
        p.PressedObject = null;
        p.DragObject = null;
        p.ClickObject = null;
    }

    /// <summary>
    /// Tests the three drag interfaces together at each level, so the nearest object with any of
    /// them wins, even if a parent implements more of them.
    /// </summary>
    private static SceneObject? FindDragHandler(SceneObject? start)
    {
        for (var t = start?.Transform; t is not null; t = t.Parent)
        {
            var o = t.SceneObject;
            if ((Has<IDragHandler>(o) || Has<IBeginDragHandler>(o) || Has<IEndDragHandler>(o)) && CanvasGroup.InteractableAt(o)) return o;
        }
        return null;
    }

    /// <summary>
    /// Returns the object that was found, which does not say whether its handler used the event.
    /// </summary>
    private static SceneObject? Bubble<T>(SceneObject? start, BaseEventData data, bool interactable) where T : class, IEventHandler
    {
        var target = FindHandler<T>(start, interactable);
        if (target is not null) Execute<T>(target, data);
        return target;
    }

    /// <summary>Every UI element under a screen point, front to back (see <see cref="UIRoot.RaycastAll(Vector2)"/>).</summary>
    public static List<PointerHit> RaycastAll(Vector2 screenPoint) => UIRoot.RaycastAll(screenPoint);

    public static void RaycastAll(Vector2 screenPoint, List<PointerHit> results) => UIRoot.RaycastAll(screenPoint, results);

    // ---- executing events ----

    /// <summary>The nearest object from <paramref name="start"/> upwards with an enabled <typeparamref name="T"/>
    /// handler; with <paramref name="interactable"/>, objects under a non-interactable group are passed over.</summary>
    public static SceneObject? FindHandler<T>(SceneObject? start, bool interactable = false) where T : class, IEventHandler
    {
        // The walk includes the start itself and goes on past an object that is not interactable,
        // so a handler above the blocking group can still receive the event.
        for (var t = start?.Transform; t is not null; t = t.Parent)
        {
            var o = t.SceneObject;
            if (Has<T>(o) && (!interactable || CanvasGroup.InteractableAt(o))) return o;
        }
        return null;
    }

    /// <summary>Sends the event to the nearest handler from <paramref name="start"/> upwards; returns the object that took it.</summary>
    public static SceneObject? ExecuteUpwards<T>(SceneObject? start, BaseEventData data) where T : class, IEventHandler
    {
        var target = FindHandler<T>(start);
        if (target is not null) Execute<T>(target, data);
        return target;
    }

    /// <summary>
    /// Sends one kind of event to the enabled <typeparamref name="T"/> handlers on <paramref name="target"/> only
    /// (no bubbling). Returns whether any handler was there. A handler that throws is logged and the rest still run.
    /// </summary>
    public static bool Execute<T>(SceneObject? target, BaseEventData data) where T : class, IEventHandler
    {
        // Checked at the moment of sending, since an object remembered from a press or hover may
        // have been destroyed or deactivated by now.
        if (target is null || target.IsDestroyed || !target.ActiveInHierarchy) return false;
        var call = Dispatch<T>.Call;
        var comps = target.Components;
        var any = false;
        for (var i = 0; i < comps.Count; i++)
        {
            // Tested just before each call, so a handler can disable a later one on the same
            // object and keep it from running.
            if (comps[i] is not T h || !comps[i].IsActiveAndEnabled) continue;
            any = true;
            try { call(h, data); }
            catch (Exception e) { Log.Exception($"\"{target.Name}\" {comps[i].GetType().Name} {typeof(T).Name}:", e); }
        }
        return any;
    }

    /// <summary>
    /// Applies the same component test as Execute, so lookup does not stop at an object whose
    /// handlers are all disabled.
    /// </summary>
    private static bool Has<T>(SceneObject o) where T : class
    {
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is T && comps[i].IsActiveAndEnabled) return true;
        return false;
    }

    /// <summary>
    /// A generic static class has its own field for each T, so the chain of type tests runs once
    /// per interface and later events reuse the delegate.
    /// </summary>
    private static class Dispatch<T> where T : class, IEventHandler
    {
        /// <summary>
        /// The cast succeeds because each branch of Make returns a delegate for exactly the
        /// interface it tested; the compiler cannot see that, hence the plain Delegate return type.
        /// </summary>
        public static readonly Action<T, BaseEventData> Call = (Action<T, BaseEventData>)Make();

        private static Delegate Make()
        {
            // A new handler interface needs its own branch here. Without one, Execute fails with a
            // type initialization error outside its try block, so it reaches the caller instead of
            // the log. The casts of d require the matching event data class; a wrong one throws
            // inside the try and is logged.
            var t = typeof(T);
            if (t == typeof(IPointerEnterHandler)) return new Action<IPointerEnterHandler, BaseEventData>((h, d) => h.OnPointerEnter((PointerEventData)d));
            if (t == typeof(IPointerExitHandler)) return new Action<IPointerExitHandler, BaseEventData>((h, d) => h.OnPointerExit((PointerEventData)d));
            if (t == typeof(IPointerDownHandler)) return new Action<IPointerDownHandler, BaseEventData>((h, d) => h.OnPointerDown((PointerEventData)d));
            if (t == typeof(IPointerUpHandler)) return new Action<IPointerUpHandler, BaseEventData>((h, d) => h.OnPointerUp((PointerEventData)d));
            if (t == typeof(IPointerClickHandler)) return new Action<IPointerClickHandler, BaseEventData>((h, d) => h.OnPointerClick((PointerEventData)d));
            if (t == typeof(IBeginDragHandler)) return new Action<IBeginDragHandler, BaseEventData>((h, d) => h.OnBeginDrag((PointerEventData)d));
            if (t == typeof(IDragHandler)) return new Action<IDragHandler, BaseEventData>((h, d) => h.OnDrag((PointerEventData)d));
            if (t == typeof(IEndDragHandler)) return new Action<IEndDragHandler, BaseEventData>((h, d) => h.OnEndDrag((PointerEventData)d));
            if (t == typeof(IDropHandler)) return new Action<IDropHandler, BaseEventData>((h, d) => h.OnDrop((PointerEventData)d));
            if (t == typeof(IScrollHandler)) return new Action<IScrollHandler, BaseEventData>((h, d) => h.OnScroll((PointerEventData)d));
            if (t == typeof(ISelectHandler)) return new Action<ISelectHandler, BaseEventData>((h, d) => h.OnSelect(d));
            if (t == typeof(IDeselectHandler)) return new Action<IDeselectHandler, BaseEventData>((h, d) => h.OnDeselect(d));
            if (t == typeof(IUpdateSelectedHandler)) return new Action<IUpdateSelectedHandler, BaseEventData>((h, d) => h.OnUpdateSelected(d));
            if (t == typeof(IMoveHandler)) return new Action<IMoveHandler, BaseEventData>((h, d) => h.OnMove((AxisEventData)d));
            if (t == typeof(ISubmitHandler)) return new Action<ISubmitHandler, BaseEventData>((h, d) => h.OnSubmit(d));
            if (t == typeof(IKeyHandler)) return new Action<IKeyHandler, BaseEventData>((h, d) => h.OnKey((KeyEventData)d));
            if (t == typeof(ICancelHandler)) return new Action<ICancelHandler, BaseEventData>((h, d) => h.OnCancel(d));
            throw new NotSupportedException($"{t.Name} is not a UI event handler interface");
        }
    }
}
