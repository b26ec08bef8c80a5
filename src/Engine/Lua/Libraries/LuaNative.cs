using System.Runtime.InteropServices;
using System.Text;
using LuaState = KeraLua.Lua;

namespace Nimbo.Engine.Lua.Libraries;

// The runtime has a LuaFunction handle of its own; metamethods are KeraLua's C functions.
using LuaFunction = KeraLua.LuaFunction;

/// <summary>
/// The few Lua C API calls the libraries need beyond KeraLua's wrappers: KeraLua converts strings through
/// its own (ASCII by default) encoding, while JSON and protobuf need the raw bytes of Lua strings.
/// </summary>
/// <remarks>Same library name as KeraLua's imports, so both resolve to the one liblua54 of the process.</remarks>
internal static unsafe class LuaNative
{
    private const string Library = "lua54";

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    private static extern byte* lua_tolstring(IntPtr l, int index, nuint* length);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    private static extern IntPtr lua_pushlstring(IntPtr l, byte* s, nuint length);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    private static extern void lua_pushcclosure(IntPtr l, IntPtr function, int upvalues);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    private static extern ulong lua_rawlen(IntPtr l, int index);

    /// <summary>
    /// The bytes of the string at <paramref name="index"/>. Only call it on a value of type string (on a number
    /// Lua would convert the slot in place); the span is valid while that value stays on the stack.
    /// </summary>
    public static ReadOnlySpan<byte> StringBytes(IntPtr l, int index)
    {
        nuint length;
        byte* p = lua_tolstring(l, index, &length);
        return p == null ? default : new ReadOnlySpan<byte>(p, checked((int)length));
    }

    public static void PushBytes(IntPtr l, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes)
        {
            // lua_pushlstring copies the bytes; a null pointer is fine for an empty string.
            lua_pushlstring(l, p, (nuint)bytes.Length);
        }
    }

    public static void PushUtf8(IntPtr l, string text)
    {
        int max = Encoding.UTF8.GetMaxByteCount(text.Length);
        Span<byte> buffer = max <= 512 ? stackalloc byte[max] : new byte[max];
        int written = Encoding.UTF8.GetBytes(text, buffer);
        PushBytes(l, buffer[..written]);
    }

    public static void PushCFunction(IntPtr l, IntPtr function) => lua_pushcclosure(l, function, 0);

    public static long RawLength(IntPtr l, int index) => (long)Math.Min(lua_rawlen(l, index), long.MaxValue);

    public static string TypeName(LuaState lua, int index) => lua.TypeName(lua.Type(index));

    /// <summary>Gives the userdata on top of the stack a metatable with its __name and one metamethod.</summary>
    public static void SetUserDataMetatable(LuaState lua, string name, string metamethod, LuaFunction function)
    {
        lua.CreateTable(0, 2);
        lua.PushString(name);
        lua.SetField(-2, "__name");
        lua.PushCFunction(function);
        lua.SetField(-2, metamethod);
        lua.SetMetaTable(-2);
    }
}

/// <summary>A failure inside a library function, turned into a Lua error or a nil, message result.</summary>
internal sealed class LuaLibraryException(string message) : Exception(message)
{
    public static LuaLibraryException BadArgument(int argument, string function, string problem) =>
        new($"bad argument #{argument} to '{function}' ({problem})");
}
