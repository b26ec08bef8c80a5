/*
 * Reads the repository's own source and project files from disk to check where raylib may be used.
 * FindRoot locates the folder holding Nimbo.sln when the static fields initialise, and the tests
 * build their paths from it. One test searches the text of the C# files under src, another follows
 * project references through Closure, and the last reads the engine project's Remove items. The
 * project files are read as plain XML, so conditions and imported files are not evaluated.
 */
using System.Xml.Linq;

namespace Nimbo.Engine.Tests.Architecture;

/// <summary>raylib, rlgl and direct GL calls live in the raylib backend project and nowhere else in src/.</summary>
public class RaylibGuardTests
{
    private static readonly string Root = FindRoot();
    /// <summary>
    /// The closing separator keeps StartsWith from also matching a sibling such as
    /// src/Engine/RaylibExtra. Static fields initialise in textual order, so this one must stay
    /// below Root.
    /// </summary>
    private static readonly string BackendFolder = Path.Combine(Root, "src", "Engine", "Raylib") + Path.DirectorySeparatorChar;

    [Fact]
    public void No_source_outside_the_raylib_backend_calls_raylib_rlgl_or_GL()
    {
        var offenders = Directory.EnumerateFiles(Path.Combine(Root, "src"), "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.StartsWith(BackendFolder, StringComparison.Ordinal) && !IsBuildOutput(f))
            .Where(f =>
            {
                // A plain, case-sensitive text search: a mention in a comment or a string counts
                // as much as a call.
                var text = File.ReadAllText(f);
                return text.Contains("Raylib_cs") || text.Contains("Rlgl") || text.Contains("libGL");
            })
            .Select(f => Path.GetRelativePath(Root, f))
            .ToList();

        Assert.True(offenders.Count == 0, "raylib outside src/Engine/Raylib: " + string.Join(", ", offenders));
        // The scan itself works: the backend does hold such calls.
        Assert.Contains(Directory.EnumerateFiles(BackendFolder, "*.cs"), f => File.ReadAllText(f).Contains("Rlgl"));
    }

    [Theory]
    [InlineData("src/Content/Nimbo.Content.csproj", false)]
    [InlineData("src/Engine/Nimbo.Engine.csproj", false)]
    [InlineData("src/Shell/Nimbo.Shell.csproj", false)]
    [InlineData("src/Player/Nimbo.Player.csproj", true)]
    public void Only_the_player_reaches_the_raylib_package(string project, bool reaches)
    {
        var (projects, packages) = Closure(Path.Combine(Root, project));

        // Either route counts: the package named by a project in the closure, or a reference to a
        // project inside the backend folder.
        var found = packages.Contains("Raylib-cs") || projects.Any(p => p.StartsWith(BackendFolder, StringComparison.Ordinal));
        Assert.True(found == reaches, $"{project} {(reaches ? "does not reach" : "reaches")} raylib: projects {string.Join(", ", projects.Select(p => Path.GetRelativePath(Root, p)))}; packages {string.Join(", ", packages)}");
    }

    [Fact]
    public void The_engine_project_compiles_none_of_the_backend_folder()
    {
        var engine = XDocument.Load(Path.Combine(Root, "src", "Engine", "Nimbo.Engine.csproj"));
        var removed = engine.Descendants().Where(e => e.Attribute("Remove")?.Value == "Raylib/**").Select(e => e.Name.LocalName).ToHashSet();

        // Superset takes the required set first, so further item types may be removed as well, but
        // these three must be.
        Assert.Superset(new HashSet<string> { "Compile", "None", "EmbeddedResource" }, removed);
    }

    /// <summary>Every project a project references (itself included) and every package they name.</summary>
    private static (HashSet<string> Projects, HashSet<string> Packages) Closure(string project)
    {
        var projects = new HashSet<string>(StringComparer.Ordinal);
        var packages = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        var todo = new Stack<string>([Path.GetFullPath(project)]);
        while (todo.TryPop(out var p))
        {
            // Add returns false for a project already visited, so shared or circular references
            // are read once and the loop ends. This relies on GetFullPath giving one spelling per
            // path.
            if (!projects.Add(p)) continue;
            var doc = XDocument.Load(p);
            foreach (var e in doc.Descendants("PackageReference")) packages.Add(e.Attribute("Include")!.Value);
            foreach (var e in doc.Descendants("ProjectReference"))
            {
                // Project files may use backslashes on any platform, and the path is relative to
                // the project that names it, not to Root.
                var include = e.Attribute("Include")!.Value.Replace('\\', Path.DirectorySeparatorChar);
                todo.Push(Path.GetFullPath(Path.Combine(Path.GetDirectoryName(p)!, include)));
            }
        }
        return (projects, packages);
    }

    private static bool IsBuildOutput(string file)
    {
        // Whole path segments are compared, so obj/A.cs is skipped while objects/A.cs is scanned.
        var parts = file.Split(Path.DirectorySeparatorChar);
        return parts.Contains("bin") || parts.Contains("obj");
    }

    private static string FindRoot()
    {
        // Climbs from the test binaries' folder; Parent is null at the top of the drive, which
        // ends the loop and leads to the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Nimbo.sln"))) return dir.FullName;
        throw new InvalidOperationException("Nimbo.sln not found above " + AppContext.BaseDirectory);
    }
}
