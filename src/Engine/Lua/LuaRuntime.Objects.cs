/*
 * Pushes .NET values onto the Lua stack and recognises host objects when they come back. A host
 * object becomes a userdata holding a key and an id: _objects maps the id to the object and keeps
 * it alive, _ids maps the object to its current id, and a cache table in the registry maps the id
 * to the userdata. PushAny chooses the form for a value, and PushCached and NewBox reuse or create
 * the userdata. CollectBox runs when Lua finalizes a userdata and frees its id, so these tables
 * must change together.
 */
using System.Collections;
using System.Numerics;
using System.Runtime.InteropServices;
using Nimbo.Engine.Core;
using Nimbo.Engine.Lua.Binding;
using static Nimbo.Engine.Lua.Native.LuaApi;

namespace Nimbo.Engine.Lua;

/// <summary>Host objects in Lua: one userdata per object, found again through a weak cache so identity holds.</summary>
public sealed unsafe partial class LuaRuntime
{
    /// <summary>The userdata block: a per-runtime key (so foreign userdata is never mistaken for ours) and the object id.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct HostBox
    {
        public ulong Key;
        public int Id;
        public int Unused;
    }

    internal readonly ulong BoxKey;
    private object?[] _objects = new object?[256];
    private readonly Stack<int> _freeIds = new();
    /// <summary>
    /// Starts at 1, so id 0 is not handed out.
    /// </summary>
    private int _nextId = 1;
    private readonly Dictionary<object, int> _ids = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Type, int> _delegateSlots = new();

    /// <summary>Delegates made from this runtime's Lua functions, one per function and delegate type.</summary>
    internal readonly CallbackCache Delegates = new();

    /// <summary>Number of host objects Lua holds now.</summary>
    internal int HostObjectCount => _ids.Count;

    internal bool TryGetHostObject(nint L, int index, out object? o)
    {
        // The order of the tests matters: the key may be read only once the block is known to be a
        // userdata of the right size.
        var p = (HostBox*)lua_touserdata(L, index);
        // Light userdata has no length, so it fails here before its pointer is read.
        if (p == null || lua_rawlen(L, index) != (nuint)sizeof(HostBox) || p->Key != BoxKey)
        {
            o = null;
            return false;
        }
        o = _objects[p->Id];
        return o is not null;
    }

    internal void PushObject(nint L, object? o)
    {
        if (o is null)
        {
            lua_pushnil(L);
            return;
        }
        if (PushCached(L, o)) return;
        var cls = Model.ClassForValue(o.GetType());
        if (cls is null || cls.IsStaticClass) throw NotExposed(o);
        NewBox(L, o, _classMeta[cls.Index]);
    }

    /// <summary>
    /// Pushes one value on success and nothing on failure. On a hit the userdata is copied over the
    /// cache table's slot and the top is dropped, which leaves just the userdata.
    /// </summary>
    private bool PushCached(nint L, object o)
    {
        if (!_ids.TryGetValue(o, out var id)) return false;
        lua_rawgeti(L, RegistryIndex, _cacheRef);
        if (lua_rawgeti(L, -1, id) == TUserData)
        {
            lua_copy(L, -1, -2);
            lua_settop(L, -2);
            return true;
        }
        // Collected by Lua but not yet finalized: a new userdata takes over; the old one's __gc leaves it alone.
        lua_settop(L, -3);
        return false;
    }

