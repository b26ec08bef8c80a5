using BenchmarkDotNet.Attributes;
using Nimbo.Engine.Diagnostics;
using Nimbo.Engine.Lua;

namespace Nimbo.Benchmarks;

/// <summary>A host method that takes a callback, keeps it and calls it, as the shell's handlers do.</summary>
public sealed class CallbackHost
{
    public static EventWithIntCallback? Stored;

    public static void KeepAndCall(EventWithIntCallback callback, int i)
    {
        Stored = callback;
        callback(i);
    }
}

/// <summary>
/// A Lua function handed to the host as a delegate and called back, per call inside a Lua loop of
/// <see cref="N"/> calls: the same function every time, and a new closure every time (each handed once and
/// dropped). The baseline is the host calling the delegate it stored once. Target: the same function handed
/// again at most 100 ns a call and no .NET allocation.
/// </summary>
[MemoryDiagnoser]
public class CallbackBenchmarks
{
    public const int N = 10_000;

    private LuaRuntime _lua = null!;
    private LuaFunction _sameFunction = null!, _newClosures = null!;
    private EventWithIntCallback _stored = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        _lua = new LuaRuntime(new ScriptClassRegistry().Add(typeof(CallbackHost), "Host"));
        _lua.DoString("sum = 0 f = function(i) sum = sum + i end Host.KeepAndCall(f, 0)", "bench");
        _stored = CallbackHost.Stored!;
        _sameFunction = (LuaFunction)_lua.DoString(
            "return function(n) local f, call = f, Host.KeepAndCall for i = 1, n do call(f, i) end end", "bench")[0]!;
        _newClosures = (LuaFunction)_lua.DoString(
            "return function(n) local call = Host.KeepAndCall for i = 1, n do call(function(k) sum = sum + k end, i) end end", "bench")[0]!;
    }

    [GlobalCleanup]
    public void Cleanup() => _lua.Dispose();

    [Benchmark(Baseline = true, OperationsPerInvoke = N)]
    public void StoredDelegate() => CallStored(N);

    [Benchmark(OperationsPerInvoke = N)]
    public void SameFunctionHanded() => HandSame(N);

    [Benchmark(OperationsPerInvoke = N)]
    public void NewClosureHanded()
    {
        _newClosures.Call(N);
        // Drain what the collectors found, so one iteration's leftovers do not land in the next.
        _lua.CollectStep();
    }

    public void CallStored(long n)
    {
        var f = _stored;
        for (long i = 0; i < n; i++) f((int)i);
    }

    public void HandSame(long n) => _sameFunction.Call(n);
}

/// <summary>The same Lua function handed over and called back against the stored delegate called, in rounds.</summary>
public sealed class CallbackRounds : IPairedBenchmarks
{
    private readonly CallbackBenchmarks _b = new();

    public CallbackRounds() => _b.Setup();

    public IEnumerable<Pair> Pairs()
    {
        // 100 ns against the stored call's 48 ns on the build machine.
        yield return new Pair("a Lua loop handing the same Lua function to a host method that stores and calls it",
            "the same delegate stored and called", _b.CallStored, _b.HandSame, Target: 2.1)
        {
            FirstCount = 1_000,
        };
    }

    public void Dispose() => _b.Cleanup();
}
