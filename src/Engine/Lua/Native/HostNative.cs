using System.Runtime.InteropServices;

namespace Nimbo.Engine.Lua.Native;

/// <summary>
/// The binding's C side (nimbo_lua.c, built with the engine and copied beside it as libnimbolua.so): the C
/// functions behind every bound member and the class and instance metamethods. They call the managed
/// dispatcher through a function pointer and raise its errors themselves, once the managed frames are gone.
/// </summary>
internal static unsafe class HostNative
{
    private const string Lib = "nimbolua";

    /// <summary>What the dispatcher returns to have the message on top raised with the caller's position (as error(m, 2)).</summary>
    public const int RaiseWhere = -1;

    /// <summary>What the dispatcher returns to have the value on top raised as it is (as error(m, 0)).</summary>
    public const int Raise = -2;

    [StructLayout(LayoutKind.Sequential)]
    public struct Functions
    {
        /// <summary>A bound member; upvalues: its slot[, a delegate's box].</summary>
        public nint Call;

        /// <summary>__call of a class table; upvalue: the constructor's slot.</summary>
        public nint Construct;

        /// <summary>__index of a class table; upvalue: static getters (name → slot).</summary>
        public nint ClassIndex;

        /// <summary>__newindex of a class table; upvalues: static setters, static getters, the class name.</summary>
        public nint ClassNewIndex;

        /// <summary>__index of an instance; upvalues: members (name → method or getter slot), the indexer's getter slot or nil.</summary>
        public nint InstanceIndex;

        /// <summary>__newindex of an instance; upvalues: setters, getters, the indexer's setter slot or nil, the class name.</summary>
        public nint InstanceNewIndex;
    }

    [DllImport(Lib)]
    private static extern void nimbo_lua_open(delegate* unmanaged[Cdecl]<nint, int, int> dispatcher, Functions* functions);

    /// <summary>Hands the dispatcher to the C side (once per process) and returns its functions.</summary>
    public static Functions Open(delegate* unmanaged[Cdecl]<nint, int, int> dispatcher)
    {
        Functions f;
        nimbo_lua_open(dispatcher, &f);
        return f;
    }
}
