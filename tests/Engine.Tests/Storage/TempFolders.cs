using Nimbo.Engine.Core;
using Nimbo.Engine.Storage;
namespace Nimbo.Engine.Tests.Storage;

/// <summary>Points the application folders at a fresh temporary folder for one test; afterwards the process state is reset, folders included.</summary>
public sealed class TempFolders : IDisposable
{
    public TempFolders()
    {
        Root = Directory.CreateTempSubdirectory("nimbo-storage-").FullName;
        AppFolders.Configure(Path.Combine(Root, "data"), Path.Combine(Root, "persistent"));
    }

    public string Root { get; }

    public string PreferencesFile => Path.Combine(AppFolders.PersistentDataPath, Preferences.FileName);

    public void Dispose()
    {
        EngineProcess.Reset();
        Directory.Delete(Root, recursive: true);
    }
}
