/*
 * Moves values between the Lua stack and .NET types for the wrappers HostCompiler builds. Readers
 * check the Lua type at a stack index and throw an exception naming that position, while writers
 * leave one new value on top. Small value types such as Vector3 and Color travel as tables, using
 * field names and metatables the runtime keeps in the registry; host objects travel as userdata
 * resolved by LuaRuntime. Collection methods take a delegate for each element type and so nest to
 * any depth. Code that pushes temporaries must work with absolute indices and restore the stack,
 * because its callers go on counting slots.
 */
using System.Collections;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;
using Nimbo.Engine.Core;
using static Nimbo.Engine.Lua.Native.LuaApi;

namespace Nimbo.Engine.Lua.Binding;

/// <summary>
/// Receives the absolute index of the element and must leave the stack height as it found it, also
/// when it throws: ReadElement pops exactly one slot afterwards.
/// </summary>
internal delegate T ElementReader<T>(LuaRuntime rt, nint L, int index);

/// <summary>
/// Must push exactly one value, because the collection writers then store it with offsets counted
/// from the top.
/// </summary>
internal delegate void ElementWriter<T>(LuaRuntime rt, nint L, T value);

/// <summary>
/// Typed stack readers and writers the compiled member wrappers call. Number and value-type paths
/// allocate nothing on the .NET side. Readers throw <see cref="ScriptArgumentException"/>; the
/// dispatcher turns it into a Lua error after the .NET frames are gone.
/// </summary>
internal static unsafe class LuaValues
{
    /// <summary>
    /// Size in bytes of the stack buffer in PushString. One UTF-16 unit needs at most 3 UTF-8
    /// bytes, so strings of up to 256 / 3 = 85 units need at most 255 bytes and fit.
    /// </summary>
    private const int SmallString = 256;

    // ------------------------------------------------------------------ readers

    public static bool IsNoneOrNil(nint L, int i) => lua_type(L, i) <= TNil;

    /// <summary>
    /// Follows Lua truth and rejects nothing: nil, false and a missing argument are false, while 0
    /// and the empty string are true.
    /// </summary>
    public static bool ToBoolean(nint L, int i) => lua_toboolean(L, i) != 0;

    /// <summary>
    /// Lua's own conversion applies: 3, 3.0 and the string "3" give 3, while 3.5 fails with the
    /// message about integer representation.
    /// </summary>
    public static long ToInt64(nint L, int i)
    {
        int ok;
        var v = lua_tointegerx(L, i, &ok);
        if (ok == 0) throw IntegerError(L, i);
        return v;
    }

    public static int ToInt32(nint L, int i)
    {
        int ok;
        var v = lua_tointegerx(L, i, &ok);
        if (ok == 0) throw IntegerError(L, i);
        // Lua integers have 64 bits, so the range is checked before narrowing; otherwise
        // 2147483648 would wrap to -2147483648.
        if (v is < int.MinValue or > int.MaxValue) throw new ScriptArgumentException(i, $"number {v} is out of range for a 32-bit integer");
        return (int)v;
    }

    /// <summary>
    /// Reinterprets the bits, because Lua integers are signed: -1 becomes 18446744073709551615, and
    /// the upper half of the ulong range can only arrive as negative numbers.
    /// </summary>
    public static ulong ToUInt64(nint L, int i) => unchecked((ulong)ToInt64(L, i));

    /// <summary>
    /// Strings that Lua can convert to a number are accepted too, so "1.5" reads as 1.5.
    /// </summary>
    public static double ToDouble(nint L, int i)
    {
        int ok;
        var v = lua_tonumberx(L, i, &ok);
        if (ok == 0) throw Expected(L, i, "number");
        return v;
    }

    /// <summary>
    /// Narrows without a range check: precision is lost silently, and a value such as 1e300 becomes
    /// infinity.
    /// </summary>
    public static float ToSingle(nint L, int i) => (float)ToDouble(L, i);

