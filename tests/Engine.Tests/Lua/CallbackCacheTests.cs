/*
 * Checks that a Lua function handed to the host becomes one delegate per function and delegate
 * type, and that both are let go once neither side holds them. Scripts run through Eval and leave
 * their delegates in static fields of Handed and Gadget, which the constructor resets before it
 * builds a runtime. The lifetime tests then drop those fields in separate non-inlined methods, run
 * CollectorTests.CollectBoth, and compare the runtime's delegate count with a weak-keyed Lua table
 * called watch. Dropping must come before collecting, or a live reference would hide the result.
 */
using System.Runtime.CompilerServices;

namespace Nimbo.Engine.Tests.Lua;

/// <summary>Host members that keep the delegates they are handed, as event lists do.</summary>
public static class Handed
{
    /// <summary>
    /// Strong references, in order of arrival, so a test can compare two delegates without either
    /// being collected in between.
    /// </summary>
    public static readonly List<Delegate> Seen = new();
    public static EventWithInt? Listeners;

    public static void Int(EventWithInt f) => Seen.Add(f);
    public static void Action(Action<int> f) => Seen.Add(f);
    public static void Subscribe(EventWithInt f) => Listeners += f;
    /// <summary>
    /// Delegate removal goes by equality and takes out one matching entry; removing the last one
    /// leaves null, hence the null check in Raise.
    /// </summary>
    public static void Unsubscribe(EventWithInt f) => Listeners -= f;
    public static void Raise(int i) => Listeners?.Invoke(i);
}

/// <summary>One delegate per Lua function and delegate type, for as long as either side holds it.</summary>
public sealed class CallbackCacheTests : IDisposable
{
    private static readonly ScriptClassRegistry Registry = new ScriptClassRegistry()
        .Add<Gadget>("Gadget")
        .Add(typeof(Handed), "Handed")
        .AddStandard();

    private readonly LuaRuntime _lua;

    public CallbackCacheTests()
    {
        // Statics outlive the test instance, so delegates from an earlier test's disposed runtime
        // would otherwise still be counted or raised here.
        Handed.Seen.Clear();
        Handed.Listeners = null;
        Gadget.Stored = null;
        _lua = new LuaRuntime(Registry);
    }

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// Gives the first result, or null when the chunk returns nothing.
    /// </summary>
    private object? Eval(string code) => _lua.DoString(code, "test") is [var first, ..] ? first : null;

    /// <summary>
    /// The same function matches even when handed over from a coroutine, while two closures from
    /// the same source text are two functions. Asking for a second delegate type gives a second
    /// delegate.
    /// </summary>
    [Theory]
    [InlineData("local f = function(i) end Handed.Int(f) Handed.Int(f)", true)]
    [InlineData("local f = function(i) end Handed.Int(f) coroutine.wrap(function() Handed.Int(f) end)()", true)]
    [InlineData("Handed.Int(function(i) end) Handed.Int(function(i) end)", false)]
    [InlineData("local function make() return function(i) end end Handed.Int(make()) Handed.Int(make())", false)]
    [InlineData("local f = function(i) end Handed.Int(f) Handed.Action(f)", false)]
    public void AFunctionHandedTwiceForOneDelegateTypeGivesOneDelegate(string code, bool same)
    {
        Eval(code);
        Assert.Equal(2, Handed.Seen.Count);
        Assert.Equal(same, ReferenceEquals(Handed.Seen[0], Handed.Seen[1]));
    }

    [Fact]
    public void OneFunctionAsTwoDelegateTypesCallsTheSameFunction()
    {
        // n is global because a later chunk reads it; the calls add 1 and 10, giving 11.
        Eval("n = 0 local f = function(i) n = n + i end Handed.Int(f) Handed.Action(f)");
        ((EventWithInt)Handed.Seen[0])(1);
        ((Action<int>)Handed.Seen[1])(10);
        Assert.Equal(11L, Eval("return n"));
    }

    [Fact]
    public void AHostUnsubscribesWithTheDelegateItWasGiven()
    {
        // Unsubscribing works because f maps to an equal delegate each time. If it did not,
        // nothing would be removed and n would reach 2 + 20 + 200 = 222 instead of 12.
        var n = Eval("""
            local n = 0
            local f = function(i) n = n + i end
            Handed.Subscribe(f) Handed.Subscribe(f)
            Handed.Raise(1)                          -- both subscriptions: 2
            Handed.Unsubscribe(f) Handed.Raise(10)   -- one left: 10
            Handed.Unsubscribe(f) Handed.Raise(100)  -- none
            return n
            """);
        Assert.Equal(12L, n);
        Assert.Null(Handed.Listeners);
    }

