/*
 * Drives OrvButton with simulated pointer input and counts frames to pin down its timing: press
 * scale, click lock, double click, fading copy and delayed event. Input is queued through UIInput
 * and takes effect in the next world step, so ClickAndStep always uses up one frame. The default
 * world advances 0.1 s a frame, which is how the frame numbers in the tests turn into seconds. The
 * last two tests cover the OrvikTools helpers that copy and destroy objects.
 */
using System.Numerics;

namespace Nimbo.Shell.Tests.UI;

public sealed class OrvButtonTests : IDisposable
{
    /// <summary>
    /// Inside the 200 by 200 button that Button places at the canvas's origin.
    /// </summary>
    private static readonly Vector2 Point = new(50, 50);
    /// <summary>
    /// Not readonly, because the tap test swaps in a world with a finer step; Dispose then releases
    /// whichever world is held at the end.
    /// </summary>
    private WidgetWorld _w = new();

    public void Dispose() => _w.Dispose();

    private OrvButton Button(string name = "Button")
    {
        var image = WidgetWorld.Box(_w.Canvas, name, 0, 0, 200, 200);
        return image.SceneObject.AddComponent<OrvButton>();
    }

    private void ClickAndStep()
    {
        UIInput.Click(Point);
        _w.Steps(1);
    }

    [Fact]
    public void A_quick_tap_shrinks_fully_to_the_pressed_scale_at_0_2_s_and_is_back_at_0_4_s()
    {
        // The default world goes first, since Dispose would no longer reach it once the field is
        // overwritten.
        _w.Dispose();
        _w = new WidgetWorld(step: 0.05f);
        var b = Button();
        b._showPressed = true;
        var t = b.Transform;

        UIInput.Press(Point);
        _w.Steps(1);                 // pressed in this frame: 0 s
        UIInput.Release(Point);
        _w.Steps(1);                 // released 0.05 s later
        // Now at 0.15 s: the release at 0.05 s has not cut the shrink short, which runs on to its
        // full depth at 0.2 s before the way back begins.
        _w.Steps(2);
        Assert.True(t.LocalScale.X < 1f && t.LocalScale.X > 0.97f, $"halfway {t.LocalScale.X}");
        _w.Steps(1);                 // 0.2 s
        Assert.Equal(new Vector3(0.97f), t.LocalScale);
        _w.Steps(3);
        Assert.True(t.LocalScale.X < 1f, $"back too early {t.LocalScale.X}");
        _w.Steps(1);                 // 0.4 s
        Assert.Equal(Vector3.One, t.LocalScale);
    }

    [Fact]
    public void Two_clicks_counted_as_a_double_click_raise_one_click_and_one_double_click_and_the_lock_ends_after_0_5_s()
    {
        var b = Button();
        var log = new List<string>();
        b.OnClick.AddListener(x => log.Add($"click {_w.World.FrameCount}"));
        b.OnDoubleClick.AddListener(x => log.Add($"double {_w.World.FrameCount}"));

        ClickAndStep();              // frame 1, 0 s
        _w.Steps(1);
        ClickAndStep();              // frame 3, 0.2 s: click count 2, still locked
        _w.Steps(3);
        ClickAndStep();              // frame 7, 0.6 s

        // The second click falls within the 0.5 s lock, so it raises only the double click; by 0.6
        // s the lock is over and a plain click comes through again.
        Assert.Equal(["click 1", "double 3", "click 7"], log);
    }

