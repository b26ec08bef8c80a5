
/*
 * Checks the text lines ScriptSurface.Describe gives for a registry of script classes. The two
 * theories share one listing of ScriptHost.Registry: one looks for a whole line, the other for a
 * fragment that must be in no line. The two facts build smaller registries of their own, and the
 * last also runs a script, so that the listing and what Lua sees are checked together.
 */
namespace Nimbo.Engine.Tests.Lua;

/// <summary>The surface listing of the test classes: what binds is listed, what is left out is not.</summary>
public class ScriptSurfaceTests
{
    /// <summary>
    /// Static, so the registry is described once and not again for each theory case; the cases only
    /// read it.
    /// </summary>
    private static readonly string[] Listing = ScriptSurface.Describe(ScriptHost.Registry);

    /// <summary>
    /// Lines are compared whole, so a change of a type, default value or accessor fails a case. An
    /// extension method is expected twice: Shout without its Gadget parameter on Gadget, and with
    /// it on GadgetTools.
    /// </summary>
    [Theory]
    [InlineData("Gadget class")]
    [InlineData("GadgetTools static class")]
    [InlineData("DateTime struct")]
    [InlineData("Gadget constructor ()")]
    [InlineData("Gadget constructor (string, int, bool)")]
    [InlineData("Gadget static method Add(int, int, float) -> float")]
    [InlineData("Gadget static method Pick(Vector3) -> string")]
    [InlineData("Gadget static method Pick(function()) -> string")]
    [InlineData("Gadget static method Optional(int, int = 10, string = \"c\") -> string")]
    [InlineData("Gadget static method KeepDispatcher(function(long, int, byte[]))")]
    [InlineData("Gadget static method Join(IReadOnlyList<string>) -> string")]
    [InlineData("Gadget static method RangeList(int) -> IntList")]
    [InlineData("Gadget static property Answer: int get")]
    [InlineData("Gadget static property Counter: int get set")]
    [InlineData("Gadget property Flag: bool get")]
    [InlineData("Gadget property State: Mode get set")]
    [InlineData("Gadget property OnClick: function() get set")]
    [InlineData("Gadget method Shout(string) -> string (extension from GadgetTools)")]
    [InlineData("GadgetTools static method Shout(Gadget, string) -> string")]
    [InlineData("Orvik.UI.Widget method Caption() -> string")]
    [InlineData("Test.Parts.Knob method IsNull() -> bool")]
    [InlineData("Mode enum")]
    [InlineData("Mode value Complete = 1")]
    [InlineData("IntList index [int]: int get set")]
    [InlineData("IntList length #: int")]
    [InlineData("DateTime operator <")]
    [InlineData("Gadget operator ==")]
    [InlineData("Gadget static method Count(int, function(int)) -> Routine")]
    [InlineData("Gadget static method Steps(Routine) -> int")]
    [InlineData("Routine class")]
    [InlineData("Routine method Start() -> Routine")]
    [InlineData("Routine property IsDone: bool get")]
    public void Lists_what_scripts_reach(string line) => Assert.Contains(line, Listing);

    /// <summary>
    /// Parts match anywhere in a line, with case, so "Hidden" also rules out MakeHidden and
    /// UseHidden.
    /// </summary>
    [Theory]
    [InlineData("Secret")]            // hidden on Widget; Hidden is not registered
    [InlineData("Hidden")]
    [InlineData("TypeOfGadget")]      // returns a Type
    [InlineData("Received")]          // [ScriptHidden]
    [InlineData("Orvik.UI.Widget method Label")]
    [InlineData("Test.Parts.Knob constructor")]
    [InlineData("Gadget operator <")]
    public void Leaves_out_what_scripts_cannot_reach(string part) =>
        Assert.DoesNotContain(Listing, l => l.Contains(part, StringComparison.Ordinal));

    [Fact]
    public void Without_the_routine_handle_members_that_use_routines_are_left_out()
    {
        // With neither AddStandard nor AddEngine there is no handle for IEnumerator, which Count
        // returns and Steps takes.
        var listing = ScriptSurface.Describe(new ScriptClassRegistry().Add<Gadget>("Gadget"));

        // Shows the listing is not empty, which alone would satisfy the next check.
        Assert.Contains("Gadget static method Add(int, int, float) -> float", listing);
        // The leading space and the bracket keep " Count(" from matching Counter or Counts.
        Assert.DoesNotContain(listing, l => l.Contains(" Count(", StringComparison.Ordinal) || l.Contains(" Steps(", StringComparison.Ordinal) || l.Contains("NoRoutine", StringComparison.Ordinal));
    }

    [Fact]
    public void An_opaque_class_is_held_passed_and_compared_but_shows_no_member()
    {
        var registry = new ScriptClassRegistry().Add<Ticket>("Ticket").Add(typeof(TicketOffice), "TicketOffice");
        using var lua = new LuaRuntime(registry);

        var r = lua.DoString("""
            local t = TicketOffice.Issue()
            return t.Number, t.Punch, Ticket.Issue, TicketOffice.Read(t), t == t, pcall(Ticket)
            """, "ticket");

        // The nils are Number, Punch and Issue, while Read still gets 5 on the C# side. As the
        // last expression, pcall adds its error value after false, and Take(6) leaves that out.
        Assert.Equal([null, null, null, 5L, true, false], r.Take(6));
        // The space after "Ticket" keeps the lines of TicketOffice out.
        Assert.Equal(["Ticket class", "Ticket operator ==", "Ticket operator tostring"],
            ScriptSurface.Describe(registry).Where(l => l.StartsWith("Ticket ", StringComparison.Ordinal)));
    }
}
