/*
 * Compares the description of everything registered for scripts with a listing kept under docs,
 * and fails with a line diff when they differ. Both tests take the description from Current, which
 * fills a new registry on each call. The second test holds the order and repeatability that the
 * first one's text comparison depends on.
 */
using Nimbo.Player;

namespace Nimbo.Integration.Tests.Scripting;

/// <summary>
/// What scripts can reach is pinned by docs/script-surface.txt, so a change to it shows up as a reviewed diff.
/// With NIMBO_UPDATE_SCRIPT_SURFACE=1 the test rewrites the listing instead of failing.
/// </summary>
public class ScriptSurfaceTests
{
    private const string UpdateVariable = "NIMBO_UPDATE_SCRIPT_SURFACE";

    private static string ListingPath => Path.Combine(Repo.Root, "docs", "script-surface.txt");

    private static string[] Current()
    {
        var registry = new ScriptClassRegistry();
        Registrations.AddScriptClasses(registry);
        return ScriptSurface.Describe(registry);
    }

    [Fact]
    public void The_checked_in_listing_is_what_the_players_list_lets_scripts_reach()
    {
        var current = Current();
        var text = string.Join("\n", current) + "\n";
        if (Environment.GetEnvironmentVariable(UpdateVariable) == "1")
        {
            File.WriteAllText(ListingPath, text);
            return;
        }

        // A missing file counts as an empty listing, so each current line is reported as added.
        // Line endings are levelled because a checkout may use CRLF while the built text uses \n.
        var pinnedText = File.Exists(ListingPath) ? File.ReadAllText(ListingPath).ReplaceLineEndings("\n") : "";
        if (pinnedText == text) return;
        var pinned = pinnedText.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // A changed line shows up twice: its new text with + and its old text with -.
        var added = current.Except(pinned, StringComparer.Ordinal).Select(l => "+ " + l);
        var removed = pinned.Except(current, StringComparer.Ordinal).Select(l => "- " + l);
        Assert.Fail(
            $"The script surface differs from {ListingPath}:\n{string.Join("\n", added.Concat(removed))}\n" +
            $"If the change is meant, rewrite the listing with `{UpdateVariable}=1 dotnet test tests/Integration.Tests " +
            "--filter ScriptSurfaceTests` and commit docs/script-surface.txt with the change.");
    }

    [Fact]
    public void The_listing_is_sorted_without_repeats_and_the_same_on_every_run()
    {
        var first = Current();

        Assert.Equal(first, Current());
        // Ordinal order does not depend on the culture of the machine that runs the test.
        Assert.Equal(first.Order(StringComparer.Ordinal), first);
        Assert.Equal(first.Length, first.Distinct(StringComparer.Ordinal).Count());
    }
}
