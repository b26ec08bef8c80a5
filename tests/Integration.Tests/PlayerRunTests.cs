using System.Buffers.Binary;

namespace Nimbo.Integration.Tests;

public class PlayerRunTests
{
    [Fact]
    public void Headless_run_steps_the_requested_frames_and_logs_to_file()
    {
        using var tmp = new TempFolder();
        var r = PlayerProcess.Run(["--headless", "--frames", "100", "--fixed-dt", "0.02", "--persistent", tmp["persistent"], "--log", tmp["nimbo.log"]]);

        Assert.True(r.ExitCode == 0, r.Output + r.Error);
        var log = File.ReadAllText(tmp["nimbo.log"]);
        Assert.Contains("[INFO] Scene \"Start\" loaded", log);
        Assert.Contains("[INFO] Nimbo stopped after 100 frames with exit status 0", log);
        Assert.Contains("Nimbo stopped after 100 frames", r.Output);
    }

    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--fixed-dt", "-1")]
    [InlineData("--platform", "amiga")]
    [InlineData("--answer", "maybe")]
    public void Invalid_arguments_fail_with_a_message(string option, string value)
    {
        var r = PlayerProcess.Run(["--headless", option, value]);

        Assert.NotEqual(0, r.ExitCode);
        Assert.Contains(option, r.Output + r.Error);
    }

    [Fact]
    public void A_named_settings_file_that_is_missing_stops_the_start()
    {
        using var tmp = new TempFolder();
        var r = PlayerProcess.Run(["--headless", "--frames", "1", "--settings", tmp["absent.json"], "--persistent", tmp.Path]);

        Assert.Equal(2, r.ExitCode);
        Assert.Contains("absent.json", r.Output);
    }

    [Fact]
    public void Window_run_renders_frames_and_writes_a_screenshot_of_the_configured_size()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "The window tests need a display: run the tests under xvfb-run as the README says");
        using var tmp = new TempFolder();
        // The environment overrides the settings file, section by section.
        var r = PlayerProcess.Run(["--frames", "5", "--screenshot", tmp["shot.png"], "--persistent", tmp.Path],
            new Dictionary<string, string> { ["NIMBO__Window__Width"] = "640", ["NIMBO__Window__Height"] = "360" });

        Assert.True(r.ExitCode == 0, r.Output + r.Error);
        var png = File.ReadAllBytes(tmp["shot.png"]);
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png[..4]);
        Assert.Equal(640, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16, 4)));
        Assert.Equal(360, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20, 4)));
    }
}
