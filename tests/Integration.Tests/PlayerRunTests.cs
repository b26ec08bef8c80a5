/*
 * Runs the built player to its end as a child process and judges it by its exit status, its output
 * and the files it leaves. Status 0 is a finished run, 1 a bad command line and 2 settings that
 * stop the start. Runs that get valid arguments keep their persistent data in a fresh TempFolder,
 * so none sees what another left behind. The window tests draw for real and therefore need a
 * display.
 */
using System.Buffers.Binary;

namespace Nimbo.Integration.Tests;

public class PlayerRunTests
{
    [Fact]
    public void Headless_run_steps_the_requested_frames_and_logs_to_file()
    {
        using var tmp = new TempFolder();
        var r = PlayerProcess.Run(["--headless", "--frames", "100", "--fixed-dt", "0.02", "--persistent", tmp["persistent"], "--log", tmp["nimbo.log"]]);

        // The status is compared inside Assert.True so that a failure prints the child's whole
        // output, which a plain equality check would not show.
        Assert.True(r.ExitCode == 0, r.Output + r.Error);
        var log = File.ReadAllText(tmp["nimbo.log"]);
        Assert.Contains("[INFO] Scene \"Start\" loaded", log);
        // The file has the line with its level prefix; standard output must carry the same
        // message, so both destinations are covered.
        Assert.Contains("[INFO] Nimbo stopped after 100 frames with exit status 0", log);
        Assert.Contains("Nimbo stopped after 100 frames", r.Output);
    }

    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--fixed-dt", "-1")]
    [InlineData("--platform", "amiga")]
    [InlineData("--answer", "maybe")]
    // A value that does not parse is a usage error too, not a crash.
    [InlineData("--frames", "abc")]
    [InlineData("--frames", "1.5")]
    [InlineData("--fixed-dt", "soon")]
    public void Invalid_arguments_fail_with_a_message(string option, string value)
    {
        // The first four rows parse but are out of range or unknown; the last three are not
        // numbers of the needed kind. All must end with status 1 and name the option.
        var r = PlayerProcess.Run(["--headless", option, value]);

        Assert.Equal(1, r.ExitCode);
        Assert.Contains(option, r.Output + r.Error);
        Assert.DoesNotContain("Unhandled exception", r.Output + r.Error);
    }

    // Each bad value, from the environment or from the file, stops the start with one line naming its key.
    [Theory]
    [InlineData("NIMBO__Server__Port", "xyz", null, "Settings \"Server:Port\": \"xyz\" is not a whole number")]
    [InlineData("NIMBO__Server__Port", "70000", null, "Settings \"Server:Port\": 70000 is outside 1..65535")]
    [InlineData("NIMBO__Build__IsLog", "yes", null, "Settings \"Build:IsLog\": \"yes\" is not true or false")]
    [InlineData("NIMBO__Socket__Codes__3", "x", null, "Settings \"Socket:Codes:3\": \"x\" is not a whole number")]
    [InlineData("NIMBO__Socket__MaxQueuedMessages", "0", null, "Settings \"Socket:MaxQueuedMessages\": 0 is outside 1..")]
    [InlineData("NIMBO__Window__Width", "wide", null, "Settings \"Window:Width\": \"wide\" is not a whole number")]
    [InlineData("NIMBO__Diagnostics__FrameSplitWindow", "1", null, "Settings \"Diagnostics:FrameSplitWindow\": 1 is outside 2..100000")]
    [InlineData(null, null, """{ "Server": { "Port": "abc" } }""", "Settings \"Server:Port\": \"abc\" is not a whole number")]
    [InlineData(null, null, """{ "Automation": { "TimeoutSeconds": 1.5 } }""", "Settings \"Automation:TimeoutSeconds\": \"1.5\" is not a whole number")]
    [InlineData(null, null, """{ "Archive": { "CipherKy": "tVSAqIHhSObJljUP9SuemLiAhBiWZrH0X" } }""", "Settings \"Archive:CipherKey\" is missing")]
    [InlineData(null, null, """{ "Archive": { "CipherKey": "short" } }""", "Settings \"Archive:CipherKey\" must be 33 ASCII characters, it has 5")]
    public void A_bad_settings_value_stops_the_start_with_one_line_naming_its_key(string? variable, string? value, string? file, string line)
    {
        using var tmp = new TempFolder();
        var args = new List<string> { "--headless", "--frames", "1", "--persistent", tmp["persistent"] };
        if (file is not null)
        {
            // One row misspells the key's name on purpose: the stray entry is not what gets
            // reported, the required Archive:CipherKey is, as missing.
            File.WriteAllText(tmp["settings.json"], file);
            args.AddRange(["--settings", tmp["settings.json"]]);
        }
        // A double underscore in a variable's name stands for the colon of a settings path:
        // NIMBO__Server__Port sets Server:Port. Rows that name a variable also give its value.
        var env = variable is null ? null : new Dictionary<string, string> { [variable] = value! };

        var r = PlayerProcess.Run(args, env);

        Assert.True(r.ExitCode == 2, $"exit {r.ExitCode}\n{r.Output}{r.Error}");
        // Both streams are joined, and empty and [INFO] lines dropped. Whatever remains must be
        // one single line, so a second error or a stack trace fails the test.
        var errors = (r.Output + r.Error).Split('\n').Where(l => l.Length > 0 && !l.StartsWith("[INFO]", StringComparison.Ordinal)).ToArray();
        // Only the start of the line is compared, cut to the expected length, so a row may stop
        // early: "is outside 1.." leaves the upper bound open. A line shorter than expected makes
        // the range throw, which fails the test as well.
        Assert.Equal("[ERROR] " + line, Assert.Single(errors)[..("[ERROR] " + line).Length]);
        // Stack trace lines in .NET begin with this text.
        Assert.DoesNotContain("   at ", r.Output + r.Error);
    }

