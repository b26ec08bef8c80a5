/*
 * Simulated pointer input is sent at stacked 200 x 200 elements to see which of them hear it.
 * Listeners record through their callback slots, and Probe components record into the static
 * Probe.Sink as object name and event. Input is given first, then one world step, then the records
 * are compared. Whole lists are compared, so each test needs the sink to be empty at its start.
 */
using System.Numerics;
using Nimbo.Shell.Tests.UI;

namespace Nimbo.Shell.Tests.Scripting;

public sealed class UIEventListenerTests : IDisposable
{
    /// <summary>
    /// Lies inside every full-size panel, so the stacking order alone decides who is in front.
    /// </summary>
    private static readonly Vector2 Point = new(50, 50);
    private readonly WidgetWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// An element made later lies in front of earlier ones, so tests create the lower element
    /// before calling this.
    /// </summary>
    private UIEventListener Panel(string name, bool passEvents, bool passDrags)
    {
        var l = UIEventListener.Get(WidgetWorld.Box(_w.Canvas, name, 0, 0, 200, 200).SceneObject);
        l.IsPassEvent = passEvents;
        l.IsPassDragEvent = passDrags;
        return l;
    }

    /// <summary>
    /// With two panels both are set to pass, so a walk that did not skip listeners would call
    /// Panel1 as well and could reach the element below twice.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_click_on_passing_panels_reaches_the_plain_element_below_once(int panels)
    {
        WidgetWorld.Box(_w.Canvas, "Below", 0, 0, 200, 200).SceneObject.AddComponent<Probe>();
        var clicks = new List<string>();
        var downs = new List<string>();
        for (var i = 1; i <= panels; i++)
        {
            var l = Panel("Panel" + i, passEvents: true, passDrags: false);
            l.onClick = go => clicks.Add(go.Name);
            l.onDown = (go, _) => downs.Add(go.Name);
        }

        UIInput.Click(Point);
        _w.Steps(1);

        // Only the front-most panel gets the event from the event system; the passing walk skips the rest.
        Assert.Equal(["Panel" + panels], clicks);
        Assert.Equal(["Panel" + panels], downs);
        // The passed click arrives as a submit and then a click; the 1 is the click count.
        Assert.Equal(["Below.Down", "Below.Up", "Below.Submit", "Below.Click1"], Probe.Sink);
    }

    /// <summary>
    /// One passed click brings the element below both a submit and a click, so the button must
    /// raise OnClick for only one of the two.
    /// </summary>
    [Fact]
    public void A_passing_panel_over_an_OrvButton_makes_it_react_once()
    {
        var button = WidgetWorld.Box(_w.Canvas, "Button", 0, 0, 200, 200).SceneObject.AddComponent<OrvButton>();
        var raised = 0;
        button.OnClick.AddListener(_ => raised++);
        var panelClicks = 0;
        Panel("Panel", passEvents: true, passDrags: false).onClick = _ => panelClicks++;

        UIInput.Click(Point);
        _w.Steps(1);

        Assert.Equal(1, panelClicks);
        Assert.Equal(1, raised);
    }

    [Fact]
    public void A_drag_passing_listener_passes_drag_begin_and_steps_but_keeps_clicks()
    {
        WidgetWorld.Box(_w.Canvas, "Below", 0, 0, 200, 200).SceneObject.AddComponent<Probe>();
        var l = Panel("Panel", passEvents: false, passDrags: true);
        var seen = new List<string>();
        l.onClick = _ => seen.Add("click");
        l.onDragStart = (_, _) => seen.Add("start");
        l.onDrag = (_, d) => seen.Add("drag " + d.Position.X);
        l.onDragEnd = (_, _) => seen.Add("end");

        // The whole gesture is given before a single step, and every move still counts: the first
        // one both begins the drag and delivers its first step, at x = 80.
        UIInput.Press(Point);
        UIInput.MoveTo(new Vector2(80, 50));
        UIInput.MoveTo(new Vector2(100, 50));
        UIInput.Release(new Vector2(100, 50));
        _w.Steps(1);
        Assert.Equal(["start", "drag 80", "drag 100", "end"], seen);
        // The end of the drag stays with the panel, and so do the press and release.
        Assert.Equal(["Below.BeginDrag", "Below.Drag", "Below.Drag"], Probe.Sink);

        // Both records are emptied so that the plain click below is judged by itself.
        seen.Clear();
        Probe.Sink.Clear();
        UIInput.Click(Point);
        _w.Steps(1);
        Assert.Equal(["click"], seen);
        Assert.Empty(Probe.Sink);
    }

    [Fact]
    public void A_double_click_calls_onClick_twice_and_onDoubleClick_once()
    {
        var obj = WidgetWorld.Box(_w.Canvas, "Panel", 0, 0, 200, 200).SceneObject;
        var l = UIEventListener.Get(obj);
        int clicks = 0, doubles = 0;
        l.onClick = _ => clicks++;
        l.onDoubleClick = _ => doubles++;
        // Get hands back the same listener with its slots.
        Assert.Same(l, UIEventListener.Get(obj));
        Assert.NotNull(UIEventListener.Get(obj).onClick);

        // Each click gets its own step, and the second follows closely enough to count as a double
        // click on top of being a click.
        UIInput.Click(Point);
        _w.Steps(1);
        UIInput.Click(Point);
        _w.Steps(1);

        Assert.Equal((2, 1), (clicks, doubles));
    }

    [Fact]
    public void ClickButton_sends_a_submit_then_a_click_with_count_0_to_the_object_only()
    {
        var parent = WidgetWorld.Box(_w.Canvas, "Parent", 0, 0, 200, 200).SceneObject;
        parent.AddComponent<Probe>();
        var child = WidgetWorld.Box(parent.GetComponent<RectTransform>()!, "Child", 0, 0, 50, 50).SceneObject;
        child.AddComponent<Probe>();
        var button = child.AddComponent<OrvButton>();
        int clicks = 0, doubles = 0;
        button.OnClick.AddListener(_ => clicks++);
        button.OnDoubleClick.AddListener(_ => doubles++);

        // No step follows, so the events must be delivered before the call returns.
        LuaUtils.ClickButton(child);

        // The parent carries a Probe too, so its absence here shows that nothing bubbles up. Count
        // 0 marks a click that no pointer made, and the button still raises OnClick once.
        Assert.Equal(["Child.Submit", "Child.Click0"], Probe.Sink);
        Assert.Equal((1, 0), (clicks, doubles));
    }
}