    private void NewBox(nint L, object o, int metatableRef)
    {
        // Ids from collected boxes are used first. A new id exceeds the previous highest by one,
        // so a single doubling is enough: id 256 grows the array from 256 to 512.
        var id = _freeIds.Count > 0 ? _freeIds.Pop() : _nextId++;
        if (id >= _objects.Length) Array.Resize(ref _objects, _objects.Length * 2);
        _objects[id] = o;
        // Overwrites the entry of an older box that awaits finalization; CollectBox relies on this
        // to tell the two apart.
        _ids[o] = id;
        var p = (HostBox*)lua_newuserdatauv(L, (nuint)sizeof(HostBox), 0);
        // Key and Id are filled in before the metatable is attached, so __gc cannot meet a box
        // without them.
        p->Key = BoxKey;
        p->Id = id;
        lua_rawgeti(L, RegistryIndex, metatableRef);
        lua_setmetatable(L, -2);
        lua_rawgeti(L, RegistryIndex, _cacheRef);
        lua_pushvalue(L, -2);
        lua_rawseti(L, -2, id);
        lua_settop(L, -2);
    }

    // __gc of every host userdata.
    private int CollectBox(nint L)
    {
        var p = (HostBox*)lua_touserdata(L, 1);
        if (p == null || lua_rawlen(L, 1) != (nuint)sizeof(HostBox) || p->Key != BoxKey) return 0;
        var id = p->Id;
        // Makes later lookups through this box fail the key comparison, as long as BoxKey is not
        // zero, so it cannot reach an object that has since been given the same id.
        p->Key = 0;
        var o = _objects[id];
        _objects[id] = null;
        _freeIds.Push(id);
        // Removes the mapping only if it still names this box. If an object was boxed as 5 and
        // pushed again as 6 before 5 was finalized, collecting 5 frees slot 5 and leaves the
        // object mapped to 6.
        if (o is not null && _ids.TryGetValue(o, out var current) && current == id) _ids.Remove(o);
        return 0;
    }

    internal void PushAny(nint L, object? o)
    {
        switch (o)
        {
            case null: lua_pushnil(L); return;
            case bool b: lua_pushboolean(L, b ? 1 : 0); return;
            case int i: lua_pushinteger(L, i); return;
            case long l: lua_pushinteger(L, l); return;
            case double d: lua_pushnumber(L, d); return;
            case float f: lua_pushnumber(L, f); return;
            case string s: LuaValues.PushString(L, s); return;
            case byte[] bytes: LuaValues.PushBytes(L, bytes); return;
            case short or ushort or byte or sbyte or uint: lua_pushinteger(L, Convert.ToInt64(o)); return;
            // Keeps the 64 bits, so values above long.MaxValue turn negative in Lua:
            // ulong.MaxValue becomes -1.
            case ulong u: lua_pushinteger(L, unchecked((long)u)); return;
            case Enum e: lua_pushinteger(L, Convert.ToInt64(e)); return;
            case Vector2 v2: LuaValues.PushVector2(this, L, v2); return;
            case Vector3 v3: LuaValues.PushVector3(this, L, v3); return;
            case Vector4 v4: LuaValues.PushVector4(this, L, v4); return;
            case Quaternion q: LuaValues.PushQuaternion(this, L, q); return;
            case Color c: LuaValues.PushColor(this, L, c); return;
            case Rect r: LuaValues.PushRect(this, L, r); return;
            case LuaRef handle: handle.Push(this, L); return;
            case Delegate d: PushDelegate(L, d); return;
        }
        // Tested before the collection cases, so a collection whose class is exposed goes over as
        // a host object. Other dictionaries and lists are copied into a new table, and later
        // changes on either side do not reach the other.
        if (Model.ClassForValue(o.GetType()) is { IsStaticClass: false })
        {
            PushObject(L, o);
            return;
        }
        switch (o)
        {
            case IDictionary dict:
                lua_createtable(L, 0, dict.Count);
                foreach (DictionaryEntry entry in dict)
                {
                    PushAny(L, entry.Key);
                    LuaValues.CheckKey(L);
                    PushAny(L, entry.Value);
                    lua_rawset(L, -3);
                }
                return;
            case IList list:
                lua_createtable(L, list.Count, 0);
                for (var k = 0; k < list.Count; k++)
                {
                    // Element k lands at Lua index k + 1, and a null element leaves a hole.
                    PushAny(L, list[k]);
                    lua_rawseti(L, -2, k + 1);
                }
                return;
        }
        throw NotExposed(o);
    }

