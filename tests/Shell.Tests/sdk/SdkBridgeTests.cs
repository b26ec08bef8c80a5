
/*
 * The SDK wrapper is tested on three footings: a host with its own login, a host without one, and
 * no Java host at all. SdkWorld installs the simulated host when a test calls Android, and this
 * has to come before SDKForAndroid is constructed. Evidence comes from the calls the host recorded
 * and from the collected log lines. Where no SDK login applies, the wrapper falls back to the
 * behaviour of SDKBase, which two tests also use directly.
 */
namespace Nimbo.Shell.Tests.Sdk;

public sealed class SdkBridgeTests : IDisposable
{
    private readonly SdkWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Passes fifteen values, among them a whole-number float (6.0f) and a null in the fourteenth
    /// place, so the joined text can be checked for both.
    /// </summary>
    private static int Pay(SDKBase sdk) =>
        sdk.Pay("s1", "Server One", "Ada", "r9", "30", "2", "100", "Guild", "order-1", "Gems", 2, 6.0f, "g1", null!, "1.5");

    [Fact]
    public void A_host_without_sdk_login_is_asked_once_and_the_base_behaviour_applies()
    {
        var host = _w.Android(new AndroidHostSettings { SdkLogin = false });
        var sdk = new SDKForAndroid();
        // Without an SDK login, GetUserID answers with this stored preference.
        Preferences.SetString("Account", "local-user");

        Assert.Equal("local-user", sdk.GetUserID());
        Assert.Equal(1, Pay(sdk));
        Assert.Equal(0, sdk.GetChannelID());
        Assert.True(sdk.HasRight("CAMERA"));
        Assert.False(sdk.Quit());
        sdk.AfSdk_Event("first_open");

        // Several operations above depend on the answer, yet the host is asked only once, so the
        // wrapper remembers it.
        Assert.Single(host.CallsOf("IsSdkLogin"));
        Assert.Empty(host.CallsOf("pay"));
        Assert.Equal(1, sdk.SdkLoginType);
        Assert.DoesNotContain(_w.Errors, e => e.Contains("AfSdk_Event", StringComparison.Ordinal));
    }

    /// <summary>
    /// Arguments travel as one string with }{ between the fields. A null or empty field keeps its
    /// place as nothing between two separators, so the receiver can still count positions.
    /// </summary>
    [Fact]
    public void With_sdk_login_the_host_gets_the_joined_texts()
    {
        var host = _w.Android();
        var sdk = new SDKForAndroid();

        Assert.Equal(1, Pay(sdk));
        sdk.SetRoleInfo("s1", null!, "Ada", "r9", 30, 2, 1766000000L, 1, 500, 1766003600L, "mage");
        sdk.SendDown("", "TotalResource", "1000047", 2048L, 1024L, 12.5f);
        sdk.Share("tips", "https://example.net/x");

        var pay = ((string)host.CallsOf("pay").Single().Args[0]!).Split("}{");
        Assert.Equal(15, pay.Length);
        // The float 6.0 is written as 6, without a decimal part.
        Assert.Equal(("2", "6"), (pay[10], pay[11]));
        Assert.Equal("", pay[13]);
        Assert.Equal("s1}{}{Ada}{r9}{30}{2}{1766000000}{1}{500}{1766003600}{mage", host.CallsOf("setUserInfo").Single().Args[0]);
        // The text begins with a separator because the first field is empty.
        Assert.Equal("}{TotalResource}{1000047}{2048}{1024}{12.5", host.CallsOf("SendDown").Single().Args[0]);
        Assert.Equal("tips}{https://example.net/x", host.CallsOf("Share").Single().Args[0]);
        Assert.Single(host.CallsOf("IsSdkLogin"));
        Assert.Equal(2, sdk.SdkLoginType);
    }

    /// <summary>
    /// SdkWorld.Android is not called, so the constructor finds no host; it logs an error instead
    /// of throwing, and the object stays usable.
    /// </summary>
    [Fact]
    public void Without_a_java_host_the_constructor_logs_and_every_operation_takes_its_fallback()
    {
        File.WriteAllText(AppFolders.StreamingAssetsPath + "/shipped.txt", "shipped");
        var sdk = new SDKForAndroid();

        Assert.Contains(_w.Errors, e => e.StartsWith("Nimbo.SDKForAndroid:", StringComparison.Ordinal));
        Assert.False(sdk.IsSdkLogin());
        Assert.Equal(0, sdk.GetSdkID());
        Assert.Equal(0, sdk.GetSignalNum());
        Assert.Equal("shipped"u8.ToArray(), sdk.LoadByte("shipped.txt"));
        // A relative path that climbs out of the streaming-assets folder is refused with an
        // exception.
        Assert.Throws<UnauthorizedAccessException>(() => sdk.LoadByte("../../outside.txt"));
        // With no host to schedule or cancel anything, these two calls only have to return without
        // throwing.
        sdk.NotificationMessage(1, "t", "c", DateTime.Now.AddHours(1), false);
        sdk.CleanNotification();
    }

