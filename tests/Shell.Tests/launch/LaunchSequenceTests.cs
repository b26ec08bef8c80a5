/*
 * Runs the start scene's component from creation to either the main manager or an error prompt,
 * with a local server supplying the configuration and resources. Each test first arranges static
 * settings, server content and files on disk, and only then adds the component, because the launch
 * reads them as it goes. StepUntil then advances the world until a condition holds, after which
 * the window, the server's request log and the static results are inspected. Dispose of the update
 * world ends each test.
 */
using System.Diagnostics;
using Nimbo.DevServices;
using Nimbo.Shell.Tests.Update;

namespace Nimbo.Shell.Tests.Launch;

/// <summary>The start scene's launch routine against the dev update service.</summary>
public sealed class LaunchSequenceTests : IDisposable
{
    private readonly UpdateWorld _w = new();

    public void Dispose() => _w.Dispose();

    private static void StartLaunch() => new SceneObject("LaunchMono").AddComponent<LaunchMono>();

    /// <summary>
    /// Yields false when the window does not exist yet or the path is missing, so it can be polled
    /// from the first frame on. A false result alone does not prove that the panel exists and is
    /// hidden.
    /// </summary>
    private bool Active(string path) => HotFixWindow.View?.Find(path)?.SceneObject.ActiveSelf ?? false;

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Each_channel_fetches_its_configuration_form_and_reaches_the_main_manager(int channel)
    {
        AssetDataPath.ChannelStatus = channel;
        // The third part of the account, 7, is the value expected back as ditch_id in the
        // configuration request.
        var host = new SimulatedAndroidHost(new AndroidHostSettings { Account = "u1,s1,7", LoginAtInit = true });
        JavaBridge.Use(host);
        Device.SimulatePlatform(RuntimePlatform.Android);
        _w.Remote(1000048);
        StartLaunch();
        _w.StepUntil(() => _w.Launched);

        var config = channel == 0 ? UpdateServer.OutServerPath : UpdateServer.ChannelPath + "?plat_id=1&ditch_id=7";
        Assert.Contains(config, _w.Server.Requests);
        Assert.Equal(1000048, ServerConfig.ResVersion);
        // Channel 0 uses the resource address as delivered; the other channels have the resource
        // version appended as a folder.
        Assert.Equal(channel == 0 ? _w.Server.ResourceUrl : _w.Server.ResourceUrl + "/1000048", ServerConfig.Resource);
        Assert.Equal(L.Language(4), _w.Bubble());
        // Only channel 2 reports the first opening, and just once; for the others the list of
        // event calls must be empty.
        Assert.Equal(channel == 2 ? ["first_open"] : [], host.CallsOf("AfSdk_Event").Select(c => c.Args[0]!.ToString()));
        Assert.Equal(channel == 1, LaunchMono.DynamicTexture is not null);
        Assert.Equal(channel == 1, Active("DynamicPanel"));
        Assert.Equal(channel != 1, Active("StaticPanel"));
        if (channel == 1)
            Assert.Same(LaunchMono.DynamicTexture, HotFixWindow.View!.Find("DynamicPanel")!.SceneObject.GetComponent<Image>()!.Sprite!.Texture);
    }

    [Fact]
    public void The_logo_shows_for_two_seconds_before_the_connecting_text_and_a_second_launch_does_nothing()
    {
        AssetDataPath.IsLogo = true;
        _w.Remote(1000048);
        // Started before the launch, so the measured time includes the logo's two seconds plus
        // everything after it. It can only be used as a lower bound.
        var clock = Stopwatch.StartNew();
        StartLaunch();
        _w.StepUntil(() => Active("Logo"));
        _w.StepUntil(() => _w.Launched);
        Assert.True(clock.Elapsed >= TimeSpan.FromSeconds(2));

        // The request count is taken after the first launch is complete, so any increase would
        // come from the second component.
        var requests = _w.Server.Requests.Length;
        StartLaunch();
        for (var i = 0; i < 5; i++) _w.Inner.Frame();
        Assert.Equal(requests, _w.Server.Requests.Length);
        Assert.Equal(L.Language(4), _w.Bubble());
    }

