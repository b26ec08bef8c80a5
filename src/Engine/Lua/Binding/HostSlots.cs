using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Nimbo.Engine.Lua.Native.LuaApi;

namespace Nimbo.Engine.Lua.Binding;

/// <summary>A bound member as a C function body: reads its arguments from the stack, pushes results, returns their count.</summary>
internal delegate int HostFunction(LuaRuntime rt, nint L);

/// <summary>
/// Every host C function is the one <see cref="Dispatch"/> entry with an integer upvalue naming its slot.
/// A .NET exception never leaves <see cref="Dispatch"/>: it is caught there and handed back as the ERR
/// marker plus a message, which the Lua wrapper raises, so no Lua error ever jumps over .NET frames.
/// </summary>
internal static unsafe class HostSlots
{
    internal struct Entry
    {
        public LuaRuntime? Runtime;
        public HostFunction? Function;
        public string Name;
        public int ArgOffset;
        public MemberRole Role;
    }

    private static readonly object Gate = new();
    private static readonly Stack<int> Free = new();
    private static Entry[] _entries = new Entry[1024];
    private static int _count;

    /// <summary>Claims a slot. <paramref name="argOffset"/> is subtracted from stack positions in messages (self).</summary>
    public static int Add(LuaRuntime rt, HostFunction function, string name, int argOffset, MemberRole role)
    {
        lock (Gate)
        {
            int id;
            if (Free.Count > 0) id = Free.Pop();
            else
            {
                id = _count++;
                if (id == _entries.Length)
                {
                    var grown = new Entry[_entries.Length * 2];
                    Array.Copy(_entries, grown, _entries.Length);
                    Volatile.Write(ref _entries, grown);
                }
            }
            _entries[id] = new Entry { Runtime = rt, Function = function, Name = name, ArgOffset = argOffset, Role = role };
            return id;
        }
    }

    public static void Replace(int id, HostFunction function)
    {
        lock (Gate) _entries[id].Function = function;
    }

    public static void Release(IEnumerable<int> ids)
    {
        lock (Gate)
        {
            foreach (var id in ids)
            {
                _entries[id] = default;
                Free.Push(id);
            }
        }
    }

    /// <summary>Pushes the C closure for slot <paramref name="id"/> with <paramref name="extraUpvalues"/> values already on the stack.</summary>
    public static void PushClosure(nint L, int id, int extraUpvalues = 0)
    {
        lua_pushinteger(L, id);
        if (extraUpvalues > 0) lua_rotate(L, -1 - extraUpvalues, 1);
        lua_pushcclosure(L, &Dispatch, 1 + extraUpvalues);
    }

    /// <summary>The runtime of the host function running on <paramref name="L"/>, if one is.</summary>
    public static LuaRuntime? RuntimeOf(nint L)
    {
        int isnum;
        // Outside a C closure the upvalue index reads as nil, never out of bounds.
        var id = lua_tointegerx(L, UpvalueIndex(1), &isnum);
        var entries = Volatile.Read(ref _entries);
        return isnum != 0 && id >= 0 && id < entries.Length ? entries[id].Runtime : null;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Dispatch(nint L)
    {
        int isnum;
        var id = (int)lua_tointegerx(L, UpvalueIndex(1), &isnum);
        ref var entry = ref Volatile.Read(ref _entries)[id];
        var rt = entry.Runtime!;
        var saved = rt.CurrentL;
        rt.CurrentL = L;
        try
        {
            return entry.Function!(rt, L);
        }
        catch (Exception e)
        {
            return rt.ReturnError(L, e, entry.Name, entry.ArgOffset, entry.Role);
        }
        finally
        {
            rt.CurrentL = saved;
        }
    }
}
