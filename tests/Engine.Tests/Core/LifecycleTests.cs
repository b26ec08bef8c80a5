/*
 * Pins down which notifications a component receives, and in what order, as objects are created,
 * toggled, moved, destroyed and stepped. Probe components append "name.event" entries to the
 * shared list Probe.Sink. The table cases run a script against a fresh TestWorld and compare the
 * joined list with one expected string, while the longer tests step the world themselves and check
 * which objects are alive or active. A TestWorld has to be open before any object is made. Because
 * the sink is shared, a test that cares only about later events clears it after its setup.
 */
namespace Nimbo.Engine.Tests.Core;

public sealed class LifecycleTests
{
    /// <summary>
    /// The parent is set before the Probe is added, so the component's first notifications already
    /// depend on the parent's state: under an inactive parent, Create and Enable are held back
    /// until the parent wakes.
    /// </summary>
    private static Probe Make(string name, Transform? parent = null)
    {
        var o = new SceneObject(name);
        if (parent is not null) o.Transform.SetParent(parent, keepWorld: false);
        return o.AddComponent<Probe>();
    }

    /// <summary>
    /// Runs act inside the next Update of p and not in later ones. Probe logs "Update" before it
    /// calls the handler, so whatever act causes appears after p's own Update entry.
    /// </summary>
    private static void Once(Probe p, Action act) => p.OnUpdateDo = self =>
    {
        // Cleared before act runs, so the handler is spent even if act throws.
        self.OnUpdateDo = null;
        act();
    };

