using System.Diagnostics;
using System.Text.RegularExpressions;
using Nimbo.Engine.Backends;
using Nimbo.Engine.Raylib;

namespace Nimbo.Integration.Tests.Sample;

/// <summary>
/// The sample game end to end, as separate processes on loopback: its content built by the content tool's
/// library, nimbo-dev serving it, and nimbo playing the whole flow in automation mode.
/// </summary>
public sealed class SampleRunTests : IDisposable
{
    private const string VersionFile = "2af72f100c356273d46284f6fd1dfc08";

    // Every step of the flow, in the order the automation reaches them.
    private static readonly string[] Milestones =
    [
        "launch", "interface", "screen-login", "avatar-checked", "logged-in", "screen-servers", "server-list",
        "screen-chat", "connected", "entered", "world-ready", "walked-to-camp", "entered-camp", "crate-broken",
        "tier-chosen", "tier-0", "tier-1", "tier-2", "tier-3", "tier-restored", "chat-echo", "ping", "link-dropped", "reconnected", "nothing-lost",
        "voice-recorded", "voice-echo", "voice-played", "done",
    ];

    private readonly TempFolder _tmp = new();
    private readonly DevServicesProcess _dev;
    private readonly string _account = "it-" + Guid.NewGuid().ToString("N")[..8];

    public SampleRunTests() => _dev = SampleServed.Start(_tmp);

    public void Dispose()
    {
        _dev.Dispose();
        _tmp.Dispose();
    }

    // The sample's own settings file, pointed at this test's dev services through environment overrides.
    private Dictionary<string, string> Env() => new()
    {
        ["NIMBO__Server__ChannelConfigUrls__1"] = _dev.UpdateUrl + "/login/getLoginParams?plat_id=",
        ["NIMBO__Server__Port"] = _dev.GamePort.ToString(),
        ["NIMBO__Moderation__UrlCheck"] = _dev.UpdateUrl + "/vistra/imageapi/",
        ["NIMBO__Speech__Url"] = _dev.UpdateUrl + "/oauth/2.0/token",
        ["NIMBO__Speech__UrlChange"] = _dev.UpdateUrl + "/server_api",
        ["NIMBO__Automation__Enabled"] = "true",
        ["NIMBO__Automation__Account"] = _account,
        ["NIMBO__Automation__TimeoutSeconds"] = "60",
    };

    private string[] Args(params string[] more) =>
        ["--answer", "yes", "--frames", "100000000", "--data", _tmp["data"], "--persistent", _tmp["persistent"], .. more];

    // The desktop's base bridge has no SDK login: the automation's account is used. The simulated Android
    // host of the sample's settings logs in by itself at start, with its own account.
    [Theory]
    [InlineData("desktop", null)]
    [InlineData("android", "dev-user")]
    public void Headless_automation_plays_the_whole_flow_and_stores_the_downloaded_update(string platform, string? sdkAccount)
    {
        var r = PlayerProcess.Run(Args("--headless", "--platform", platform), Env(), timeoutSeconds: 120);
        var log = r.Output + r.Error;
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{log}");
        AssertMilestonesInOrder(log);
        Assert.Contains("[sample] account " + (sdkAccount ?? _account) + "\n", log);
        // The camp's trigger reported the character once, and the swing broke a crate the scripts saw fly apart.
        Assert.Single(Regex.Matches(log, @"\[sample\] entered the camp\n"));
        Assert.Matches(@"\[sample\] crate broken: Crate \d\n", log);
        // The preview stood up beside the world, its figure facing the camera apart from the hero.
        Assert.Matches(@"\[sample\] preview up: figure yaw 0\.0, hero yaw 45\.0\n", log);
        // The size prompt of the first download was shown (and answered by --answer yes).
        Assert.Contains("Nimbo.HotFixWindow.ShowTipsTwoKey", log);

        // Everything the manifest lists arrived whole, and the manifest itself was saved last.
        var names = File.ReadAllLines(Path.Combine(_tmp["res"], VersionFile)).Skip(1).Select(l => l.Split(',')[0]).ToArray();
        Assert.NotEmpty(names);
        foreach (var name in names.Append(VersionFile))
            Assert.Equal(File.ReadAllBytes(Path.Combine(_tmp["res"], name)), File.ReadAllBytes(Path.Combine(_tmp["persistent"], name)));
    }

    [Fact]
    public void A_failed_step_ends_the_run_with_status_3()
    {
        // The picture check cannot reach its service: the run must say so and fail, not carry on.
        var env = Env();
        env["NIMBO__Moderation__UrlCheck"] = $"http://127.0.0.1:{DevServicesProcess.FreePort()}/vistra/imageapi/";
        var r = PlayerProcess.Run(Args("--headless"), env, timeoutSeconds: 120);
        var log = r.Output + r.Error;
        Assert.True(r.ExitCode == 3, $"exit {r.ExitCode}\n{log}");
        Assert.Contains("[sample] failure: step \"avatar-checked\": ", log);
        Assert.DoesNotContain("[sample] milestone: done", log);
    }

