
/*
 * Exercises calls across the border in both directions: the host invoking Lua functions through
 * delegates, and Lua calling or reading back delegates that the host holds. Scripts store a
 * function through a Gadget member, and the test then invokes the matching static field directly,
 * or lets a host method call back while the script is still running. The failure tests check what
 * the host sees when a callback raises an error, returns the wrong type or is called from another
 * thread.
 */
namespace Nimbo.Engine.Tests.Lua;

/// <summary>Lua functions where the host wants delegates, and host delegates in Lua.</summary>
public sealed class CallbackTests : ScriptHost
{
    [Fact]
    public void HostInvokesTheScriptFunctionItWasGiven()
    {
        // The returned function shares the local n with the callback, so the host can read the sum
        // 5 + 7 = 12.
        var total = (LuaFunction)Eval("local n = 0 Gadget.Keep(function(i) n = n + i end) return function() return n end")!;
        Gadget.Stored!(5);
        Gadget.Stored!(7);
        Assert.Equal(12L, total.Call()[0]);
    }

    [Fact]
    public void SocketDispatchArgumentsArriveExactly()
    {
        Run("Gadget.KeepDispatcher(function(ul, id, body) got = { ul, id, body } end)");
        // The first number does not fit in 32 bits and would shrink to 1 if cut. The body starts
        // with a zero byte, so treating it as zero-terminated text would give length 0 instead of
        // 4.
        Gadget.Dispatcher!((1L << 40) + 1, 7, [0, 1, 0, 255]);
        Assert.Equal(new object?[] { (1L << 40) + 1, 7L, 4L, 255L }, Run("return got[1], got[2], #got[3], got[3]:byte(4)"));
    }

    /// <summary>
    /// In the coroutine case the first resume yields 1 + 2 + 0 = 3 and the second returns 1 + 1 =
    /// 2, so a callback also has to work while a coroutine is running. Reading OnClick must give
    /// back the very function that was assigned.
    /// </summary>
    [Theory]
    [InlineData("return Gadget.Apply(function(x) return x * 3 end, 5)", 15L)]
    [InlineData("return Gadget.Link(function(d) return d .. '!' end, 'a')", "a!")]
    [InlineData("local f = Gadget.Doubler() return f(21)", 42L)]
    [InlineData("local f = function() end local g = Gadget() g.OnClick = f return g.OnClick == f", true)]
    [InlineData("local g = Gadget() g.OnClick = function() clicked = true end g:Click() return clicked", true)]
    [InlineData("local g = Gadget() g.OnClick = nil g:Click() return g.OnClick", null)]
    [InlineData("local co = coroutine.wrap(function() coroutine.yield(Gadget.Add(1, 2, 0)) return Gadget.Apply(function(x) return x + 1 end, 1) end) return co() + co()", 5.0)]
    public void Callback(string code, object? expected) => Assert.Equal(expected, Eval(code));

    [Fact]
    public void AScriptErrorInACallbackReachesTheHostWithItsTraceback()
    {
        Run("Gadget.Keep(function(i) local function deep() error('callback failed ' .. i) end deep() end)");
        var e = Assert.Throws<LuaScriptException>(() => Gadget.Stored!(3));
        Assert.Contains("callback failed 3", e.LuaMessage);
        Assert.Contains("deep", e.LuaTraceback);
        // The stack is left as it was: the runtime still works.
        Assert.Equal(2L, Eval("return 1 + 1"));
    }

    [Fact]
    public void AScriptFunctionReturningTheWrongTypeFailsTheHostCall()
    {
        // The table cannot become the string that Link's delegate returns. The conversion failure
        // passes through the running script and keeps its cast exception as the inner one.
        var e = Assert.Throws<LuaScriptException>(() => Eval("return Gadget.Link(function(d) return {} end, 'x')"));
        Assert.Contains("unusable value", e.LuaMessage);
        Assert.IsType<InvalidCastException>(e.InnerException);
    }

    [Fact]
    public void CallbacksRefuseOtherThreads()
    {
        Run("Gadget.KeepEvent(function() end)");
        var callback = Gadget.StoredEvent!;
        Exception? seen = null;
        // The exception is recorded inside the thread, because one left unhandled there would end
        // the process; Join makes sure seen is set before it is checked.
        var other = new Thread(() => seen = Record.Exception(() => callback()));
        other.Start();
        other.Join();
        Assert.IsType<InvalidOperationException>(seen);
    }
}
