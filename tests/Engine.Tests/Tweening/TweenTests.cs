/*
 * Checks tweens from their making by the static Tweens methods to their end by completion, Kill, a
 * destroyed target or a failing callback. A test makes a tween in the current world, advances _w
 * by whole steps of 0.1 seconds, and reads the target, the handle or the callbacks' records.
 * Nothing moves between steps, so durations translate into exact step counts, such as 10 steps for
 * 1 second. Each world has its own Tweener, reached with Tweener.Of, which advances that world's
 * tweens.
 */
using System.Numerics;
using Nimbo.Engine.Tests.Core;

namespace Nimbo.Engine.Tests.Tweening;

public sealed class TweenTests : IDisposable
{
    private readonly TestWorld _w = new();

    public void Dispose() => _w.Dispose();

    private static SceneObject Make(string name, Vector3 at)
    {
        var o = new SceneObject(name);
        o.Transform.LocalPosition = at;
        return o;
    }

    [Fact]
    public void A_move_reaches_its_end_exactly_at_the_duration()
    {
        var o = Make("Box", Vector3.Zero);
        // Linear is set because the default ease is OutQuad, which would be at 7.5 and not 5
        // halfway through.
        var t = Tweens.Move(o.Transform, new Vector3(10, -4, 2), 1f).SetEase(Ease.Linear);

        _w.Steps(5);
        Assert.Equal(5f, o.Transform.Position.X, 4);
        _w.Steps(4);
        Assert.True(o.Transform.Position.X < 10f);
        Assert.True(t.IsActive);

        // The tenth step must land on the end value itself, compared without tolerance, and must
        // take the tween out of the active count in that same step.
        _w.Steps(1);
        Assert.Equal(new Vector3(10, -4, 2), o.Transform.Position);
        Assert.True(t.IsComplete);
        Assert.False(t.IsActive);
        Assert.Equal(0, Tweener.Of(_w.World).ActiveCount);
    }

    [Fact]
    public void A_tween_made_during_a_frame_runs_its_full_duration_from_the_next()
    {
        var o = Make("Pulse", Vector3.Zero);
        var frames = new List<int>();
        // Chained from completion, as a pulse does: each half takes exactly its duration.
        void Grow() => Tweens.Scale(o.Transform, Vector3.One, 0.7f).OnComplete(() => { frames.Add(_w.World.FrameCount); Shrink(); });
        // Grow and Shrink start each other from their completion callbacks. A half of 0.7 seconds
        // takes 7 steps, and the next one, made during frame 7, first advances in frame 8 and ends
        // at 14. If it also advanced in the frame that made it, it would end at 13.
        void Shrink() => Tweens.Scale(o.Transform, new Vector3(0.5f, 0.5f, 1), 0.7f).OnComplete(() => { frames.Add(_w.World.FrameCount); Grow(); });
        o.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        Grow();

        _w.Steps(28);
        Assert.Equal([7, 14, 21, 28], frames);
        // 28 steps are four halves, the last of them a Shrink, so the scale is back at its small
        // size.
        Assert.Equal(new Vector3(0.5f, 0.5f, 1), o.Transform.LocalScale);
        // However many tweens were made, they share one "Tweens" object in the kept scene.
        Assert.Single(_w.World.KeptScene.Roots, r => r.Name == "Tweens");
    }

    [Fact]
    public void A_delay_holds_the_start_and_the_value()
    {
        var o = Make("Box", Vector3.Zero);
        var started = 0;
        var t = Tweens.MoveLocal(o.Transform, new Vector3(0, 10, 0), 1f).SetDelay(0.5f).SetEase(Ease.Linear).OnStart(() => started++);

        // 0.4 seconds is still inside the delay of 0.5, so neither the callback nor the value may
        // have moved.
        _w.Steps(4);
        Assert.False(t.HasStarted);
        Assert.Equal(0, started);
        Assert.Equal(Vector3.Zero, o.Transform.LocalPosition);

        // Ten steps make 1 second: 0.5 of delay and 0.5 of the move, which is half of 10. The end
        // comes at step 15, after delay plus duration.
        _w.Steps(6);
        Assert.Equal(1, started);
        Assert.Equal(5f, o.Transform.LocalPosition.Y, 4);
        _w.Steps(4);
        Assert.False(t.IsComplete);
        _w.Steps(1);
        Assert.True(t.IsComplete);
        Assert.Equal(10f, o.Transform.LocalPosition.Y);
    }

