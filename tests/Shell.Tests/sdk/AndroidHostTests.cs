
/*
 * A simulated Android host is called through the Java bridge, and its replies are collected by a
 * component on the scene object it addresses. Each test builds the host from settings with the
 * Android helper, calls the activity or notification class by method name, and steps the world so
 * that queued messages arrive. Replies are then compared as one ordered list. Values the host can
 * give at once are read from the call itself, without a step.
 */
namespace Nimbo.Shell.Tests.Sdk;

/// <summary>Stands on the scene object the host answers, and keeps every message it gets.</summary>
public sealed class HostAnswers : Component
{
    /// <summary>
    /// One list for all messages, so their order across different callbacks can be checked too.
    /// </summary>
    public readonly List<string> Got = new();

    /// <summary>
    /// The methods are reached by name from the host's messages, so renaming one would lose its
    /// message. Each puts its own name in front of the text it received.
    /// </summary>
    public void InitCallBack(string s) => Got.Add("InitCallBack:" + s);
    public void LoginCallBack(string s) => Got.Add("LoginCallBack:" + s);
    public void SetUserCallBack(string s) => Got.Add("SetUserCallBack:" + s);
    public void LogoutCallBack(string s) => Got.Add("LogoutCallBack:" + s);
    public void PayCallBack(string s) => Got.Add("PayCallBack:" + s);
    public void ShareCallBack(string s) => Got.Add("ShareCallBack:" + s);
    public void AskRight(string s) => Got.Add("AskRight:" + s);
    public void SetPhoto(string s) => Got.Add("SetPhoto:" + s);
    public void QuitUI(string s) => Got.Add("QuitUI:" + s);
    public void JavaLog(string s) => Got.Add("JavaLog:" + s);
}

public sealed class AndroidHostTests : IDisposable
{
    private readonly HeadlessWorld _world = new(shell: true);

    public void Dispose() => _world.Dispose();

    private void Steps(int n) => _world.Steps(n);

    /// <summary>
    /// The host must be in use before the class lookup, because the bridge resolves classes through
    /// it. Each test gets its own host, so settings such as InitFailures start afresh.
    /// </summary>
    private (SimulatedAndroidHost Host, JavaObject Sdk, HostAnswers Answers) Android(AndroidHostSettings settings)
    {
        var host = new SimulatedAndroidHost(settings);
        JavaBridge.Use(host);
        // The object has to bear the name the host sends to, or the answers would find no one.
        var answers = new SceneObject(SimulatedAndroidHost.Receiver).AddComponent<HostAnswers>();
        var sdk = JavaBridge.FindClass(SimulatedAndroidHost.ActivityClass).GetStatic<JavaObject>("SdkActivity");
        return (host, sdk, answers);
    }

    /// <summary>
    /// InitFailures = 1 makes the first init fail and the second succeed, and each result is
    /// followed by a log message.
    /// </summary>
    [Fact]
    public void The_android_stand_in_answers_by_messages_between_frames()
    {
        var (_, sdk, answers) = Android(new AndroidHostSettings { Account = "u1,s1,7", InitFailures = 1, PaySucceeds = false });

        sdk.Call("init", 0);
        sdk.Call("init", 0);
        // Nothing may arrive inside the Java call itself; messages wait for the next step.
        Assert.Empty(answers.Got);
        Steps(1);
        sdk.Call("login", 1);
        // The returned number is dropped because the outcome of a payment comes as a PayCallBack
        // message.
        _ = sdk.Call<int>("pay", "fields");
        sdk.Call("PhotoUI", "", 160, 90);
        Steps(1);

        Assert.Equal(["InitCallBack:false", "JavaLog:init failed", "InitCallBack:true", "JavaLog:init done",
            "SetUserCallBack:u1,s1,7", "PayCallBack:false", "SetPhoto:"], answers.Got);
        // The account text is cut at its commas: u1 is the user id, s1 the sign and 7 the channel
        // number.
        Assert.Equal(("u1", "s1", 7), (sdk.Call<string>("getUid"), sdk.Call<string>("getSign"), sdk.Call<int>("getChannelId")));
    }

    /// <summary>
    /// Success is told by SetUserCallBack alone, with no LoginCallBack beside it. A host set to
    /// succeed but with no account answers like a failed login.
    /// </summary>
    [Theory]
    [InlineData(true, "u1,s1,7", "SetUserCallBack:u1,s1,7")]
    [InlineData(false, "u1,s1,7", "LoginCallBack:false")]
    [InlineData(true, null, "LoginCallBack:false")]
    public void A_login_sends_the_account_record_or_a_failure(bool succeeds, string? account, string expected)
    {
        var (_, sdk, answers) = Android(new AndroidHostSettings { LoginSucceeds = succeeds, Account = account });

        sdk.Call("login", 0);
        Steps(1);

        Assert.Equal([expected], answers.Got);
    }

    /// <summary>
    /// AskRight replies with a message that joins the right and the answer by a comma, while
    /// HasRight returns the same answer directly.
    /// </summary>
    [Theory]
    [InlineData("CAMERA", true, "AskRight:CAMERA,true")]
    [InlineData("RECORD_AUDIO", false, "AskRight:RECORD_AUDIO,false")]
    [InlineData("LOCATION", true, "AskRight:LOCATION,true")] // unlisted: the default answer
    public void Permission_answers_come_from_the_settings(string right, bool has, string expected)
    {
        var (_, sdk, answers) = Android(new AndroidHostSettings { Rights = new() { ["CAMERA"] = true, ["RECORD_AUDIO"] = false } });

        sdk.Call("AskRight", right, "why");
        Steps(1);

        Assert.Equal([expected], answers.Got);
        Assert.Equal(has, sdk.Call<bool>("HasRight", right));
    }

    [Fact]
    public void Notifications_are_kept_until_cancelled()
    {
        var (host, _, _) = Android(new AndroidHostSettings());
        var notes = JavaBridge.FindClass(SimulatedAndroidHost.NotificationClass);

        notes.CallStatic("AddNotification", 1, 5000L, "t", "c");
        notes.CallStatic("AddRepeatingNotification", 2, 7000L, "t", "c", SimulatedAndroidHost.Day);
        // Each entry maps the id to its delay and whether it repeats. Sorting by id keeps the
        // comparison independent of the order in which the entries are stored.
        Assert.Equal([(1, (5000L, false)), (2, (7000L, true))], host.Scheduled.OrderBy(p => p.Key).Select(p => (p.Key, p.Value)));

        notes.CallStatic("CancelNotifications");
        Assert.Empty(host.Scheduled);
    }
}
