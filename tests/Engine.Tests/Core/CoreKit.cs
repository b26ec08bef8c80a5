using Nimbo.Engine.Core;
using Nimbo.Engine.Diagnostics;
namespace Nimbo.Engine.Tests.Core;

/// <summary>A fresh world with a fixed 0.1 s step and the log captured; shut down on dispose.</summary>
public sealed class TestWorld : IDisposable
{
    private readonly bool _console;

    public TestWorld()
    {
        _console = Log.ToConsole;
        Log.ToConsole = false;
        Log.Written += Capture;
        World = new World(new WorldOptions { FixedDeltaTime = 0.1f });
        Probe.Sink.Clear();
    }

    public World World { get; }

    public List<LogEntry> Entries { get; } = new();

    public IEnumerable<LogEntry> Problems => Entries.Where(e => e.Level is LogLevel.Exception or LogLevel.Error);

    private void Capture(LogEntry e)
    {
        lock (Entries) Entries.Add(e);
    }

    public void Steps(int n)
    {
        for (var i = 0; i < n; i++) World.Step();
    }

    public void Dispose()
    {
        World.Shutdown();
        Log.Written -= Capture;
        Log.ToConsole = _console;
        Probe.Sink.Clear();
    }
}

/// <summary>Records every notification as "Object.Notification" into <see cref="Sink"/>; hooks let a test act mid-frame.</summary>
public class Probe : Component
{
    // Tests run one at a time, so one shared sink is enough.
    public static readonly List<string> Sink = new();

    public Action<Probe>? OnUpdateDo, OnEnableDo, OnDisableDo, OnStartDo, OnDestroyDo;

    private void Note(string what) => Sink.Add($"{Name}.{what}");

    protected internal override void OnCreate() => Note("Create");
    protected internal override void OnEnable() { Note("Enable"); OnEnableDo?.Invoke(this); }
    protected internal override void OnDisable() { Note("Disable"); OnDisableDo?.Invoke(this); }
    protected internal override void OnStart() { Note("Start"); OnStartDo?.Invoke(this); }
    protected internal override void OnUpdate() { Note("Update"); OnUpdateDo?.Invoke(this); }
    protected internal override void OnAfterUpdate() => Note("AfterUpdate");
    protected internal override void OnEndOfFrame() => Note("EndOfFrame");
    protected internal override void OnDestroy() { Note("Destroy"); OnDestroyDo?.Invoke(this); }
    protected internal override void OnPause() => Note("Pause");
    protected internal override void OnResume() => Note("Resume");
    protected internal override void OnQuit() => Note("Quit");
}

/// <summary>A component with no per-frame work, to host routines.</summary>
public sealed class Host : Component
{
}

/// <summary>Something to wait on that the test finishes by hand.</summary>
public sealed class Flag : IWaitable
{
    public bool IsDone { get; set; }
}
