using static Nimbo.Engine.Lua.Native.LuaApi;

namespace Nimbo.Engine.Lua;

/// <summary>
/// A host handle on a Lua value, held in the Lua registry. Dispose releases it at once; a handle the
/// .NET collector finds unreachable is queued and released on the runtime's thread at its next call
/// or collection step, never from the finalizer thread.
/// </summary>
public abstract class LuaRef : IDisposable
{
    private LuaRuntime? _runtime;
    private readonly int _reference;

    private protected LuaRef(LuaRuntime runtime, int reference)
    {
        _runtime = runtime;
        _reference = reference;
    }

    ~LuaRef()
    {
        _runtime?.QueueRelease(_reference);
    }

    /// <summary>The runtime this value lives in; throws once disposed.</summary>
    protected LuaRuntime Runtime => _runtime ?? throw new ObjectDisposedException(GetType().Name);

    internal LuaRuntime? OwnerOrNull => _runtime;

    internal int Reference => _reference;

    public void Dispose()
    {
        var rt = _runtime;
        if (rt is null) return;
        _runtime = null;
        rt.Release(_reference);
        GC.SuppressFinalize(this);
    }

    internal void Push(LuaRuntime rt, nint L)
    {
        var own = _runtime ?? throw new ObjectDisposedException(GetType().Name);
        if (own != rt) throw new InvalidOperationException($"This {GetType().Name} belongs to another Lua runtime");
        lua_rawgeti(L, RegistryIndex, _reference);
    }
}

/// <summary>A Lua table. Field access goes through metamethods (an __index fallback is honoured).</summary>
public sealed class LuaTable : LuaRef
{
    internal LuaTable(LuaRuntime runtime, int reference) : base(runtime, reference) { }

    public object? this[string key]
    {
        get => Runtime.TableGet(this, key);
        set => Runtime.TableSet(this, key, value);
    }

    public object? this[long index]
    {
        get => Runtime.TableGet(this, index);
        set => Runtime.TableSet(this, index, value);
    }

    /// <summary>Sets or (with null) removes the metatable.</summary>
    public void SetMetatable(LuaTable? metatable) => Runtime.SetMetatable(this, metatable);

    public LuaTable? GetMetatable() => Runtime.GetMetatable(this);

    /// <summary>The border of the sequence part, as the # operator without metamethods gives it.</summary>
    public long Length => Runtime.RawLength(this);
}

/// <summary>A Lua function the host can call.</summary>
public sealed class LuaFunction : LuaRef
{
    internal LuaFunction(LuaRuntime runtime, int reference) : base(runtime, reference) { }

    /// <summary>Calls the function; a Lua error becomes a <see cref="LuaScriptException"/> with the traceback.</summary>
    public object?[] Call(params object?[] args) => Runtime.Call(this, args);
}
