/*
 * Runs the launcher's TotalManager in a simulated world with small Lua launch modules and checks
 * its start, its frame loop and its reminders. A test writes a Launch module, obtains the manager,
 * steps the world frame by frame and reads Lua globals to see which functions ran. LaunchStart
 * runs during the start, then LaunchUpdate and LaunchLateUpdate run in each frame. BundleWorld
 * holds the world and the captured log lines and is disposed after each test.
 */
using Nimbo.Shell.Tests.Bundles;

namespace Nimbo.Shell.Tests.Launch;

public sealed class TotalManagerTests : IDisposable
{
    private readonly BundleWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The counters are globals, not locals, because the tests read them through Runtime.Globals.
    /// </summary>
    private const string Counting = """
        starts, updates, lates = 0, 0, 0
        function LaunchStart() starts = starts + 1 end
        function LaunchUpdate() updates = updates + 1 end
        function LaunchLateUpdate() lates = lates + 1 end
        """;

    private TotalManager StartWithoutArchives(string launchSource) => _w.StartMainManager(launchSource);

    /// <summary>
    /// An unset global reads as -1, so a script that never ran cannot pass for a counter at zero.
    /// </summary>
    private static long Global(TotalManager m, string name) => Convert.ToInt64(m.Runtime.Globals[name] ?? -1L);

    [Fact]
    public void Launch_from_the_development_files_runs_start_once_and_both_steps_every_frame()
    {
        var m = StartWithoutArchives(Counting);
        // Counts are compared with this snapshot, so frames already stepped during the start do
        // not distort the result.
        var before = (Global(m, "updates"), Global(m, "lates"));

        for (var i = 0; i < 5; i++) _w.World.Step();

        Assert.Equal(1, Global(m, "starts"));
        Assert.Equal(before.Item1 + 5, Global(m, "updates"));
        Assert.Equal(before.Item2 + 5, Global(m, "lates"));
        Assert.Equal(30, GameTime.TargetFrameRate);
        // The script environment's "self" is the manager itself, which is how launch code reaches
        // it.
        Assert.Same(m, m.ScriptEnv!["self"]);
    }

    [Fact]
    public void The_script_steps_are_the_frame_splits_scripts_phase_even_when_they_fail()
    {
        // Each step holds the thread for 4 ms of the live clock; the update fails after it.
        var m = StartWithoutArchives("""
            local function hold() local t = GameTime.RealTimeSinceStart while GameTime.RealTimeSinceStart - t < 0.004 do end end
            function LaunchUpdate() hold() error("after the hold") end
            function LaunchLateUpdate() hold() end
            """);
        var split = _w.World.FrameSplit;
        split.Enabled = true;
        for (var i = 0; i < 3; i++)
        {
            _w.World.Step();
            var scripts = split.PhaseMs(FramePhase.Scripts);
            // Two holds of 4 ms make at least 8 ms, so this also proves that the late step still
            // runs and that the failed update's time is counted. The frame time is the upper
            // limit, since the phase is part of the frame.
            Assert.True(scripts >= 8, $"scripts {scripts} ms");
            Assert.True(scripts <= split.FrameMs, $"scripts {scripts} ms in a frame of {split.FrameMs} ms");
        }
        Assert.True(m.Initialized);
    }

    [Fact]
    public void Without_LaunchStart_the_start_completes_and_an_error_per_frame_is_logged_while_the_loop_goes_on()
    {
        var m = StartWithoutArchives("""
            lates = 0
            function LaunchUpdate() error("boom") end
            function LaunchLateUpdate() lates = lates + 1 end
            """);
        var before = _w.Lines.Count;
        // Taken before stepping, because the failing update must not stop the late step: three
        // more frames must add exactly three.
        var lates = Global(m, "lates");

        for (var i = 0; i < 3; i++) _w.World.Step();

        Assert.True(m.Initialized);
        // Lines logged up to now are skipped so that only the three stepped frames are counted,
        // one exception each.
        var logged = _w.Lines.Skip(before).Where(l => l.Level == LogLevel.Exception).ToList();
        Assert.Equal(3, logged.Count);
        Assert.All(logged, l => Assert.Contains("boom", l.Message));
        Assert.Equal(lates + 3, Global(m, "lates"));
    }

    [Fact]
    public void A_failing_launch_module_leaves_the_manager_uninitialised()
    {
        // With both bundle switches off, the module is read from the development file written
        // below.
        AssetDataPath.IsScriptBundle = false;
        AssetDataPath.IsAssetBundle = false;
        _w.WriteDevModule("Launch", "error('no launch today')");
        var m = TotalManager.GetInstance();

        // A fixed number of frames is used because waiting for Initialized would not end here.
        for (var i = 0; i < 5; i++) _w.World.Step();

        Assert.False(m.Initialized);
        Assert.Contains(_w.Lines, l => l.Message.Contains("no launch today"));
    }