    /// <summary>
    /// Nil and a missing argument give null, and a number gives its Lua text. Other types are
    /// rejected, without trying a __tostring metamethod.
    /// </summary>
    public static string? ToStringOrNull(nint L, int i)
    {
        switch (lua_type(L, i))
        {
            case TString:
                return ReadString(L, i);
            case TNumber:
            {
                nuint len;
                // lua_tolstring turns the number in the stack slot itself into a string. That is
                // why ToDictionary reads a copy of each key.
                var p = lua_tolstring(L, i, &len);
                return Encoding.UTF8.GetString(p, (int)len);
            }
            case TNil or TNone:
                return null;
            default:
                throw Expected(L, i, "string");
        }
    }

    public static byte[]? ToBytes(nint L, int i)
    {
        var t = lua_type(L, i);
        if (t <= TNil) return null;
        // Unlike ToStringOrNull this refuses numbers, so only real Lua strings count as binary
        // data.
        if (t != TString) throw Expected(L, i, "string");
        nuint len;
        var p = lua_tolstring_string(L, i, &len);
        var bytes = new byte[(int)len];
        // The bytes are copied because Lua's pointer is valid only while the string stays alive.
        // The length comes from Lua, so embedded zero bytes survive.
        new ReadOnlySpan<byte>(p, bytes.Length).CopyTo(bytes);
        return bytes;
    }

    /// <summary>
    /// The caller must already know that the slot holds a string. Invalid UTF-8 becomes replacement
    /// characters, so binary data belongs in ToBytes; a length above int.MaxValue throws an
    /// overflow exception.
    /// </summary>
    internal static string ReadString(nint L, int i)
    {
        nuint len;
        var p = lua_tolstring_string(L, i, &len);
        return len == 0 ? string.Empty : Encoding.UTF8.GetString(p, checked((int)len));
    }

    /// <summary>
    /// Accepts any table with numeric x and y, whatever its metatable, so a script may pass { x =
    /// 1, y = 2 }. Raw access runs no metamethods.
    /// </summary>
    public static Vector2 ToVector2(LuaRuntime rt, nint L, int i)
    {
        if (lua_type(L, i) != TTable) throw Expected(L, i, "Vector2");
        // A negative index counts from the top and would point elsewhere after the pushes below,
        // so it is made absolute first.
        var t = i > 0 ? i : lua_absindex(L, i);
        ref readonly var k = ref rt.Keys;
        int okX, okY;
        // Pushes the field name from the registry, then rawget replaces it with the field's value,
        // so each pair adds one slot. After both, x is at -2 and y at -1.
        lua_rawgeti(L, RegistryIndex, k.X); lua_rawget(L, t);
        lua_rawgeti(L, RegistryIndex, k.Y); lua_rawget(L, t);
        var v = new Vector2((float)lua_tonumberx(L, -2, &okX), (float)lua_tonumberx(L, -1, &okY));
        // settop(-3) pops the two field values. It runs before the check, so the stack is also
        // balanced when the exception leaves.
        lua_settop(L, -3);
        if ((okX & okY) == 0) throw new ScriptArgumentException(i, "Vector2 expected (x and y numbers)");
        return v;
    }

    public static Vector3 ToVector3(LuaRuntime rt, nint L, int i)
    {
        if (lua_type(L, i) != TTable) throw Expected(L, i, "Vector3");
        var t = i > 0 ? i : lua_absindex(L, i);
        ref readonly var k = ref rt.Keys;
        int okX, okY, okZ;
        lua_rawgeti(L, RegistryIndex, k.X); lua_rawget(L, t);
        lua_rawgeti(L, RegistryIndex, k.Y); lua_rawget(L, t);
        lua_rawgeti(L, RegistryIndex, k.Z); lua_rawget(L, t);
        // Three values were pushed in the order x, y, z, so z is on top at -1 and x lies deepest
        // at -3.
        var v = new Vector3((float)lua_tonumberx(L, -3, &okX), (float)lua_tonumberx(L, -2, &okY), (float)lua_tonumberx(L, -1, &okZ));
        lua_settop(L, -4);
        if ((okX & okY & okZ) == 0) throw new ScriptArgumentException(i, "Vector3 expected (x, y and z numbers)");
        return v;
    }

