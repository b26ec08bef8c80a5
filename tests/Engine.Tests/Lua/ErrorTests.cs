
/*
 * Checks how errors cross between the host and Lua, and what text and details survive the
 * crossing. Host exceptions have to be catchable with pcall, and uncaught errors have to reach the
 * host as LuaScriptException with message, traceback and, where there was one, the inner
 * exception. Two tables of cases pin the wording of binding errors, first uncaught and then caught
 * repeatedly within one chunk. Several tests end by evaluating 1 + 1 to show that the runtime
 * still works.
 */
namespace Nimbo.Engine.Tests.Lua;

/// <summary>Errors both ways: host exceptions become Lua errors, Lua errors become exceptions with the traceback.</summary>
public sealed class ErrorTests : ScriptHost
{
    [Fact]
    public void AHostExceptionIsALuaErrorScriptsCanCatch()
    {
        // The message gains the chunk name and the line of the script that made the call.
        var r = Run("local ok, e = pcall(function() Gadget.Fail('boom') end) return ok, e");
        Assert.Equal(false, r[0]);
        Assert.Equal("[string \"test\"]:1: boom", r[1]);
        // Here pcall calls the host function directly, with no Lua function in between. Since 0
        // counts as true in Lua, a call that succeeded would give 0, so 3 means that it failed.
        Assert.Equal(3L, Eval("local ok = pcall(Gadget.Fail, 'x') return ok and 0 or 3"));
    }

    [Fact]
    public void ALuaErrorCarriesItsTracebackToTheHost()
    {
        var e = Assert.Throws<LuaScriptException>(() =>
            Runtime.DoString("local function inner() error('deep trouble') end\nlocal function outer() inner() end\nouter()", "trace"));
        Assert.Equal("[string \"trace\"]:1: deep trouble", e.LuaMessage);
        Assert.StartsWith("stack traceback:", e.LuaTraceback);
        Assert.Contains("inner", e.LuaTraceback);
        Assert.Contains("outer", e.LuaTraceback);
        Assert.Contains(e.LuaMessage, e.Message);
        Assert.Contains(e.LuaTraceback, e.Message);
    }

    [Fact]
    public void AHostExceptionThroughLuaKeepsTheOriginalAsInner()
    {
        // The exception goes from .NET through Lua and back to .NET; its original type must still
        // be found as the inner exception.
        var e = Assert.Throws<LuaScriptException>(() => Run("Gadget.Fail('from host')"));
        Assert.IsType<InvalidOperationException>(e.InnerException);
        Assert.Contains("from host", e.LuaMessage);
        Assert.Contains("stack traceback:", e.Message);
    }

    [Fact]
    public void EndlessRecursionThroughTheHostEndsInALuaError()
    {
        // Each level adds both Lua and .NET frames. The recursion must be stopped as a Lua error
        // first, because a .NET stack overflow cannot be caught and ends the process.
        var e = Assert.Throws<LuaScriptException>(() => Run("local function f(n) return Gadget.Apply(f, n + 1) end f(0)"));
        Assert.Contains("stack overflow", e.LuaMessage);
        Assert.Equal(2L, Eval("return 1 + 1"));
    }

    [Fact]
    public void ASyntaxErrorHasNoTraceback()
    {
        // The chunk fails to compile, so no Lua code ran and there is no call stack; the traceback
        // is empty, not null.
        var e = Assert.Throws<LuaScriptException>(() => Runtime.DoString("return +", "broken"));
        Assert.StartsWith("[string \"broken\"]:1:", e.LuaMessage);
        Assert.Equal("", e.LuaTraceback);
    }

