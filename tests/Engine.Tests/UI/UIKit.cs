
namespace Nimbo.Engine.Tests.UI;

/// <summary>A fresh engine process with a world on a fixed 0.1 s step, a screen of the given size and clean UI input.</summary>
public sealed class UIWorld : ScreenWorld
{
    public UIWorld(int width = 800, int height = 600) : base(0.1f, width, height)
    {
        Recorder.Sink.Clear();
        Recorder.Clicks.Clear();
    }

    public Canvas Canvas(string name = "Canvas", int order = 0)
    {
        var c = new SceneObject(name).AddComponent<Canvas>();
        c.SortingOrder = order;
        return c;
    }

    public EventSystem Events() => new SceneObject("EventSystem").AddComponent<EventSystem>();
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
