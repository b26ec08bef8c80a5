/*
 * Exercises AtomicFile against real files in a temporary folder that each test gets afresh and
 * Dispose removes.
 */
using System.Text;

namespace Nimbo.Engine.Tests.Storage;

public sealed class AtomicFileTests : IDisposable
{
    private readonly TempFolder _folder = new("nimbo-atomic-");

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void Replaces_existing_content_and_leaves_no_temporary_file()
    {
        var path = Path.Combine(_folder, "save.txt");
        // The longer old text would leave a tail behind if the new text were merely written over
        // its start.
        File.WriteAllText(path, "old content that is longer than the new");

        AtomicFile.WriteAllText(path, "névé");

        Assert.Equal(Encoding.UTF8.GetBytes("névé"), File.ReadAllBytes(path)); // no byte order mark
        Assert.Equal([path], Directory.GetFiles(_folder));
    }

    [Fact]
    public void Creates_missing_folders()
    {
        var path = Path.Combine(_folder, "a", "b", "blob.bin");

        AtomicFile.WriteAllBytes(path, [1, 2, 3]);

        Assert.Equal([1, 2, 3], File.ReadAllBytes(path));
    }

    [Fact]
    public void Failed_rename_removes_the_temporary_file()
    {
        // A folder in the way of the target makes the final rename fail.
        var path = Path.Combine(_folder, "taken");
        Directory.CreateDirectory(path);

        // Accepts IOException or any type derived from it. The blocking folder stays, but GetFiles
        // lists only files, so the list must be empty.
        Assert.ThrowsAny<IOException>(() => AtomicFile.WriteAllBytes(path, [1]));

        Assert.Empty(Directory.GetFiles(_folder));
    }
}
