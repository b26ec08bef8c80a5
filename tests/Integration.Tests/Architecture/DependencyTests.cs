using System.Text.RegularExpressions;
using System.Xml.Linq;

namespace Nimbo.Integration.Tests.Architecture;

/// <summary>
/// The direction of dependence between the projects and between the shell's rooms, read from the project
/// files, the built assemblies and the sources. A new dependency fails here until the table below says why
/// it is allowed.
/// </summary>
public sealed partial class DependencyTests
{
    private static readonly string Src = Path.Combine(Repo.Root, "src");

    /// <summary>
    /// Which rooms each shell room may use besides the shared basics ("common"), from what each subsystem
    /// builds on. Only the launch room (launch component, main manager, the one reset) reaches into many.
    /// </summary>
    private static readonly Dictionary<string, string[]> AllowedRooms = new()
    {
        ["Common"] = [],
        ["Launch"] = ["Bundles", "Graphics.Post", "Graphics.Quality", "Graphics.Scene", "Graphics.Trails", "Net", "Scripting", "Sdk", "Sdk.Android", "UI", "Update", "Voice", "Web"],
        // The update controller creates the main manager, reads the server configuration, reports to the SDK
        // and shows its window with the widget buttons.
        ["Update"] = ["Launch", "Sdk", "UI"],
        // Bundle loaders ask the update controller for files still downloading; the bundle manager runs on the
        // main manager's frame countdowns.
        ["Bundles"] = ["Launch", "Update"],
        // The connection's address comes from the server configuration.
        ["Net"] = ["Launch"],
        // The record store's address comes from the server configuration.
        ["Web"] = ["Launch"],
        // The SDK facade picks its Android bridge and checks pictures with the moderation service.
        ["Sdk"] = ["Sdk.Android", "Web"],
        ["Sdk.Android"] = ["Sdk"],
        // Speech recognition and clip storage go through the signed web requests.
        ["Voice"] = ["Web"],
        // Script helpers find the main manager and press widget buttons.
        ["Scripting"] = ["Launch", "UI"],
        // Buttons tween through the script helpers.
        ["UI"] = ["Scripting"],
        // Breakable objects and script triggers use the engine's physics only.
        ["Physics"] = [],
        // The tiers tell the post effects, the projector shadow, vegetation and water what they may do.
        ["Graphics.Quality"] = ["Graphics.Post", "Graphics.Scene"],
        // Post effects fetch shaders from the cache and follow the tier.
        ["Graphics.Post"] = ["Graphics.Quality"],
        // Scene effects fetch shaders from the cache, follow the tier and refract through the screen copy.
        ["Graphics.Scene"] = ["Graphics.Quality", "Graphics.Post"],
        // Trails fetch their shader from the cache.
        ["Graphics.Trails"] = ["Graphics.Quality"],
    };

    [Fact]
    public void Projects_reference_only_downwards()
    {
        var expected = new Dictionary<string, string[]>
        {
            ["Engine/Nimbo.Engine.csproj"] = [],
            ["Shell/Nimbo.Shell.csproj"] = ["Nimbo.Engine"],
            ["Content/Nimbo.Content.csproj"] = ["Nimbo.Engine"],
            ["DevServices/Nimbo.DevServices.csproj"] = [],
        };
        foreach (var (project, allowed) in expected)
        {
            var refs = XDocument.Load(Path.Combine(Src, project)).Descendants("ProjectReference")
                .Select(r => Path.GetFileNameWithoutExtension(r.Attribute("Include")!.Value)).Order().ToArray();
            Assert.True(refs.SequenceEqual(allowed), $"{project} references {string.Join(", ", refs)}; allowed: {string.Join(", ", allowed)}");
        }
    }

