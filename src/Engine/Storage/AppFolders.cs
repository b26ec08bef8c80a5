using Nimbo.Engine.Core;
using Nimbo.Engine.Diagnostics;

namespace Nimbo.Engine.Storage;

/// <summary>
/// Where the application finds its content and keeps its own files. Paths are full, use '/'
/// as separator and have no trailing separator, so scripts can append "/name" to them.
/// </summary>
public static class AppFolders
{
    /// <summary>The application data folder (read-only content shipped with the application).</summary>
    public static string DataPath => State.DataPath;

    /// <summary>Read-only content files: DataPath/StreamingAssets.</summary>
    public static string StreamingAssetsPath => DataPath + "/StreamingAssets";

    /// <summary>Built-in resources: DataPath/Resources.</summary>
    public static string ResourcesPath => DataPath + "/Resources";

    /// <summary>The writable folder for downloads, caches and preferences; created on first use.</summary>
    public static string PersistentDataPath => State.PersistentDataPath;

    /// <summary>Sets both folders; relative paths are taken from the current directory.</summary>
    public static void Configure(string dataPath, string persistentPath)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dataPath);
        ArgumentException.ThrowIfNullOrWhiteSpace(persistentPath);
        State.Set(Normalize(dataPath), Normalize(persistentPath));
        Preferences.OnFoldersChanged();
    }

    private static AppFoldersState State => EngineProcess.Current.AppFoldersState;

    internal static string Normalize(string path)
    {
        var full = Path.GetFullPath(path).Replace('\\', '/');
        var root = Path.GetPathRoot(full)?.Replace('\\', '/') ?? string.Empty;
        while (full.Length > root.Length && full.EndsWith('/'))
            full = full[..^1];
        return full;
    }

    internal static string DefaultDataPath() => Normalize(Path.Combine(AppContext.BaseDirectory, "data"));

    internal static string DefaultPersistentPath()
    {
        var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        // No home folder (a bare service account): keep the files next to the application.
        if (string.IsNullOrEmpty(local)) local = AppContext.BaseDirectory;
        return Normalize(Path.Combine(local, "Nimbo"));
    }
}

/// <summary>The folders' part of the process state; a fresh one has the folders used before any Configure.</summary>
internal sealed class AppFoldersState
{
    private readonly object _gate = new();
    private string _dataPath = AppFolders.DefaultDataPath();
    private string _persistentPath = AppFolders.DefaultPersistentPath();
    private bool _persistentEnsured;

    public string DataPath
    {
        get { lock (_gate) return _dataPath; }
    }

    public string PersistentDataPath
    {
        get
        {
            lock (_gate)
            {
                if (!_persistentEnsured)
                {
                    try
                    {
                        Directory.CreateDirectory(_persistentPath);
                    }
                    catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                    {
                        // Writes will fail and report it themselves; the path is still the right answer.
                        Log.Warning($"AppFolders: cannot create {_persistentPath}: {ex.Message}");
                    }
                    _persistentEnsured = true;
                }
                return _persistentPath;
            }
        }
    }

    public void Set(string dataPath, string persistentPath)
    {
        lock (_gate)
        {
            _dataPath = dataPath;
            _persistentPath = persistentPath;
            _persistentEnsured = false;
        }
    }
}
