/*
 * Checks when routines resume, what they may wait for and what ends them. Host components start
 * enumerators with StartRoutine, and the TestWorld is then stepped a known number of frames. The
 * bodies record GameTime.FrameCount or count ticks, so expected values are frame numbers counted
 * from 0, the time before the first step. A body runs to its first yield inside StartRoutine
 * itself, which is why counts come out one higher than the number of steps.
 */
using System.Collections;

namespace Nimbo.Engine.Tests.Core;

public sealed class RoutineTests
{
    private static Host MakeHost(string name = "Host") => new SceneObject(name).AddComponent<Host>();

    [Fact]
    public void Null_waits_one_frame_and_the_body_runs_to_its_first_wait_at_once()
    {
        using var tw = new TestWorld();
        var frames = new List<int>();
        IEnumerator Body()
        {
            for (var i = 0; i < 3; i++)
            {
                frames.Add(GameTime.FrameCount);
                yield return null;
            }
        }

        // The first entry is made inside this call, at frame 0.
        var r = MakeHost().StartRoutine(Body());
        Assert.Equal([0], frames);
        // Frames 1 and 2 add the other two entries, and frame 3 resumes the body only to let it
        // end. The fourth step shows that nothing more happens.
        tw.Steps(4);
        Assert.Equal([0, 1, 2], frames);
        Assert.True(r.IsDone);
    }

    [Fact]
    public void WaitSeconds_counts_game_time()
    {
        using var tw = new TestWorld();
        var resumedAt = -1;
        IEnumerator Body()
        {
            yield return new WaitSeconds(0.3f);
            resumedAt = GameTime.FrameCount;
        }

        MakeHost().StartRoutine(Body());
        // Started at frame 0 with 0.1 s a frame, the 0.3 s are up at frame 3. The clock then
        // stands at frame 5 when the second wait begins.
        tw.Steps(5);
        Assert.Equal(3, resumedAt);

        // Half speed: 0.3 s of game time takes six frames of 0.1 s.
        resumedAt = -1;
        GameTime.TimeScale = 0.5f;
        MakeHost().StartRoutine(Body());
        tw.Steps(8);
        Assert.Equal(5 + 6, resumedAt);
    }

    [Fact]
    public void WaitRealSeconds_waits_real_time_whatever_the_game_clock_does()
    {
        using var tw = new TestWorld();
        // Game time stands still, so only a wait on real time can end.
        GameTime.TimeScale = 0;
        var started = 0f;
        var resumed = -1f;
        IEnumerator Body()
        {
            started = GameTime.RealTimeSinceStart;
            yield return new WaitRealSeconds(0.05f);
            resumed = GameTime.RealTimeSinceStart;
        }

        var r = MakeHost().StartRoutine(Body());
        // How many frames fit into 0.05 real seconds depends on the machine, so the world is
        // stepped until the routine is done.
        tw.StepUntil(() => r.IsDone);

        Assert.True(r.IsDone);
        // The lower bound is the rule under test; the upper one is wide to allow for a slow
        // machine.
        Assert.InRange(resumed - started, 0.05f, 10f);
    }

    [Fact]
    public void WaitEndOfFrame_resumes_after_rendering_before_the_end_of_frame_steps()
    {
        using var tw = new TestWorld();
        var probe = new SceneObject("A").AddComponent<Probe>();
        IEnumerator Body()
        {
            yield return WaitEndOfFrame.Instance;
            Probe.Sink.Add("routine");
            // Asked for at the end of a frame: the next frame's end.
            yield return WaitEndOfFrame.Instance;
            Probe.Sink.Add("routine");
        }

        // Gets A.Start out of the way before the trace begins.
        tw.World.Step();
        probe.OnUpdateDo = p =>
        {
            // Cleared so that the second frame does not start another routine.
            p.OnUpdateDo = null;
            p.StartRoutine(Body());
        };
        Probe.Sink.Clear();
        // Started during Update, the routine reaches its wait in time for this same frame, so it
        // resumes after the render callback and ahead of A.EndOfFrame.
        tw.World.Step(render: () => Probe.Sink.Add("render"));
        tw.World.Step(render: () => Probe.Sink.Add("render"));

        Assert.Equal("A.Update A.AfterUpdate render routine A.EndOfFrame A.Update A.AfterUpdate render routine A.EndOfFrame",
            string.Join(' ', Probe.Sink));
    }

    [Fact]
    public void A_waitable_resumes_the_frame_after_it_is_done()
    {
        using var tw = new TestWorld();
        var flag = new Flag();
        var resumedAt = -1;
        IEnumerator Body()
        {
            yield return flag;
            resumedAt = GameTime.FrameCount;
        }

        MakeHost().StartRoutine(Body());
        tw.Steps(3);
        Assert.Equal(-1, resumedAt);
        // Set between frames 3 and 4. The flag is looked at when a frame runs, so the body resumes
        // at 4.
        flag.IsDone = true;
        tw.Steps(2);
        Assert.Equal(4, resumedAt);
    }