    [Fact]
    public void Relative_adds_the_end_to_the_start_read_when_it_starts()
    {
        var o = Make("Box", new Vector3(1, 2, 3));
        Tweens.Move(o.Transform, new Vector3(1, 1, 1), 0.3f).SetRelative();
        // Moved after the tween was made but before it started: the start is read at the start.
        o.Transform.Position = new Vector3(5, 5, 5);
        float last = 0;
        // With SetRelative the second number is an amount and not an end value, so this runs from
        // 5 to 5 + 3 = 8.
        Tweens.Float(5, 3, 0.3f, v => last = v).SetRelative();

        _w.Steps(3);
        // The start is (5, 5, 5), not the position at the time of the call, so the end is (6, 6,
        // 6) and not (2, 3, 4).
        Assert.Equal(new Vector3(6, 6, 6), o.Transform.Position);
        Assert.Equal(8f, last);
    }

    [Fact]
    public void Callbacks_run_start_then_updates_then_complete_and_the_value_callback_ends_at_to()
    {
        var log = new List<string>();
        var t = Tweens.Float(0, 100, 0.5f, v => log.Add($"v{v:0}"))
            .SetEase(Ease.Linear)
            .OnStart(() => log.Add("start"))
            .OnUpdate(() => log.Add("update"))
            .OnComplete(() => log.Add("complete"));

        // Five of the ten steps finish the tween; the other five show that no callback runs after
        // completion.
        _w.Steps(10);
        // In each step the value is set before the update callback, so the callback sees the new
        // value. The last step still has its update before "complete".
        Assert.Equal(
            ["start", "v20", "update", "v40", "update", "v60", "update", "v80", "update", "v100", "update", "complete"],
            log);
        Assert.True(t.IsComplete);
    }

    [Fact]
    public void Settings_return_the_same_handle()
    {
        var t = Tweens.Float(0, 1, 1, _ => { });
        Assert.Same(t, t.SetEase(Ease.InBack));
        Assert.Same(t, t.SetDelay(1));
        Assert.Same(t, t.SetRelative());
        Assert.Same(t, t.OnStart(() => { }));
        Assert.Same(t, t.OnUpdate(() => { }));
        Assert.Same(t, t.OnComplete(() => { }));
        // A number outside the enum is refused when it is set, not later while stepping.
        Assert.Throws<ArgumentOutOfRangeException>(() => t.SetEase((Ease)99));
    }

    [Fact]
    public void Kill_without_completing_leaves_the_value_where_it_stands()
    {
        var o = Make("Box", Vector3.Zero);
        var calls = 0;
        // Completion adds 100 so that it cannot be taken for an update: three steps must leave
        // exactly 3.
        var t = Tweens.MoveX(o.Transform, 10, 1f).SetEase(Ease.Linear).OnUpdate(() => calls++).OnComplete(() => calls += 100);
        _w.Steps(3);
        var at = o.Transform.Position;

        t.Kill();
        _w.Steps(10);
        // Compared without tolerance: a killed tween may not write to its target again.
        Assert.Equal(at, o.Transform.Position);
        Assert.Equal(3, calls);
        Assert.False(t.IsActive);
        Assert.False(t.IsComplete);
    }

    [Fact]
    public void Kill_with_completing_jumps_to_the_end_and_calls_back_even_before_the_start()
    {
        var o = Make("Box", new Vector3(1, 1, 1));
        var log = new List<string>();
        // A delay of 5 seconds is 50 steps, so the kill after two steps comes well before the
        // start.
        var t = Tweens.Scale(o.Transform, new Vector3(1, 1, 1), 1f).SetRelative().SetDelay(5)
            .OnStart(() => log.Add("start")).OnUpdate(() => log.Add("update")).OnComplete(() => log.Add("complete"));
        _w.Steps(2);

        t.Kill(complete: true);
        // Completing early still reads the start value and applies the relative end, 1 + 1 = 2,
        // and runs the callbacks in their usual order.
        Assert.Equal(new Vector3(2, 2, 2), o.Transform.LocalScale);
        Assert.Equal(["start", "update", "complete"], log);
        Assert.True(t.IsComplete);

        // Neither a second kill nor running past the whole delay and duration may call back again,
        // so the log stays at three entries.
        t.Kill(complete: true);
        _w.Steps(60);
        Assert.Equal(3, log.Count);
    }

    [Fact]
    public void Kill_by_target_stops_the_tweens_of_that_object_only()
    {
        var a = Make("A", Vector3.Zero);
        var b = Make("B", Vector3.Zero);
        var move = Tweens.Move(a.Transform, Vector3.One, 1);
        var scale = Tweens.Scale(a.Transform, Vector3.Zero, 1);
        var other = Tweens.Move(b.Transform, Vector3.One, 1);
        _w.Steps(1);

        // The tweens were made on the transform but are found through its object; the result is
        // how many were stopped.
        Assert.Equal(2, Tweens.Kill(a, complete: true));
        Assert.True(move.IsComplete && scale.IsComplete);
        Assert.Equal(Vector3.One, a.Transform.Position);
        Assert.True(other.IsActive);
        // The transform is accepted as a target too, and 0 shows that ended tweens are no longer
        // found.
        Assert.Equal(0, Tweens.Kill(a.Transform));
    }

