namespace Nimbo.Tests.Support;

/// <summary>The repository the tests were built from (the folder holding Nimbo.sln), and copying a folder of it.</summary>
public static class Repo
{
    public static string Root { get; } = Find();

    /// <summary>A path below the root, from its parts.</summary>
    public static string Path(params string[] parts) => System.IO.Path.Combine([Root, .. parts]);

    /// <summary>Copies every file below <paramref name="from"/> to the same place below <paramref name="to"/>, overwriting.</summary>
    public static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = System.IO.Path.Combine(to, System.IO.Path.GetRelativePath(from, file));
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(target)!);
            File.Copy(file, target, true);
        }
    }

    private static string Find()
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d is not null && !File.Exists(System.IO.Path.Combine(d.FullName, "Nimbo.sln"))) d = d.Parent;
        return d?.FullName ?? throw new InvalidOperationException("The repository root (Nimbo.sln) is not above " + AppContext.BaseDirectory);
    }
}