    public static TheoryData<string> Failures => new() { "refused", "bad xml", "no versions", "no AppConfig", "bad AppConfig", "oversized", "oversized AppConfig" };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_configuration_that_cannot_be_read_prompts_2_and_quits_with_status_3(string failure)
    {
        switch (failure)
        {
            case "refused": ServerConfig.OutServer = "http://127.0.0.1:1" + UpdateServer.OutServerPath; break;
            case "bad xml": _w.Server.XmlDocumentOverride = "<ServerConfig><ResVersion>1"; break;
            // Well-formed XML that lacks the version numbers must fail just like XML that cannot
            // be parsed.
            case "no versions": _w.Server.XmlDocumentOverride = "<ServerConfig><Resource>x</Resource></ServerConfig>"; break;
            case "no AppConfig": File.Delete(AppFolders.StreamingAssetsPath + "/AppConfig"); break;
            // The DOCTYPE declares an entity that points at a local file. The launch has to treat
            // such a document as unreadable and not carry on with it.
            case "bad AppConfig": File.WriteAllText(AppFolders.StreamingAssetsPath + "/AppConfig", "<!DOCTYPE a [<!ENTITY x SYSTEM \"file:///etc/hostname\">]><a>&x;</a>"); break;
            case "oversized":
                // The versions are present and valid, so size is the only ground for rejection:
                // the filler alone equals the cap and the tags push the total over it.
                _w.Server.XmlDocumentOverride = "<ServerConfig><ClientVersion>3</ClientVersion><ResVersion>1000048</ResVersion><UpdateNotice>"
                    + new string('x', (int)LaunchMono.MaxConfigBytes) + "</UpdateNotice></ServerConfig>";
                break;
            case "oversized AppConfig":
                File.WriteAllText(AppFolders.StreamingAssetsPath + "/AppConfig", "<a><plat_id>1</plat_id>" + new string(' ', (int)LaunchMono.MaxConfigBytes) + "</a>");
                break;
        }
        StartLaunch();
        _w.StepUntil(() => _w.Prompt("OneKeyPanel") is not null);
        Assert.Equal(L.Language(2), _w.Prompt("OneKeyPanel"));
        // The failure must stop the launch before the hot fix manager is created, leaving nothing
        // to update from a configuration that was never read.
        Assert.Null(HotFixManager.Existing);
        _w.Click("OneKeyPanel/CountersignBtn");
        Assert.Equal(3, _w.World.ExitCode);
    }

    [Fact]
    public void An_unattended_answer_takes_the_size_prompt_and_the_window_closes_with_its_picture()
    {
        AssetDataPath.ChannelStatus = 1;
        AssetDataPath.HotFixPlayAndDown = false;
        // Stands in for the click on the size prompt; no button is pressed in this test, so
        // without it the launch would wait at the prompt.
        Unattended.Answer = true;
        _w.Remote(1000048, ("u1", UpdateWorld.Bytes("u1", 64), false));
        StartLaunch();
        _w.StepUntil(() => _w.Launched);
        Assert.True(File.Exists(AppFolders.PersistentDataPath + "/u1"));

        HotFixWindow.SetVersionValue(1000047, 47);
        // The seven digits of 1000047 are shown split as 1, 0 and 00047, with the zeros of the
        // last group kept.
        Assert.Equal(L.Language(10) + "1.0.00047", HotFixWindow.View!.Find("LocalVersions")!.SceneObject.GetComponent<Text>()!.Value);
        HotFixWindow.SetSliderValue(0.5f);
        Assert.True(Active("MessagePanel"));
        // Closing the window has to release the static view and the picture together, since both
        // would otherwise outlive the scene.
        HotFixWindow.OnDestroy();
        Assert.Null(HotFixWindow.View);
        Assert.Null(LaunchMono.DynamicTexture);
    }

    [Fact]
    public void A_loading_picture_over_the_cap_is_not_read_and_the_launch_goes_on()
    {
        AssetDataPath.ChannelStatus = 1;
        // All six pictures are made too large, so whichever one the launch picks is over the cap,
        // by a single byte. Each file is closed at the end of its iteration, before the launch
        // opens it.
        foreach (var n in Enumerable.Range(1, 6))
        {
            // Sparse: the cap is what is tested, not the disk.
            using var big = File.Create(AppFolders.StreamingAssetsPath + $"/Loading{n}.png");
            big.SetLength(LaunchMono.MaxPictureBytes + 1);
        }
        _w.Remote(1000048);
        StartLaunch();
        _w.StepUntil(() => _w.Launched);
        Assert.Null(LaunchMono.DynamicTexture);
        // The refusal is logged as an error but is not fatal: the picture is optional, unlike the
        // configuration, whose excess size ends the launch.
        Assert.Contains(_w.Inner.Errors, e => e.Contains($"Response too large: more than {LaunchMono.MaxPictureBytes} bytes", StringComparison.Ordinal));
    }
}