    /// <summary>
    /// Each closure captures its own i, so no two passes share a function, and the assert proves
    /// that the right one ran. The weak keys of watch record closures without keeping them alive.
    /// Not inlining keeps leftover references out of the calling test's frame, where they could
    /// survive a collection.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void HandOverClosures(int count, bool keepLast) => Eval($$"""
        watch = setmetatable({}, { __mode = 'k' })
        for i = 1, {{count}} do
          local f = function(x) return x + i end
          watch[f] = true
          assert(Gadget.Apply(f, 0) == i)
          {{(keepLast ? "Gadget.Keep(f)" : "")}}
        end
        """);

    /// <summary>
    /// Counts by walking the table, since the length operator does not count entries keyed by
    /// functions.
    /// </summary>
    private long Watched() => (long)Eval("local n = 0 for _ in pairs(watch) do n = n + 1 end return n")!;

    [Fact]
    public void ClosuresHandedOverAndDroppedAreReleasedAndTheCacheStaysBounded()
    {
        CollectorTests.CollectBoth(_lua);
        HandOverClosures(2_000, keepLast: false);
        CollectorTests.CollectBoth(_lua);
        Assert.Equal(0L, Watched());
        Assert.Equal(0, _lua.Delegates.Count);
        // The baseline is taken after the first batch, so one-time growth is already in it. The 16
        // KB of slack below is about 8 bytes for each of 2,000 closures, too little to hide a leak
        // of whole closures.
        var memory = _lua.MemoryKilobytes;

        // A second batch reuses what the first released: the state does not grow with each batch.
        HandOverClosures(2_000, keepLast: false);
        CollectorTests.CollectBoth(_lua);
        Assert.Equal(0L, Watched());
        Assert.Equal(0, _lua.Delegates.Count);
        Assert.InRange(_lua.MemoryKilobytes, 0, memory + 16);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void CallAndDropStored()
    {
        // The call shows that the function survived the collection before the last reference to
        // its delegate goes.
        Gadget.Stored!(0);
        Gadget.Stored = null;
    }

    [Fact]
    public void TheDelegateTheHostKeepsKeepsItsFunctionAndOnlyIt()
    {
        // Gadget.Stored ends up with the last of the 500 closures, so one function and one
        // delegate should remain.
        HandOverClosures(500, keepLast: true);
        CollectorTests.CollectBoth(_lua);
        Assert.Equal(1L, Watched());
        Assert.Equal(1, _lua.Delegates.Count);

        CallAndDropStored();
        CollectorTests.CollectBoth(_lua);
        Assert.Equal(0L, Watched());
        Assert.Equal(0, _lua.Delegates.Count);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void DropStored() => Gadget.Stored = null;

    [Fact]
    public void AFunctionWhoseDelegateWasCollectedGetsANewOne()
    {
        // f is global, so the function outlives its delegate; the second Keep must build a new
        // delegate over the same function, not find a dead entry.
        Eval("n = 0 f = function(i) n = n + i end Gadget.Keep(f)");
        DropStored();
        CollectorTests.CollectBoth(_lua);
        Assert.Equal(0, _lua.Delegates.Count);
        Eval("Gadget.Keep(f)");
        Gadget.Stored!(5);
        Assert.Equal(5L, Eval("return n"));
    }

    [Fact]
    public void AKeptDelegateOutlivesTheScriptsReferenceAndComesBackAsItsFunction()
    {
        // No Lua variable names this function, so the delegate alone keeps it alive through the
        // collection. The calls add 5 and then 1, giving 6.
        Eval("total = 0 Gadget.Keep(function(i) total = total + i end)");
        CollectorTests.CollectBoth(_lua);
        var kept = Gadget.Stored!;
        kept(5);
        using (var globals = _lua.Globals) globals["back"] = kept;
        // The function went back to Lua as itself, so handing it over again finds the same delegate.
        Eval("back(1) Gadget.Keep(back)");
        Assert.Same(kept, Gadget.Stored);
        Assert.Equal(6L, Eval("return total"));
    }

    [Fact]
    public void DelegatesStayRightWhileBothCollectorsReuseMemory()
    {
        // Collections mid-loop free functions and delegates while new closures take their places (and addresses);
        // finalizers run on their own thread meanwhile. Every delegate must call its own closure.
        var ok = Eval("""
            for k = 1, 400 do
              if Gadget.Apply(function(x) return x + k end, 0) ~= k then return false end
              if k % 7 == 0 then GC.Collect() collectgarbage() end
            end
            return true
            """);
        // A delegate bound to a stale or reused slot would return another closure's k and turn
        // this false.
        Assert.Equal(true, ok);
        CollectorTests.CollectBoth(_lua);
        Assert.Equal(0, _lua.Delegates.Count);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference CallAfterDisposal()
    {
        // The runtime is disposed before the delegate is called. Handing back a weak reference
        // lets the caller watch the delegate without holding it.
        using (var other = new LuaRuntime(Registry)) other.DoString("Gadget.Keep(function(i) end)", "test");
        var orphan = Gadget.Stored!;
        Gadget.Stored = null;
        Assert.Throws<ObjectDisposedException>(() => orphan(1));
        return new WeakReference(orphan);
    }

    [Fact]
    public void ADelegateOfADisposedRuntimeFailsSafelyAndIsCollectedQuietly()
    {
        var weak = CallAfterDisposal();
        // The second collection reclaims what the finalizers of the first still held.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(weak.IsAlive);
        Assert.Equal(2L, Eval("return 1 + 1"));
    }
}
