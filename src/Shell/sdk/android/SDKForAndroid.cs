/*
 * Forwards SDK calls to the Java object that the constructor fetches from the host's activity
 * class. Account, payment and rights calls first ask the inherited IsSdkLogin(), and without an
 * SDK login they fall back to the base, a fixed answer or nothing. Status queries, file loading,
 * the photo picker and notifications need only the Java objects themselves. Outcomes such as a
 * login or payment do not come back as return values here; the host reports them later through
 * messages to SDKManager.
 */
using Nimbo.Engine.Diagnostics;
using Nimbo.Engine.Java;
using Nimbo.Shell.Common;

namespace Nimbo.Shell.Sdk.Android;

/// <summary>
/// The SDK through the Android host's Java side. Login operations reach the host only when it reports an
/// SDK login; the others whenever its SDK object exists. Otherwise the base behaviour applies.
/// </summary>
public class SDKForAndroid : SDKBase
{
    private const string ActivityClass = "com.velmora.MainActivity";
    private const string NotificationClass = "com.velmora.Utils.NimboNotificationManager";
    /// <summary>
    /// One day: 24 × 60 × 60 × 1000 ms.
    /// </summary>
    private const long RepeatDayMs = 86400000;

    /// <summary>
    /// Stays null when either lookup in the constructor fails, which turns notifications off.
    /// </summary>
    private readonly JavaClass? _notificationJC;
    private readonly JavaObject? _androidJO;

    /// <summary>
    /// The order matters: the SDK object is assigned before the notification class is looked up, so
    /// if only the second lookup fails, the SDK calls still work. A JavaException is logged and not
    /// passed on, leaving an instance that answers with its fallbacks.
    /// </summary>
    public SDKForAndroid()
    {
        try
        {
            var activity = JavaBridge.FindClass(ActivityClass);
            _androidJO = activity.GetStatic<JavaObject>("SdkActivity");
            _notificationJC = JavaBridge.FindClass(NotificationClass);
        }
        catch (JavaException e)
        {
            L.LogError("Nimbo.SDKForAndroid:" + e.Message);
        }
    }

    // Only reached after IsSdkLogin() was true, which needs the host object.
    private JavaObject Host => _androidJO!;

    public override string GetUserID() => IsSdkLogin() ? Host.Call<string>("getUid") : base.GetUserID();

    public override void SetUserID(string s)
    {
        // The id goes to one side only: with an SDK login the host gets it and the base is not
        // told. GetUserID chooses by the same test, so it reads from the side written to, as long
        // as the login answer has not changed in between.
        if (IsSdkLogin()) Host.Call("SetUserID", s);
        else base.SetUserID(s);
    }

    public override string GetSign() => IsSdkLogin() ? Host.Call<string>("getSign") : base.GetSign();

    /// <summary>
    /// Without an SDK login the answer is 0; the base is not asked.
    /// </summary>
    public override int GetChannelID() => IsSdkLogin() ? Host.Call<int>("getChannelId") : 0;

    public override int GetSubChannelID() => IsSdkLogin() ? Host.Call<int>("getSubChannelId") : 0;

    public override void SetInitData(string data)
    {
        if (IsSdkLogin()) Host.Call("SetInitData", data);
    }

    public override void Init()
    {
        if (IsSdkLogin()) Host.Call("init", 0);
    }

    public override void Login(int flag)
    {
        if (IsSdkLogin()) Host.Call("login", flag);
    }

    public override void SwitchAccount()
    {
        if (IsSdkLogin()) Host.Call("switchAccount");
    }

    public override void LogOut()
    {
        if (IsSdkLogin()) Host.Call("logout");
        else base.LogOut();
    }

    /// <summary>
    /// False without an SDK login, so a caller can tell that no host panel was opened.
    /// </summary>
    public override bool OpenQuitPanel() => IsSdkLogin() && Host.Call<bool>("OpenQuitPanel");

    public override bool Quit() => IsSdkLogin() && Host.Call<bool>("quit");

    public override int Pay(string server, string serverName, string roleName, string roleID, string roleLevel, string vipLevel,
        string balance, string partyName, string cpOrderID, string goodsName, int count, float amount, string goodsID,
        string extras, string sRate)
    {
        // The fields travel as one joined string, so their order is the contract with the Java
        // side; moving one shifts the meaning of those after it. The host's int is discarded and
        // the result is 1 even when no call was made, so it says nothing about the payment;
        // PayCallBack does.
        if (IsSdkLogin())
            Host.Call<int>("pay", Join(server, serverName, roleName, roleID, roleLevel, vipLevel, balance, partyName,
                cpOrderID, goodsName, count, amount, goodsID, extras, sRate));
        return 1;
    }