    [Fact]
    public void A_nested_routine_runs_to_its_end_before_the_outer_one_goes_on()
    {
        using var tw = new TestWorld();
        var log = new List<string>();
        IEnumerator Inner()
        {
            log.Add($"inner {GameTime.FrameCount}");
            yield return null;
            log.Add($"inner {GameTime.FrameCount}");
            yield return null;
        }
        IEnumerator Outer()
        {
            log.Add($"outer {GameTime.FrameCount}");
            // Yielding an enumerator runs it as part of this routine, and its first stretch runs
            // in the same frame.
            yield return Inner();
            log.Add($"outer {GameTime.FrameCount}");
            var other = MakeHost("Other").StartRoutine(Inner());
            // Yielding a started routine waits for it in the same way, even though it belongs to
            // another host.
            yield return other;
            log.Add($"outer {GameTime.FrameCount}");
        }

        var r = MakeHost().StartRoutine(Outer());
        tw.Steps(8);
        Assert.True(r.IsDone);
        // Inner logs at 0 and 1 and ends at 2, and the outer body resumes one frame after that, at
        // 3. The second round repeats this: 3, 4, end at 5, resume at 6.
        Assert.Equal(["outer 0", "inner 0", "inner 1", "outer 3", "inner 3", "inner 4", "outer 6"], log);
        Assert.Equal(0, tw.World.RoutineCountForTests);
    }

    public static TheoryData<string> Endings => new() { "deactivated", "parent deactivated", "destroyed at once", "destroyed at frame end", "component destroyed", "stopped" };

    [Theory]
    [MemberData(nameof(Endings))]
    public void A_routine_ends_with_its_host(string how)
    {
        using var tw = new TestWorld();
        var parent = new SceneObject("Parent");
        var obj = new SceneObject("Obj");
        obj.Transform.SetParent(parent.Transform);
        var host = obj.AddComponent<Host>();
        var ticks = 0;
        IEnumerator Body()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }

        var r = host.StartRoutine(Body());
        var second = host.StartRoutine(Body());
        tw.Steps(2);
        // Two routines with one tick each at the start and one in each of the two frames: 2 * 3 =
        // 6.
        Assert.Equal(6, ticks);
        switch (how)
        {
            case "deactivated": obj.SetActive(false); break;
            case "parent deactivated": parent.SetActive(false); break;
            case "destroyed at once": EngineObject.DestroyNow(obj); break;
            case "destroyed at frame end": EngineObject.Destroy(obj); break;
            case "component destroyed": EngineObject.DestroyNow(host); break;
            case "stopped": host.StopAllRoutines(); break;
        }
        // A deferred destroy lets the routines run this one frame more.
        var expected = how == "destroyed at frame end" ? 8 : 6;
        // A single surviving routine would add three ticks here, and two would add six.
        tw.Steps(3);
        Assert.Equal(expected, ticks);
        Assert.True(r.IsDone);
        Assert.True(second.IsDone);
        Assert.Equal(0, tw.World.RoutineCountForTests);
        // The host's own count must drop as well as the world's, even when the host itself has
        // been destroyed.
        Assert.Equal(0, host.RoutineCount);
    }

    [Fact]
    public void A_disabled_component_keeps_its_routines_and_an_inactive_one_cannot_start_one()
    {
        using var tw = new TestWorld();
        var host = MakeHost();
        var ticks = 0;
        IEnumerator Body()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }

        host.StartRoutine(Body());
        // Disabling the component does not end its routine: one tick at the start and two from the
        // frames make 3. Deactivating the object is what ends routines and forbids new ones.
        host.Enabled = false;
        tw.Steps(2);
        Assert.Equal(3, ticks);

        host.SceneObject.SetActive(false);
        Assert.Throws<InvalidOperationException>(() => host.StartRoutine(Body()));
    }

    [Fact]
    public void An_exception_in_a_routine_is_logged_and_ends_only_that_routine()
    {
        using var tw = new TestWorld();
        var host = MakeHost("Thrower");
        var ticks = 0;
        IEnumerator Failing()
        {
            yield return null;
            throw new InvalidOperationException("routine broke");
        }
        IEnumerator Steady()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }

        var failing = host.StartRoutine(Failing());
        host.StartRoutine(Steady());
        // Failing throws at frame 1. Steady ticks once at its start and once in each of three
        // frames, giving 4, so the throw cost it nothing.
        tw.Steps(3);

        Assert.True(failing.IsDone);
        Assert.Equal(4, ticks);
        var problem = Assert.Single(tw.Problems);
        Assert.Contains("Thrower", problem.Message);
        Assert.Contains("routine broke", problem.Message);
        // Only Steady is left; the failed routine has been taken off its host's count.
        Assert.Equal(1, host.RoutineCount);
    }

    [Fact]
    public void A_routine_waits_only_once_per_frame_even_when_started_by_another_routine()
    {
        using var tw = new TestWorld();
        var host = MakeHost();
        var frames = new List<int>();
        IEnumerator Child()
        {
            while (true)
            {
                frames.Add(GameTime.FrameCount);
                yield return null;
            }
        }
        IEnumerator Starter()
        {
            yield return null;
            // Child runs to its first wait here, during frame 1. If the pass already under way
            // picked it up as well, the list would hold 1 twice.
            host.StartRoutine(Child());
        }

        host.StartRoutine(Starter());
        tw.Steps(3);
        Assert.Equal([1, 2, 3], frames);
    }
}
