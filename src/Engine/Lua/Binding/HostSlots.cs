using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Nimbo.Engine.Lua.Native;
using static Nimbo.Engine.Lua.Native.LuaApi;

namespace Nimbo.Engine.Lua.Binding;

/// <summary>A bound member as a C function body: reads its arguments from the stack, pushes results, returns their count.</summary>
internal delegate int HostFunction(LuaRuntime rt, nint L);

/// <summary>
/// Every bound member is the C side's one call function (<see cref="HostNative.Functions.Call"/>) with an
/// integer upvalue naming its slot; the class and instance metamethods are C too and look slots up in tables.
/// All of them come to <see cref="Dispatch"/>. A .NET exception never leaves it: it is caught there and handed
/// back as a message and a negative code, and the C side raises the Lua error after every .NET frame has
/// returned, so no Lua error ever jumps over .NET frames.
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
        /// <summary>Raise errors without the caller's position (a searcher's message is a list of its own).</summary>
        public bool Plain;
    }

    private static readonly object Gate = new();
    private static readonly Stack<int> Free = new();
    private static Entry[] _entries = new Entry[1024];
    private static int _count;

    /// <summary>The C functions; a static readonly struct, so the JIT reads its pointers as constants.</summary>
    public static readonly HostNative.Functions Native = HostNative.Open(&Dispatch);

    /// <summary>Claims a slot. <paramref name="argOffset"/> is subtracted from stack positions in messages (self).</summary>
    public static int Add(LuaRuntime rt, HostFunction function, string name, int argOffset, MemberRole role, bool plain = false)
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
            _entries[id] = new Entry { Runtime = rt, Function = function, Name = name, ArgOffset = argOffset, Role = role, Plain = plain };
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
        lua_pushcclosure_ptr(L, Native.Call, 1 + extraUpvalues);
    }

    /// <summary>Pushes one of the C side's functions over the <paramref name="upvalues"/> values on top of the stack.</summary>
    public static void PushNative(nint L, nint function, int upvalues) => lua_pushcclosure_ptr(L, function, upvalues);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Dispatch(nint L, int id)
    {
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
            rt.PushError(L, e, entry.Name, entry.ArgOffset, entry.Role);
            return entry.Plain ? HostNative.Raise : HostNative.RaiseWhere;
        }
        finally
        {
            rt.CurrentL = saved;
        }
    }
}