    /// <summary>
    /// A missing argument is reported as "no value", unlike an explicit nil. Calling Greet with a
    /// dot puts 'x' in the place of self, which is why that message is about self and not about
    /// argument 1. The texts are matched as parts, since the full message may start with a
    /// position.
    /// </summary>
    [Theory]
    [InlineData("Gadget.Add('a', 2, 3)", "bad argument #1 to 'Gadget.Add' (number expected, got string)")]
    [InlineData("Gadget.Add(1, 2.5, 3)", "bad argument #2 to 'Gadget.Add' (number has no integer representation)")]
    [InlineData("Gadget.Add(1, 2)", "bad argument #3 to 'Gadget.Add' (number expected, got no value)")]
    [InlineData("Gadget.Twice(Gadget())", "bad argument #1 to 'Gadget.Twice' (number expected, got Gadget)")]
    [InlineData("Gadget():Greet({})", "bad argument #1 to 'Gadget:Greet' (string expected, got table)")]
    [InlineData("Gadget().Greet('x')", "Gadget expected as self, got string (call instance members with ':')")]
    [InlineData("Gadget.Sum({ 1, 'x' })", "bad argument #1 to 'Gadget.Sum' (element 2: number expected, got string)")]
    [InlineData("Gadget.Pick(nil, nil, nil)", "no overload of 'Gadget.Pick' takes (nil, nil, nil)")]
    [InlineData("Gadget.Scale(Vector2(1, 2), 1)", "Vector3 expected (x, y and z numbers)")]
    [InlineData("Gadget().Flag = true", "member 'Flag' of Gadget is read-only")]
    [InlineData("Gadget().Nope = 1", "Gadget has no member 'Nope' to set")]
    [InlineData("local g = Gadget() g.Size = 'x'", "bad value for 'Gadget.Size' (number expected, got string)")]
    [InlineData("Gadget.Answer = 1", "member 'Answer' of Gadget is read-only")]
    [InlineData("Mode.Extra = 3", "enum Mode has no member 'Extra' to set")]
    [InlineData("Gadget.Boxed(3)", "a value of type Hidden is not exposed to scripts")]
    [InlineData("Test.Parts.Knob()", "Test.Parts.Knob has no public constructor")]
    public void BindingErrorsNameTheMember(string code, string message)
    {
        var e = Assert.Throws<LuaScriptException>(() => Run(code));
        Assert.Contains(message, e.LuaMessage);
    }

    // One case per C function of the binding that can fail: a call, a constructor, the class and instance
    // metamethods and the indexer. Each error is raised after the .NET frames have returned; a longjmp over
    // them would bring the process down at the latest on one of the later errors of the same chunk.
    [Theory]
    [InlineData("Gadget.Add('a', 2, 3)", "bad argument #1 to 'Gadget.Add' (number expected, got string)")]
    [InlineData("Gadget('x', 'y', true)", "no overload of 'Gadget()' takes (string, string, boolean)")]
    [InlineData("Gadget.Greeting = {}", "bad value for 'Gadget.Greeting' (string expected, got table)")]
    [InlineData("Gadget.Answer = 1", "member 'Answer' of Gadget is read-only")]
    [InlineData("local x = IntList()[3]", "Index was out of range")]
    [InlineData("IntList()[3] = 1", "Index was out of range")]
    [InlineData("Gadget().Size = 'x'", "bad value for 'Gadget.Size' (number expected, got string)")]
    [InlineData("Gadget().Flag = true", "member 'Flag' of Gadget is read-only")]
    [InlineData("Gadget().Nope = 1", "Gadget has no member 'Nope' to set")]
    [InlineData("Gadget().Greet('x')", "Gadget expected as self, got string (call instance members with ':')")]
    public void EveryFailingBindingPathRaisesAtTheScriptsLineAgainAndAgain(string code, string message)
    {
        var r = Run($$"""
            local first, caught = nil, 0
            for i = 1, 100 do
              local ok, e = pcall(function() {{code}} end)
              if not ok then caught = caught + 1; first = first or e end
            end
            return caught, first
            """);
        Assert.Equal(100L, r[0]);
        var text = Assert.IsType<string>(r[1]);
        Assert.StartsWith("[string \"test\"]:3: ", text);
        Assert.Contains(message, text);
        // A stack left unbalanced by the hundred errors could show up in this later call.
        Assert.Equal(2L, Eval("return 1 + 1"));
    }
}