    [Fact]
    public void Without_the_script_archives_no_archive_key_is_needed()
    {
        using var tmp = new TempFolder();
        // Both switches are off because the archive key is otherwise required, as the rows above
        // with a missing key show.
        File.WriteAllText(tmp["settings.json"], """{ "Build": { "IsScriptBundle": false, "IsHotFix": false } }""");

        var r = PlayerProcess.Run(["--headless", "--frames", "3", "--fixed-dt", "0.02", "--settings", tmp["settings.json"], "--persistent", tmp["persistent"]]);

        Assert.True(r.ExitCode == 0, r.Output + r.Error);
    }

    [Fact]
    public void A_named_settings_file_that_is_missing_stops_the_start()
    {
        using var tmp = new TempFolder();
        // The file is named but never written. A run without --settings starts normally, so only a
        // file asked for by name is an error, and the message must say which.
        var r = PlayerProcess.Run(["--headless", "--frames", "1", "--settings", tmp["absent.json"], "--persistent", tmp.Path]);

        Assert.Equal(2, r.ExitCode);
        Assert.Contains("absent.json", r.Output);
    }

    [Fact]
    public void Window_run_renders_frames_and_writes_a_screenshot_of_the_configured_size()
    {
        // Without a display the test fails with a hint instead of being skipped, so a wrongly set
        // up run cannot pass unnoticed.
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "The window tests need a display: run the tests under xvfb-run as the README says");
        using var tmp = new TempFolder();
        // The environment overrides the settings file, section by section.
        var r = PlayerProcess.Run(["--frames", "5", "--screenshot", tmp["shot.png"], "--persistent", tmp.Path],
            new Dictionary<string, string> { ["NIMBO__Window__Width"] = "640", ["NIMBO__Window__Height"] = "360" });

        Assert.True(r.ExitCode == 0, r.Output + r.Error);
        var png = File.ReadAllBytes(tmp["shot.png"]);
        // A PNG opens with an 8-byte signature, then the header chunk's 4-byte length and 4-byte
        // type. The width therefore starts at byte 16 and the height at byte 20, both big-endian.
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png[..4]);
        Assert.Equal(640, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16, 4)));
        Assert.Equal(360, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20, 4)));
    }

    [Fact]
    public void With_the_frame_split_on_a_window_run_logs_each_phase_over_every_window_of_frames()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "The window tests need a display: run the tests under xvfb-run as the README says");
        using var tmp = new TempFolder();
        var r = PlayerProcess.Run(["--frames", "25", "--persistent", tmp.Path], new Dictionary<string, string>
        {
            ["NIMBO__Diagnostics__FrameSplit"] = "true",
            ["NIMBO__Diagnostics__FrameSplitWindow"] = "10",
        });

        Assert.True(r.ExitCode == 0, r.Output + r.Error);
        Assert.Contains("Frame split on: phases over 10 frames", r.Output);
        var lines = r.Output.Split('\n').Where(l => l.Contains("Frame split over 10 frames (ms mean/p50/p90): ")).ToList();
        // 25 frames: two whole windows, the rest not logged.
        Assert.Equal(2, lines.Count);
        foreach (var line in lines)
        {
            // Cuts after the "): " that closes the unit note, then splits into columns such as
            // "physics 0.12/0.10/0.20": a name, then mean, median and 90th percentile.
            var columns = line[(line.IndexOf("): ", StringComparison.Ordinal) + 3)..].Split(", ");
            // The order is checked first because the lines below pick columns by position: 0 is
            // the whole frame and 6 the UI.
            Assert.Equal(["frame", "physics", "scripts", "animation", "cameras", "post", "ui", "other"], columns.Select(c => c.Split(' ')[0]));
            var figures = columns.Select(c => c.Split(' ')[1].Split('/').Select(v => double.Parse(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray()).ToArray();
            // The mean is held against zero only: a few slow frames can lift it above the 90th
            // percentile, while the median can never exceed that.
            Assert.All(figures, f => Assert.True(f[0] >= 0 && f[1] <= f[2], line));
            // The launch's window is up: the UI pass draws; the phases' means add up to the frame's.
            Assert.True(figures[6][0] > 0, line);
            // The seven phases after the frame column, "other" included, must account for its
            // whole mean. The tolerance of 0.01 ms leaves room for rounding in the printed
            // figures.
            Assert.Equal(figures[0][0], figures[1..].Sum(f => f[0]), 0.01);
        }
    }
}
