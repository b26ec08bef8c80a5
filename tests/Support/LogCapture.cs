using System.Collections;
using Nimbo.Engine.Diagnostics;

namespace Nimbo.Tests.Support;

/// <summary>
/// Keeps every log entry written while it lives, with the console output off; puts the console back on dispose.
/// Entries may come from any thread (transfers, the connection): every read, enumerating it too, is a copy taken
/// under the lock.
/// </summary>
public sealed class LogCapture : IDisposable, IEnumerable<LogEntry>
{
    private readonly List<LogEntry> _entries = new();
    private readonly bool _console;

    public LogCapture()
    {
        _console = Log.ToConsole;
        Log.ToConsole = false;
        Log.Written += Add;
    }

    /// <summary>Everything so far, oldest first.</summary>
    public IReadOnlyList<LogEntry> Entries
    {
        get { lock (_entries) return _entries.ToArray(); }
    }

    public IEnumerable<string> Messages => Entries.Select(e => e.Message);

    public IEnumerable<string> Infos => Of(LogLevel.Info);

    public IEnumerable<string> Errors => Of(LogLevel.Error);

    /// <summary>Errors and exceptions.</summary>
    public IEnumerable<LogEntry> Problems => Entries.Where(e => e.Level is LogLevel.Exception or LogLevel.Error);

    /// <summary>True when some entry starts with <paramref name="start"/>.</summary>
    public bool Logged(string start) => Entries.Any(e => e.Message.StartsWith(start, StringComparison.Ordinal));

    /// <summary>The last <paramref name="count"/> entries as "LEVEL message" lines, for failure messages.</summary>
    public string Tail(int count = 30) => string.Join("\n", Entries.TakeLast(count).Select(e => e.Level + " " + e.Message));

    public void Clear()
    {
        lock (_entries) _entries.Clear();
    }

    public void Dispose()
    {
        Log.Written -= Add;
        Log.ToConsole = _console;
    }

    public IEnumerator<LogEntry> GetEnumerator() => Entries.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private IEnumerable<string> Of(LogLevel level) => Entries.Where(e => e.Level == level).Select(e => e.Message);

    private void Add(LogEntry entry)
    {
        lock (_entries) _entries.Add(entry);
    }
}
