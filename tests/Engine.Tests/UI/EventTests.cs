/*
 * Checks which UI objects receive which events, and in what order, when pointer, scroll and key
 * input is fed in. Scene builds a panel with a button inside it, and a Recorder on each writes
 * entries such as "Button.Down" to the static Recorder.Sink. A test queues UIInput calls, runs
 * ui.Steps so that they are handled, then compares the log with an exact sequence. InputOrderTests
 * packs several inputs into a single frame. The log is shared, so a test with two phases clears it
 * between them.
 */
using System.Numerics;

namespace Nimbo.Engine.Tests.UI;

public class EventTests
{
    /// <summary>
    /// Inside Button, which spans 100 to 150 on both axes; the tests' other point, (300, 300), lies
    /// on Panel only.
    /// </summary>
    private static readonly Vector2 InButton = new(120, 120);

    /// <summary>A panel with a button inside; both record every event.</summary>
    private static (Image Panel, Image Button) Scene(UIWorld ui)
    {
        ui.Events();
        var canvas = ui.Canvas();
        var panel = UIWorld.Box(canvas, "Panel", 0, 0, 400, 400);
        panel.SceneObject.AddComponent<Recorder>();
        var button = UIWorld.Box(panel, "Button", 100, 100, 50, 50);
        button.SceneObject.AddComponent<Recorder>();
        return (panel, button);
    }

    [Fact]
    public void A_click_runs_enter_select_down_up_click_in_order_and_events_bubble_to_the_nearest_handler()
    {
        using var ui = new UIWorld();
        var (panel, _) = Scene(ui);
        // The label covers the whole button and takes the raycast but has no Recorder, so the
        // button's entries show events climbing from the label to its parent.
        var label = UIWorld.Box(panel.RectTransform.Transform.Find("Button")!.SceneObject.GetComponent<Image>()!, "Label", 0, 0, 50, 50);
        label.RaycastTarget = true;

        UIInput.MoveTo(InButton);
        UIInput.Click(InButton);
        UIInput.MoveTo(new Vector2(300, 300));
        ui.Steps(1);

        // Enter runs from the outer object inwards. Moving to (300, 300) leaves Button but stays
        // within Panel, so there is no Panel.Exit. UpdateSelected comes once, after the frame's
        // queued input.
        Assert.Equal([
            "Panel.Enter", "Button.Enter",
            "Button.Select", "Button.Down", "Button.Up", "Button.Click",
            "Button.Exit",
            "Button.UpdateSelected"], Recorder.Sink);
    }

    [Fact]
    public void Execute_sends_to_one_object_without_bubbling()
    {
        using var ui = new UIWorld();
        var (panel, button) = Scene(ui);
        var plain = UIWorld.Box(button, "Plain", 0, 0, 10, 10);
        var data = new PointerEventData();

        // Plain has no handler, so Execute returns false and logs nothing, even though its parent
        // Button could take the click.
        Assert.False(EventSystem.Execute<IPointerClickHandler>(plain.SceneObject, data));
        Assert.Empty(Recorder.Sink);
        Assert.True(EventSystem.Execute<IPointerClickHandler>(panel.SceneObject, data));
        Assert.Equal(["Panel.Click"], Recorder.Sink);
        Assert.Equal(button.SceneObject, EventSystem.ExecuteUpwards<IPointerDownHandler>(plain.SceneObject, data));
        Assert.Equal(["Panel.Click", "Button.Down"], Recorder.Sink);
    }

    [Theory]
    [InlineData(1, false, 2)]   // 0.1 s apart
    [InlineData(2, false, 2)]   // 0.2 s
    [InlineData(4, false, 1)]   // 0.4 s: past the double-click time
    [InlineData(1, true, 1)]    // another object clicked in between
    public void A_second_click_soon_after_on_the_same_object_counts_two(int framesApart, bool elsewhere, int secondCount)
    {
        using var ui = new UIWorld();
        Scene(ui);
        UIInput.Click(InButton);
        ui.Steps(1);
        if (elsewhere) UIInput.Click(new Vector2(300, 300));
        // The Steps(1) above already counts as one frame: framesApart 4 runs 1 + 3 steps, or 0.4
        // s, between the clicks, and framesApart 1 adds none.
        ui.Steps(framesApart - 1);
        UIInput.Click(InButton);
        ui.Steps(1);
        UIInput.Click(InButton);
        ui.Steps(1);

        // The third click follows the second by one frame and so continues its count: 1, 2, 3 when
        // the second was in time, 1, 1, 2 when it was late or interrupted. The filter drops the
        // click Panel recorded.
        Assert.Equal([1, secondCount, secondCount + 1], Recorder.Clicks.Where(c => c.Name == "Button").Select(c => c.Count));
    }

    [Theory]
    [InlineData(6, false)]
    [InlineData(14, true)]
    public void A_drag_begins_past_the_threshold_and_ends_with_a_drop(float distance, bool drags)
    {
        using var ui = new UIWorld();
        var (panel, _) = Scene(ui);
        var target = UIWorld.Box(panel, "Target", 152, 100, 50, 50);
        target.SceneObject.AddComponent<Recorder>();
        ui.Steps(1);
        Recorder.Sink.Clear();

        // From near the button's right edge: a short move stays on it, a long one ends on the target.
        var start = new Vector2(140, 120);
        UIInput.Press(start);
        // Target starts at x = 152. A distance of 6 ends at 146, still on Button, and 14 ends at
        // 154, on Target. The two cases only bracket the threshold; they don't pin its value.
        UIInput.MoveTo(start + new Vector2(distance / 2, 0));
        UIInput.MoveTo(start + new Vector2(distance, 0));
        UIInput.Release(start + new Vector2(distance, 0));
        ui.Steps(1);

        var pointerEvents = Recorder.Sink.Where(e => !e.Contains("Enter") && !e.Contains("Exit") && !e.Contains("Select")).ToArray();
        // A drag replaces the click: the release gives Up, then Drop on the object under the
        // pointer, then EndDrag on the object that was dragged.
        if (drags)
            Assert.Equal(["Button.Down", "Button.BeginDrag", "Button.Drag", "Button.Up", "Target.Drop", "Button.EndDrag"], pointerEvents);
        else
            Assert.Equal(["Button.Down", "Button.Up", "Button.Click"], pointerEvents);
    }