    /// <summary>Each case drives a fresh world; "|" marks the start of a frame.</summary>
    private static readonly Dictionary<string, (Action<Action> Run, string Expected)> Cases = new()
    {
        ["added to an active object, then frames"] = (frame =>
        {
            // Create and Enable come during AddComponent, before any frame. Start waits for the
            // first frame and is not repeated in the second.
            Make("A");
            frame();
            frame();
        }, "A.Create A.Enable | A.Start A.Update A.AfterUpdate A.EndOfFrame | A.Update A.AfterUpdate A.EndOfFrame"),

        ["object deactivated and reactivated"] = (frame =>
        {
            var a = Make("A");
            frame();
            // Disable is logged inside this call, so it lands before the next bar. The frame that
            // follows is empty, and waking brings Enable but no second Create or Start.
            a.SceneObject.SetActive(false);
            frame();
            a.SceneObject.SetActive(true);
            frame();
        }, "A.Create A.Enable | A.Start A.Update A.AfterUpdate A.EndOfFrame A.Disable | A.Enable | A.Update A.AfterUpdate A.EndOfFrame"),

        ["deactivated before its first frame starts once, later"] = (frame =>
        {
            var a = Make("A");
            // Going inactive before the first frame leaves Start owed. The frame spent asleep does
            // not use it up; it comes in the first frame stepped while active.
            a.SceneObject.SetActive(false);
            frame();
            a.SceneObject.SetActive(true);
            frame();
        }, "A.Create A.Enable A.Disable | A.Enable | A.Start A.Update A.AfterUpdate A.EndOfFrame"),

        ["component disabled and enabled"] = (frame =>
        {
            var a = Make("A");
            frame();
            // Switching off the component alone gives the same trace as deactivating its whole
            // object.
            a.Enabled = false;
            frame();
            a.Enabled = true;
            frame();
        }, "A.Create A.Enable | A.Start A.Update A.AfterUpdate A.EndOfFrame A.Disable | A.Enable | A.Update A.AfterUpdate A.EndOfFrame"),

        ["destroyed at the end of the frame"] = (frame =>
        {
            var a = Make("A");
            frame();
            // Destroy only marks the object. The next frame still steps A in full, and Disable and
            // Destroy follow its EndOfFrame; the last bar stands for a frame with nothing left to
            // step.
            EngineObject.Destroy(a.SceneObject);
            frame();
            frame();
        }, "A.Create A.Enable | A.Start A.Update A.AfterUpdate A.EndOfFrame | A.Update A.AfterUpdate A.EndOfFrame A.Disable A.Destroy |"),

        ["destroyed at once"] = (frame =>
        {
            var a = Make("A");
            frame();
            // Disable and Destroy are logged before this call returns, so they stand ahead of the
            // next bar.
            EngineObject.DestroyNow(a.SceneObject);
            frame();
        }, "A.Create A.Enable | A.Start A.Update A.AfterUpdate A.EndOfFrame A.Disable A.Destroy |"),

        ["parent destroyed at once takes its child, disables before destroys"] = (frame =>
        {
            var p = Make("P");
            Make("C", p.Transform);
            // The tree is handled in two passes, parent first in both: P and C are disabled, then
            // P and C are destroyed. When P gets its Destroy, C is already disabled.
            EngineObject.DestroyNow(p.SceneObject);
            frame();
        }, "P.Create P.Enable C.Create C.Enable P.Disable C.Disable P.Destroy C.Destroy |"),

        ["destroyed by an earlier component's step is not stepped"] = (frame =>
        {
            var a = Make("A");
            var b = Make("B");
            frame();
            // B was due in this same pass when A destroys it. Its Disable and Destroy fall inside
            // A's Update, and no Update or later step of B follows.
            Once(a, () => EngineObject.DestroyNow(b));
            frame();
        }, "A.Create A.Enable B.Create B.Enable | A.Start B.Start A.Update B.Update A.AfterUpdate B.AfterUpdate A.EndOfFrame B.EndOfFrame"
           + " | A.Update B.Disable B.Destroy A.AfterUpdate A.EndOfFrame"),

        ["added during another's step starts next frame"] = (frame =>
        {
            var a = Make("A");
            frame();
            // B is created and enabled inside A's Update but gets no AfterUpdate or EndOfFrame in
            // that frame. In the next one B.Start comes before A.Update, because starts are run
            // ahead of the update pass.
            Once(a, () => Make("B"));
            frame();
            frame();
        }, "A.Create A.Enable | A.Start A.Update A.AfterUpdate A.EndOfFrame | A.Update B.Create B.Enable A.AfterUpdate A.EndOfFrame"
           + " | B.Start A.Update B.Update A.AfterUpdate B.AfterUpdate A.EndOfFrame B.EndOfFrame"),

        ["child under an inactive parent waits for the parent"] = (frame =>
        {
            // P carries no Probe, so only C shows in the trace. The leading bar proves that C got
            // nothing, not even Create, while P was inactive.
            var p = new SceneObject("P");
            p.SetActive(false);
            Make("C", p.Transform);
            frame();
            p.SetActive(true);
            frame();
        }, "| C.Create C.Enable | C.Start C.Update C.AfterUpdate C.EndOfFrame"),

        ["toggled off and on before its turn is still stepped"] = (frame =>
        {
            var a = Make("A");
            var b = Make("B");
            frame();
            // Drops the setup and first-frame entries, so the expected string starts at the bar of
            // the frame under test.
            Sink().Clear();
            // Both switches happen in A's Update, before B's turn. B must still get exactly one
            // Update in this pass, and no second Start.
            Once(a, () => { b.Enabled = false; b.Enabled = true; });
            frame();
        }, "| A.Update B.Disable B.Enable B.Update A.AfterUpdate B.AfterUpdate A.EndOfFrame B.EndOfFrame"),

        ["toggled off and on after its turn is not stepped twice and keeps its place"] = (frame =>
        {
            var a = Make("A");
            var b = Make("B");
            frame();
            Sink().Clear();
            // A has already had its turn when B toggles it. A second A.Update would mean it was
            // queued again, and A.AfterUpdate coming after B's would mean it had lost its place in
            // the order.
            Once(b, () => { a.SceneObject.SetActive(false); a.SceneObject.SetActive(true); });
            frame();
        }, "| A.Update B.Update A.Disable A.Enable A.AfterUpdate B.AfterUpdate A.EndOfFrame B.EndOfFrame"),

        ["paused, resumed and quit"] = (frame =>
        {
            Make("A");
            frame();
            Sink().Clear();
            World.Current.Pause();
            // Pausing a paused world notifies nobody, so a single A.Pause is expected. No frame
            // runs after the clear, hence no bar in the string.
            World.Current.Pause();
            World.Current.Resume();
            World.Current.Shutdown();
        }, "A.Pause A.Resume A.Quit A.Disable A.Destroy"),
    };

    private static List<string> Sink() => Probe.Sink;

