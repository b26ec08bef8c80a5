using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Nimbo.Engine.Diagnostics;
using Nimbo.Engine.Lua;
using Nimbo.Engine.Lua.Binding;
using static Nimbo.Engine.Lua.Native.LuaApi;

namespace Nimbo.Benchmarks;

/// <summary>The host class both bindings call.</summary>
public sealed class BindingTarget
{
    public static EventWithIntCallback? Stored;

    public static int Level = 3;

    public int Value { get; set; } = 7;

    [MethodImpl(MethodImplOptions.NoInlining)]
    public int Plus(int a) => a + Value;

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static float Add(int a, int b, float c) => a + b + c;

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static Vector3 Scale(Vector3 v) => v * 2f;

    public static void Keep(EventWithIntCallback callback) => Stored = callback;
}

public delegate void EventWithIntCallback(int i);

/// <summary>
/// Cost per call of the script binding, measured inside a Lua loop of <see cref="N"/> calls per operation
/// (OperationsPerInvoke), so the figures are per call: a static method (int, int, float) → float, an
/// instance property read, a Vector3 passed and returned, and a host-to-Lua callback with one int.
/// Each group has the same calls through NLua's reflection binding as its baseline (its functions made with
/// RegisterFunction, the object and the vector as NLua userdata, the callback through NLua's LuaFunction.Call),
/// and the direct C# call as the floor. Targets: static call ≤ 150 ns and ≥ 5× faster than NLua; callback ≤ 200 ns; no
/// host allocation per call on the number and vector paths.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class BindingBenchmarks
{
    public const int N = 10_000;

    private LuaRuntime _ours = null!;
    private LuaFunction _oursStatic = null!, _oursProperty = null!, _oursVector = null!;
    private EventWithIntCallback _oursCallback = null!;

    private NLua.Lua _nlua = null!;
    private NLua.LuaFunction _nluaStatic = null!, _nluaProperty = null!, _nluaVector = null!, _nluaCallback = null!;

    private BindingTarget _target = null!;
    private Vector3 _vector = new(1, 2, 3);

    private const string StaticLoop = "local s = 0 for i = 1, n do s = Target.Add(i, 2, 0.5) end return s";
    private const string PropertyLoop = "local s = 0 for i = 1, n do s = s + target.Value end return s";
    private const string VectorLoop = "local v = Vector3(1, 2, 3) local r for i = 1, n do r = Target.Scale(v) end return r";

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        _target = new BindingTarget();

        var registry = new ScriptClassRegistry().Add<BindingTarget>("Target");
        _ours = new LuaRuntime(registry);
        _ours.Globals["target"] = _target;
        _oursStatic = Function(_ours, StaticLoop);
        _oursProperty = Function(_ours, PropertyLoop);
        _oursVector = Function(_ours, VectorLoop);
        _ours.DoString("sum = 0 Target.Keep(function(i) sum = sum + i end)", "bench");
        _oursCallback = BindingTarget.Stored!;

        _nlua = new NLua.Lua();
        _nlua.DoString("Target = {}");
        _nlua.RegisterFunction("Target.Add", typeof(BindingTarget).GetMethod(nameof(BindingTarget.Add)));
        _nlua.RegisterFunction("Target.Scale", typeof(BindingTarget).GetMethod(nameof(BindingTarget.Scale)));
        _nlua["target"] = _target;
        _nlua["startVector"] = new Vector3(1, 2, 3);
        _nluaStatic = (NLua.LuaFunction)_nlua.DoString($"return function(n) {StaticLoop} end")[0];
        _nluaProperty = (NLua.LuaFunction)_nlua.DoString($"return function(n) {PropertyLoop} end")[0];
        _nluaVector = (NLua.LuaFunction)_nlua.DoString("return function(n) local v = startVector local r for i = 1, n do r = Target.Scale(v) end return r end")[0];
        _nluaCallback = (NLua.LuaFunction)_nlua.DoString("sum = 0 return function(i) sum = sum + i end")[0];

        // Both bindings must compute what C# does before any figure means anything.
        Check(StaticOurs(), StaticNLua());
        Check(PropertyOurs(), PropertyNLua());
    }

    private static void Check(object? a, object? b)
    {
        if (Convert.ToDouble(a) != Convert.ToDouble(b)) throw new InvalidOperationException($"bindings disagree: {a} vs {b}");
    }

    private static LuaFunction Function(LuaRuntime rt, string body) =>
        (LuaFunction)rt.DoString($"return function(n) {body} end", "bench")[0]!;

    [GlobalCleanup]
    public void Cleanup()
    {
        _ours.Dispose();
        _nlua.Dispose();
    }

    // ---------------------------------------------------------------- static method (int, int, float) -> float

    [Benchmark(Baseline = true, OperationsPerInvoke = N), BenchmarkCategory("static call")]
    public object? StaticNLua() => _nluaStatic.Call(N)[0];

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("static call")]
    public object? StaticOurs() => _oursStatic.Call(N)[0];

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("static call")]
    public float StaticDirect()
    {
        var s = 0f;
        for (var i = 1; i <= N; i++) s = BindingTarget.Add(i, 2, 0.5f);
        return s;
    }

    // ---------------------------------------------------------------- instance property read

    [Benchmark(Baseline = true, OperationsPerInvoke = N), BenchmarkCategory("property read")]
    public object? PropertyNLua() => _nluaProperty.Call(N)[0];

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("property read")]
    public object? PropertyOurs() => _oursProperty.Call(N)[0];

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("property read")]
    public long PropertyDirect()
    {
        var t = _target;
        long s = 0;
        for (var i = 1; i <= N; i++) s += t.Value;
        return s;
    }

    // ---------------------------------------------------------------- Vector3 in and out

    [Benchmark(Baseline = true, OperationsPerInvoke = N), BenchmarkCategory("vector3 in and out")]
    public object? VectorNLua() => _nluaVector.Call(N)[0];

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("vector3 in and out")]
    public object? VectorOurs() => _oursVector.Call(N)[0];

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("vector3 in and out")]
    public Vector3 VectorDirect()
    {
        var v = _vector;
        var r = v;
        for (var i = 1; i <= N; i++) r = BindingTarget.Scale(v);
        return r;
    }

    // ---------------------------------------------------------------- host calls a Lua function with one int

    [Benchmark(Baseline = true, OperationsPerInvoke = N), BenchmarkCategory("callback into Lua")]
    public void CallbackNLua()
    {
        var f = _nluaCallback;
        for (var i = 1; i <= N; i++) f.Call(i);
    }

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("callback into Lua")]
    public void CallbackOurs()
    {
        var f = _oursCallback;
        for (var i = 1; i <= N; i++) f(i);
    }

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("callback into Lua")]
    public int CallbackDirect()
    {
        var sum = 0;
        EventWithIntCallback f = i => sum += i;
        for (var i = 1; i <= N; i++) f(i);
        return sum;
    }
}