    [Fact]
    public void Modules_come_from_the_archives_until_LaunchStart_returns()
    {
        // Early is required while Launch loads and Config/Table inside LaunchStart, so both still
        // find the archives. Later is packed too, but is asked for only in LaunchUpdate, when the
        // archives are no longer in use. The pcall turns that failure into late_ok = false instead
        // of an error per frame.
        _w.Build([], new Dictionary<string, string>
        {
            ["Launch"] = """
                local early = require "Early"
                early_value = early.value
                function LaunchStart() start_value = require("Config/Table").x end
                function LaunchUpdate()
                  late_ok, late_error = pcall(require, "Later")
                end
                function LaunchLateUpdate() end
                """,
            ["Early"] = "return { value = 7 }",
            ["Config/Table"] = "return { x = 11 }",
            ["Later"] = "return {}",
        });
        var m = TotalManager.GetInstance();
        _w.StepUntil(() => m.Initialized);
        // One more frame makes sure LaunchUpdate has run after the start, otherwise late_ok could
        // still be unset.
        _w.World.Step();

        Assert.Equal(7L, m.Runtime.Globals["early_value"]);
        Assert.Equal(11L, m.Runtime.Globals["start_value"]);
        Assert.Equal(false, m.Runtime.Globals["late_ok"]);
        Assert.False(GameUtils.HaveBundle);
    }

    [Fact]
    public void SceneBehaviour_calls_SceneStart_once_per_component_and_leaves_none_behind()
    {
        var m = StartWithoutArchives(Counting + "\nscene_starts = 0\nfunction SceneStart() scene_starts = scene_starts + 1 end");
        var a = new SceneObject("scene a").AddComponent<SceneBehaviour>().SceneObject;
        var b = new SceneObject("scene b").AddComponent<SceneBehaviour>().SceneObject;

        _w.World.Step();
        // The second frame would raise the count above two if a component stayed on its object
        // after calling SceneStart.
        _w.World.Step();

        Assert.Equal(2, Global(m, "scene_starts"));
        Assert.Null(a.GetComponent<SceneBehaviour>());
        Assert.Null(b.GetComponent<SceneBehaviour>());
    }

    [Fact]
    public void A_reminder_registered_twice_keeps_the_first_and_a_malformed_time_is_refused()
    {
        var m = StartWithoutArchives(Counting);

        // The first argument is the id, which must be unique, and the second the weekday, with -1
        // for every day. The second call reuses id 1 and is dropped.
        m.AddNotificationMessage(1, -1, "21:30", "first", "text one");
        m.AddNotificationMessage(1, -1, "08:00", "second", "text two");
        m.AddNotificationMessage(2, -1, "24:00", "bad", "hour out of range");
        m.AddNotificationMessage(3, -1, "9.30", "bad", "no colon");
        m.AddNotificationMessage(4, 7, "09:30", "bad", "no such day");

        var kept = Assert.Single(m.Notifications);
        Assert.Equal(("21:30", "first"), (kept.Value.Time, kept.Value.Title));
        // Three errors belong to ids 2, 3 and 4: hour 24, a time without a colon, and weekday 7,
        // outside 0 to 6. The repeated id logs no such error.
        Assert.Equal(3, _w.Errors.Count(e => e.StartsWith("Nimbo.TotalManager.AddNotificationMessage:", StringComparison.Ordinal)));
    }

    // 2026-12-23 is a Wednesday (day 3).
    [Theory]
    [InlineData(-1, "21:30", "2026-12-23 21:30")] // still ahead today
    [InlineData(-1, "08:00", "2026-12-24 08:00")] // passed: tomorrow
    [InlineData(3, "21:30", "2026-12-23 21:30")]  // today is that weekday and the time is ahead
    [InlineData(3, "08:00", "2026-12-30 08:00")]  // that weekday, but passed: a week later
    [InlineData(5, "08:00", "2026-12-25 08:00")]  // Friday
    [InlineData(0, "12:00", "2026-12-27 12:00")]  // Sunday
    [InlineData(2, "12:00", "2026-12-29 12:00")]  // Tuesday: next week's
    public void Reminders_are_scheduled_at_their_next_occurrence(int week, string time, string expected)
    {
        // Noon splits the cases: 08:00 has passed and 21:30 is ahead. Weekdays count from Sunday
        // as 0, so day 2 lies one day back and moves on six days to the 29th, while day 3 at 08:00
        // moves on a full seven to the 30th.
        var now = new DateTime(2026, 12, 23, 12, 0, 0);
        var next = TotalManager.NextOccurrence(new NotificationStruct { ID = 1, Week = week, Time = time }, now);

        Assert.Equal(DateTime.Parse(expected, System.Globalization.CultureInfo.InvariantCulture), next);
    }
}
