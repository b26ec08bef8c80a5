using System.Collections;
using System.Globalization;
using Nimbo.Engine.Core;
using Nimbo.Engine.Diagnostics;
using Nimbo.Engine.Lua;
using Nimbo.Engine.Lua.Libraries;
using Nimbo.Shell.Bundles;
using Nimbo.Shell.Common;
using Nimbo.Shell.Net;
using Nimbo.Shell.Sdk;
using Nimbo.Shell.Voice;

namespace Nimbo.Shell.Launch;

/// <summary>A local reminder registered by the scripts.</summary>
public struct NotificationStruct
{
    public int ID;
    /// <summary>-1: daily; 0 (Sunday) .. 6 (Saturday): weekly on that day.</summary>
    public int Week;
    /// <summary>Time of day, "hour:minute".</summary>
    public string Time;
    public string Title;
    public string Content;
}

/// <summary>
/// The main manager: the component on the kept scene object "TotalManager" that hosts the script
/// environment, drives the shell every frame and hosts the bundle loaders' routines.
/// </summary>
public sealed class TotalManager : Component
{
    private static TotalManager? _instance;

    private FrameManager? _frameManager;
    private ClientSocket? _clientSocket;
    private SoundRecordMgr? _soundRecordMgr;
    private readonly LuaRuntime _luaEnv = new(ScriptClassRegistry.Default);
    private LuaTable? _scriptEnv;
    private LuaFunction? _luaUpdate;
    private LuaFunction? _luaLateUpdate;
    private LuaFunction? _luaCommand;
    private bool _initialization;
    private readonly Dictionary<int, NotificationStruct> _notificationList = new();

    public TotalManager() => _instance = this;

    /// <summary>The live instance, or a new one on a new kept scene object "TotalManager".</summary>
    public static TotalManager GetInstance()
    {
        if (IsAlive(_instance) && IsAlive(_instance.SceneObject)) return _instance;
        var obj = new SceneObject("TotalManager");
        obj.KeepAcrossSceneLoads();
        return obj.AddComponent<TotalManager>();
    }

    /// <summary>The environment of the launch chunk (its lookups fall back to the globals).</summary>
    public LuaTable? ScriptEnv => _scriptEnv;

    /// <summary>The scripts' command entry, kept for the scripts.</summary>
    public LuaFunction? LuaCommand => _luaCommand;

    internal bool Initialized => _initialization;

    internal LuaRuntime Runtime => _luaEnv;

    internal IReadOnlyDictionary<int, NotificationStruct> Notifications => _notificationList;

    /// <summary>Off in tests that drive the archives themselves: the start routine would close them under the test.</summary>
    internal static bool RunsStartRoutine = true;

    protected override void OnStart()
    {
        if (RunsStartRoutine) StartRoutine(StartUp());
    }

    private IEnumerator StartUp()
    {
        GameTime.TargetFrameRate = 30;
        _soundRecordMgr = SoundRecordMgr.Instance;
        SDKManager.GetInstance().BrennApi.CleanNotification();
        _frameManager = FrameManager.GetInstance();
        _clientSocket = ClientSocket.GetInstance();
        ABDLManager.GetInstance().WriteDependencies();
        yield return StartRoutine(GameUtils.LoadABBytes());

        _luaEnv.AddModuleLoader(GameUtils.ReadAllBytesByBundle);
        foreach (var (name, opener) in NativeLibraries.All) _luaEnv.RegisterLibrary(name, opener);

        _scriptEnv = _luaEnv.NewTable();
        using (var meta = _luaEnv.NewTable())
        using (var globals = _luaEnv.Globals)
        {
            meta["__index"] = globals;
            _scriptEnv.SetMetatable(meta);
        }
        _scriptEnv["self"] = this;
        _luaEnv.DoString("require 'Launch'", "Launch", _scriptEnv);

        var launchStart = _scriptEnv["LaunchStart"] as LuaFunction;
        _luaUpdate = _scriptEnv["LaunchUpdate"] as LuaFunction;
        _luaLateUpdate = _scriptEnv["LaunchLateUpdate"] as LuaFunction;
        _luaCommand = _scriptEnv["LaunchCommand"] as LuaFunction;
        launchStart?.Call();
        launchStart?.Dispose();

        // From here on require finds nothing in the archives: every archived module is loaded by now.
        GameUtils.UnLoadABBytes();
        _initialization = true;
    }

