using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Nimbo.Engine.Lua.Native;

/// <summary>
/// The Lua 5.4 C API entries the binding needs, against the library KeraLua ships ("lua54").
/// Entries marked <see cref="SuppressGCTransitionAttribute"/> never allocate, never raise and never
/// call back into .NET, so they may skip the GC transition; everything else keeps it, because an
/// allocation can run a collection step and with it our __gc handlers.
/// </summary>
internal static unsafe class LuaApi
{
    private const string Lib = "lua54";

    public const int RegistryIndex = -1000000 - 1000;
    public const int RidxMainThread = 1, RidxGlobals = 2;
    public const int MultRet = -1;

    public const int TNone = -1, TNil = 0, TBoolean = 1, TLightUserData = 2, TNumber = 3, TString = 4,
        TTable = 5, TFunction = 6, TUserData = 7, TThread = 8;

    public const int Ok = 0, ErrRun = 2, ErrSyntax = 3, ErrMem = 4, ErrErr = 5;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int UpvalueIndex(int i) => RegistryIndex - i;

    // ---- stack, no allocation ----
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_gettop(nint L);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_settop(nint L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_absindex(nint L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushvalue(nint L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_rotate(nint L, int idx, int n);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_copy(nint L, int from, int to);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_type(nint L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_isinteger(nint L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern double lua_tonumberx(nint L, int idx, int* isnum);
    [DllImport(Lib), SuppressGCTransition] public static extern long lua_tointegerx(nint L, int idx, int* isnum);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_toboolean(nint L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void* lua_touserdata(nint L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern nuint lua_rawlen(nint L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_rawequal(nint L, int a, int b);
    [DllImport(Lib), SuppressGCTransition] public static extern void* lua_topointer(nint L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern nint lua_tothread(nint L, int idx);

    /// <summary>Only for a value already known to be a string: then nothing is converted or allocated.</summary>
    [DllImport(Lib, EntryPoint = "lua_tolstring"), SuppressGCTransition]
    public static extern byte* lua_tolstring_string(nint L, int idx, nuint* len);

    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushnil(nint L);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushnumber(nint L, double n);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushinteger(nint L, long n);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushboolean(nint L, int b);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_pushlightuserdata(nint L, void* p);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_rawget(nint L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_rawgeti(nint L, int idx, long n);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_getmetatable(nint L, int idx);

    // These may reallocate but never run a collection step: at most an emergency collection on a failed
    // allocation, and that one skips finalizers, so no .NET code can run inside them.
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_checkstack(nint L, int n);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_rawset(nint L, int idx);
    [DllImport(Lib), SuppressGCTransition] public static extern void lua_rawseti(nint L, int idx, long n);
    [DllImport(Lib), SuppressGCTransition] public static extern int lua_setmetatable(nint L, int idx);

    // ---- may allocate (and so collect) ----
    [DllImport(Lib)] public static extern byte* lua_tolstring(nint L, int idx, nuint* len);
    [DllImport(Lib)] public static extern byte* lua_pushlstring(nint L, byte* s, nuint len);
    [DllImport(Lib)] public static extern void lua_createtable(nint L, int narr, int nrec);
    [DllImport(Lib)] public static extern void* lua_newuserdatauv(nint L, nuint size, int nuvalue);
    [DllImport(Lib)] public static extern void lua_pushcclosure(nint L, delegate* unmanaged[Cdecl]<nint, int> fn, int n);
    [DllImport(Lib, EntryPoint = "lua_pushcclosure")] public static extern void lua_pushcclosure_ptr(nint L, nint fn, int n);
    [DllImport(Lib)] public static extern int lua_next(nint L, int idx);
    [DllImport(Lib)] public static extern int lua_pcallk(nint L, int nargs, int nresults, int msgh, nint ctx, nint k);
    [DllImport(Lib)] public static extern int luaL_loadbufferx(nint L, byte* buff, nuint size, byte* name, byte* mode);
    [DllImport(Lib)] public static extern byte* lua_setupvalue(nint L, int funcindex, int n);
    [DllImport(Lib)] public static extern int luaL_ref(nint L, int t);
    [DllImport(Lib)] public static extern void luaL_unref(nint L, int t, int r);

    public static void Pop(nint L, int n) => lua_settop(L, -n - 1);

    public static int PCall(nint L, int nargs, int nresults, int msgh) => lua_pcallk(L, nargs, nresults, msgh, 0, 0);
}
