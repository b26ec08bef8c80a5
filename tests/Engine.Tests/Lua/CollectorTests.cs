/*
 * Checks that references crossing between .NET and Lua do not keep objects alive once the holding
 * side lets go. Each test creates its references in a non-inlined helper or a script chunk, drops
 * them, runs the collectors, and looks at a weak reference or a weak-keyed Lua table. CollectBoth
 * is also used by the callback cache tests.
 */
using System.Runtime.CompilerServices;

namespace Nimbo.Engine.Tests.Lua;

/// <summary>Both collectors together: what only the other side holds is released.</summary>
public sealed class CollectorTests : ScriptHost
{
    private void CollectBoth() => CollectBoth(Runtime);

    /// <summary>Both collectors, twice, so what each released lets the other release too.</summary>
    internal static void CollectBoth(LuaRuntime rt)
    {
        for (var i = 0; i < 2; i++)
        {
            // Finalizers must finish before Lua collects, because they queue the Lua references to
            // be released. The second round lets .NET reclaim host objects that Lua gave up in the
            // first.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            rt.FullCollect();
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private WeakReference HandToLua()
    {
        // The strong local ends with this frame, leaving the Lua global as the holder.
        var gadget = new Gadget("temporary", 1, false);
        using var globals = Runtime.Globals;
        globals["held"] = gadget;
        return new WeakReference(gadget);
    }

    [Fact]
    public void AHostObjectOnlyLuaHoldsIsReleasedWhenLuaCollectsIt()
    {
        var weak = HandToLua();
        CollectBoth();
        // Checked while the global still exists, so the later release is known to come from
        // setting it to nil.
        Assert.True(weak.IsAlive);
        Assert.Equal("temporary", Eval("return held.Name"));

        Run("held = nil");
        CollectBoth();
        Assert.False(weak.IsAlive);
        Assert.Equal(0, Runtime.HostObjectCount);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference TakeStoredCallback()
    {
        // Reads the field straight into the weak reference, so no strong copy reaches the test.
        var weak = new WeakReference(Gadget.Stored);
        Gadget.Stored = null;
        return weak;
    }

    [Fact]
    public void ADelegateFromALuaFunctionReleasesItWhenCollected()
    {
        // f is local to the chunk, so once the chunk ends the stored delegate is what keeps the
        // watch entry alive.
        Run("watch = setmetatable({}, { __mode = 'k' }) local f = function(i) end watch[f] = true Gadget.Keep(f)");
        CollectBoth();
        Assert.Equal(true, Eval("return next(watch) ~= nil"));

        var weak = TakeStoredCallback();
        CollectBoth();
        Assert.False(weak.IsAlive);
        Assert.Equal(true, Eval("return next(watch) == nil"));
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void DropHandles()
    {
        // The handles are left undisposed, so their release depends on the finalizers.
        var table = (LuaTable)Eval("return watch2[1]")!;
        var function = (LuaFunction)Eval("return watch2[2]")!;
        Assert.NotNull(table);
        Assert.NotNull(function);
    }

    [Fact]
    public void HandlesTheCollectorFindsAreReleasedOnTheRuntimeThread()
    {
        Run("watch = setmetatable({}, { __mode = 'k' }) watch2 = { {}, function() end } watch[watch2[1]] = true watch[watch2[2]] = true");
        DropHandles();
        Run("watch2 = nil");
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The finalizers only queued the references; the next step on this thread releases them.
        Runtime.CollectStep();
        Runtime.FullCollect();
        Assert.Equal(true, Eval("return next(watch) == nil"));
    }
}