    /// <summary>
    /// Only the names go to the test runner; the test looks up the script and its expected string
    /// by name.
    /// </summary>
    public static TheoryData<string> CaseNames => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void Notifications_come_in_the_documented_order(string name)
    {
        // The table cases do not clear the sink at their start, so they count on it being empty
        // once the TestWorld has been made.
        using var tw = new TestWorld();
        var (run, expected) = Cases[name];
        run(() =>
        {
            // Logged before the step, so entries after a bar belong to that frame or to calls made
            // between it and the next.
            Probe.Sink.Add("|");
            tw.World.Step();
        });
        Assert.Equal(expected, string.Join(' ', Probe.Sink));
        // An exception thrown by a component's step is logged rather than passed on, so a case
        // could match its string and still have failed inside. This catches that.
        Assert.Empty(tw.Problems);
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_and_DestroyNow_does_not()
    {
        using var tw = new TestWorld();
        var later = new SceneObject("Later");
        var child = new SceneObject("Child");
        child.Transform.SetParent(later.Transform);
        var probe = later.AddComponent<Probe>();
        var atOnce = new SceneObject("AtOnce");

        EngineObject.Destroy(later);
        EngineObject.Destroy(child); // already covered by its parent: no second destroy
        // Until the frame ends, a marked object is in full use: it is alive, found by name, keeps
        // its components and even accepts new ones.
        Assert.True(EngineObject.IsAlive(later));
        Assert.Same(probe, later.GetComponent<Probe>());
        Assert.Same(later, SceneObject.Find("Later"));
        later.AddComponent<Host>();

        EngineObject.DestroyNow(atOnce);
        Assert.False(EngineObject.IsAlive(atOnce));
        Assert.True(atOnce.IsDestroyed);
        Assert.Null(SceneObject.Find("AtOnce"));
        // An immediate destroy also takes the object out of its scene's root list before
        // returning.
        Assert.DoesNotContain(atOnce, tw.World.ActiveScene.Roots);

        // The end of this step carries out the deferred destroy for the object, its child and its
        // component together.
        tw.World.Step();
        Assert.False(EngineObject.IsAlive(later));
        Assert.False(EngineObject.IsAlive(child));
        Assert.False(EngineObject.IsAlive(probe));
        // Null counts as not alive, so callers need no null check of their own.
        Assert.False(EngineObject.IsAlive(null));
        Assert.Null(SceneObject.Find("Later"));
        Assert.Null(SceneObject.Find("Child"));
        Assert.Equal(1, Probe.Sink.Count(s => s == "Later.Destroy"));
        Assert.Empty(tw.World.ActiveScene.Roots);
        // The same call worked while the destroy was pending; once it has been carried out, adding
        // a component throws.
        Assert.Throws<InvalidOperationException>(() => later.AddComponent<Host>());
    }

    [Fact]
    public void A_component_destroyed_alone_leaves_its_object()
    {
        using var tw = new TestWorld();
        var o = new SceneObject("O");
        var p = o.AddComponent<Probe>();
        tw.World.Step();
        // The target is the component, so its object outlives it. The Transform is not counted
        // among Components, which is why that list ends up empty.
        EngineObject.Destroy(p);
        tw.World.Step();
        Assert.True(EngineObject.IsAlive(o));
        Assert.False(EngineObject.IsAlive(p));
        Assert.Null(o.GetComponent<Probe>());
        Assert.Empty(o.Components);
    }

    [Fact]
    public void A_failing_step_is_logged_and_the_others_go_on()
    {
        using var tw = new TestWorld();
        var a = new SceneObject("A").AddComponent<Probe>();
        // This handler is not cleared, so A throws in both frames. A must stay enabled, still get
        // its AfterUpdate in the same frame, and produce one problem per throw.
        a.OnUpdateDo = _ => throw new InvalidOperationException("boom");
        // Added after A, so its Update comes after the failure in the same pass.
        new SceneObject("B").AddComponent<Probe>();
        tw.Steps(2);

        Assert.Equal(2, Probe.Sink.Count(s => s == "A.AfterUpdate"));
        Assert.Equal(2, Probe.Sink.Count(s => s == "B.Update"));
        Assert.Equal(2, tw.Problems.Count(e => e.Message.Contains("\"A\"") && e.Message.Contains("boom")));
    }

    [Fact]
    public void A_pass_whose_list_outgrows_its_array_keeps_its_removals_and_returns()
    {
        using var tw = new TestWorld();
        // The per-frame list starts with room for 64: fill it, then let the first component's step
        // enable four more mid-pass, so the list moves to a larger array while the pass walks the old one.
        var spares = Enumerable.Range(0, 4).Select(i => Make("S" + i)).ToList();
        var a = Make("A");
        var b = Make("B");
        var c = Make("C");
        // 57 fillers, with the 4 spares and A, B and C, make exactly 64 enabled components.
        for (var i = 0; i < 64 - 4 - 3; i++) Make("F" + i);
        tw.World.Step();
        // Switching the spares off takes 64 down to 60, and the four G components bring it back to
        // 64. Enabling the spares later must then go past the starting room.
        foreach (var s in spares) s.Enabled = false;
        tw.World.Step();
        for (var i = 0; i < 4; i++) Make("G" + i);
        tw.World.Step();
        Once(a, () =>
        {
            // C goes off before the growth and comes back after it, while B goes off after it. So
            // one removal is undone and one is made once the list has moved, and the running pass
            // must respect both.
            c.Enabled = false;
            foreach (var s in spares) s.Enabled = true;
            c.Enabled = true;
            b.Enabled = false;
        });
        c.OnUpdateDo = _ => throw new InvalidOperationException("boom");
        Probe.Sink.Clear();

        tw.World.Step();
        var updated = Probe.Sink.Where(e => e.EndsWith(".Update", StringComparison.Ordinal)).ToList();
        Probe.Sink.Clear();
        tw.World.Step();

        // The 64 enabled before the pass, less B. C counts although its handler throws, since its
        // entry is logged first.
        Assert.Equal(64 - 1, updated.Count);
        Assert.Equal(updated.Count, updated.Distinct().Count());
        Assert.Contains("C.Update", updated);
        Assert.DoesNotContain("B.Update", updated);
        // Only the spares have names starting with S. Enabled in mid-pass, they wait for the next
        // frame, whose entries are checked below.
        Assert.DoesNotContain(updated, e => e.StartsWith('S'));
        Assert.All(spares, s => Assert.Contains(s.Name + ".Update", Probe.Sink));
        Assert.Equal(2, tw.Problems.Count(e => e.Message.Contains("\"C\"") && e.Message.Contains("boom")));
    }

    [Fact]
    public void What_destroy_notifications_add_to_a_dying_object_dies_with_it()
    {
        using var tw = new TestWorld();
        var o = new SceneObject("O");
        var probe = o.AddComponent<Probe>();
        var host = o.AddComponent<Host>();
        Routine? late = null;
        Probe? added = null;
        // Runs while O is being destroyed. At this point adding a component and starting a routine
        // are both still accepted, so the destruction has to sweep up what they leave behind.
        probe.OnDestroyDo = p =>
        {
            added = o.AddComponent<Probe>();
            late = host.StartRoutine(Forever());
        };
        // Never ends by itself, so IsDone can become true only because its host died.
        static System.Collections.IEnumerator Forever()
        {
            while (true) yield return null;
        }

        EngineObject.DestroyNow(o);

        Assert.False(EngineObject.IsAlive(added));
        Assert.False(added!.IsActiveAndEnabled);
        Assert.True(late!.IsDone);
        Probe.Sink.Clear();
        // A leftover component would log something in this frame.
        tw.World.Step();
        Assert.Empty(Probe.Sink);
        Assert.Equal(0, tw.World.RoutineCountForTests);
    }

    [Fact]
    public void An_object_moved_out_of_a_tree_while_it_is_deactivated_stays_live()
    {
        using var tw = new TestWorld();
        var parent = new SceneObject("P");
        var first = Make("First", parent.Transform);
        var second = Make("Second", parent.Transform);
        var elsewhere = new SceneObject("Elsewhere");
        // Fires while P's tree is being switched off and moves Second under an active parent. The
        // deactivation must judge Second by where it is now, not by where it was when the call
        // began.
        first.OnDisableDo = _ => second.Transform.SetParent(elsewhere.Transform);
        // Uses up the Start notifications, so the final trace holds only the regular steps.
        tw.World.Step();

        parent.SetActive(false);

        Assert.True(second.SceneObject.ActiveInHierarchy);
        Assert.True(second.IsActiveAndEnabled);
        Probe.Sink.Clear();
        tw.World.Step();
        Assert.Equal("Second.Update Second.AfterUpdate Second.EndOfFrame", string.Join(' ', Probe.Sink));
    }

    [Fact]
    public void An_object_woken_again_by_a_disable_notification_keeps_all_its_components_live()
    {
        using var tw = new TestWorld();
        var o = new SceneObject("O");
        var first = o.AddComponent<Probe>();
        var second = o.AddComponent<Probe>();
        var child = Make("Child", o.Transform);
        first.OnDisableDo = p =>
        {
            // Without this, a later disable of the object would wake it again.
            p.OnDisableDo = null;
            // A wake nested inside the SetActive(false) below. The outer call must not go on to
            // switch off the second component or the child after this has made the object active.
            o.SetActive(true);
        };

        o.SetActive(false);

        Assert.True(o.ActiveInHierarchy);
        Assert.True(first.IsActiveAndEnabled);
        Assert.True(second.IsActiveAndEnabled);
        Assert.True(child.IsActiveAndEnabled);
    }

    [Fact]
    public void An_object_moved_under_an_inactive_parent_while_its_tree_wakes_stays_asleep()
    {
        using var tw = new TestWorld();
        var parent = new SceneObject("P");
        parent.SetActive(false);
        var first = Make("First", parent.Transform);
        var second = Make("Second", parent.Transform);
        var asleep = new SceneObject("Asleep");
        asleep.SetActive(false);
        // The reverse of moving out of a sleeping tree: Second leaves for an inactive parent
        // before the waking reaches it, so it must get neither Create nor Enable until Asleep
        // itself wakes.
        first.OnEnableDo = _ => second.Transform.SetParent(asleep.Transform);

        parent.SetActive(true);

        Assert.False(second.IsActiveAndEnabled);
        Assert.DoesNotContain("Second.Create", Probe.Sink);
        asleep.SetActive(true);
        Assert.True(second.IsActiveAndEnabled);
    }
}