    // The tier is the one kept in the preferences (so no benchmark runs); the run ends on the same view of the
    // camp with the chat panel over it. With NIMBO_SAMPLE_SCREENSHOT set to a folder the pictures are kept there
    // as sample-tierN.png (docs/).
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void In_a_window_the_world_keeps_drawing_at_every_tier_under_the_chat_panel(int tier)
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "This test draws in a window: run the tests under xvfb-run (see README)");
        Directory.CreateDirectory(_tmp["persistent"]);
        File.WriteAllText(Path.Combine(_tmp["persistent"], "preferences.json"),
            $$"""{ "sample.tier": { "type": "int", "value": {{tier}} } }""");
        var shot = _tmp["world.png"];
        var r = PlayerProcess.Run(Args("--screenshot", shot), Env(), timeoutSeconds: 120);
        var log = r.Output + r.Error;
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{log}");
        AssertMilestonesInOrder(log);
        Assert.DoesNotContain("[Benchmark.OutputResult]", log);
        Assert.Contains($"[sample] tier {tier}\n", log);
        // Every tier was drawn for some frames (the automation waits for them) without an error line.
        var tiers = log[log.IndexOf("[sample] milestone: tier-chosen\n", StringComparison.Ordinal)..log.IndexOf("[sample] milestone: tier-restored\n", StringComparison.Ordinal)];
        Assert.DoesNotContain("[ERROR]", tiers);
        Assert.DoesNotContain("[EXCEPTION]", tiers);
        if (Environment.GetEnvironmentVariable("NIMBO_SAMPLE_SCREENSHOT") is { Length: > 0 } folder)
            File.Copy(shot, Path.Combine(folder, $"sample-tier{tier}.png"), overwrite: true);

        var image = RaylibImages.Load(shot);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        // The terrain's grass shows left of the panel.
        var ground = image.At(200, 320);
        Assert.True(ground.G > ground.R && ground.G > ground.B, $"ground {ground.R},{ground.G},{ground.B}");
        // Image rows run down from the top: the panel (0.45 of the screen, 16 from the lower right corner) has its
        // title bar in rows 380 to 416, in a colour apart from the world's.
        var title = image.At(976, 398);
        var distance = Math.Abs(title.R - ground.R) + Math.Abs(title.G - ground.G) + Math.Abs(title.B - ground.B);
        Assert.True(distance > 60, $"title {title.R},{title.G},{title.B} against the ground {ground.R},{ground.G},{ground.B}");
        // The title's text is drawn over the bar: some pixel of its row differs from the bar colour.
        var textDrawn = Enumerable.Range(731, 135).Any(x =>
        {
            var c = image.At(x, 398);
            return Math.Abs(c.R - title.R) + Math.Abs(c.G - title.G) + Math.Abs(c.B - title.B) > 120;
        });
        Assert.True(textDrawn, "no title text in the title bar");

        // The preview in the upper right: its picture (columns 1054 to 1254, rows 62 to 302) shows the preview
        // camera's clear colour, the panel's, at its corner, and the figure, bluer than that, down its middle.
        var clear = image.At(1060, 68);
        Assert.True(Math.Abs(clear.R - 36) + Math.Abs(clear.G - 46) + Math.Abs(clear.B - 71) < 24, $"preview corner {clear.R},{clear.G},{clear.B}");
        var figure = Enumerable.Range(62, 240).Select(y => image.At(1154, y))
            .Count(c => c.B > c.R + 60 && Math.Abs(c.R - clear.R) + Math.Abs(c.G - clear.G) + Math.Abs(c.B - clear.B) > 40);
        Assert.True(figure > 40, $"{figure} rows of the figure down the middle of the preview");

        // Every tier has the projector shadow: the figure's falls from its feet (row 490) towards the camera, so
        // below them the ground is far darker than beside it, further left.
        static int Sum(Rgba32 c) => c.R + c.G + c.B;
        var below = Enumerable.Range(540, 81).SelectMany(y => Enumerable.Range(590, 81).Select(x => Sum(image.At(x, y)))).Min();
        var beside = Enumerable.Range(540, 81).SelectMany(y => Enumerable.Range(440, 81).Select(x => Sum(image.At(x, y)))).Average();
        Assert.True(below < 0.7 * beside, $"darkest below the figure {below}, the ground beside it {beside}");
    }

    private static void AssertMilestonesInOrder(string log)
    {
        var at = 0;
        foreach (var m in Milestones)
        {
            var i = log.IndexOf("[sample] milestone: " + m + "\n", at, StringComparison.Ordinal);
            Assert.True(i >= 0, $"milestone \"{m}\" missing after position {at}:\n{log}");
            at = i;
        }
        Assert.DoesNotContain("[sample] failure:", log);
        // The voice played: a machine without a sound card says so in one line, not in libasound's errors.
        Assert.DoesNotContain("ALSA lib", log);
        Assert.True(Regex.Matches(log, "no playback device").Count <= 1, log);
    }
}
