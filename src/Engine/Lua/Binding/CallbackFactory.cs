using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Nimbo.Engine.Lua.Native.LuaApi;

namespace Nimbo.Engine.Lua.Binding;

/// <summary>
/// The Lua function behind a delegate made from it. Holds a registry reference, so a delegate the host keeps
/// keeps its function; when .NET collects the delegate (and with it this object), the reference is queued for
/// release on the runtime's thread and the runtime's cache forgets the delegate.
/// </summary>
internal sealed class LuaCallback(LuaRuntime runtime, int reference, CallbackCache cache, CallbackCache.Key key, long serial)
{
    public readonly LuaRuntime Runtime = runtime;
    public readonly int Reference = reference;

    ~LuaCallback()
    {
        // The cache first: once the reference is released the function's address may belong to another function.
        cache.QueueDead(key, serial);
        Runtime.QueueRelease(Reference);
    }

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

    /// <summary>The delegate for the Lua function at <paramref name="index"/>: the one made before while it lives.</summary>
    public Delegate Get(Type delegateType, LuaRuntime rt, nint L, int index) => rt.Delegates.Get(this, delegateType, rt, L, index);

    internal Delegate Create(Type delegateType, LuaCallback callback)
    {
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
        // The delegate reaches cb through its closure; locals read it once per call instead of at every use.
        var self = Expression.Variable(typeof(LuaCallback), "self");
        var rt = Expression.Variable(typeof(LuaRuntime), "rt");
        var L = Expression.Variable(typeof(nint), "L");
        var handler = Expression.Variable(typeof(int), "handler");
        var hasResult = invoke.ReturnType != typeof(void);

        var work = new List<Expression>();
        foreach (var p in parameters) work.Add(model.Push(p.Type, rt, L, p));
        work.Add(Expression.Call(self, typeof(LuaCallback).GetMethod(nameof(LuaCallback.Invoke))!, L, handler,
            Expression.Constant(parameters.Length), Expression.Constant(hasResult ? 1 : 0)));
        if (hasResult)
        {
            var result = typeof(LuaCallback).GetMethod(nameof(LuaCallback.Result))!.MakeGenericMethod(invoke.ReturnType);
            work.Add(Expression.Call(self, result, L, handler, Expression.Constant(model.Reader(invoke.ReturnType))));
        }

        var body = Expression.Block(invoke.ReturnType, new[] { self, rt, L, handler },
            Expression.Assign(self, cb),
            Expression.Assign(rt, Expression.Field(self, nameof(LuaCallback.Runtime))),
            Expression.Assign(L, Expression.Call(self, typeof(LuaCallback).GetMethod(nameof(LuaCallback.Begin))!, handler)),
            Expression.TryFinally(
                Expression.Block(invoke.ReturnType, work),
                Expression.Call(typeof(LuaCallback).GetMethod(nameof(LuaCallback.End), BindingFlags.Public | BindingFlags.Static)!, L, handler)));

        var inner = Expression.Lambda(delegateType, body, parameters);
        return Expression.Lambda<Func<LuaCallback, Delegate>>(Expression.Convert(inner, typeof(Delegate)), cb).Compile();
    }
}

/// <summary>
/// A runtime's delegates made from its Lua functions, by the function's identity and the delegate type, so a
/// function handed over again costs a lookup and gives the same delegate. The cache holds each delegate weakly
/// and the delegate holds its function: the host keeping a delegate keeps the function alive, and a delegate
/// the host has let go is collected with its entry whatever Lua still holds. Used on the runtime's thread only.
/// </summary>
internal sealed class CallbackCache
{
    /// <summary>A function by its address (stable while the delegate's reference holds it) and a delegate type.</summary>
    internal readonly struct Key(nint function, Type type) : IEquatable<Key>
    {
        public readonly nint Function = function;
        public readonly Type Type = type;

        public bool Equals(Key other) => Function == other.Function && ReferenceEquals(Type, other.Type);

        public override bool Equals(object? obj) => obj is Key k && Equals(k);

        // Objects are 16-byte aligned; one function is rarely handed as several delegate types.
        public override int GetHashCode() => (int)((ulong)Function >> 4);
    }

    private struct Entry
    {
        public GCHandle Delegate;   // weak: the cache never keeps a delegate alive
        public long Serial;
    }

    private readonly Dictionary<Key, Entry> _entries = new();
    private readonly ConcurrentQueue<(Key Key, long Serial)> _dead = new();
    private int _deadCount;
    private long _nextSerial;
    // The entry found last: a script handing one function over and over skips the table.
    private Key _lastKey;
    private GCHandle _lastDelegate;

    /// <summary>Delegates cached now (entries of collected ones are dropped first).</summary>
    internal int Count
    {
        get
        {
            DropDead();
            return _entries.Count;
        }
    }

    public unsafe Delegate Get(CallbackFactory factory, Type delegateType, LuaRuntime rt, nint L, int index)
    {
        if (Volatile.Read(ref _deadCount) != 0) DropDead();
        var key = new Key((nint)lua_topointer(L, index), delegateType);
        if (key.Equals(_lastKey) && _lastDelegate.Target is Delegate last) return last;
        if (_entries.TryGetValue(key, out var entry))
        {
            if (entry.Delegate.Target is Delegate alive)
            {
                Remember(key, entry.Delegate);
                return alive;
            }
            // Collected, its finalizer not yet run: a new delegate takes the entry, the old one's notice is ignored.
            Forget(key, entry.Delegate);
        }
        var serial = ++_nextSerial;
        var d = factory.Create(delegateType, new LuaCallback(rt, rt.RefValue(L, index), this, key, serial));
        var handle = GCHandle.Alloc(d, GCHandleType.Weak);
        _entries.Add(key, new Entry { Delegate = handle, Serial = serial });
        Remember(key, handle);
        return d;
    }

    private void Remember(Key key, GCHandle handle)
    {
        _lastKey = key;
        _lastDelegate = handle;
    }

    private void Forget(Key key, GCHandle handle)
    {
        if (_lastDelegate == handle) Remember(default, default);
        handle.Free();
        _entries.Remove(key);
    }

    /// <summary>From the finalizer thread: the delegate of that entry was collected.</summary>
    internal void QueueDead(Key key, long serial)
    {
        _dead.Enqueue((key, serial));
        Interlocked.Increment(ref _deadCount);
    }

    private void DropDead()
    {
        while (_dead.TryDequeue(out var dead))
        {
            Interlocked.Decrement(ref _deadCount);
            if (_entries.TryGetValue(dead.Key, out var entry) && entry.Serial == dead.Serial) Forget(dead.Key, entry.Delegate);
        }
    }

    // Weak handles are not collected themselves; a runtime that is dropped frees them here.
    ~CallbackCache()
    {
        foreach (var entry in _entries.Values) entry.Delegate.Free();
    }
}
