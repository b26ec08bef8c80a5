using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using static Nimbo.Engine.Lua.Native.LuaApi;

namespace Nimbo.Engine.Lua.Binding;

/// <summary>
/// The Lua function behind a delegate made from it. Holds a registry reference; when .NET collects the
/// delegate (and with it this object), the reference is queued for release on the runtime's thread.
/// </summary>
internal sealed class LuaCallback(LuaRuntime runtime, int reference)
{
    public readonly LuaRuntime Runtime = runtime;
    public readonly int Reference = reference;

    ~LuaCallback() => Runtime.QueueRelease(Reference);

    /// <summary>Pushes the message handler and the function; returns the state and the handler's slot.</summary>
    public nint Begin(out int handler)
    {
        var rt = Runtime;
        rt.Enter();
        var L = rt.CurrentL;
        handler = lua_gettop(L) + 1;
        LuaRuntime.EnsureStack(L, 24);
        lua_rawgeti(L, RegistryIndex, rt.MessageHandlerRef);
        lua_rawgeti(L, RegistryIndex, Reference);
        return L;
    }

    public void Invoke(nint L, int handler, int nargs, int nresults)
    {
        var status = PCall(L, nargs, nresults, handler);
        if (status != Ok) throw Runtime.ErrorFromStack(L, status, handler);
    }

    public T Result<T>(nint L, int handler, ElementReader<T> read)
    {
        try
        {
            return read(Runtime, L, handler + 1);
        }
        catch (ScriptArgumentException e)
        {
            throw new InvalidCastException("A Lua callback returned an unusable value: " + e.Detail);
        }
    }

    public static void End(nint L, int handler) => lua_settop(L, handler - 1);
}

/// <summary>Makes delegates of any convertible delegate type from Lua functions; one compiled factory per type.</summary>
internal sealed class CallbackFactory(BindingModel model)
{
    private readonly ConcurrentDictionary<Type, Func<LuaCallback, Delegate>> _factories = new();
    private readonly ConditionalWeakTable<Delegate, LuaCallback> _origins = new();

    public Delegate Create(Type delegateType, LuaRuntime rt, int reference)
    {
        var callback = new LuaCallback(rt, reference);
        var d = _factories.GetOrAdd(delegateType, Compile)(callback);
        _origins.AddOrUpdate(d, callback);
        return d;
    }

    /// <summary>The Lua function a delegate was made from, so it goes back to Lua as itself.</summary>
    public bool TryGetOrigin(Delegate d, out LuaCallback? callback) => _origins.TryGetValue(d, out callback);

    private Func<LuaCallback, Delegate> Compile(Type delegateType)
    {
        var invoke = delegateType.GetMethod("Invoke")!;
        var cb = Expression.Parameter(typeof(LuaCallback), "cb");
        var parameters = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        var L = Expression.Variable(typeof(nint), "L");
        var handler = Expression.Variable(typeof(int), "handler");
        var rt = Expression.Field(cb, nameof(LuaCallback.Runtime));
        var hasResult = invoke.ReturnType != typeof(void);

        var work = new List<Expression>();
        foreach (var p in parameters) work.Add(model.Push(p.Type, rt, L, p));
        work.Add(Expression.Call(cb, typeof(LuaCallback).GetMethod(nameof(LuaCallback.Invoke))!, L, handler,
            Expression.Constant(parameters.Length), Expression.Constant(hasResult ? 1 : 0)));
        if (hasResult)
        {
            var result = typeof(LuaCallback).GetMethod(nameof(LuaCallback.Result))!.MakeGenericMethod(invoke.ReturnType);
            work.Add(Expression.Call(cb, result, L, handler, Expression.Constant(model.Reader(invoke.ReturnType))));
        }

        var body = Expression.Block(invoke.ReturnType, new[] { L, handler },
            Expression.Assign(L, Expression.Call(cb, typeof(LuaCallback).GetMethod(nameof(LuaCallback.Begin))!, handler)),
            Expression.TryFinally(
                Expression.Block(invoke.ReturnType, work),
                Expression.Call(typeof(LuaCallback).GetMethod(nameof(LuaCallback.End), BindingFlags.Public | BindingFlags.Static)!, L, handler)));

        var inner = Expression.Lambda(delegateType, body, parameters);
        return Expression.Lambda<Func<LuaCallback, Delegate>>(Expression.Convert(inner, typeof(Delegate)), cb).Compile();
    }
}