    [Fact]
    public void A_destroyed_target_ends_its_tweens_silently()
    {
        var o = Make("Box", Vector3.Zero);
        var holder = o.AddComponent<Host>();
        var calls = 0;
        float alpha = 1;
        var move = Tweens.MoveY(o.Transform, 10, 1).OnUpdate(() => calls++).OnComplete(() => calls += 100);
        // This tween works through a getter and setter on a local variable, so the holder passed
        // first is what ties it to the object's life.
        var fade = Tweens.Alpha(holder, () => alpha, v => alpha = v, 0, 1).OnComplete(() => calls += 100);
        _w.Steps(2);
        var y = o.Transform.Position.Y;
        var a = alpha;

        EngineObject.DestroyNow(o);
        _w.Steps(20);
        // Completing after the target is gone must neither write the end value nor call back. The
        // count stays at 2, one update of the move for each step before the destruction.
        move.Kill(complete: true);
        Assert.Equal(2, calls);
        Assert.False(move.IsActive || move.IsComplete);
        Assert.False(fade.IsActive || fade.IsComplete);
        Assert.Equal(y, o.Transform.Position.Y);
        Assert.Equal(a, alpha);
        Assert.Empty(_w.Problems);
    }

    [Fact]
    public void A_canvas_group_fades_and_its_tweens_stop_with_it()
    {
        var panel = Make("Panel", Vector3.Zero);
        var group = panel.AddComponent<CanvasGroup>();
        var fade = group.TweenAlpha(0, 0.8f).SetEase(Ease.Linear);
        // 0.8 seconds are 8 steps, so four bring a linear fade from 1 to 0.5.
        _w.Steps(4);
        Assert.Equal(0.5f, group.Alpha, 4);
        _w.Steps(4);
        Assert.True(fade.IsComplete);
        Assert.Equal(0f, group.Alpha);

        var back = group.TweenAlpha(1, 0.8f);
        _w.Steps(1);
        // The tween belongs to a component, yet killing by its object finds it.
        Assert.Equal(1, Tweens.Kill(panel));
        Assert.False(back.IsComplete);
        var again = group.TweenAlpha(1, 0.8f);
        // Only the component is destroyed and the panel lives on, which is enough to end the fade
        // without completing it.
        EngineObject.DestroyNow(group);
        _w.Steps(10);
        Assert.False(again.IsActive || again.IsComplete);
    }

    [Fact]
    public void A_rotation_takes_the_short_way_through_zero()
    {
        var o = Make("Turn", Vector3.Zero);
        o.Transform.EulerAngles = new Vector3(0, 350, 0);
        Tweens.Rotate(o.Transform, new Vector3(0, 10, 0), 1f).SetEase(Ease.Linear);

        for (var i = 1; i <= 10; i++)
        {
            _w.World.Step();
            var y = o.Transform.EulerAngles.Y;
            // From 350 to 10 the short way is 20 degrees through zero. The long way would pass
            // through angles such as 180, which this range excludes; the 0.01 allows for rounding.
            Assert.True(y >= 349.99f || y <= 10.01f, $"frame {i}: {y}");
        }
        Assert.Equal(10f, o.Transform.EulerAngles.Y, 3);
    }

    [Fact]
    public void A_local_rotation_of_three_quarters_turns_a_quarter_the_other_way()
    {
        var parent = Make("Parent", Vector3.Zero);
        parent.Transform.EulerAngles = new Vector3(0, 0, 30);
        var o = Make("Child", Vector3.Zero);
        o.Transform.SetParent(parent.Transform, keepWorld: false);
        // From 0, a target of 270 is nearer as -90, so halfway is -45, which reads as 315. The
        // long way would be at 135 there.
        Tweens.RotateLocal(o.Transform, new Vector3(0, 270, 0), 1f).SetEase(Ease.Linear);

        _w.Steps(5);
        Assert.Equal(315f, o.Transform.LocalEulerAngles.Y, 2);
        _w.Steps(5);
        Assert.Equal(270f, o.Transform.LocalEulerAngles.Y, 2);
        // The parent's own turn is left alone, so the child's target was taken in local space.
        Assert.Equal(30f, parent.Transform.EulerAngles.Z, 3);
    }

