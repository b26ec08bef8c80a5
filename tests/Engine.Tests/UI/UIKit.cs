
namespace Nimbo.Engine.Tests.UI;

/// <summary>A fresh engine process with a world on a fixed 0.1 s step, a screen of the given size and clean UI input.</summary>
public sealed class UIWorld : ScreenWorld
{
    private readonly int _width, _height;

    public UIWorld(int width = 800, int height = 600) : base(0.1f, width, height)
    {
        (_width, _height) = (width, height);
        Recorder.Sink.Clear();
        Recorder.Clicks.Clear();
    }

    /// <summary>
    /// Draws the world once in a raylib window of the screen's size (the test command runs under Xvfb) and reads
    /// the screen back (rows run down); with <paramref name="savePath"/> the picture is also written there.
    /// </summary>
    public ScreenPixels DrawInWindow(string title, Rgba32 clear, string? savePath = null)
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "This test draws in a window: run the tests under xvfb-run (see README)");
        var window = new Nimbo.Engine.Raylib.RaylibWindow();
        Assert.True(window.Open(title, _width, _height));
        var process = EngineProcess.Current;
        var previous = process.Drawing;
        process.Drawing = window.Drawing;
        try
        {
            window.BeginFrame(new Color(clear.R / 255f, clear.G / 255f, clear.B / 255f));
            World.Render();
            var shot = window.ReadScreen();
            if (savePath is not null) Assert.True(window.SaveScreen(savePath));
            window.EndFrame();
            return shot;
        }
        finally
        {
            process.Drawing = previous;
            window.Close();
        }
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
