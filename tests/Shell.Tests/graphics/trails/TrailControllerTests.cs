/*
 * Checks the controllers that drive weapon trails from an animation. Controller puts a
 * WeaponTrailController below the rig's hero, with frame windows on the 1 s "swing" clip; the
 * controller checks the windows, replays the clip and starts or ends the trail as the clip's time
 * passes them. The tests then run frames, or set the clip's time by hand, and read the trail's
 * flags and the logged errors. The last test covers the automatic controller, which only binds
 * trails to the player.
 */
using Nimbo.Engine.Animation;
using Nimbo.Shell.Graphics.Trails;
using TriggerFrame = Nimbo.Shell.Graphics.Trails.WeaponTrailController.TriggerFrame;

namespace Nimbo.Shell.Tests.Graphics.Trails;

/// <summary>The controllers on the rig's hero: binding trails below them, and starting and ending them on frames of a clip.</summary>
public sealed class TrailControllerTests : IDisposable
{
    private readonly TrailRig _rig = new(step: 0.02f);

    public void Dispose() => _rig.Dispose();

    private ProceduralSimpleNew BladeTrail() => TrailRig.Trail<ProceduralSimpleNew>(t => (t._outerPoint, t._innerPoint) = (_rig.Tip, _rig.Hilt), _rig.Hero.Transform);

    /// <summary>
    /// Windows are given in clip frames, not seconds. The object stays inactive until the clip and
    /// the windows are set, because the controller reads them when it is activated.
    /// </summary>
    private WeaponTrailController Controller(ProceduralSimpleNew trail, params (float Start, float End)[] windows)
    {
        var o = new SceneObject("Rig");
        o.SetActive(false);
        o.Transform.SetParent(_rig.Hero.Transform, keepWorld: false);
        var c = o.AddComponent<WeaponTrailController>();
        c._animationClip = _rig.Swing.Clip;
        c._trailSets = [new WeaponTrailController.TrailSet { trailObject = trail, triggerFrames = windows.Select(w => new TriggerFrame { start = w.Start, end = w.End }).ToArray() }];
        o.SetActive(true);
        return c;
    }

    [Fact]
    public void Frames_beyond_the_clip_are_reported_and_summarised_in_seconds_through_the_clip_frame_rate()
    {
        // At 30 frames a second, frames 45 and 54 lie at 1.5 s and 1.8 s, both past the end of the
        // 1 s clip.
        var c = Controller(BladeTrail(), (45, 54));
        Assert.Equal(["Trail[0]: 开始时间超时", "Trail[0]: 结束时间超时"], _rig.World.Logs.Errors);
        Assert.Equal("Trail: 开始时间:1.5, 结束时间:1.8; ", c.TrailReader);
    }

    [Fact]
    public void A_window_that_ends_where_it_starts_is_reported()
    {
        // The first window is valid, so the index in the message counts windows within the set.
        Controller(BladeTrail(), (3, 6), (10, 10));
        Assert.Equal(["Trail[1]: 结束时间不能小于或等于开始时间"], _rig.World.Logs.Errors);
    }

    [Fact]
    public void The_clip_plays_once_over_and_over_and_the_trail_starts_and_ends_on_the_configured_frames_each_time()
    {
        var trail = BladeTrail();
        Controller(trail, (6, 15));
        Assert.Equal(WrapMode.Once, _rig.Swing.WrapMode);
        var events = new List<(string What, float At)>();
        bool recording = false, fading = false;
        // 130 frames of 0.02 s make 2.6 s, enough for two full passes of the clip and so two start
        // and end pairs.
        for (var i = 0; i < 130; i++)
        {
            // The controller's step sees the clip's time as the previous frame's animation step left it.
            var seen = _rig.Swing.Time;
            _rig.World.Frame();
            // An end shows either as recording going off or as fading coming on; the else keeps a
            // frame that changes both to one event.
            if (trail.IsRecording != recording) events.Add((trail.IsRecording ? "start" : "end", seen));
            else if (trail.IsFading && !fading) events.Add(("end", seen));
            (recording, fading) = (trail.IsRecording, trail.IsFading);
        }
        Assert.True(events.Count >= 4, string.Join(", ", events));
        for (var k = 0; k < 4; k++)
        {
            var (what, at) = events[k];
            Assert.Equal(k % 2 == 0 ? "start" : "end", what);
            var frame = k % 2 == 0 ? 6 : 15;
            // The event belongs to the first sampled time at or past its frame, so it comes less
            // than one step late: frame 6 is 0.2 s and must be seen before 0.22 s.
            Assert.True(at >= frame / 30f && at < frame / 30f + _rig.Step, $"{what} at {at}");
        }
        // The trail recorded sections while its window was open.
        Assert.True(trail.SectionCount > 50);
        Assert.Empty(_rig.World.Logs.Problems);
    }

    [Fact]
    public void On_a_frame_that_ends_one_window_and_starts_the_next_the_later_start_runs_first_and_the_trail_fades()
    {
        var trail = BladeTrail();
        Controller(trail, (10, 20), (20, 30));
        _rig.World.Frame();
        // This is frame 15, inside the first window; jumping past frame 10 still starts the trail.
        _rig.Swing.Time = 0.5f;
        _rig.World.Frame();
        Assert.True(trail.IsRecording);
        // Frame 20 closes the first window and opens the second. The end is handled last and so
        // decides the state.
        _rig.Swing.Time = 20f / 30f;
        _rig.World.Frame();
        Assert.True(trail.IsFading);
    }

    [Fact]
    public void The_automatic_controller_binds_every_simple_trail_below_it_to_the_player_below_it()
    {
        // Off while the trails are added, so the controller finds them when the hero is activated.
        _rig.Hero.SetActive(false);
        var trails = new[] { _rig.Blade, _rig.Tip }.Select(parent => TrailRig.Trail<ProceduralSimple>(t => t._shapePoints = [_rig.Tip, _rig.Hilt], parent)).ToArray();
        _rig.Hero.AddComponent<AutoWeaponTrailController>();
        _rig.Hero.SetActive(true);
        _rig.Player.Play("swing");
        // No test code calls SetHostInfo, so sections can only come from the controller's binding.
        foreach (var t in trails) t.StartTrail();
        for (var i = 0; i < 5; i++) _rig.World.Frame();
        Assert.All(trails, t => Assert.True(t.SectionCount > 20));
    }
}