    public static Vector4 ToVector4(LuaRuntime rt, nint L, int i)
    {
        if (lua_type(L, i) != TTable) throw Expected(L, i, "Vector4");
        // Read4 does raw table access without a type check of its own, so the table test has to
        // come first.
        var (x, y, z, w) = Read4(L, i, rt.Keys.X, rt.Keys.Y, rt.Keys.Z, rt.Keys.W, "Vector4 expected (x, y, z and w numbers)");
        return new Vector4(x, y, z, w);
    }

    public static Quaternion ToQuaternion(LuaRuntime rt, nint L, int i)
    {
        if (lua_type(L, i) != TTable) throw Expected(L, i, "Quaternion");
        // Uses the same four keys as Vector4, so a table made for one type is accepted as the
        // other; only the error text differs.
        var (x, y, z, w) = Read4(L, i, rt.Keys.X, rt.Keys.Y, rt.Keys.Z, rt.Keys.W, "Quaternion expected (x, y, z and w numbers)");
        return new Quaternion(x, y, z, w);
    }

    // Four named number fields of the table at i (the keys are registry references of the field names).
    private static (float, float, float, float) Read4(nint L, int i, int k0, int k1, int k2, int k3, string error)
    {
        // The caller must have checked that i holds a table. The index is fixed before the pushes,
        // as in ToVector2.
        var t = i > 0 ? i : lua_absindex(L, i);
        int okX, okY, okZ, okW;
        lua_rawgeti(L, RegistryIndex, k0); lua_rawget(L, t);
        lua_rawgeti(L, RegistryIndex, k1); lua_rawget(L, t);
        lua_rawgeti(L, RegistryIndex, k2); lua_rawget(L, t);
        lua_rawgeti(L, RegistryIndex, k3); lua_rawget(L, t);
        // The values lie in push order, k0 at -4 up to k3 at -1, and the tuple returns them in
        // that order.
        var r = ((float)lua_tonumberx(L, -4, &okX), (float)lua_tonumberx(L, -3, &okY),
            (float)lua_tonumberx(L, -2, &okZ), (float)lua_tonumberx(L, -1, &okW));
        lua_settop(L, -5);
        if ((okX & okY & okZ & okW) == 0) throw new ScriptArgumentException(i, error);
        return r;
    }

    /// <summary>
    /// Red, green and blue are required, while alpha may be left out: { r = 1, g = 0, b = 0 } gives
    /// an alpha of 1.
    /// </summary>
    public static Color ToColor(LuaRuntime rt, nint L, int i)
    {
        if (lua_type(L, i) != TTable) throw Expected(L, i, "Color");
        var t = i > 0 ? i : lua_absindex(L, i);
        ref readonly var k = ref rt.Keys;
        int okR, okG, okB, okA;
        lua_rawgeti(L, RegistryIndex, k.R); lua_rawget(L, t);
        lua_rawgeti(L, RegistryIndex, k.G); lua_rawget(L, t);
        lua_rawgeti(L, RegistryIndex, k.B); lua_rawget(L, t);
        lua_rawgeti(L, RegistryIndex, k.A); lua_rawget(L, t);
        var a = lua_tonumberx(L, -1, &okA);
        var c = new Color((float)lua_tonumberx(L, -4, &okR), (float)lua_tonumberx(L, -3, &okG),
            (float)lua_tonumberx(L, -2, &okB), okA != 0 ? (float)a : 1f);
        // Tells a missing alpha from a bad one, and must run while the value is still on the
        // stack. Nil is allowed, but a = false or a = "x" fails the check below.
        var alphaMissing = lua_type(L, -1) == TNil;
        lua_settop(L, -5);
        if ((okR & okG & okB) == 0 || (okA == 0 && !alphaMissing)) throw new ScriptArgumentException(i, "Color expected (r, g, b and optional a numbers)");
        return c;
    }

    public static Rect ToRect(LuaRuntime rt, nint L, int i)
    {
        if (lua_type(L, i) != TTable) throw Expected(L, i, "Rect");
        // The size fields are named width and height in the script table and come back from Read4
        // as the third and fourth values.
        var (x, y, w, h) = Read4(L, i, rt.Keys.X, rt.Keys.Y, rt.Keys.Width, rt.Keys.Height, "Rect expected (x, y, width and height numbers)");
        return new Rect(x, y, w, h);
    }