    /// <summary>
    /// Both conditions must hold. 2160 / 1080 is 2.0 and passes 1.87, 1920 / 1080 is about 1.78 and
    /// does not, and Android 9 gives 0 even at 2.0.
    /// </summary>
    [Theory]
    [InlineData("Android OS 8.1.0 / API-27 (OPM1)", 2160, 1080, 64)]
    [InlineData("Android OS 8.1.0 / API-27 (OPM1)", 1920, 1080, 0)]
    [InlineData("Android OS 9 / API-28 (PPR1)", 2160, 1080, 0)]
    public void The_notch_inset_needs_an_android_8_1_device_held_wider_than_1_87(string system, int width, int height, int inset)
    {
        // The system text and screen size are static, so they are set before GetLiuHai reads them.
        SDKBase.SystemDescription = () => system;
        Device.ScreenWidth = width;
        Device.ScreenHeight = height;

        Assert.Equal(inset, new SDKBase().GetLiuHai());
    }

    [Fact]
    public void Notifications_in_the_future_are_scheduled_with_their_delay_and_past_ones_not_at_all()
    {
        var host = _w.Android();
        var sdk = new SDKForAndroid();

        // A time one second in the past must leave no trace, neither a host call nor an info line.
        sdk.NotificationMessage(1, "old", "gone", DateTime.Now.AddSeconds(-1), false);
        Assert.Empty(host.CallsOf("AddNotification"));
        Assert.DoesNotContain(_w.Infos, l => l.StartsWith("Nimbo.SDKForAndroid.NotificationMessage", StringComparison.Ordinal));

        sdk.NotificationMessage(2, "Dinner", "Come back", DateTime.Now.AddHours(1), false);
        sdk.NotificationMessage(3, "Daily", "Gift", DateTime.Now.AddMinutes(30), true);

        var once = host.CallsOf("AddNotification").Single().Args;
        Assert.Equal(2, once[0]);
        // One hour is 3,600,000 ms. The delay is measured from the moment of the call, so it comes
        // out slightly less; one second of slack is allowed.
        Assert.InRange((long)once[1]!, 3_599_000L, 3_600_000L);
        Assert.Equal(("Dinner", "Come back"), (once[2], once[3]));
        var daily = host.CallsOf("AddRepeatingNotification").Single().Args;
        Assert.InRange((long)daily[1]!, 1_799_000L, 1_800_000L);
        // A repeating notification carries its interval as a fifth argument: 24 x 60 x 60 x 1000
        // ms, one day.
        Assert.Equal(86400000L, daily[4]);
        // The logged delay must be the very number the host received, so it is taken from the
        // recorded call.
        Assert.Contains(_w.Infos, l => l.StartsWith($"Nimbo.SDKForAndroid.NotificationMessage:\nAddNotification,id:2,delayMs:{once[1]},title:Dinner,content:Come back", StringComparison.Ordinal));

        sdk.CleanNotification();
        Assert.Empty(host.Scheduled);
    }

    /// <summary>
    /// A null address is no failure: nothing is reported. An https address reports success, and a
    /// file address is turned down and reported as failed.
    /// </summary>
    [Theory]
    [InlineData(null, null)]
    [InlineData("https://example.net/share", "ShareSuccess")]
    [InlineData("file:///etc/passwd", "ShareFailed")]
    public void Sharing_without_sdk_opens_the_url_and_reports_whether_it_opened(string? url, string? expected)
    {
        // The variable belongs to the whole process, so its old value is kept and put back in
        // finally, even when an assertion fails.
        var before = Environment.GetEnvironmentVariable(Device.NoOpenUrlVariable);
        Environment.SetEnvironmentVariable(Device.NoOpenUrlVariable, "1");
        try
        {
            var manager = SDKManager.GetInstance();
            var events = new List<string>();
            // Listening has to start before Share, since the result is reported during that call.
            manager.Listen(events.Add);

            new SDKBase().Share("tips", url!);

            Assert.Equal(expected is null ? [] : [expected], events);
        }
        finally
        {
            Environment.SetEnvironmentVariable(Device.NoOpenUrlVariable, before);
        }
    }
}