    internal void PushDelegate(nint L, Delegate? d)
    {
        if (d is null)
        {
            lua_pushnil(L);
            return;
        }
        // A delegate made from one of this runtime's Lua functions goes back as that function,
        // without a wrapper around it.
        if (Model.Callbacks.TryGetOrigin(d, out var origin) && origin!.Runtime == this)
        {
            lua_rawgeti(L, RegistryIndex, origin.Reference);
            return;
        }
        var type = d.GetType();
        if (!Model.IsConvertible(type)) throw NotExposed(d);
        // The invoker depends only on the delegate type, so delegates of one type share a slot and
        // differ in the userdata passed along.
        if (!_delegateSlots.TryGetValue(type, out var slot))
        {
            var invoker = new HostMember(Model.ScriptName(type), MemberRole.Call, 0, () => HostCompiler.DelegateInvoker(Model, type));
            slot = AddSlot(invoker);
            _delegateSlots[type] = slot;
        }
        // The delegate rides along as upvalue 2, in a userdata that keeps it alive as long as the closure.
        if (!PushCached(L, d)) NewBox(L, d, _plainMetaRef);
        HostSlots.PushClosure(L, slot, 1);
    }

    /// <summary>The value-type kind of a table from its metatable (0: none of ours).</summary>
    internal int ValueKindOf(nint L, int index)
    {
        if (lua_getmetatable(L, index) == 0) return 0;
        var result = 0;
        int ok;
        // Entry 1 of the metatable only claims a kind. The raw comparison with this runtime's own
        // metatable for that kind confirms it, so a script's metatable that merely has a number
        // from 1 to 6 there yields 0.
        lua_rawgeti(L, -1, 1);
        var k = lua_tointegerx(L, -1, &ok);
        if (ok != 0 && k is >= 1 and <= 6)
        {
            lua_rawgeti(L, RegistryIndex, ValueMetatables[k]);
            if (lua_rawequal(L, -1, -3) != 0) result = (int)k;
            lua_settop(L, -2);
        }
        lua_settop(L, -3);
        return result;
    }

    /// <summary>Overload score of a table for a value-type parameter: its metatable decides, else the fields it has.</summary>
    internal int MatchesValueKind(nint L, int index, int kind)
    {
        // Returns 10 for a matching metatable, 8 for matching fields and -1 for no match. A table
        // with the metatable of another kind is refused without a look at its fields.
        var own = ValueKindOf(L, index);
        if (own != 0) return own == kind ? 10 : -1;
        // The most telling field is tested first, since {x, y, z} also has x and y and would
        // otherwise pass for a Vector2. The shape with w also fits a quaternion, which has the
        // same fields.
        var t = lua_absindex(L, index);
        int shape;
        if (HasField(L, t, Keys.W)) shape = Prelude.KindVector4;
        else if (HasField(L, t, Keys.Z)) shape = Prelude.KindVector3;
        else if (HasField(L, t, Keys.Width)) shape = Prelude.KindRect;
        else if (HasField(L, t, Keys.R)) shape = Prelude.KindColor;
        else if (HasField(L, t, Keys.X) && HasField(L, t, Keys.Y)) shape = Prelude.KindVector2;
        else return -1;
        var match = shape == kind || (shape == Prelude.KindVector4 && kind == Prelude.KindQuaternion);
        return match ? 8 : -1;
    }

    private static bool HasField(nint L, int table, int keyRef)
    {
        // Looks the field up raw, so fields supplied by __index do not count.
        lua_rawgeti(L, RegistryIndex, keyRef);
        var t = lua_rawget(L, table);
        lua_settop(L, -2);
        return t != TNil;
    }

    private ArgumentException NotExposed(object o) =>
        new($"a value of type {o.GetType().Name} is not exposed to scripts");
}