    public override void Share(string sTips, string sUrl)
    {
        if (IsSdkLogin()) Host.Call("Share", Join(sTips, sUrl));
        else base.Share(sTips, sUrl);
    }

    public override void SetRoleInfo(string server, string serverName, string roleName, string roleID, int roleLevel, int vipLevel,
        long createT, int createType, int iCoin, long levelT, string sJob)
    {
        if (IsSdkLogin())
            Host.Call("setUserInfo", Join(server, serverName, roleName, roleID, roleLevel, vipLevel, createT, createType, iCoin, levelT, sJob));
    }

    public override void ShowFloatBall(bool b)
    {
        if (IsSdkLogin()) Host.Call("ShowFloatBall", b);
    }

    public override void AskRight(string sRight, string sAsk)
    {
        if (IsSdkLogin()) Host.Call("AskRight", sRight, sAsk);
        else base.AskRight(sRight, sAsk);
    }

    /// <summary>
    /// Without an SDK login every right counts as granted, the opposite default to the other bool
    /// queries here.
    /// </summary>
    public override bool HasRight(string sRight) => !IsSdkLogin() || Host.Call<bool>("HasRight", sRight);

    public override void SendDown(string sError, string sRes, string sVersion, long iSize, long iNowSize, float fSpeed)
    {
        if (IsSdkLogin()) Host.Call("SendDown", Join(sError, sRes, sVersion, iSize, iNowSize, fSpeed));
    }

    public override void AfSdk_Event(string sNam)
    {
        if (IsSdkLogin()) Host.Call("AfSdk_Event", sNam);
    }

    /// <summary>
    /// Asks the object directly, without the login test, and gives 0 when there is no host object.
    /// </summary>
    public override int GetSdkID_In() => _androidJO?.Call<int>("getSDKId") ?? 0;

    /// <summary>
    /// The host's own answer on whether it has an SDK login; false without a host object, which is
    /// what keeps Host from being used while null.
    /// </summary>
    public override bool IsSdkLoginIn()
    {
        Log.Info("Nimbo.SDKForAndroid.IsSdkLoginIn");
        return _androidJO?.Call<bool>("IsSdkLogin") ?? false;
    }

    /// <summary>
    /// Needs only the host object, so files load through Java even when the host has no SDK login.
    /// </summary>
    public override byte[] LoadByte(string file) => _androidJO is { } host ? host.Call<byte[]>("loadByte", file) : base.LoadByte(file);

    public override int GetSignalNum() => _androidJO?.Call<int>("GetSignalNum") ?? 0;

    public override void PhotoUI(string sImg, int w, int h)
    {
        if (_androidJO is { } host) host.Call("PhotoUI", sImg, w, h);
        else base.PhotoUI(sImg, w, h);
    }

    /// <summary>
    /// Schedules relative to now: the host gets a delay, not a date. A time that is already reached
    /// is dropped, for daily repeats too, so the caller must pass the next occurrence. newDate is
    /// compared with local time, so a UTC value would be off by the zone's offset.
    /// </summary>
    public override void NotificationMessage(int id, string title, string content, DateTime newDate, bool isRepeatDay)
    {
        if (_androidJO is null || _notificationJC is null) return;
        var now = DateTime.Now;
        if (newDate <= now) return;
        // Rounded up so the notice is not early: 1500.2 ms becomes 1501, and a fraction of a
        // millisecond becomes 1, not 0.
        var delay = (long)Math.Ceiling((newDate - now).TotalMilliseconds);
        var kind = isRepeatDay ? "AddRepeatingNotification" : "AddNotification";
        Log.Info($"Nimbo.SDKForAndroid.NotificationMessage:\n{kind},id:{id},delayMs:{delay},title:{title},content:{content}");
        // The repeating method takes the interval as an extra last argument; the first delay is
        // still counted from now.
        if (isRepeatDay) _notificationJC.CallStatic(kind, id, delay, title, content, RepeatDayMs);
        else _notificationJC.CallStatic(kind, id, delay, title, content);
    }

    public override void CleanNotification()
    {
        // Takes no id: it cancels the scheduled notifications together, and does nothing if either
        // Java object is missing.
        if (_androidJO is not null) _notificationJC?.CallStatic("CancelNotifications");
    }
}
