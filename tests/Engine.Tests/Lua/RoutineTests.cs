using Nimbo.Engine.Tests.Core;

namespace Nimbo.Engine.Tests.Lua;

/// <summary>Members that return a routine: the script gets a handle, starts it and waits for it from a script routine.</summary>
public sealed class RoutineTests : ScriptHost
{
    private readonly TestWorld _world = new();

    public RoutineTests() => Run("""
        -- The script routine under test: resumed once before the first frame and once after each frame.
        function begin(body) co = coroutine.create(body) end
        function step()
          local ok, result = coroutine.resume(co)
          if not ok then error(result, 0) end
          return coroutine.status(co) == "dead", result
        end
        """);

    public override void Dispose()
    {
        base.Dispose();
        _world.Dispose();
    }

    /// <summary>Runs <paramref name="body"/> as a script routine until it ends; its result.</summary>
    private object? RunRoutine(string body)
    {
        Run($"begin(function() {body} end)");
        for (var frame = 0; frame < 100; frame++)
        {
            var r = Run("return step()");
            if (r[0] is true) return r[1];
            _world.Frame();
        }
        throw new InvalidOperationException("the script routine did not end");
    }

    [Theory]
    // Not running until started; started, it runs to its first wait; the script's wait ends once it has run out.
    [InlineData("""
        local log = {}
        local r = Gadget.Count(3, function(n) log[#log + 1] = "counted " .. n end)
        log[#log + 1] = tostring(r.IsDone)
        assert(r:Start() == r)
        log[#log + 1] = tostring(r.IsDone)
        while not r.IsDone do coroutine.yield() end
        log[#log + 1] = "waited"
        return table.concat(log, ",")
        """, "false,false,counted 3,waited")]
    // One wait of the script per frame the routine waits.
    [InlineData("local r, n = Gadget.Count(3, function() end):Start(), 0 while not r.IsDone do n = n + 1 coroutine.yield() end return n", 3L)]
    [InlineData("local r = Gadget.Count(0, function() end):Start() return r.IsDone", true)]
    // A routine never started never runs.
    [InlineData("local ran = false local r = Gadget.Count(0, function() ran = true end) coroutine.yield() coroutine.yield() return tostring(ran) .. tostring(r.IsDone)", "falsefalse")]
    // A handle passes to a host member that takes a routine: that member runs the body.
    [InlineData("local n = 0 return Gadget.Steps(Gadget.Count(2, function(k) n = k end)) * 10 + n", 22L)]
    [InlineData("return Gadget.NoRoutine() == nil", true)]
    public void A_routine_from_a_host_member_is_started_and_waited_for_by_a_script_routine(string body, object expected) =>
        Assert.Equal(expected, RunRoutine(body));

    [Fact]
    public void A_failing_routine_ends_and_is_logged()
    {
        Assert.Equal("ended", RunRoutine("local r = Gadget.Broken():Start() while not r.IsDone do coroutine.yield() end return 'ended'"));
        Assert.Contains(_world.Problems, e => e.Message.Contains("broken routine", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("local r = Gadget.Count(1, print) r:Start() r:Start()", "the routine has already been started")]
    [InlineData("local r = Gadget.Count(1, print) Gadget.Steps(r) r:Start()", "the routine has already been started")]
    [InlineData("Routine()", "Routine has no public constructor")]
    [InlineData("Gadget.Steps(5)", "bad argument #1 to 'Gadget.Steps' (Routine expected, got number)")]
    public void Misuse_is_a_script_error(string code, string message)
    {
        var r = Run($"return pcall(function() {code} end)");
        Assert.Equal(false, r[0]);
        Assert.EndsWith(message, (string)r[1]!);
    }
}
