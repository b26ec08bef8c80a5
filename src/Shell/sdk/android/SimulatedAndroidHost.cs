using System.Globalization;
using Nimbo.Engine.Core;
using Nimbo.Engine.Java;
using Nimbo.Engine.Storage;

namespace Nimbo.Shell.Sdk.Android;

/// <summary>Section "AndroidHost" of the settings: which Java host a run with --platform android gets, and how the simulated one answers.</summary>
public sealed class AndroidHostSettings
{
    /// <summary>True: the simulated host; false: no Java host at all.</summary>
    public bool Simulated { get; set; }

    /// <summary>Answer of IsSdkLogin(): the host has an SDK login.</summary>
    public bool SdkLogin { get; set; } = true;

    /// <summary>Answer of getSDKId().</summary>
    public int SdkId { get; set; }

    /// <summary>Answer of getSubChannelId().</summary>
    public int SubChannelId { get; set; }

    /// <summary>How many init calls are answered with a failure before one succeeds.</summary>
    public int InitFailures { get; set; }

    /// <summary>The host opens its login by itself once init has succeeded.</summary>
    public bool LoginAtInit { get; set; }

    /// <summary>Whether a login succeeds (it also needs <see cref="Account"/>).</summary>
    public bool LoginSucceeds { get; set; } = true;

    /// <summary>The account record sent after a successful login: user id, sign and channel, separated by commas.</summary>
    public string? Account { get; set; }

    public bool PaySucceeds { get; set; } = true;

    public bool ShareSucceeds { get; set; } = true;

    /// <summary>Answers for named permissions; the others get <see cref="GrantRights"/>.</summary>
    public Dictionary<string, bool> Rights { get; set; } = new();

    public bool GrantRights { get; set; } = true;

    /// <summary>The file the photo picker answers with; none: the pick is cancelled.</summary>
    public string? PhotoPath { get; set; }

    /// <summary>Answer of GetSignalNum().</summary>
    public int SignalNum { get; set; } = 4;
}

/// <summary>
/// Stands where an Android host application would be: its activity class with the static SDK object
/// "SdkActivity" and its notification helper. It answers as such a host does, with messages of one text
/// to the scene object "SDKManager", delivered between frames; its answers come from the settings.
/// </summary>
public sealed class SimulatedAndroidHost : SimulatedJavaHost
{
    public const string ActivityClass = "com.velmora.MainActivity";
    public const string NotificationClass = "com.velmora.Utils.NimboNotificationManager";
    public const string Receiver = "SDKManager";
    public const long Day = 86400000;

    private static readonly Type S = typeof(string), I = typeof(int), L = typeof(long), B = typeof(bool), V = typeof(void);

    private readonly AndroidHostSettings _settings;
    private readonly Dictionary<int, (long DelayMs, bool Repeating)> _scheduled = new();
    private string[]? _account;
    private int _initCalls;