    /// <summary>
    /// Nil and a missing argument become null. Only the type is checked: an engine object already
    /// destroyed still passes as an argument, as the liveness test belongs to SelfAlive.
    /// </summary>
    public static T? ToObject<T>(LuaRuntime rt, nint L, int i) where T : class
    {
        var t = lua_type(L, i);
        if (t <= TNil) return null;
        if (t == TUserData && rt.TryGetHostObject(L, i, out var o) && o is T r) return r;
        throw new ScriptArgumentException(i, $"{rt.Model.ScriptName(typeof(T))} expected, got {TypeName(rt, L, i)}");
    }

    /// <summary>
    /// A struct cannot be null, so nil is an error here, unlike in ToObject.
    /// </summary>
    public static T ToStruct<T>(LuaRuntime rt, nint L, int i) where T : struct
    {
        if (lua_type(L, i) == TUserData && rt.TryGetHostObject(L, i, out var o) && o is T r) return r;
        throw new ScriptArgumentException(i, $"{rt.Model.ScriptName(typeof(T))} expected, got {TypeName(rt, L, i)}");
    }

    /// <summary>
    /// The receiver is always slot 1. A mismatch throws a binding exception and not an argument
    /// exception, since no numbered argument is at fault.
    /// </summary>
    public static T Self<T>(LuaRuntime rt, nint L) where T : class
    {
        if (rt.TryGetHostObject(L, 1, out var o) && o is T r) return r;
        throw SelfError<T>(rt, L);
    }

    public static T SelfAlive<T>(LuaRuntime rt, nint L) where T : EngineObject
    {
        if (rt.TryGetHostObject(L, 1, out var o) && o is T r)
        {
            // The type test comes first, so this message appears only for a receiver of the right
            // type whose engine object is gone.
            if (r.IsDestroyed) throw new ScriptBindingException($"{rt.Model.ScriptName(typeof(T))} \"{r.Name}\" has been destroyed");
            return r;
        }
        throw SelfError<T>(rt, L);
    }

    /// <summary>
    /// Separate from Self because the struct and class constraints exclude each other;
    /// SelfExpression chooses between them by the owner type.
    /// </summary>
    public static T SelfStruct<T>(LuaRuntime rt, nint L) where T : struct
    {
        if (rt.TryGetHostObject(L, 1, out var o) && o is T r) return r;
        throw SelfError<T>(rt, L);
    }

    /// <summary>
    /// The usual cause is a dot in place of a colon: obj.Move(5) puts 5 in slot 1, so the message
    /// reports a number as self and hints at ':'.
    /// </summary>
    private static ScriptBindingException SelfError<T>(LuaRuntime rt, nint L) =>
        new($"{rt.Model.ScriptName(typeof(T))} expected as self, got {TypeName(rt, L, 1)} (call instance members with ':')");

    /// <summary>The object behind upvalue 2 of a host closure (a delegate made callable).</summary>
    public static T Upvalue<T>(LuaRuntime rt, nint L) where T : class =>
        rt.TryGetHostObject(L, UpvalueIndex(2), out var o) && o is T r ? r : throw new InvalidOperationException("host closure lost its target");

    public static LuaTable? ToTable(LuaRuntime rt, nint L, int i)
    {
        var t = lua_type(L, i);
        if (t <= TNil) return null;
        if (t != TTable) throw Expected(rt, L, i, "table");
        // Wraps a reference to the script's own table, not a copy of its contents.
        return new LuaTable(rt, rt.RefValue(L, i));
    }

    public static LuaFunction? ToFunction(LuaRuntime rt, nint L, int i)
    {
        var t = lua_type(L, i);
        if (t <= TNil) return null;
        if (t != TFunction) throw Expected(rt, L, i, "function");
        return new LuaFunction(rt, rt.RefValue(L, i));
    }