    [Theory]
    [InlineData("Nimbo.Engine.Core.World, Nimbo.Engine", new[] { "Nimbo.Shell", "Nimbo.Player", "nimbo-dev", "nimbo-content" })]
    [InlineData("Nimbo.DevServices.UpdateServer, nimbo-dev", new[] { "Nimbo.Engine", "Nimbo.Shell", "Nimbo.Player" })]
    [InlineData("Nimbo.Content.ContentBuilder, nimbo-content", new[] { "Nimbo.Shell", "Nimbo.Player", "Raylib-cs", "Nimbo.Engine.Raylib" })]
    public void Built_assemblies_do_not_reach_upwards(string type, string[] forbidden)
    {
        var assembly = Type.GetType(type, throwOnError: true)!.Assembly;
        var names = assembly.GetReferencedAssemblies().Select(a => a.Name!).ToArray();
        Assert.Empty(names.Intersect(forbidden));
    }

    [Fact]
    public void The_engine_never_names_the_shell_and_the_content_tool_never_the_window_or_audio()
    {
        var engine = SourcesUnder("Engine").Where(f => Text(f).Contains("Nimbo.Shell", StringComparison.Ordinal));
        Assert.Empty(engine);
        var content = SourcesUnder("Content").Where(f => WindowOrAudio().IsMatch(Text(f)));
        Assert.Empty(content);
    }

    [Fact]
    public void Namespaces_follow_the_folders()
    {
        var wrong = new List<string>();
        foreach (var (root, prefix) in new[] { ("Engine", "Nimbo.Engine"), ("Shell", "Nimbo.Shell") })
            foreach (var file in SourcesUnder(root))
            {
                var folder = Path.GetRelativePath(Path.Combine(Src, root), Path.GetDirectoryName(file)!);
                var expected = prefix + (folder is "." or "" ? "" : "." + string.Join('.', folder.Split('/').Select(RoomName)));
                var declared = NamespaceLine().Match(Text(file));
                if (declared.Success && declared.Groups[1].Value != expected)
                    wrong.Add($"{Path.GetRelativePath(Src, file)}: {declared.Groups[1].Value}, expected {expected}");
            }
        Assert.Empty(wrong);
    }

    [Fact]
    public void A_shell_room_uses_only_the_rooms_it_builds_on()
    {
        var found = new List<string>();
        foreach (var file in SourcesUnder("Shell"))
        {
            var room = RoomOf(file);
            var allowed = AllowedRooms.TryGetValue(room, out var a) ? a : throw new InvalidOperationException($"Room {room} is missing from the table");
            foreach (Match m in ShellReference().Matches(Text(file)))
            {
                var used = m.Groups[1].Value;
                if (used != room && used != "Common" && !allowed.Contains(used))
                    found.Add($"{Path.GetRelativePath(Src, file)} ({room}) uses {used}");
            }
        }
        Assert.Empty(found.Distinct());
    }

    private static string RoomOf(string file)
    {
        var parts = Path.GetRelativePath(Path.Combine(Src, "Shell"), Path.GetDirectoryName(file)!).Split('/');
        return string.Join('.', parts.Select(RoomName));
    }

    private static string RoomName(string folder) => folder switch
    {
        "ui" => "UI",
        _ => char.ToUpperInvariant(folder[0]) + folder[1..],
    };

    private static IEnumerable<string> SourcesUnder(string project) =>
        Directory.EnumerateFiles(Path.Combine(Src, project), "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains("/obj/", StringComparison.Ordinal) && !f.Contains("/bin/", StringComparison.Ordinal));

    private static string Text(string file) => File.ReadAllText(file);

    [GeneratedRegex(@"^namespace ([\w.]+);", RegexOptions.Multiline)]
    private static partial Regex NamespaceLine();

    [GeneratedRegex(@"\bNimbo\.Shell\.(Sdk\.Android|Graphics\.\w+|[A-Z]\w*)")]
    private static partial Regex ShellReference();

    [GeneratedRegex(@"\b(Raylib_cs|Rlgl|Nimbo\.Engine\.Raylib|Nimbo\.Engine\.Hosts|Nimbo\.Engine\.Audio)\b")]
    private static partial Regex WindowOrAudio();
}
