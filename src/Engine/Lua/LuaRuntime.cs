using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using System.Text;
using Nimbo.Engine.Lua.Binding;
using static Nimbo.Engine.Lua.Native.LuaApi;

namespace Nimbo.Engine.Lua;

/// <summary>
/// One native Lua 5.4 state with the sandboxed standard libraries and the host classes of a
/// <see cref="ScriptClassRegistry"/>. Used only on the thread that made it; handles released by the
/// .NET collector are queued and released here, at the next call or <see cref="CollectStep"/>.
/// </summary>
public sealed unsafe partial class LuaRuntime : IDisposable
{
    // Runtimes by their main state, for messages that need one where only a state is at hand.
    private static readonly ConcurrentDictionary<nint, LuaRuntime> ByState = new();

    private readonly KeraLua.Lua _lua;
    private readonly int _threadId;
    private readonly List<int> _slots = new();
    private readonly List<KeraLua.LuaFunction> _libraries = new();
    private readonly ConcurrentQueue<int> _pending = new();
    private int _pendingCount;
    private volatile bool _disposed;

    internal readonly BindingModel Model;

    /// <summary>The state being run: the main thread, or the coroutine whose host call is in progress.</summary>
    internal nint CurrentL;

    internal KeyRefs Keys;
    internal readonly int[] ValueMetatables = new int[7];
    internal int MessageHandlerRef;
    private int _getRef, _setRef, _addSearcherRef, _defineEnumRef, _defineClassRef, _defineInstanceRef;
    private int _cacheRef, _plainMetaRef, _gcSlot;
    private int[] _classMeta = [];

    /// <summary>The last .NET exception a bound call turned into a Lua error; it becomes the inner exception.</summary>
    internal Exception? LastHostException;

    internal struct KeyRefs
    {
        public int X, Y, Z, W, R, G, B, A, Width, Height;
    }

    /// <summary>A runtime without host classes: only the sandboxed Lua libraries and the value types.</summary>
    public LuaRuntime() : this(new ScriptClassRegistry()) { }