    /// <summary>
    /// Chooses the .NET type from the Lua value alone, for targets that state no type. Nil, a
    /// missing argument, threads and light userdata give null and raise no error.
    /// </summary>
    public static object? ToAny(LuaRuntime rt, nint L, int i)
    {
        switch (lua_type(L, i))
        {
            case TBoolean: return lua_toboolean(L, i) != 0;
            case TNumber:
            {
                int ok;
                // Keeps Lua's number subtype: 3 is boxed as a long and 3.0 as a double.
                if (lua_isinteger(L, i) != 0) return lua_tointegerx(L, i, &ok);
                return lua_tonumberx(L, i, &ok);
            }
            case TString: return ReadString(L, i);
            case TTable:
                // Here the runtime's kind decides, not the fields: a plain table that happens to
                // hold x and y stays a LuaTable, though ToVector2 would accept it.
                return rt.ValueKindOf(L, i) switch
                {
                    Prelude.KindVector2 => ToVector2(rt, L, i),
                    Prelude.KindVector3 => ToVector3(rt, L, i),
                    Prelude.KindVector4 => ToVector4(rt, L, i),
                    Prelude.KindQuaternion => ToQuaternion(rt, L, i),
                    Prelude.KindColor => ToColor(rt, L, i),
                    Prelude.KindRect => ToRect(rt, L, i),
                    _ => new LuaTable(rt, rt.RefValue(L, i)),
                };
            case TFunction: return new LuaFunction(rt, rt.RefValue(L, i));
            case TUserData: return rt.TryGetHostObject(L, i, out var o) ? o : null;
            default: return null;
        }
    }

    /// <summary>The body of a routine handle; a handle gives it once (to a host member or to its own Start).</summary>
    public static IEnumerator? ToRoutine(LuaRuntime rt, nint L, int i)
    {
        var t = lua_type(L, i);
        if (t <= TNil) return null;
        if (t == TUserData && rt.TryGetHostObject(L, i, out var o) && o is ScriptRoutine routine) return routine.Take();
        throw Expected(rt, L, i, rt.Model.ScriptName(typeof(ScriptRoutine)));
    }

    public static D? ToDelegate<D>(LuaRuntime rt, nint L, int i) where D : Delegate
    {
        var t = lua_type(L, i);
        if (t <= TNil) return null;
        // The delegate type is passed along because the same Lua function may be wanted under
        // different signatures.
        if (t == TFunction) return (D)rt.Model.Callbacks.Get(typeof(D), rt, L, i);
        // A host delegate must be of type D itself; one with the same signature but another
        // delegate type is refused.
        if (t == TUserData && rt.TryGetHostObject(L, i, out var o) && o is D d) return d;
        throw Expected(rt, L, i, "function");
    }

    public static T[]? ToArray<T>(LuaRuntime rt, nint L, int i, ElementReader<T> read)
    {
        var t = lua_type(L, i);
        if (t <= TNil) return null;
        if (t != TTable) throw Expected(rt, L, i, "table");
        // ReadElement pushes onto the stack, so the table needs an absolute index.
        var abs = lua_absindex(L, i);
        // The raw length ignores __len. In a table with holes it may be any border, so elements
        // behind a nil can be left out.
        var n = (int)lua_rawlen(L, abs);
        var result = new T[n];
        // Lua sequences start at 1, so array slot k takes element k + 1.
        for (var k = 0; k < n; k++) result[k] = ReadElement(rt, L, abs, k + 1, read);
        return result;
    }

    public static List<T>? ToList<T>(LuaRuntime rt, nint L, int i, ElementReader<T> read)
    {
        var t = lua_type(L, i);
        if (t <= TNil) return null;
        // A host list is passed through as the same instance, so changes made by the callee stay
        // visible to the script. A table is copied into a new list.
        if (t == TUserData && rt.TryGetHostObject(L, i, out var o) && o is List<T> same) return same;
        if (t != TTable) throw Expected(rt, L, i, "table");
        var abs = lua_absindex(L, i);
        var n = (int)lua_rawlen(L, abs);
        var result = new List<T>(n);
        for (var k = 1; k <= n; k++) result.Add(ReadElement(rt, L, abs, k, read));
        return result;
    }