    [Fact]
    public void The_diverge_copy_fades_and_grows_and_onDelay_follows_each_click_after_0_8_s_even_while_locked()
    {
        var b = Button();
        b._showDiverge = true;
        var delays = new List<int>();
        b.OnDelay.AddListener(x => delays.Add(_w.World.FrameCount));
        int clicks = 0;
        b.OnClick.AddListener(_ => clicks++);

        ClickAndStep();              // frame 1
        // The copy carries the button's name and sits beside it, so the button itself has to be
        // filtered out.
        var copies = _w.Canvas.Transform.Children.Where(c => c.SceneObject.Name == "Button" && c != b.Transform).ToList();
        var copy = Assert.Single(copies).SceneObject;
        // Without the button component the copy cannot answer clicks or diverge in turn.
        Assert.Null(copy.GetComponent<OrvButton>());
        ClickAndStep();              // frame 2: locked, but it diverges again
        Assert.Equal(1, clicks);
        _w.Steps(2);                 // frame 4: 0.3 s into the first copy's 0.8 s
        var group = copy.GetComponent<CanvasGroup>()!;
        Assert.InRange(group.Alpha, 0.01f, 0.99f);
        Assert.InRange(copy.Transform.LocalScale.Y, 1.01f, 1.39f);
        // The helper hands back the group already on the copy and does not add a second one.
        Assert.Same(group, ExtensionMethod.GetCanvasGroup(copy.Transform));

        _w.Steps(8);                 // frame 12
        // Each click runs its own delay of 0.8 s, or 8 frames: 1 + 8 = 9 and 2 + 8 = 10, although
        // the second click was locked.
        Assert.Equal([9, 10], delays);
        Assert.True(copy.IsDestroyed);
        Assert.Single(_w.Canvas.Transform.Children, c => c.SceneObject.Name == "Button");
    }

    [Fact]
    public void While_isActive_is_false_pointer_events_change_nothing_and_raise_nothing()
    {
        var b = Button();
        b._showPressed = b._showDiverge = true;
        b.isActive = false;
        var raised = 0;
        b.OnClick.AddListener(_ => raised++);
        b.OnDoubleClick.AddListener(_ => raised++);
        b.OnDelay.AddListener(_ => raised++);

        ClickAndStep();
        ClickAndStep();
        // One second, longer than the 0.8 s delay, so a late OnDelay would still be counted.
        _w.Steps(10);

        Assert.Equal(0, raised);
        Assert.Equal(Vector3.One, b.Transform.LocalScale);
        Assert.Single(_w.Canvas.Transform.Children, c => c.SceneObject.Name == "Button");
    }

    [Fact]
    public void The_timers_stop_with_the_buttons_object_and_the_lock_is_lifted_when_it_comes_back()
    {
        var b = Button();
        b._showDiverge = true;
        var log = new List<string>();
        b.OnClick.AddListener(_ => log.Add("click"));
        b.OnDelay.AddListener(_ => log.Add("delay"));

        ClickAndStep();
        b.SceneObject.SetActive(false);
        // One second passes with the object inactive; the delay due after 0.8 s never arrives.
        _w.Steps(10);
        Assert.Equal(["click"], log);

        b.SceneObject.SetActive(true);
        _w.Steps(1);
        ClickAndStep();
        // The lock's timer stopped along with the object, so this second click gets through only
        // because the lock is reset on return.
        Assert.Equal(["click", "click"], log);
    }

    [Fact]
    public void AddChild_without_a_parent_returns_a_loose_copy_and_with_one_resets_the_copys_placement()
    {
        var model = new SceneObject("Model") { Layer = 3 };
        model.Transform.LocalPosition = new Vector3(4, 5, 6);
        model.Transform.LocalScale = new Vector3(2, 2, 2);
        var parent = new SceneObject("Parent") { Layer = 5 };

        var loose = OrvikTools.AddChild(null, model)!;
        var child = OrvikTools.AddChild(parent, model)!;

        Assert.Null(loose.Transform.Parent);
        Assert.Equal(new Vector3(4, 5, 6), loose.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), loose.Transform.LocalScale);
        Assert.Same(parent.Transform, child.Transform.Parent);
        // Under a parent the copy starts at zero with scale one and takes the parent's layer 5 in
        // place of the model's 3.
        Assert.Equal((Vector3.Zero, Vector3.One, 5), (child.Transform.LocalPosition, child.Transform.LocalScale, child.Layer));
        Assert.Null(OrvikTools.AddChild(parent, null));
    }

    [Fact]
    public void Destroy_of_a_transform_detaches_its_object_at_once_and_destroys_it_at_the_end_of_the_frame()
    {
        var parent = new SceneObject("Parent");
        var child = new SceneObject("Child");
        child.Transform.SetParent(parent.Transform, false);

        OrvikTools.Destroy(child.Transform);
        // The parent's child count is right within the same frame, while the object itself lives
        // until the frame ends.
        Assert.Equal(0, parent.Transform.ChildCount);
        Assert.False(child.IsDestroyed);
        _w.Steps(1);
        Assert.True(child.IsDestroyed);
        OrvikTools.Destroy(child);   // already gone: nothing
    }
}
