namespace Nimbo.Engine.Tests.Core;

/// <summary>A fresh engine process with a world on a fixed 0.1 s step and the log captured; shut down on dispose.</summary>
public sealed class TestWorld : HeadlessWorld
{
    public TestWorld() => Probe.Sink.Clear();

    public IReadOnlyList<LogEntry> Entries => Logs.Entries;

    public IEnumerable<LogEntry> Problems => Logs.Problems;

    protected override void Dispose(bool disposing)
    {
        base.Dispose(disposing);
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