    protected override void OnUpdate()
    {
        if (!_initialization) return;
        // The countdowns, the connection's messages and the voice steps all end in script callbacks.
        var split = SceneObject.World.FrameSplit;
        split.Enter(FramePhase.Scripts);
        try
        {
            _frameManager!.Update();
            _clientSocket!.Run();
            _soundRecordMgr!.Update();
            (_luaUpdate ?? throw new InvalidOperationException("LaunchUpdate is not defined")).Call();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        finally
        {
            split.Exit(FramePhase.Scripts);
        }
    }

    protected override void OnAfterUpdate()
    {
        if (!_initialization) return;
        var split = SceneObject.World.FrameSplit;
        split.Enter(FramePhase.Scripts);
        try
        {
            (_luaLateUpdate ?? throw new InvalidOperationException("LaunchLateUpdate is not defined")).Call();
            _luaEnv.CollectStep();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        finally
        {
            split.Exit(FramePhase.Scripts);
        }
    }

    protected override void OnPause() => RescheduleAll();

    protected override void OnResume() => SDKManager.GetInstance().BrennApi.CleanNotification();

    protected override void OnQuit() => RescheduleAll();

    protected override void OnDestroy()
    {
        _clientSocket?.OnDestroy();
        _scriptEnv?.Dispose();
        _luaUpdate?.Dispose();
        _luaLateUpdate?.Dispose();
        _luaCommand?.Dispose();
        _scriptEnv = null;
        _luaUpdate = _luaLateUpdate = _luaCommand = null;
        _initialization = false;
        _luaEnv.Dispose();
    }

    /// <summary>
    /// Registers a reminder and schedules it. The first registration of an id stays; a time that is not
    /// "hour:minute" (0-23, 0-59) or a day outside -1..6 is refused with an error line.
    /// </summary>
    public void AddNotificationMessage(int id, int week, string time, string title, string content)
    {
        if (_notificationList.ContainsKey(id)) return;
        if (!TryParseTime(time, out _, out _) || week is < -1 or > 6)
        {
            L.LogError($"Nimbo.TotalManager.AddNotificationMessage: reminder {id} refused: time \"{time}\", day {week}");
            return;
        }
        var reminder = new NotificationStruct { ID = id, Week = week, Time = time, Title = title, Content = content };
        _notificationList.Add(id, reminder);
        Schedule(reminder);
    }

    private void RescheduleAll()
    {
        SDKManager.GetInstance().BrennApi.CleanNotification();
        foreach (var reminder in _notificationList.Values) Schedule(reminder);
    }

    private static void Schedule(NotificationStruct reminder)
    {
        var when = NextOccurrence(reminder, DateTime.Now);
        L.Log($"Nimbo.TotalManager.Schedule: reminder {reminder.ID} at {when:yyyy-MM-dd HH:mm}");
        SDKManager.GetInstance().BrennApi.NotificationMessage(reminder.ID, reminder.Title, reminder.Content, when, reminder.Week == -1);
    }

    /// <summary>
    /// When a reminder fires next: today at its time, or tomorrow if that has passed; a weekly one then
    /// moves on to the next day with its weekday.
    /// </summary>
    internal static DateTime NextOccurrence(NotificationStruct reminder, DateTime now)
    {
        if (!TryParseTime(reminder.Time, out var hour, out var minute))
            throw new FormatException($"Reminder time \"{reminder.Time}\" is not hour:minute");
        var candidate = new DateTime(now.Year, now.Month, now.Day, hour, minute, 0, now.Kind);
        if (candidate < now) candidate = candidate.AddDays(1);
        if (reminder.Week != -1)
            candidate = candidate.AddDays((reminder.Week - (int)candidate.DayOfWeek + 7) % 7);
        return candidate;
    }

    internal static bool TryParseTime(string? time, out int hour, out int minute)
    {
        hour = minute = 0;
        var parts = time?.Split(':');
        return parts is { Length: 2 }
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out hour) && hour is >= 0 and <= 23
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out minute) && minute is >= 0 and <= 59;
    }

    internal static void Reset() => _instance = null;
}

/// <summary>Placed in game scenes: tells the scripts the scene has started, then removes itself.</summary>
public sealed class SceneBehaviour : Component
{
    protected override void OnStart()
    {
        try
        {
            var env = TotalManager.GetInstance().ScriptEnv ?? throw new InvalidOperationException("The scripts have not started");
            using var sceneStart = env["SceneStart"] as LuaFunction ?? throw new InvalidOperationException("SceneStart is not defined");
            sceneStart.Call();
        }
        finally
        {
            DestroyNow(this);
        }
    }
}
