using Nimbo.Engine.Storage;

namespace Nimbo.Tests.Support;

/// <summary>A fresh folder under the system's temporary folder, deleted with everything in it on dispose.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder(string prefix = "nimbo-") => Path = Directory.CreateTempSubdirectory(prefix).FullName;

    public string Path { get; }

    /// <summary>A path inside the folder.</summary>
    public string this[string name] => System.IO.Path.Combine(Path, name);

    /// <summary>The folder's path, so a test can hand the folder itself wherever a path goes.</summary>
    public static implicit operator string(TempFolder folder) => folder.Path;

    public void Dispose()
    {
        // A file still held open (a log, a child process's output) must not fail the test that is done.
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

/// <summary>
/// The application's folders under a fresh temporary root: "data" (with its streaming-assets and resources
/// folders below) and "persistent", configured through <see cref="AppFolders.Configure"/>; deleted on dispose.
/// </summary>
public sealed class TempDataFolders : IDisposable
{
    private readonly TempFolder _root;

    public TempDataFolders(string prefix = "nimbo-")
    {
        _root = new TempFolder(prefix);
        AppFolders.Configure(Data, Persistent);
    }

    public string Root => _root.Path;

    public string Data => _root["data"];

    public string Persistent => _root["persistent"];

    /// <summary>A path under the root, beside the two folders.</summary>
    public string this[string name] => _root[name];

    public void Dispose() => _root.Dispose();
}