    /// <summary>For collection interfaces: a host collection of the right kind passes as is, a table as a new list.</summary>
    public static object? ToCollection<T>(LuaRuntime rt, nint L, int i, ElementReader<T> read, Type target)
    {
        // The instance test covers whichever interface the member asks for. Nil falls through to
        // ToList, which returns null.
        if (lua_type(L, i) == TUserData && rt.TryGetHostObject(L, i, out var o) && target.IsInstanceOfType(o)) return o;
        return ToList(rt, L, i, read);
    }

    public static Dictionary<TKey, TValue>? ToDictionary<TKey, TValue>(LuaRuntime rt, nint L, int i,
        ElementReader<TKey> readKey, ElementReader<TValue> readValue) where TKey : notnull
    {
        var t = lua_type(L, i);
        if (t <= TNil) return null;
        if (t == TUserData && rt.TryGetHostObject(L, i, out var o) && o is Dictionary<TKey, TValue> same) return same;
        if (t != TTable) throw Expected(rt, L, i, "table");
        var abs = lua_absindex(L, i);
        var result = new Dictionary<TKey, TValue>();
        // Remembers the height before the traversal, so a failed entry can drop key, value and key
        // copy together.
        var baseTop = lua_gettop(L);
        // Nil as the first key starts lua_next. Each step pops a key and pushes the next pair; at
        // the end it pops the key and pushes nothing, which restores the height.
        lua_pushnil(L);
        while (lua_next(L, abs) != 0)
        {
            // With 2 slots in use at the start, the key is now at 3 and the value at 4, so top is
            // 4. The key copy lands at 5.
            var top = lua_gettop(L);
            try
            {
                // A copy of the key: reading it as a string must not convert the key that next() needs.
                lua_pushvalue(L, top - 1);
                var key = readKey(rt, L, top + 1);
                // Assigns instead of adding, so keys that become equal after conversion, such as 1
                // and "1" read as strings, do not throw; the later one in Lua's unspecified order
                // wins.
                result[key] = readValue(rt, L, top);
            }
            catch (ScriptArgumentException e)
            {
                lua_settop(L, baseTop);
                // The inner exception names a temporary slot, so the error is raised again under
                // the dictionary's own position.
                throw new ScriptArgumentException(i, "table entry: " + e.Detail);
            }
            // Drops the value and the key copy but keeps the original key, which lua_next needs to
            // continue.
            lua_settop(L, top - 1);
        }
        return result;
    }

    /// <summary>
    /// The table index must be absolute, since the element is pushed before it is read.
    /// </summary>
    private static T ReadElement<T>(LuaRuntime rt, nint L, int table, int k, ElementReader<T> read)
    {
        lua_rawgeti(L, table, k);
        try
        {
            return read(rt, L, lua_gettop(L));
        }
        catch (ScriptArgumentException e)
        {
            // Replaces the temporary slot by the table's position and says which element failed.
            // Nested arrays add one prefix per level, as in "element 2: element 3: number
            // expected, got string".
            throw new ScriptArgumentException(table, $"element {k}: {e.Detail}");
        }
        finally
        {
            // Pops the element on success and on failure alike, so the next element or the
            // caller's handler finds the old height.
            lua_settop(L, -2);
        }
    }

    // ------------------------------------------------------------------ writers

    public static void PushBoolean(nint L, bool b) => lua_pushboolean(L, b ? 1 : 0);

    public static void PushInt64(nint L, long v) => lua_pushinteger(L, v);

    /// <summary>
    /// Pushes a Lua float even for whole values, so 3.0 stays a float and ToAny reads it back as a
    /// double.
    /// </summary>
    public static void PushDouble(nint L, double v) => lua_pushnumber(L, v);

    public static void PushString(nint L, string? s)
    {
        if (s is null)
        {
            lua_pushnil(L);
            return;
        }
        if (s.Length <= SmallString / 3)
        {
            var buffer = stackalloc byte[SmallString];
            var n = Encoding.UTF8.GetBytes(s, new Span<byte>(buffer, SmallString));
            lua_pushlstring(L, buffer, (nuint)n);
            return;
        }
        var bytes = Encoding.UTF8.GetBytes(s);
        // Lua copies the bytes during the call, so the array needs pinning only for that long.
        fixed (byte* p = bytes) lua_pushlstring(L, p, (nuint)bytes.Length);
    }

