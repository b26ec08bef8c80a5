
/*
 * Starts the player headless for three frames with a settings file that names a microphone
 * recording, and judges the start by exit code and printed text. Both tests pass their own temp
 * folder to Run, which writes the settings there, so a relative recording path is looked up beside
 * them.
 */
namespace Nimbo.Integration.Tests.Audio;

public class MicrophoneRunTests
{
    private static PlayerProcess.Result Run(TempFolder tmp, string microphoneFile)
    {
        File.WriteAllText(tmp["settings.json"], $$"""{ "Audio": { "MicrophoneFile": "{{microphoneFile}}" } }""");
        // The runs never reach the script archives, so they need no archive key.
        return PlayerProcess.Run(["--headless", "--frames", "3", "--fixed-dt", "0.02",
            "--persistent", tmp["persistent"], "--settings", tmp["settings.json"]],
            new Dictionary<string, string> { ["NIMBO__Build__IsScriptBundle"] = "false" });
    }

    [Fact]
    public void The_settings_point_the_microphone_at_a_wav_beside_the_settings_file()
    {
        using var tmp = new TempFolder();
        Directory.CreateDirectory(tmp["voice"]);
        // 2205 samples at 22050 per second are 0.1 s of silence.
        File.WriteAllBytes(Path.Combine(tmp["voice"], "hi.wav"), WavFile.Write16(new float[2205], 1, 22050));

        var r = Run(tmp, "voice/hi.wav");

        Assert.True(r.ExitCode == 0, r.Output + r.Error);
        Assert.Contains("Audio: the microphone records from " + Path.Combine(tmp["voice"], "hi.wav"), r.Output);
    }

    [Fact]
    public void A_microphone_file_that_is_missing_stops_the_start_with_the_setting_named()
    {
        using var tmp = new TempFolder();

        // Not even the voice folder exists here, so the start has to end with code 2.
        var r = Run(tmp, "voice/none.wav");

        Assert.Equal(2, r.ExitCode);
        Assert.Contains("Settings \"Audio:MicrophoneFile\"", r.Output + r.Error);
    }
}