    public LuaRuntime(ScriptClassRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        Model = registry.GetModel();
        _threadId = Environment.CurrentManagedThreadId;
        _lua = new KeraLua.Lua(openLibs: true) { Encoding = Encoding.UTF8 };
        // Never close the state from the finalizer thread; an undisposed runtime leaks its state instead.
        GC.SuppressFinalize(_lua);
        CurrentL = _lua.Handle;
        ByState[_lua.Handle] = this;
        Span<byte> key = stackalloc byte[8];
        do Random.Shared.NextBytes(key); while (BitConverter.ToUInt64(key) == 0);
        BoxKey = BitConverter.ToUInt64(key);
        try
        {
            Setup();
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    /// <summary>The global table.</summary>
    public LuaTable Globals
    {
        get
        {
            Enter();
            lua_rawgeti(CurrentL, RegistryIndex, RidxGlobals);
            return new LuaTable(this, luaL_ref(CurrentL, RegistryIndex));
        }
    }

    public LuaTable NewTable()
    {
        Enter();
        lua_createtable(CurrentL, 0, 0);
        return new LuaTable(this, luaL_ref(CurrentL, RegistryIndex));
    }

    /// <summary>Runs <paramref name="code"/> as a text chunk; with <paramref name="env"/>, that table is its _ENV.</summary>
    public object?[] DoString(string code, string chunkName, LuaTable? env = null)
    {
        ArgumentNullException.ThrowIfNull(code);
        return DoBytes(Encoding.UTF8.GetBytes(code), chunkName, env);
    }

    /// <summary>Runs UTF-8 chunk bytes (a leading byte order mark is skipped). Binary chunks are refused.</summary>
    public object?[] DoBytes(byte[] code, string chunkName, LuaTable? env = null)
    {
        ArgumentNullException.ThrowIfNull(code);
        ArgumentNullException.ThrowIfNull(chunkName);
        Enter();
        var L = CurrentL;
        var h = lua_gettop(L) + 1;
        EnsureStack(L, 8);
        lua_rawgeti(L, RegistryIndex, MessageHandlerRef);
        var status = Load(L, code, chunkName);
        if (status != Ok)
        {
            var message = lua_type(L, -1) == TString ? LuaValues.ReadString(L, -1) : "cannot load chunk";
            lua_settop(L, h - 1);
            throw new LuaScriptException(message, "");
        }
        if (env is not null)
        {
            Prepare(L, h, () => env.Push(this, L));
            if (lua_setupvalue(L, -2, 1) == null) lua_settop(L, -2);
        }
        return CallPrepared(L, h, 0);
    }

    /// <summary>
    /// Adds a source of modules for require, after package.preload and after earlier host loaders.
    /// It gets the name exactly as given to require; bytes are loaded as a text chunk named after the
    /// module, null lets the next searcher try, and an exception becomes the error of that require.
    /// </summary>
    public void AddModuleLoader(Func<string, byte[]?> loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        Enter();
        var L = CurrentL;
        var h = lua_gettop(L) + 1;
        lua_rawgeti(L, RegistryIndex, MessageHandlerRef);
        lua_rawgeti(L, RegistryIndex, _addSearcherRef);
        PushSlot(L, (rt, l) => rt.SearchModule(l, loader), "require", 0, MemberRole.Call, plain: true);
        CallSetup(L, 1, 0, h);
    }

    /// <summary>
    /// Makes require(<paramref name="name"/>) call <paramref name="opener"/> (an entry of package.preload), inside
    /// a Lua guard that raises the errors the native libraries hand back. Register before scripts run.
    /// </summary>
    public void RegisterLibrary(string name, KeraLua.LuaFunction opener)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(opener);
        Enter();
        _libraries.Add(opener);
        var L = CurrentL;
        var h = lua_gettop(L);
        try
        {
            LuaValues.PushString(L, "_PRELOAD");
            lua_rawget(L, RegistryIndex);
            LuaValues.PushString(L, name);
            lua_pushcclosure_ptr(L, Marshal.GetFunctionPointerForDelegate(opener), 0);
            // The native libraries hand their errors back instead of raising them; the guard raises them from Lua.
            Libraries.LibraryCall.Guard(KeraLua.Lua.FromIntPtr(L));
            lua_rawset(L, -3);
        }
        finally
        {
            lua_settop(L, h);
        }
    }

    /// <summary>Releases queued handles and runs one incremental step of the Lua collector.</summary>
    public void CollectStep()
    {
        Enter();
        _lua.GarbageCollector(KeraLua.LuaGC.Step, 0);
    }

    /// <summary>Releases queued handles and runs a full Lua collection (finalizers included).</summary>
    public void FullCollect()
    {
        Enter();
        _lua.GarbageCollector(KeraLua.LuaGC.Collect, 0);
    }

    /// <summary>Kilobytes of memory the Lua state uses.</summary>
    public double MemoryKilobytes
    {
        get
        {
            Enter();
            return _lua.GarbageCollector(KeraLua.LuaGC.Count, 0) + _lua.GarbageCollector(KeraLua.LuaGC.Countb, 0) / 1024.0;
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        if (Environment.CurrentManagedThreadId != _threadId)
            throw new InvalidOperationException("A Lua runtime is disposed on the thread that made it");
        _disposed = true;
        ByState.TryRemove(_lua.Handle, out _);
        try
        {
            // Finalizers (__gc) run here, still through our slots.
            _lua.Close();
        }
        finally
        {
            HostSlots.Release(_slots);
            _slots.Clear();
            Array.Clear(_objects);
            _ids.Clear();
            _pending.Clear();
        }
    }

    // ------------------------------------------------------------------ entry and calls

    internal void Enter()
    {
        if (_disposed) throw new ObjectDisposedException(nameof(LuaRuntime));
        if (Environment.CurrentManagedThreadId != _threadId)
            throw new InvalidOperationException("A Lua runtime is used only on the thread that made it");
        if (Volatile.Read(ref _pendingCount) != 0) DrainReleases();
    }

    internal object?[] Call(LuaFunction function, object?[]? args)
    {
        Enter();
        args ??= [];
        var L = CurrentL;
        var h = lua_gettop(L) + 1;
        EnsureStack(L, args.Length + 8);
        lua_rawgeti(L, RegistryIndex, MessageHandlerRef);
        Prepare(L, h, () =>
        {
            function.Push(this, L);
            foreach (var a in args) PushAny(L, a);
        });
        var results = CallPrepared(L, h, args.Length);
        GC.KeepAlive(function);
        return results;
    }

    internal static void EnsureStack(nint L, int n)
    {
        if (lua_checkstack(L, n) == 0) throw new InvalidOperationException("Lua stack overflow");
    }

    /// <summary>Pushes a call's function and arguments; if that fails, the stack is put back as it was.</summary>
    private static void Prepare(nint L, int h, Action push)
    {
        try
        {
            push();
        }
        catch
        {
            lua_settop(L, h - 1);
            throw;
        }
    }

    // Stack: handler at h, then the function and nargs arguments.
    private object?[] CallPrepared(nint L, int h, int nargs)
    {
        LastHostException = null;
        var status = PCall(L, nargs, MultRet, h);
        if (status != Ok) throw ErrorFromStack(L, status, h);
        try
        {
            var n = lua_gettop(L) - h;
            var results = new object?[n];
            for (var i = 0; i < n; i++) results[i] = LuaValues.ToAny(this, L, h + 1 + i);
            return results;
        }
        finally
        {
            lua_settop(L, h - 1);
        }
    }

    /// <summary>Builds the exception for a failed protected call and clears the stack down to below the handler.</summary>
    internal LuaScriptException ErrorFromStack(nint L, int status, int h)
    {
        var text = status == ErrMem ? "not enough memory"
            : lua_type(L, -1) == TString ? LuaValues.ReadString(L, -1)
            : "(error object is not a string)";
        lua_settop(L, h - 1);
        if (status == ErrErr) text = "error in the Lua message handler: " + text;
        var cut = text.IndexOf("\nstack traceback:", StringComparison.Ordinal);
        var message = cut >= 0 ? text[..cut] : text;
        var traceback = cut >= 0 ? text[(cut + 1)..] : "";
        var inner = LastHostException;
        LastHostException = null;
        if (inner is not null && !message.Contains(inner is LuaScriptException ls ? ls.LuaMessage : inner.Message, StringComparison.Ordinal))
            inner = null;
        return new LuaScriptException(message, traceback, inner);
    }

    /// <summary>The runtime whose state (or one of its coroutines) <paramref name="L"/> is, if it is still open.</summary>
    internal static LuaRuntime? Of(nint L)
    {
        if (lua_checkstack(L, 1) == 0) return null;
        lua_rawgeti(L, RegistryIndex, RidxMainThread);
        var main = lua_tothread(L, -1);
        lua_settop(L, -2);
        return ByState.TryGetValue(main, out var rt) ? rt : null;
    }

    /// <summary>Pushes the message for an exception of a bound call; the C side raises it once .NET has returned.</summary>
    internal void PushError(nint L, Exception e, string name, int argOffset, MemberRole role)
    {
        try
        {
            // The binding's own exceptions say everything in the message; only real host failures travel on.
            LastHostException = e switch
            {
                ScriptBindingException { InnerException: { } cause } => cause,
                ScriptArgumentException or ScriptBindingException => null,
                _ => e,
            };
            var message = e switch
            {
                ScriptArgumentException a when role == MemberRole.Set => $"bad value for '{name}' ({a.Detail})",
                ScriptArgumentException a => $"bad argument #{a.StackIndex - argOffset} to '{name}' ({a.Detail})",
                ScriptBindingException => e.Message,
                LuaScriptException ls => ls.LuaMessage,
                _ => e.Message,
            };
            lua_checkstack(L, 2);
            LuaValues.PushString(L, message);
        }
        catch
        {
            lua_pushnil(L);
        }
    }

    // ------------------------------------------------------------------ handles

    internal int RefValue(nint L, int index)
    {
        lua_pushvalue(L, index);
        return luaL_ref(L, RegistryIndex);
    }

    internal void QueueRelease(int reference)
    {
        if (_disposed) return;
        _pending.Enqueue(reference);
        Interlocked.Increment(ref _pendingCount);
    }

    internal void Release(int reference)
    {
        if (_disposed) return;
        if (Environment.CurrentManagedThreadId != _threadId)
        {
            QueueRelease(reference);
            return;
        }
        luaL_unref(CurrentL, RegistryIndex, reference);
    }

    private void DrainReleases()
    {
        while (_pending.TryDequeue(out var r))
        {
            Interlocked.Decrement(ref _pendingCount);
            luaL_unref(CurrentL, RegistryIndex, r);
        }
    }

    internal object? TableGet(LuaTable table, string key) => TableGet(table, L => LuaValues.PushString(L, key));

    internal object? TableGet(LuaTable table, long key) => TableGet(table, L => lua_pushinteger(L, key));

    private object? TableGet(LuaTable table, Action<nint> pushKey)
    {
        Enter();
        var L = CurrentL;
        var h = lua_gettop(L) + 1;
        EnsureStack(L, 8);
        lua_rawgeti(L, RegistryIndex, MessageHandlerRef);
        lua_rawgeti(L, RegistryIndex, _getRef);
        Prepare(L, h, () =>
        {
            table.Push(this, L);
            pushKey(L);
        });
        var results = CallPrepared(L, h, 2);
        GC.KeepAlive(table);
        return results.Length > 0 ? results[0] : null;
    }

    internal void TableSet(LuaTable table, string key, object? value) => TableSet(table, L => LuaValues.PushString(L, key), value);

    internal void TableSet(LuaTable table, long key, object? value) => TableSet(table, L => lua_pushinteger(L, key), value);

    private void TableSet(LuaTable table, Action<nint> pushKey, object? value)
    {
        Enter();
        var L = CurrentL;
        var h = lua_gettop(L) + 1;
        EnsureStack(L, 8);
        lua_rawgeti(L, RegistryIndex, MessageHandlerRef);
        lua_rawgeti(L, RegistryIndex, _setRef);
        Prepare(L, h, () =>
        {
            table.Push(this, L);
            pushKey(L);
            PushAny(L, value);
        });
        CallPrepared(L, h, 3);
        GC.KeepAlive(table);
    }

    internal void SetMetatable(LuaTable table, LuaTable? metatable)
    {
        Enter();
        var L = CurrentL;
        var h = lua_gettop(L) + 1;
        Prepare(L, h, () =>
        {
            table.Push(this, L);
            if (metatable is null) lua_pushnil(L);
            else metatable.Push(this, L);
        });
        lua_setmetatable(L, -2);
        lua_settop(L, h - 1);
    }

    internal LuaTable? GetMetatable(LuaTable table)
    {
        Enter();
        var L = CurrentL;
        table.Push(this, L);
        LuaTable? result = null;
        if (lua_getmetatable(L, -1) != 0) result = new LuaTable(this, luaL_ref(L, RegistryIndex));
        lua_settop(L, -2);
        return result;
    }

    internal long RawLength(LuaTable table)
    {
        Enter();
        var L = CurrentL;
        table.Push(this, L);
        var n = (long)lua_rawlen(L, -1);
        lua_settop(L, -2);
        return n;
    }

    // ------------------------------------------------------------------ loading

    private static int Load(nint L, ReadOnlySpan<byte> code, string chunkName)
    {
        if (code.StartsWith("\uFEFF"u8)) code = code[3..];
        var nameBytes = Encoding.UTF8.GetByteCount(chunkName) + 1;
        Span<byte> name = nameBytes <= 512 ? stackalloc byte[nameBytes] : new byte[nameBytes];
        Encoding.UTF8.GetBytes(chunkName, name);
        name[^1] = 0;
        fixed (byte* c = code)
        fixed (byte* n = name)
        fixed (byte* mode = "t\0"u8)
            return luaL_loadbufferx(L, c, (nuint)code.Length, n, mode);
    }

    private int SearchModule(nint L, Func<string, byte[]?> loader)
    {
        var name = LuaValues.ToStringOrNull(L, 1) ?? "";
        byte[]? bytes;
        try
        {
            bytes = loader(name);
        }
        catch (Exception e)
        {
            throw new ScriptBindingException($"error loading module '{name}': {e.Message}", e);
        }
        if (bytes is null)
        {
            LuaValues.PushString(L, $"no module '{name}' in host loader");
            return 1;
        }
        if (Load(L, bytes, name) != Ok)
        {
            var message = lua_type(L, -1) == TString ? LuaValues.ReadString(L, -1) : "cannot load chunk";
            throw new ScriptBindingException($"error loading module '{name}' from host loader:\n\t{message}");
        }
        LuaValues.PushString(L, name);
        return 2;
    }
}
