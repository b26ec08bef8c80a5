using System.Text;
using Nimbo.Engine.Core;

namespace Nimbo.Engine.Diagnostics;

public enum LogLevel { Info, Warning, Error, Exception }

/// <summary>One log entry as listeners receive it.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, DateTime Time);

/// <summary>
/// The engine log: standard output and an optional log file, one entry per line as
/// "[LEVEL] message". Lines inside a multi-line entry (exception stacks) are indented
/// with a tab so that every line starting without one begins a new entry.
/// Safe to call from any thread.
/// </summary>
public static class Log
{
    private static LogState State => EngineProcess.Current.LogState;

    /// <summary>Raised for every entry, on the thread that logged it.</summary>
    public static event Action<LogEntry>? Written
    {
        add => State.Written += value;
        remove => State.Written -= value;
    }

    public static string? FilePath => State.FilePath;

    /// <summary>Sends entries to <paramref name="path"/> too (appending); null stops the file.</summary>
    public static void OpenFile(string? path) => State.OpenFile(path);

    /// <summary>Standard output on or off (tests and tools that print their own output).</summary>
    public static bool ToConsole
    {
        get => State.ToConsole;
        set => State.ToConsole = value;
    }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Exception(Exception exception) => Write(LogLevel.Exception, exception.ToString());

    public static void Exception(string context, Exception exception) =>
        Write(LogLevel.Exception, context + " " + exception);

    public static void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message ?? string.Empty, DateTime.Now);
        State.Write(entry, Format(entry));
    }

    public static string Format(LogEntry entry)
    {
        var tag = entry.Level switch
        {
            LogLevel.Info => "[INFO] ",
            LogLevel.Warning => "[WARNING] ",
            LogLevel.Error => "[ERROR] ",
            _ => "[EXCEPTION] ",
        };
        var text = entry.Message;
        if (text.IndexOf('\n') >= 0)
            text = text.Replace("\r\n", "\n").Replace("\n", "\n\t");
        return tag + text;
    }
}

/// <summary>The log's part of the process state: where entries go and who listens.</summary>
internal sealed class LogState
{
    private readonly object _gate = new();
    private StreamWriter? _file;
    private bool _console = true;

    public event Action<LogEntry>? Written;

    public string? FilePath { get; private set; }

    public void OpenFile(string? path)
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
            FilePath = path;
            if (path is null) return;
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false)) { AutoFlush = true };
        }
    }

    public bool ToConsole
    {
        get { lock (_gate) return _console; }
        set { lock (_gate) _console = value; }
    }

    public void Write(LogEntry entry, string line)
    {
        lock (_gate)
        {
            if (_console) Console.Out.WriteLine(line);
            _file?.WriteLine(entry.Time.ToString("yyyy-MM-dd HH:mm:ss.fff ") + line);
        }
        Written?.Invoke(entry);
    }

    /// <summary>Closes the file; a thread still logging into this state afterwards reaches only the console.</summary>
    public void Release() => OpenFile(null);
}
