
/*
 * Runs Lua launch scripts inside the main manager and checks what they get from the SDK: login
 * events, picked photos and file access, along with the reminders the manager itself schedules.
 * Each test chooses the platform, and the simulated host where one is needed, before it starts the
 * manager, because LaunchStart may call the SDK at once. Frames are then stepped until a Lua
 * variable shows that the answer has come, and results are read back through the runtime.
 */
namespace Nimbo.Shell.Tests.Sdk;

/// <summary>The SDK as the scripts and the main manager meet it: a real Lua runtime in the main manager.</summary>
public sealed class SdkScriptTests : IDisposable
{
    private readonly SdkWorld _w = new();

    public void Dispose() => _w.Dispose();

    private TotalManager Start(string launch) => _w.Inner.StartMainManager(launch);

    [Fact]
    public void A_script_that_listens_receives_LoginSuccess_after_a_simulated_login()
    {
        _w.Android(new AndroidHostSettings { Account = "u1,s1,7" });
        Device.SimulatePlatform(RuntimePlatform.Android);
        AssetDataPath.GetInstance();
        // The script copies the user id into a global on each late update, so the test can see
        // what a script reads after the login and not only the event.
        var m = Start("""
            events = {}
            function LaunchStart()
              local sdk = SDKManager.GetInstance()
              sdk:Listen(function(e) events[#events + 1] = e end)
              sdk:Login(0)
            end
            function LaunchUpdate() end
            function LaunchLateUpdate()
              user = SDKManager.GetInstance().BrennApi:GetUserID()
            end
            """);

        // A Lua integer reaches C# as a long, hence the pattern; the loop ends once the first
        // event is recorded.
        _w.Inner.StepUntil(() => m.Runtime.DoString("return #events", "probe")[0] is long n && n > 0);

        Assert.Equal("LoginSuccess", m.Runtime.DoString("return events[1]", "probe")[0]);
        // One more frame lets LaunchLateUpdate run after the event and refresh the user global.
        _w.Steps(1);
        Assert.Equal("u1", m.Runtime.Globals["user"]);
    }

    [Fact]
    public void A_script_opens_no_file_outside_the_folders_by_request_or_by_naming_it_as_a_picked_photo()
    {
        // The host picks a file outside the application's folders: the host's answer reads it, a script's does not.
        var png = Path.Combine(_w.Inner.Root, "pick.png");
        File.WriteAllBytes(png, [0x89, (byte)'P', (byte)'N', (byte)'G']);
        _w.Android(new AndroidHostSettings { PhotoPath = png });
        Device.SimulatePlatform(RuntimePlatform.Android);
        AssetDataPath.GetInstance();
        // The first pick is answered by the host and yields the file's 4 bytes. Inside that
        // callback the script opens a second pick and answers it itself with the same path, which
        // must yield nil. Only the sender differs, so the path alone cannot be what decides.
        var m = Start($$"""
            answers = {}
            function LaunchStart()
              local sdk = SDKManager.GetInstance()
              sdk:PhotoUI("", 160, 90, function(b)
                answers[#answers + 1] = b and #b or "nil"
                if #answers == 1 then
                  sdk:PhotoUI("", 160, 90, function(c) answers[#answers + 1] = c and #c or "nil" end)
                  sdk:SetPhoto("{{png}}")
                end
              end)
              request = WebRequest.Get("file:///etc/hostname"):Send()
            end
            function LaunchUpdate() end
            function LaunchLateUpdate() end
            """);

        // Waits for the web request too, since its error is read below and it may finish after the
        // photos.
        _w.Inner.StepUntil(() => m.Runtime.DoString("return #answers == 2 and request.IsDone", "probe")[0] is true);

        Assert.Equal([4L, "nil"], [m.Runtime.DoString("return answers[1]", "probe")[0], m.Runtime.DoString("return answers[2]", "probe")[0]]);
        Assert.Equal("File access denied: /etc/hostname", m.Runtime.DoString("return request.Error", "probe")[0]);
    }

    [Fact]
    public void Reminders_reach_the_sdk_and_pause_and_resume_reset_them()
    {
        var host = _w.Android(new AndroidHostSettings());
        Device.SimulatePlatform(RuntimePlatform.Android);
        AssetDataPath.GetInstance();
        var m = Start("function LaunchUpdate() end function LaunchLateUpdate() end");
        // Starting the manager already cancels once, so the counts below begin at 1.
        Assert.Single(host.CallsOf("CancelNotifications"));

        // A day of -1 gives a repeating reminder, while the day 5 gives one that does not repeat.
        m.AddNotificationMessage(1, -1, "21:30", "Daily", "Gift");
        m.AddNotificationMessage(2, 5, "08:00", "Friday", "Raid");
        Assert.Equal([(1, true), (2, false)], host.Scheduled.OrderBy(p => p.Key).Select(p => (p.Key, p.Value.Repeating)));

        _w.World.Pause();
        // Pausing cancels a second time, yet both reminders are scheduled afterwards; resuming is
        // what leaves the schedule empty.
        Assert.Equal(2, host.CallsOf("CancelNotifications").Count);
        Assert.Equal(2, host.Scheduled.Count);

        _w.World.Resume();
        Assert.Empty(host.Scheduled);
    }

    [Fact]
    public void On_the_desktop_a_script_picking_a_photo_gets_the_picture_the_sample_ships()
    {
        var shipped = Repo.Path("samples", "game", "data", "Resources");
        // The desktop pick is answered from the resources folder, so the sample's files must be
        // there before the script asks.
        Repo.CopyTree(shipped, AppFolders.ResourcesPath);
        Device.SimulatePlatform(RuntimePlatform.LinuxPlayer);
        AssetDataPath.GetInstance();
        // The script builds a texture from the bytes, which lets the test check the size read from
        // the picture as well as its content.
        var m = Start("""
            function LaunchStart()
              SDKManager.GetInstance():PhotoUI("", 160, 90, function(bytes)
                picked = TextureAsset("photo", bytes)
                answered = true
              end)
            end
            function LaunchUpdate() end
            function LaunchLateUpdate() end
            """);

        _w.Inner.StepUntil(() => m.Runtime.Globals["answered"] is true);

        var picture = Assert.IsType<TextureAsset>(m.Runtime.Globals["picked"]);
        Assert.Equal(File.ReadAllBytes(Path.Combine(shipped, "CSWindow", "144.png")), picture.Png);
        Assert.Equal((144, 144), (picture.Width, picture.Height));
        Assert.DoesNotContain(_w.Errors, e => e.StartsWith("Nimbo.SDKManager.Cor_Photo", StringComparison.Ordinal));
    }
}
