/*
 * Drives the SDK manager with messages like those a host sends and checks the events, host calls,
 * log lines and stored values that result. A test first puts a simulated host in place, then asks
 * for the manager, attaches a listener and posts messages to the scene object called "SDKManager",
 * running a frame after each. Tests that care when the listener is attached do these steps by
 * hand; the rest let the test world do them. Exact comparison of the event list also proves that
 * nothing else was raised.
 */
using System.Text;

namespace Nimbo.Shell.Tests.Sdk;

public sealed class SdkManagerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test and each theory row, so no row sees
    /// the world of another.
    /// </summary>
    private readonly SdkWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Addresses the manager by its scene object's name, as a host does, and runs one frame so that
    /// the assertions that follow see what the message caused.
    /// </summary>
    private void Send(string message, string argument)
    {
        _w.World.SendMessage("SDKManager", message, argument);
        _w.Steps(1);
    }

    /// <summary>
    /// The flag is compared with its case: "true" succeeds, while "True" and "TRUE" fail. A null
    /// expectation means the message must raise no event; AskRight passes its argument on after a
    /// comma.
    /// </summary>
    [Theory]
    [InlineData("LoginCallBack", "true", "LoginSuccess")]
    [InlineData("LoginCallBack", "True", "LoginFailed")]
    [InlineData("SwitchCallBack", "false", null)]
    [InlineData("LogoutCallBack", "no", null)]
    [InlineData("PayCallBack", "true", "PaySuccess")]
    [InlineData("ShareCallBack", "TRUE", "ShareFailed")]
    [InlineData("QuitUI", "ignored", "QuitUI")]
    [InlineData("AskRight", "CAMERA,true", "AskRight,CAMERA,true")]
    [InlineData("ShowQuitPanelBack", "true", null)]
    public void Host_messages_become_event_texts(string message, string argument, string? expected)
    {
        var (_, _, events) = _w.AndroidManager();

        Send(message, argument);

        // The listener was attached before the frame that delivers the init answer, so this also
        // shows that the answer raises no event.
        Assert.Equal(expected is null ? [] : [expected], events);
        if (message != "QuitUI" && message != "AskRight" && message != "ShowQuitPanelBack")
            Assert.Contains($"Nimbo.SDKManager.{message}:{argument}", _w.Infos);
    }

    /// <summary>
    /// The callback line must appear on Android although the switch is off, and must be missing on
    /// the desktop. The line written through L.Log is the control: its absence shows that the
    /// switch really is off.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.Android, true)]
    [InlineData(RuntimePlatform.LinuxPlayer, false)]
    public void The_bridges_information_lines_do_not_wait_for_the_log_switch(RuntimePlatform platform, bool logged)
    {
        AssetDataPath.IsLog = false;
        _w.Android();
        Device.SimulatePlatform(platform);
        AssetDataPath.GetInstance();
        SDKManager.GetInstance();
        L.Log("Nimbo.Test: a switchable line");

        Send("PayCallBack", "true");

        Assert.Contains("Nimbo.SDKForAndroid.IsSdkLoginIn", _w.Infos);
        Assert.Equal(logged, _w.Infos.Contains("Nimbo.SDKManager.PayCallBack:true"));
        Assert.DoesNotContain("Nimbo.Test: a switchable line", _w.Infos);
    }

    /// <summary>
    /// Three fields mean a login. A fourth field turns the record into a logout when it is "Switch"
    /// and into a finished account switch otherwise, and neither leaves the manager logged in. The
    /// unreadable channel "x" does not stop the user and sign from being stored.
    /// </summary>
    [Theory]
    [InlineData("u1,s1,7", "LoginSuccess", true)]
    [InlineData("u1,s1,x,Switch", "LogoutCallBack", false)]
    [InlineData("u1,s1,x,other", "SwitchSuccess", false)]
    public void Account_records_store_the_account_and_raise_their_event(string record, string expected, bool loggedIn)
    {
        _w.Android(new AndroidHostSettings { SdkLogin = false });
        var manager = SDKManager.GetInstance();
        var events = new List<string>();
        manager.Listen(events.Add);

        Send("SetUserCallBack", record);

        Assert.Equal([expected], events);
        Assert.Equal(loggedIn, manager.IsLogin);
        Assert.Equal("u1", manager.BrennApi.GetUserID());
        Assert.Equal("s1", manager.BrennApi.GetSign());
    }

    /// <summary>
    /// Text that is no number, the empty string included, gives 0 instead of an exception.
    /// </summary>
    [Theory]
    [InlineData("7", 7)]
    [InlineData("-3", -3)]
    [InlineData("x", 0)]
    [InlineData("", 0)]
    public void The_channel_field_is_a_decimal_integer_or_0(string field, int channel) =>
        Assert.Equal(channel, SDKManager.ParseChannel(field));

    [Fact]
    public void A_record_of_fewer_than_three_fields_is_refused_whole()
    {
        var (manager, _, events) = _w.AndroidManager(new AndroidHostSettings { SdkLogin = false });

        // Two fields are one short. The user id must stay empty too, so the count has to be
        // checked before anything is stored.
        Send("SetUserCallBack", "u1,s1");

        Assert.Empty(events);
        Assert.Equal("", manager.BrennApi.GetUserID());
        Assert.Contains(_w.Errors, e => e.StartsWith("Nimbo.SDKManager.SetUserCallBack:", StringComparison.Ordinal));
    }

    [Fact]
    public void Events_before_Listen_are_dropped_and_a_login_while_logged_in_does_not_reach_the_host()
    {
        var host = _w.Android();
        var manager = SDKManager.GetInstance();
        // Delivers the init answer before the login is asked for.
        _w.Steps(1);
        manager.Login(1);
        _w.Steps(1); // the account record arrives: LoginSuccess, with nobody listening
        var events = new List<string>();
        manager.Listen(events.Add);

        manager.Login(1);
        // The payment proves that the listener works: PaySuccess arrives alone, so the earlier
        // LoginSuccess was dropped, not kept for the first listener.
        manager.BrennApi.Pay("", "", "", "", "", "", "", "", "", "", 1, 1f, "", "", "");
        _w.Steps(1);

        Assert.True(manager.IsLogin);
        Assert.Single(host.CallsOf("login"));
        Assert.Equal(["PaySuccess"], events);
    }

    [Fact]
    public void A_failed_init_is_retried_once_per_report()
    {
        // Two failure reports cause one retry each: 1 first call + 2 retries = 3 init calls.
        var (_, host, _) = _w.AndroidManager(new AndroidHostSettings { InitFailures = 2 });

        _w.Steps(3);

        Assert.Equal(3, host.CallsOf("init").Count);
        Assert.Equal("init done", SDKManager.GetInstance().LastJavaLog);
    }

    [Fact]
    public void The_photo_picker_hands_over_the_file_or_null_and_a_null_callback_opens_nothing()
    {
        var png = Path.Combine(_w.Inner.Root, "pick.png");
        // Only the raw bytes are compared, so four of them are enough; nothing here decodes the
        // picture.
        File.WriteAllBytes(png, [0x89, (byte)'P', (byte)'N', (byte)'G']);
        var (manager, host, _) = _w.AndroidManager(new AndroidHostSettings { PhotoPath = png });
        byte[]? got = null;
        var calls = 0;

        manager.PhotoUI("", 160, 90, null!);
        Assert.Empty(host.CallsOf("PhotoUI"));

        // Counts the calls as well as keeping the bytes, because a second delivery of the same
        // file would otherwise go unnoticed.
        manager.PhotoUI("", 160, 90, b => { got = b; calls++; });
        // The file is read on the thread pool: bound the wait by time, not by frames.
        Stepping.Until(() => calls > 0, () => _w.Steps(1));

        Assert.Equal(1, calls);
        Assert.Equal(File.ReadAllBytes(png), got);
        Assert.Contains("Nimbo.SDKManager.Cor_Photo:file://" + png, _w.Infos);

        // Two empty answers follow one request, yet the count goes from 1 to 2 only: the first
        // answer uses up the callback. The bytes kept from the first pick are replaced by null.
        manager.PhotoUI("", 160, 90, b => { got = b; calls++; });
        Send("SetPhoto", "");
        Send("SetPhoto", "");
        Assert.Equal(2, calls);
        Assert.Null(got);
    }

    [Fact]
    public void The_sign_is_stored_encrypted_with_an_owner_only_key_and_never_logged()
    {
        const string sign = "sign-7c1e0d5a-plain";
        var sdk = new SDKBase();

        sdk.SetSign(sign);
        Preferences.Save();

        var file = File.ReadAllText(Path.Combine(AppFolders.PersistentDataPath, Preferences.FileName));
        Assert.Contains("\"Password\"", file);
        Assert.DoesNotContain(sign, file);
        // Rules out a sign that was merely encoded as Base64 and not encrypted.
        Assert.DoesNotContain(Convert.ToBase64String(Encoding.UTF8.GetBytes(sign)), file);
        // .NET offers Unix file modes only off Windows, where this call would throw.
        if (!System.OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(SignStore.KeyFile));
        AppFolders.Configure(AppFolders.DataPath, AppFolders.PersistentDataPath); // read back from disk
        Assert.Equal(sign, sdk.GetSign());

        // Overwrites the end of the stored text but keeps its length, so it still looks like a
        // stored value. Reading it must give an empty sign, not an exception.
        Preferences.SetString("Password", Preferences.GetString("Password")[..^4] + "AAA=");
        Assert.Equal("", sdk.GetSign());
        // A plain sign placed directly under the key must not be accepted either.
        Preferences.SetString("Password", sign);
        Assert.Equal("", sdk.GetSign());
        // Checked last, so that the lines logged by the failed reads are covered too.
        Assert.DoesNotContain(_w.AllLines, l => l.Contains(sign, StringComparison.Ordinal));
    }

    [Fact]
    public void The_test_panel_is_drawn_only_while_switched_on()
    {
        var (manager, _, _) = _w.AndroidManager();
        _w.Steps(1);
        Assert.Null(manager.Transform.Find("SDKTestPanel"));

        // The old manager has to go first, so that GetInstance builds a new one after the switch
        // has been set.
        EngineObject.DestroyNow(manager.SceneObject);
        SDKManager._isTest = true;
        var tested = SDKManager.GetInstance();
        _w.Steps(2);

        Assert.NotNull(tested.Transform.Find("SDKTestPanel/PickPhoto"));
        Assert.NotNull(tested.Transform.Find("SDKTestPanel/Moderation"));
        Assert.Equal("init done", tested.Transform.Find("SDKTestPanel/Log")!.SceneObject.GetComponent<Nimbo.Engine.UI.Text>()!.Value);
    }
}