    [Fact]
    public void Scroll_bubbles_and_navigation_goes_to_the_selected_object()
    {
        using var ui = new UIWorld();
        var (panel, button) = Scene(ui);
        var es = EventSystem.Current!;
        UIInput.Scroll(new Vector2(300, 300), new Vector2(0, 1));
        UIInput.Click(InButton);
        UIInput.Navigate(MoveDirection.Down);
        UIInput.Submit();
        UIInput.Cancel();
        UIInput.Click(new Vector2(300, 300));
        ui.Steps(1);

        var e = Recorder.Sink.Where(x => !x.Contains("Enter") && !x.Contains("Exit")).ToArray();
        // Navigation, submit and cancel carry no position; they reach Button because the click
        // before them selected it. The click on Panel deselects Button before its own Down is
        // reported, and only Panel, selected when the step ends, gets UpdateSelected.
        Assert.Equal([
            "Panel.Scroll",
            "Button.Select", "Button.Down", "Button.Up", "Button.Click",
            "Button.MoveDown", "Button.Submit", "Button.Cancel",
            "Button.Deselect", "Panel.Select", "Panel.Down", "Panel.Up", "Panel.Click",
            "Panel.UpdateSelected"], e);
        Assert.Equal(panel.SceneObject, es.Selected);
        _ = button;
    }

    [Fact]
    public void A_non_interactable_group_passes_presses_up_and_a_group_letting_rays_through_passes_them_down()
    {
        using var ui = new UIWorld();
        var (panel, button) = Scene(ui);
        var group = button.SceneObject.AddComponent<CanvasGroup>();
        group.Interactable = false;
        UIInput.Click(InButton);
        ui.Steps(1);
        Assert.Contains("Panel.Click", Recorder.Sink);
        Assert.DoesNotContain("Button.Click", Recorder.Sink);
        Assert.Contains("Button.Enter", Recorder.Sink);

        Recorder.Sink.Clear();
        group.Interactable = true;
        // Above, the button was still hit (it got Enter) and only its presses went up to Panel.
        // Now the ray misses it altogether and lands on Panel behind it.
        group.BlocksRaycasts = false;
        UIInput.MoveTo(new Vector2(5, 5));
        UIInput.Click(InButton);
        ui.Steps(1);
        Assert.Equal(["Panel.Down", "Panel.Up", "Panel.Click"], Recorder.Sink.Where(x => x.EndsWith("Down") || x.EndsWith("Up") || x.EndsWith("Click")));
        _ = panel;
    }
}

public class InputOrderTests
{
    // Taps that all fall inside one frame are each a press and a release, in order: two taps make a double click.
    [Fact]
    public void Several_taps_in_one_frame_are_each_handled_in_order()
    {
        using var ui = new UIWorld();
        ui.Events();
        var canvas = ui.Canvas();
        UIWorld.Box(canvas, "Button", 100, 100, 50, 50).SceneObject.AddComponent<Recorder>();
        UIWorld.Box(canvas, "Other", 300, 100, 50, 50).SceneObject.AddComponent<Recorder>();
        var at = new Vector2(120, 120);
        UIInput.Click(at);
        UIInput.Click(at);
        UIInput.Click(at + new Vector2(200, 0));
        UIInput.Click(at);
        ui.Steps(1);

        // The click on Other breaks the run, so the last tap on Button counts 1 again although all
        // four share one frame.
        Assert.Equal([("Button", 1), ("Button", 2), ("Other", 1), ("Button", 1)], Recorder.Clicks);
        Assert.Equal(["Down", "Up", "Click", "Down", "Up", "Click", "Down", "Up", "Click", "Down", "Up", "Click"],
            Recorder.Sink.Select(e => e[(e.IndexOf('.') + 1)..]).Where(e => e is "Down" or "Up" or "Click"));
    }

    // A key that went down and up again inside one frame still moves the selection, and only once.
    [Fact]
    public void A_key_pressed_and_released_in_one_frame_navigates_once_and_repeats_navigate_again()
    {
        using var ui = new UIWorld();
        ui.Events();
        var button = UIWorld.Box(ui.Canvas(), "Button", 100, 100, 50, 50).SceneObject;
        button.AddComponent<Recorder>();
        EventSystem.Current!.SetSelected(button);
        UIInput.PressKey(UIKey.Right, hold: true);
        UIInput.PressKey(UIKey.Right, hold: true, repeat: true);
        UIInput.ReleaseKey(UIKey.Right);
        UIInput.PressKey(UIKey.Down);
        ui.Steps(1);
        // Right moves twice, once for the press and once for the repeat, and its release adds
        // nothing. The Down press gives the third move.
        Assert.Equal(["Button.Select", "Button.MoveRight", "Button.MoveRight", "Button.MoveDown", "Button.UpdateSelected"], Recorder.Sink);
    }
}
