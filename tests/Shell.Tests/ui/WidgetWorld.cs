
namespace Nimbo.Shell.Tests.UI;

/// <summary>A fresh shell process with a world on a fixed frame step, an 800x600 screen, a canvas, an event system and clean UI input.</summary>
internal sealed class WidgetWorld : ScreenWorld
{
    public WidgetWorld(float step = 0.1f, int width = 800, int height = 600) : base(step, width, height, shell: true)
    {
        Probe.Sink.Clear();
        Canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        Events = new SceneObject("EventSystem").AddComponent<EventSystem>();
    }

    public Canvas Canvas { get; }

    public EventSystem Events { get; }

    public IReadOnlyList<LogEntry> Lines => Logs.Entries;

    /// <summary>The player's script classes, and its component types registered, for the UI tests' runtimes.</summary>
    public static ScriptClassRegistry Registry()
    {
        PlayerLists.AddComponentTypes();
        return PlayerLists.ScriptClasses();
    }
}

/// <summary>Writes the events it gets to <see cref="Sink"/> as "Name.Event" (click count after clicks).</summary>
internal sealed class Probe : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, ISubmitHandler,
    IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public static readonly List<string> Sink = new();

    private void Note(string e) => Sink.Add($"{Name}.{e}");

    public void OnPointerDown(PointerEventData d) => Note("Down");
    public void OnPointerUp(PointerEventData d) => Note("Up");
    public void OnPointerClick(PointerEventData d) => Note("Click" + d.ClickCount);
    public void OnSubmit(BaseEventData d) => Note("Submit");
    public void OnBeginDrag(PointerEventData d) => Note("BeginDrag");
    public void OnDrag(PointerEventData d) => Note("Drag");
    public void OnEndDrag(PointerEventData d) => Note("EndDrag");
}
