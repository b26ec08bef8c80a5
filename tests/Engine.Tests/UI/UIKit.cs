using System.Numerics;
using Nimbo.Engine.Core;
using Nimbo.Engine.Diagnostics;
using Nimbo.Engine.Platform;
using Nimbo.Engine.UI;

namespace Nimbo.Engine.Tests.UI;

/// <summary>A fresh world with a fixed 0.1 s step, a screen of the given size and clean UI input.</summary>
public sealed class UIWorld : IDisposable
{
    private readonly int _w = Device.ScreenWidth, _h = Device.ScreenHeight;
    private readonly bool _console = Log.ToConsole;

    public UIWorld(int width = 800, int height = 600)
    {
        Log.ToConsole = false;
        Device.ScreenWidth = width;
        Device.ScreenHeight = height;
        UIInput.Reset();
        Recorder.Sink.Clear();
        Recorder.Clicks.Clear();
        World = new World(new WorldOptions { FixedDeltaTime = 0.1f });
    }

    public World World { get; }

    public Canvas Canvas(string name = "Canvas", int order = 0)
    {
        var c = new SceneObject(name).AddComponent<Canvas>();
        c.SortingOrder = order;
        return c;
    }

    public EventSystem Events() => new SceneObject("EventSystem").AddComponent<EventSystem>();

    /// <summary>An image whose lower-left corner is at <paramref name="min"/> in the parent rect (anchored lower-left).</summary>
    public static Image Box(Component parent, string name, float x, float y, float w, float h)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, false);
        var rt = o.AddComponent<RectTransform>();
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(x, y);
        rt.SizeDelta = new Vector2(w, h);
        return o.AddComponent<Image>();
    }

    public void Steps(int n)
    {
        for (var i = 0; i < n; i++) World.Step();
    }

    public void Dispose()
    {
        World.Shutdown();
        UIInput.Reset();
        Device.ScreenWidth = _w;
        Device.ScreenHeight = _h;
        Log.ToConsole = _console;
    }
}

/// <summary>Writes every UI event it gets to <see cref="Sink"/> as "Name.Event".</summary>
public sealed class Recorder : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler, ISelectHandler,
    IDeselectHandler, IUpdateSelectedHandler, IMoveHandler, ISubmitHandler, ICancelHandler
{
    public static readonly List<string> Sink = new();
    public static readonly List<(string Name, int Count)> Clicks = new();

    private void Note(string e) => Sink.Add($"{Name}.{e}");

    public void OnPointerEnter(PointerEventData d) => Note("Enter");
    public void OnPointerExit(PointerEventData d) => Note("Exit");
    public void OnPointerDown(PointerEventData d) => Note("Down");
    public void OnPointerUp(PointerEventData d) => Note("Up");
    public void OnPointerClick(PointerEventData d) { Note("Click"); Clicks.Add((Name, d.ClickCount)); }
    public void OnBeginDrag(PointerEventData d) => Note("BeginDrag");
    public void OnDrag(PointerEventData d) => Note("Drag");
    public void OnEndDrag(PointerEventData d) => Note("EndDrag");
    public void OnDrop(PointerEventData d) => Note("Drop");
    public void OnScroll(PointerEventData d) => Note("Scroll");
    public void OnSelect(BaseEventData d) => Note("Select");
    public void OnDeselect(BaseEventData d) => Note("Deselect");
    public void OnUpdateSelected(BaseEventData d) => Note("UpdateSelected");
    public void OnMove(AxisEventData d) => Note("Move" + d.Direction);
    public void OnSubmit(BaseEventData d) => Note("Submit");
    public void OnCancel(BaseEventData d) => Note("Cancel");
}

/// <summary>Only clicks, for bubbling tests.</summary>
public sealed class ClickOnly : Component, IPointerClickHandler
{
    public void OnPointerClick(PointerEventData d) => Recorder.Sink.Add($"{Name}.Click");
}

/// <summary>Empties its graphic's mesh.</summary>
public sealed class Hide : Component, IMeshModifier
{
    public void ModifyMesh(List<UIVertex> verts) => verts.Clear();
}
