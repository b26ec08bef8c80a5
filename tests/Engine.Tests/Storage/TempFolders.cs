namespace Nimbo.Engine.Tests.Storage;

/// <summary>A fresh engine process whose application folders are a fresh temporary folder, for one test.</summary>
public sealed class TempFolders : FreshProcess
{
    private readonly TempDataFolders _folders;

    // Made after the base's reset, which would undo the folders' configuration.
    public TempFolders() => _folders = new TempDataFolders("nimbo-storage-");

    public string Root => _folders.Root;

    public string PreferencesFile => Path.Combine(AppFolders.PersistentDataPath, Preferences.FileName);

    protected override void Dispose(bool disposing)
    {
        base.Dispose(disposing);
        if (disposing) _folders.Dispose();
    }
}