    public SimulatedAndroidHost(AndroidHostSettings settings)
    {
        _settings = settings ?? throw new ArgumentNullException(nameof(settings));
        var sdk = NewObject(ActivityClass);
        DefineClass(ActivityClass).Field("SdkActivity", sdk);
        DefineClass(NotificationClass)
            .Static("AddNotification", [I, L, S, S], V, a => Schedule((int)a[0]!, (long)a[1]!, false))
            .Static("AddRepeatingNotification", [I, L, S, S, L], V, a => Schedule((int)a[0]!, (long)a[1]!, true))
            .Static("CancelNotifications", [], V, _ => { lock (_scheduled) _scheduled.Clear(); return null; });

        sdk.Method("IsSdkLogin", [], B, _ => _settings.SdkLogin)
            .Method("getSDKId", [], I, _ => _settings.SdkId)
            .Method("init", [I], V, _ => Init())
            .Method("SetInitData", [S], V, _ => null)
            .Method("login", [I], V, _ => Login())
            .Method("switchAccount", [], V, _ => SwitchAccount())
            .Method("logout", [], V, _ => Send("LogoutCallBack", "true", () => _account = null))
            .Method("getUid", [], S, _ => AccountField(0))
            .Method("getSign", [], S, _ => AccountField(1))
            .Method("getChannelId", [], I, _ => int.TryParse(AccountField(2), NumberStyles.Integer, CultureInfo.InvariantCulture, out var c) ? c : 0)
            .Method("getSubChannelId", [], I, _ => _settings.SubChannelId)
            .Method("SetUserID", [S], V, _ => null)
            .Method("pay", [S], I, _ => { Send("PayCallBack", _settings.PaySucceeds ? "true" : "false"); return 0; })
            .Method("Share", [S], V, _ => Send("ShareCallBack", _settings.ShareSucceeds ? "true" : "false"))
            .Method("setUserInfo", [S], V, _ => null)
            .Method("SendDown", [S], V, _ => null)
            .Method("AfSdk_Event", [S], V, _ => null)
            .Method("ShowFloatBall", [B], V, _ => null)
            .Method("AskRight", [S, S], V, a => Send("AskRight", (string?)a[0] + "," + (Granted((string?)a[0]) ? "true" : "false")))
            .Method("HasRight", [S], B, a => Granted((string?)a[0]))
            .Method("OpenQuitPanel", [], B, _ => { Send("QuitUI", ""); return true; })
            .Method("quit", [], B, _ => true)
            .Method("GetSignalNum", [], I, _ => _settings.SignalNum)
            .Method("loadByte", [S], typeof(byte[]), a => LoadByte((string?)a[0]))
            .Method("PhotoUI", [S, I, I], V, _ => Send("SetPhoto", _settings.PhotoPath ?? ""));
    }

    /// <summary>The notifications scheduled now: id → delay in milliseconds and whether it repeats daily.</summary>
    public IReadOnlyDictionary<int, (long DelayMs, bool Repeating)> Scheduled
    {
        get { lock (_scheduled) return new Dictionary<int, (long, bool)>(_scheduled); }
    }

    private object? Init()
    {
        var ok = ++_initCalls > _settings.InitFailures;
        Send("InitCallBack", ok ? "true" : "false");
        Send("JavaLog", ok ? "init done" : "init failed");
        if (ok && _settings.LoginAtInit) Login();
        return null;
    }

    private object? Login()
    {
        if (_settings.LoginSucceeds && _settings.Account is { } record)
        {
            _account = record.Split(',');
            Send("SetUserCallBack", record);
        }
        else Send("LoginCallBack", "false");
        return null;
    }

    // A fourth field other than "Switch" tells the game that the account was switched.
    private object? SwitchAccount() =>
        _settings.Account is { } record ? Send("SetUserCallBack", record + ",switched", () => _account = record.Split(',')) : Send("SwitchCallBack", "false");

    private string AccountField(int i) => _account is { } a && i < a.Length ? a[i] : "";

    private bool Granted(string? right) =>
        right is not null && _settings.Rights.TryGetValue(right, out var answer) ? answer : _settings.GrantRights;

    private static byte[] LoadByte(string? file)
    {
        var root = Path.GetFullPath(AppFolders.StreamingAssetsPath) + Path.DirectorySeparatorChar;
        var path = Path.GetFullPath(Path.Combine(root, file ?? ""));
        if (!path.StartsWith(root, StringComparison.Ordinal) || !File.Exists(path))
            throw new JavaException($"java.io.FileNotFoundException: {file}");
        return File.ReadAllBytes(path);
    }

    private object? Schedule(int id, long delayMs, bool repeating)
    {
        lock (_scheduled) _scheduled[id] = (delayMs, repeating);
        return null;
    }

    private static object? Send(string message, string argument, Action? before = null)
    {
        before?.Invoke();
        if (World.Exists) World.Current.SendMessage(Receiver, message, argument);
        return null;
    }
}
