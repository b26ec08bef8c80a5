namespace Nimbo.Tests.Support;

/// <summary>
/// One test's fresh process: reset (the engine's state, and the shell's for shell tests), then the log captured;
/// on dispose the capture ends and the process is reset again, so what the test changed does not reach the next.
/// </summary>
public class FreshProcess : IDisposable
{
    private bool _disposed;

    public FreshProcess(bool shell = false)
    {
        Shell = shell;
        TestProcess.Reset(shell);
        Logs = new LogCapture();
    }

    public bool Shell { get; }

    public LogCapture Logs { get; }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    /// <summary>A fixture's own teardown goes after the base's: by then the process is reset and the capture over.</summary>
    protected virtual void Dispose(bool disposing)
    {
        if (!disposing) return;
        EndProcess();
        Logs.Dispose();
    }

    /// <summary>What ends the test's process; the capture still runs, so what the ending logs stays off the console.</summary>
    protected virtual void EndProcess() => TestProcess.Reset(Shell);
}