    /// <summary>
    /// Null becomes nil, while an empty array becomes an empty string, so a script can tell them
    /// apart.
    /// </summary>
    public static void PushBytes(nint L, byte[]? bytes)
    {
        if (bytes is null)
        {
            lua_pushnil(L);
            return;
        }
        fixed (byte* p = bytes) lua_pushlstring(L, p, (nuint)bytes.Length);
    }

    public static void PushVector2(LuaRuntime rt, nint L, Vector2 v)
    {
        ref readonly var k = ref rt.Keys;
        // The table is created with room for its named fields, so filling it causes no rehash.
        lua_createtable(L, 0, 2);
        SetNumber(L, k.X, v.X);
        SetNumber(L, k.Y, v.Y);
        SetMeta(rt, L, Prelude.KindVector2);
    }

    public static void PushVector3(LuaRuntime rt, nint L, Vector3 v)
    {
        ref readonly var k = ref rt.Keys;
        lua_createtable(L, 0, 3);
        SetNumber(L, k.X, v.X);
        SetNumber(L, k.Y, v.Y);
        SetNumber(L, k.Z, v.Z);
        SetMeta(rt, L, Prelude.KindVector3);
    }

    public static void PushVector4(LuaRuntime rt, nint L, Vector4 v) =>
        PushFour(rt, L, Prelude.KindVector4, rt.Keys.X, v.X, rt.Keys.Y, v.Y, rt.Keys.Z, v.Z, rt.Keys.W, v.W);

    public static void PushQuaternion(LuaRuntime rt, nint L, Quaternion v) =>
        PushFour(rt, L, Prelude.KindQuaternion, rt.Keys.X, v.X, rt.Keys.Y, v.Y, rt.Keys.Z, v.Z, rt.Keys.W, v.W);

    public static void PushColor(LuaRuntime rt, nint L, Color c) =>
        PushFour(rt, L, Prelude.KindColor, rt.Keys.R, c.R, rt.Keys.G, c.G, rt.Keys.B, c.B, rt.Keys.A, c.A);

    public static void PushRect(LuaRuntime rt, nint L, Rect r) =>
        PushFour(rt, L, Prelude.KindRect, rt.Keys.X, r.X, rt.Keys.Y, r.Y, rt.Keys.Width, r.Width, rt.Keys.Height, r.Height);