    [Fact]
    public void One_axis_tweens_leave_the_other_axes_alone()
    {
        var parent = Make("Parent", new Vector3(100, 0, 0));
        var o = Make("Child", new Vector3(1, 2, 3));
        o.Transform.SetParent(parent.Transform, keepWorld: false);
        o.Transform.LocalScale = new Vector3(4, 5, 6);
        Tweens.MoveLocalY(o.Transform, 10, 0.5f);
        Tweens.ScaleZ(o.Transform, 1, 0.5f);
        // The parent moves in the same steps, so the checks on the child also show that its local
        // values do not pick up the parent's motion.
        Tweens.MoveX(parent.Transform, 0, 0.5f);

        for (var i = 0; i < 5; i++)
        {
            _w.World.Step();
            // The untouched axes are compared exactly in each step, because a tween that wrote
            // back the whole vector with rounding would drift.
            Assert.Equal(1f, o.Transform.LocalPosition.X);
            Assert.Equal(3f, o.Transform.LocalPosition.Z);
            Assert.Equal(4f, o.Transform.LocalScale.X);
            Assert.Equal(5f, o.Transform.LocalScale.Y);
            Assert.Equal(0f, parent.Transform.Position.Y);
        }
        Assert.Equal(new Vector3(1, 10, 3), o.Transform.LocalPosition);
        Assert.Equal(new Vector3(4, 5, 1), o.Transform.LocalScale);
        // The parent has reached 0 on X, so the child's world position now equals its local one.
        Assert.Equal(new Vector3(1, 10, 3), o.Transform.Position);
    }

    [Fact]
    public void Unscaled_tweens_run_while_game_time_stands_still()
    {
        // Steps still run at scale 0, but game time does not advance; only the tween on unscaled
        // time uses their real length.
        _w.World.TimeScale = 0;
        float scaled = 0, unscaled = 0;
        Tweens.Float(0, 1, 0.5f, v => scaled = v);
        Tweens.Float(0, 1, 0.5f, v => unscaled = v).SetUnscaledTime();

        _w.Steps(5);
        Assert.Equal(0f, scaled);
        Assert.Equal(1f, unscaled);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_stops_only_its_tween()
    {
        var o = Make("Box", Vector3.Zero);
        // Throws in the first step. The tween then counts as neither active nor complete, while
        // the other one runs to its end in the same steps.
        var bad = Tweens.Float(0, 1, 1, _ => throw new InvalidOperationException("boom"));
        var good = Tweens.MoveZ(o.Transform, 1, 0.3f);

        _w.Steps(3);
        Assert.False(bad.IsActive || bad.IsComplete);
        Assert.True(good.IsComplete);
        // One logged problem for three steps shows that the failing callback was not tried again.
        Assert.Single(_w.Problems, e => e.Message.Contains("boom"));
    }

    [Fact]
    public void Tweens_survive_scene_loads_and_each_world_steps_its_own()
    {
        _w.World.RegisterScene("Next", _ => { });
        var kept = Make("Kept", Vector3.Zero);
        // Without this the scene load would take the object away, and the tween would end with its
        // target.
        kept.KeepAcrossSceneLoads();
        var t = Tweens.MoveX(kept.Transform, 1, 0.4f);
        _w.Steps(2);
        _w.World.LoadScene("Next");

        // A second world becomes the current one; the first still steps its own tweens.
        var other = new World(new WorldOptions { FixedDeltaTime = 0.1f });
        try
        {
            var there = new SceneObject("There");
            var u = Tweens.MoveX(there.Transform, 1, 0.2f);
            // The 0.4 seconds are made up of two steps before the load and two after it. The new
            // world's tween must not advance with them, although that world is now the current
            // one.
            _w.Steps(2);
            Assert.True(t.IsComplete);
            Assert.True(u.IsActive);
            other.Step();
            other.Step();
            Assert.True(u.IsComplete);
            Assert.NotSame(Tweener.Of(_w.World), Tweener.Of(other));
        }
        finally
        {
            // The second world is not owned by _w, so it is shut down here, even when a check
            // fails.
            other.Shutdown();
        }
    }

    [Fact]
    public void Stepping_running_tweens_allocates_nothing()
    {
        var objects = new List<SceneObject>();
        for (var i = 0; i < 50; i++)
        {
            var o = Make($"O{i}", Vector3.Zero);
            objects.Add(o);
            // 100 seconds are 1000 steps, so no tween ends while allocations are measured.
            Tweens.Move(o.Transform, Vector3.One, 100);
            Tweens.Rotate(o.Transform, new Vector3(0, 90, 0), 100);
        }
        Tweens.Float(0, 1, 100, _ => { });
        // These steps let the tweens start before measuring, so work done once at the start is not
        // counted.
        _w.Steps(3);

        var tweener = Tweener.Of(_w.World);
        Assert.Equal(0, Allocations.OfSteady(() => _w.World.Step(), 20));
        // 50 objects with two tweens each, plus the float, make 101; the zero was therefore
        // measured with all of them still running.
        Assert.Equal(101, tweener.ActiveCount);
    }
}
