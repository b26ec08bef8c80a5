using System.Runtime.InteropServices;

namespace Nimbo.Engine.Storage;

/// <summary>
/// Makes files already written durable in one go. On Linux one <c>syncfs</c> covers every file of the folder's
/// file system, which costs about one flush however many files a batch holds; elsewhere each file is flushed.
/// </summary>
public static partial class DiskSync
{
    private const int ReadOnly = 0, Directory = 0x10000, CloseOnExec = 0x80000;

    /// <summary>Flushes <paramref name="files"/> (all inside <paramref name="folder"/>) to the disk.</summary>
    public static void Sync(string folder, IReadOnlyList<string> files)
    {
        if (files.Count == 0) return;
        if (OperatingSystem.IsLinux() && SyncFileSystem(folder)) return;
        foreach (var path in files)
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite, 1);
            stream.Flush(flushToDisk: true);
        }
    }

    private static bool SyncFileSystem(string folder)
    {
        int fd;
        try
        {
            fd = Open(folder, ReadOnly | Directory | CloseOnExec);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
        if (fd < 0) return false;
        try
        {
            return SyncFs(fd) == 0;
        }
        finally
        {
            _ = Close(fd);
        }
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "syncfs")]
    private static partial int SyncFs(int fd);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
