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

    /// <summary>A fixture's own teardown goes after the base's, which ends by resetting the process.</summary>
    protected virtual void Dispose(bool disposing)
    {
        if (!disposing) return;
        Logs.Dispose();
        TestProcess.Reset(Shell);
    }
}