/// <summary>
/// The binding's calls against bare C functions doing the same work in the same state: each baseline is an
/// [UnmanagedCallersOnly] function registered with lua_pushcclosure, reading and checking its arguments through
/// direct P/Invoke and pushing its result, called as a plain field of a plain table (no metamethod, no dispatch).
/// The targets are absolute figures turned into ratios over that floor as measured on the build machine
/// (static call 25 ns, getter 21 ns, the instance and vector functions about 26 and 45 ns): static call ≤ 35 ns,
/// static field ≤ 30 ns, instance method and property ≤ 40 ns, Vector3 in and out ≤ 60 ns.
/// </summary>
public sealed unsafe class BindingRounds : IPairedBenchmarks
{
    private static LuaRuntime s_rt = null!;
    private readonly LuaRuntime _rt;
    private readonly List<LuaFunction> _functions = new();

    public BindingRounds()
    {
        Log.ToConsole = false;
        _rt = new LuaRuntime(new ScriptClassRegistry().Add<BindingTarget>("Target"));
        s_rt = _rt;
        using (var globals = _rt.Globals) globals["target"] = new BindingTarget();
        var L = _rt.CurrentL;
        lua_createtable(L, 0, 5);
        Set(L, "Add", &RawAdd);
        Set(L, "Level", &RawLevel);
        Set(L, "Plus", &RawPlus);
        Set(L, "Value", &RawValue);
        Set(L, "Scale", &RawScale);
        lua_rawgeti(L, RegistryIndex, RidxGlobals);
        LuaValues.PushString(L, "Raw");
        lua_rotate(L, -3, -1);
        lua_rawset(L, -3);
        lua_settop(L, -2);
    }

    private static void Set(nint L, string name, delegate* unmanaged[Cdecl]<nint, int> f)
    {
        LuaValues.PushString(L, name);
        lua_pushcclosure(L, f, 0);
        lua_rawset(L, -3);
    }

    public IEnumerable<Pair> Pairs()
    {
        yield return Make("static call (int, int, float) -> float", "s = Target.Add(i, 2, 0.5)", "s = Raw.Add(i, 2, 0.5)", 35.0 / 25);
        yield return Make("static field read", "s = s + Target.Level", "s = s + Raw.Level()", 30.0 / 21);
        yield return Make("instance method call", "s = target:Plus(i)", "s = Raw.Plus(target, i)", 40.0 / 26);
        yield return Make("instance property read", "s = s + target.Value", "s = s + Raw.Value(target)", 40.0 / 26);
        yield return Make("Vector3 in and out", "s = Target.Scale(v)", "s = Raw.Scale(v)", 60.0 / 45);
    }

    private Pair Make(string name, string candidate, string baseline, double target)
    {
        var c = Loop(candidate);
        var b = Loop(baseline);
        return new Pair(name, "bare C function: " + baseline, n => b.Call(n), n => c.Call(n), target) { FirstCount = 1000 };
    }

    private LuaFunction Loop(string body)
    {
        var f = (LuaFunction)_rt.DoString($"return function(n) local s, v = 0, Vector3(1, 2, 3) for i = 1, n do {body} end return s end", "rounds")[0]!;
        _functions.Add(f);
        return f;
    }

    public void Dispose()
    {
        foreach (var f in _functions) f.Dispose();
        _rt.Dispose();
    }

    // The bare functions: same reads, checks and pushes as a bound member, nothing around them.

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int RawAdd(nint L)
    {
        try
        {
            lua_pushnumber(L, BindingTarget.Add(LuaValues.ToInt32(L, 1), LuaValues.ToInt32(L, 2), LuaValues.ToSingle(L, 3)));
            return 1;
        }
        catch (Exception)
        {
            return 0;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int RawLevel(nint L)
    {
        lua_pushinteger(L, BindingTarget.Level);
        return 1;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int RawPlus(nint L)
    {
        try
        {
            lua_pushinteger(L, LuaValues.Self<BindingTarget>(s_rt, L).Plus(LuaValues.ToInt32(L, 2)));
            return 1;
        }
        catch (Exception)
        {
            return 0;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int RawValue(nint L)
    {
        try
        {
            lua_pushinteger(L, LuaValues.Self<BindingTarget>(s_rt, L).Value);
            return 1;
        }
        catch (Exception)
        {
            return 0;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int RawScale(nint L)
    {
        try
        {
            LuaValues.PushVector3(s_rt, L, BindingTarget.Scale(LuaValues.ToVector3(s_rt, L, 1)));
            return 1;
        }
        catch (Exception)
        {
            return 0;
        }
    }
}