    // The four-field value kinds share one shape: a table of four named numbers with the kind's metatable.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void PushFour(LuaRuntime rt, nint L, int kind, int k0, float v0, int k1, float v1, int k2, float v2, int k3, float v3)
    {
        // The table stays on top while the helpers run: SetNumber and SetMeta each leave the stack
        // as they found it.
        lua_createtable(L, 0, 4);
        SetNumber(L, k0, v0);
        SetNumber(L, k1, v1);
        SetNumber(L, k2, v2);
        SetNumber(L, k3, v3);
        SetMeta(rt, L, kind);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void SetNumber(nint L, int key, float value)
    {
        lua_rawgeti(L, RegistryIndex, key);
        lua_pushnumber(L, value);
        // Key and value lie above the table, which is therefore at -3; rawset pops both and leaves
        // the table on top. The float is widened to Lua's double, so 0.1f shows as about
        // 0.10000000149.
        lua_rawset(L, -3);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void SetMeta(LuaRuntime rt, nint L, int kind)
    {
        lua_rawgeti(L, RegistryIndex, rt.ValueMetatables[kind]);
        // The metatable is on top and the value table below it at -2; the call pops the metatable.
        lua_setmetatable(L, -2);
    }

    public static void PushObject(LuaRuntime rt, nint L, object? o) => rt.PushObject(L, o);

    public static void PushRef(LuaRuntime rt, nint L, LuaRef? r)
    {
        if (r is null) lua_pushnil(L);
        else r.Push(rt, L);
    }

    public static void PushAny(LuaRuntime rt, nint L, object? o) => rt.PushAny(L, o);

    public static void PushDelegate(LuaRuntime rt, nint L, Delegate? d) => rt.PushDelegate(L, d);

    /// <summary>A routine goes out not yet running, as a handle the script starts.</summary>
    public static void PushRoutine(LuaRuntime rt, nint L, IEnumerator? body) => rt.PushObject(L, body is null ? null : new ScriptRoutine(body));

    public static void PushArray<T>(LuaRuntime rt, nint L, T[]? items, ElementWriter<T> write)
    {
        if (items is null)
        {
            lua_pushnil(L);
            return;
        }
        lua_createtable(L, items.Length, 0);
        for (var k = 0; k < items.Length; k++)
        {
            write(rt, L, items[k]);
            // Pops the value just written and stores it at the one-based position. A null item
            // leaves a hole, so the script's # operator may then report a shorter length.
            lua_rawseti(L, -2, k + 1);
        }
    }

    public static void PushSequence<T>(LuaRuntime rt, nint L, IEnumerable<T>? items, ElementWriter<T> write)
    {
        if (items is null)
        {
            lua_pushnil(L);
            return;
        }
        // The count only sizes the table in advance; a lazy sequence starts at 0 and the table
        // grows as items arrive.
        lua_createtable(L, items is IReadOnlyCollection<T> c ? c.Count : 0, 0);
        var k = 0;
        foreach (var item in items)
        {
            write(rt, L, item);
            lua_rawseti(L, -2, ++k);
        }
    }

    public static void PushDictionary<TKey, TValue>(LuaRuntime rt, nint L, IEnumerable<KeyValuePair<TKey, TValue>>? items,
        ElementWriter<TKey> writeKey, ElementWriter<TValue> writeValue)
    {
        if (items is null)
        {
            lua_pushnil(L);
            return;
        }
        lua_createtable(L, 0, items is IReadOnlyCollection<KeyValuePair<TKey, TValue>> c ? c.Count : 0);
        foreach (var (key, value) in items)
        {
            writeKey(rt, L, key);
            // Runs while the key is still on top, so it must come before the value is written.
            CheckKey(L);
            writeValue(rt, L, value);
            lua_rawset(L, -3);
        }
    }

    /// <summary>A nil or NaN key would make rawset raise; refuse it here, while .NET frames may still unwind.</summary>
    internal static void CheckKey(nint L)
    {
        var t = lua_type(L, -1);
        // The type test comes first, so lua_tonumberx sees only real numbers and a string key is
        // never judged by its numeric value.
        if (t == TNil || (t == TNumber && double.IsNaN(lua_tonumberx(L, -1, null))))
        {
            // Removes the bad key before throwing, leaving the unfinished table on top.
            lua_settop(L, -2);
            throw new ArgumentException("a table key is nil or NaN");
        }
    }

    // ------------------------------------------------------------------ messages

    private static ScriptArgumentException IntegerError(nint L, int i) =>
        lua_type(L, i) == TNumber
            ? new ScriptArgumentException(i, "number has no integer representation")
            : Expected(L, i, "number");

    // Number and string readers take no runtime; on this rare path the state names it.
    private static ScriptArgumentException Expected(nint L, int i, string what) =>
        new(i, $"{what} expected, got {TypeName(LuaRuntime.Of(L), L, i)}");

    /// <summary>
    /// For readers that already hold the runtime, which saves looking it up from the state.
    /// </summary>
    private static ScriptArgumentException Expected(LuaRuntime rt, nint L, int i, string what) =>
        new(i, $"{what} expected, got {TypeName(rt, L, i)}");

    /// <summary>
    /// Tells a missing argument ("no value") from an explicit nil. A host object is named by its
    /// script type, and userdata that cannot be resolved, or a null runtime, gives plain
    /// "userdata".
    /// </summary>
    public static string TypeName(LuaRuntime? rt, nint L, int i) => lua_type(L, i) switch
    {
        TNone => "no value",
        TNil => "nil",
        TBoolean => "boolean",
        TLightUserData => "light userdata",
        TNumber => "number",
        TString => "string",
        TTable => "table",
        TFunction => "function",
        TUserData => rt is not null && rt.TryGetHostObject(L, i, out var o) && o is not null
            ? rt.Model.ScriptNameOfValue(o)
            : "userdata",
        TThread => "thread",
        _ => "value",
    };
}
