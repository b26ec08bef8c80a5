/*
 * Fills a freshly opened Lua state with what scripts see: it runs the prelude chunk, keeps the
 * helpers that chunk returns as registry references, then calls them to publish enums and classes.
 * The constructor calls Setup once, and the order inside matters, because the message handler, the
 * helper references and the finalizer slot must exist before the calls that use them. Host members
 * reach Lua as slot numbers or as closures over slots; slot numbers gather in _slots, which
 * Dispose releases. A helper call is bracketed by BeginSetupCall and EndSetupCall, with the
 * arguments pushed in between in the helper's order.
 */
using System.Text;
using Nimbo.Engine.Diagnostics;
using Nimbo.Engine.Lua.Binding;
using static Nimbo.Engine.Lua.Native.LuaApi;

namespace Nimbo.Engine.Lua;

/// <summary>Building the state: the prelude, then one table per enum and per class of the registry.</summary>
public sealed unsafe partial class LuaRuntime
{
    /// <summary>
    /// Failures may leave values on the Lua stack, since the constructor answers an exception from
    /// here by disposing the whole runtime.
    /// </summary>
    private void Setup()
    {
        var L = CurrentL;
        if (Load(L, Encoding.UTF8.GetBytes(Prelude.Source), "=host") != Ok)
            throw new InvalidOperationException("prelude: " + LuaValues.ReadString(L, -1));
        // The prelude's single argument. The function reads only its first Lua argument, logs an
        // empty string when that gives null, and returns no Lua values.
        PushSlot(L, static (_, l) =>
        {
            Log.Info(LuaValues.ToStringOrNull(l, 1) ?? "");
            return 0;
        }, "print", 0, MemberRole.Call);
        // Runs without a message handler (the last 0), because the handler is itself a field of
        // the table this call returns.
        if (PCall(L, 1, 1, 0) != Ok) throw new InvalidOperationException("prelude: " + LuaValues.ReadString(L, -1));

        var h = lua_gettop(L);
        MessageHandlerRef = RefField(L, h, "msgh");
        _getRef = RefField(L, h, "get");
        _setRef = RefField(L, h, "set");
        _addSearcherRef = RefField(L, h, "addSearcher");
        _defineEnumRef = RefField(L, h, "defineEnum");
        _defineClassRef = RefField(L, h, "defineClass");
        _defineInstanceRef = RefField(L, h, "defineInstance");
        var plainMeta = RefField(L, h, "plainMeta");
        LuaValues.PushString(L, "metatables");
        lua_rawget(L, h);
        // Lua positions 1 to 6 land at the same indexes of the seven-element array, so index 0
        // stays unused.
        for (var k = 1; k <= 6; k++)
        {
            lua_rawgeti(L, -1, k);
            ValueMetatables[k] = luaL_ref(L, RegistryIndex);
        }
        lua_settop(L, h - 1);

        Keys = new KeyRefs
        {
            X = RefString(L, "x"), Y = RefString(L, "y"), Z = RefString(L, "z"), W = RefString(L, "w"),
            R = RefString(L, "r"), G = RefString(L, "g"), B = RefString(L, "b"), A = RefString(L, "a"),
            Width = RefString(L, "width"), Height = RefString(L, "height"),
        };

        // Weak values: the cache never keeps a host userdata alive.
        lua_createtable(L, 0, 0);
        lua_createtable(L, 0, 1);
        LuaValues.PushString(L, "__mode");
        LuaValues.PushString(L, "v");
        lua_rawset(L, -3);
        lua_setmetatable(L, -2);
        _cacheRef = luaL_ref(L, RegistryIndex);

        // Must come before the plainMeta call and before DefineClass, as both push a closure over
        // this slot.
        _gcSlot = AddSlot(new HostMember("__gc", MemberRole.Call, 0, static () => static (rt, l) => rt.CollectBox(l)));

        h = BeginSetupCall(L, plainMeta);
        HostSlots.PushClosure(L, _gcSlot);
        _plainMetaRef = EndSetupCall(L, 1, h);

        foreach (var e in Model.Enums) DefineEnum(L, e);
        // Sized before the loop because DefineClass stores by c.Index; a static class leaves its
        // entry at 0.
        _classMeta = new int[Model.Classes.Length];
        foreach (var c in Model.Classes) DefineClass(L, c);
    }

    private void DefineEnum(nint L, ScriptClassRegistry.EnumEntry e)
    {
        var h = BeginSetupCall(L, _defineEnumRef);
        // The helper takes three arguments: path, full name, and a name-to-value table. A name
        // such as "A.B" gives the path {"A", "B"}.
        PushPath(L, e.Name.Split('.'));
        LuaValues.PushString(L, e.Name);
        lua_createtable(L, 0, Enum.GetNames(e.Type).Length);
        foreach (var (name, value) in BindingModel.EnumValues(e.Type))
        {
            LuaValues.PushString(L, name);
            lua_pushinteger(L, value);
            lua_rawset(L, -3);
        }
        EndSetupCall(L, 3, h, results: 0);
    }

    // Static methods sit in the class table itself; static properties and the constructor go through its
    // metatable, whose __index, __newindex and __call are the C side's.
    private void DefineClass(nint L, ClassBinding c)
    {
        // Seven arguments must be on the stack at the end: path, name, static methods, constructor
        // closure, native constructor, __index and __newindex.
        var h = BeginSetupCall(L, _defineClassRef);
        PushPath(L, c.Path);
        LuaValues.PushString(L, c.Name);
        lua_createtable(L, 0, c.StaticMethods.Count);
        foreach (var m in c.StaticMethods) SetField(L, m.ScriptName, () => PushMember(L, m.Member));
        if (c.Constructor is not null)
        {
            var slot = AddSlot(c.Constructor);
            HostSlots.PushClosure(L, slot);
            lua_pushinteger(L, slot);
            HostSlots.PushNative(L, HostSlots.Native.Construct, 1);
        }
        else
        {
            // Two nils stand in for the closure and the native constructor, so the later arguments
            // keep their positions.
            lua_pushnil(L);
            lua_pushnil(L);
        }
        // The getters table stays on the stack only so that both native closures can take it as an
        // upvalue; its absolute position stays valid while more is pushed.
        var getters = PushSlotTable(L, c.StaticProperties.Select(p => (p.ScriptName, p.Getter)));
        lua_pushvalue(L, getters);
        HostSlots.PushNative(L, HostSlots.Native.ClassIndex, 1);
        PushSlotTable(L, c.StaticProperties.Select(p => (p.ScriptName, p.Setter)));
        lua_pushvalue(L, getters);
        LuaValues.PushString(L, c.Name);
        HostSlots.PushNative(L, HostSlots.Native.ClassNewIndex, 3);
        // Moves the getters table from below the two closures to the top, and the next line pops
        // it. Left in place, it would be an eighth value and shift the arguments.
        lua_rotate(L, getters, -1);
        lua_settop(L, -2);
        EndSetupCall(L, 7, h, results: 0);
        if (c.IsStaticClass) return;

        h = BeginSetupCall(L, _defineInstanceRef);
        LuaValues.PushString(L, c.Name);
        // One table for __index: getters by slot, then methods, so a method wins a shared name as before.
        var getterSlots = c.InstanceProperties.Where(p => p.Getter is not null).Select(p => (p.ScriptName, Slot: AddSlot(p.Getter!))).ToList();
        lua_createtable(L, 0, getterSlots.Count + c.InstanceMethods.Count);
        foreach (var (name, slot) in getterSlots) SetField(L, name, () => lua_pushinteger(L, slot));
        foreach (var m in c.InstanceMethods) SetField(L, m.ScriptName, () => PushMember(L, m.Member));
        PushSlotOrNil(L, c.IndexGet);
        HostSlots.PushNative(L, HostSlots.Native.InstanceIndex, 2);
        PushSlotTable(L, c.InstanceProperties.Select(p => (p.ScriptName, p.Setter)));
        // A second table with getters alone, because the one given to __index also holds methods.
        lua_createtable(L, 0, getterSlots.Count);
        foreach (var (name, slot) in getterSlots) SetField(L, name, () => lua_pushinteger(L, slot));
        PushSlotOrNil(L, c.IndexSet);
        LuaValues.PushString(L, c.Name);
        HostSlots.PushNative(L, HostSlots.Native.InstanceNewIndex, 4);
        // The size hint counts gc plus the five optional operators; an operator the class lacks
        // adds no key.
        lua_createtable(L, 0, 6);
        SetField(L, "gc", () => HostSlots.PushClosure(L, _gcSlot));
        PushOp(L, "tostring", c.ToStringMember);
        PushOp(L, "eq", c.Equal);
        PushOp(L, "lt", c.Less);
        PushOp(L, "le", c.LessEqual);
        PushOp(L, "len", c.Length);
        _classMeta[c.Index] = EndSetupCall(L, 4, h);
    }

    /// <summary>
    /// Expects the target table on top, and push must leave exactly one value: with name and value
    /// above it, the table is at -3. The stack ends as it began.
    /// </summary>
    private static void SetField(nint L, string name, Action push)
    {
        LuaValues.PushString(L, name);
        push();
        lua_rawset(L, -3);
    }

    /// <summary>A table of name → slot for the members there are; returns its stack position.</summary>
    private int PushSlotTable(nint L, IEnumerable<(string Name, HostMember? Member)> members)
    {
        lua_createtable(L, 0, 0);
        foreach (var (name, member) in members)
            if (member is not null) SetField(L, name, () => lua_pushinteger(L, AddSlot(member)));
        return lua_gettop(L);
    }

    /// <summary>
    /// Pushes exactly one value either way, so the upvalue count given to PushNative stays right.
    /// </summary>
    private void PushSlotOrNil(nint L, HostMember? member)
    {
        if (member is null) lua_pushnil(L);
        else lua_pushinteger(L, AddSlot(member));
    }

    private void PushOp(nint L, string name, HostMember? member)
    {
        if (member is not null) SetField(L, name, () => PushMember(L, member));
    }

    private void PushMember(nint L, HostMember member) => HostSlots.PushClosure(L, AddSlot(member));

    /// <summary>A slot for <paramref name="member"/>; it compiles on its first call, once per process.</summary>
    private int AddSlot(HostMember member)
    {
        if (member.IsCompiled)
        {
            var ready = HostSlots.Add(this, member.Compiled, member.Name, member.ArgOffset, member.Role);
            _slots.Add(ready);
            return ready;
        }
        // The stub captures this variable, not its value, so it sees the number assigned after
        // Add. The first call compiles the member, swaps the slot to the compiled function and
        // runs it; later calls skip the stub. If compiling throws, the stub stays and the next
        // call tries again.
        var slot = 0;
        HostFunction stub = (rt, l) =>
        {
            var f = member.Compiled;
            HostSlots.Replace(slot, f);
            return f(rt, l);
        };
        slot = HostSlots.Add(this, stub, member.Name, member.ArgOffset, member.Role);
        _slots.Add(slot);
        return slot;
    }

    /// <summary>
    /// For functions with no HostMember behind them, so nothing is compiled lazily.
    /// </summary>
    private void PushSlot(nint L, HostFunction function, string name, int argOffset, MemberRole role, bool plain = false)
    {
        var slot = HostSlots.Add(this, function, name, argOffset, role, plain);
        _slots.Add(slot);
        HostSlots.PushClosure(L, slot);
    }

    /// <summary>
    /// Returns the handler's absolute index h, which the matching EndSetupCall needs. With an empty
    /// stack h is 1, the helper sits at 2 and arguments start at 3. The 16 reserved places must
    /// also cover temporaries pushed while building arguments.
    /// </summary>
    private int BeginSetupCall(nint L, int functionRef)
    {
        var h = lua_gettop(L) + 1;
        EnsureStack(L, 16);
        lua_rawgeti(L, RegistryIndex, MessageHandlerRef);
        lua_rawgeti(L, RegistryIndex, functionRef);
        return h;
    }

    /// <summary>Calls a prelude helper; with one result, returns a registry reference to it.</summary>
    private int EndSetupCall(nint L, int nargs, int h, int results = 1)
    {
        CallSetup(L, nargs, results, h);
        if (results == 0) return 0;
        // luaL_ref pops the result, so the stack is back to its height before BeginSetupCall.
        var r = luaL_ref(L, RegistryIndex);
        lua_settop(L, h - 1);
        return r;
    }

    // Leaves the results where the handler was.
    private void CallSetup(nint L, int nargs, int nresults, int h)
    {
        // ErrorFromStack cuts the stack to below h itself, so the failure path needs no cleanup
        // here.
        var status = PCall(L, nargs, nresults, h);
        if (status != Ok) throw ErrorFromStack(L, status, h);
        // With h = 5 and one result at 6, the rotation puts the result at 5 and the handler at 6,
        // where the next line pops it. With no results it moves nothing.
        lua_rotate(L, h, -1);
        lua_settop(L, -2);
    }

    private static void PushPath(nint L, string[] path)
    {
        lua_createtable(L, path.Length, 0);
        for (var i = 0; i < path.Length; i++)
        {
            // Lua sequences start at 1, so path[0] goes to index 1.
            LuaValues.PushString(L, path[i]);
            lua_rawseti(L, -2, i + 1);
        }
    }

    /// <summary>
    /// The table index must be absolute, because pushing the name would shift a relative one. A
    /// missing field raises no error here: luaL_ref turns nil into LUA_REFNIL.
    /// </summary>
    private static int RefField(nint L, int table, string name)
    {
        LuaValues.PushString(L, name);
        lua_rawget(L, table);
        return luaL_ref(L, RegistryIndex);
    }

    private static int RefString(nint L, string s)
    {
        LuaValues.PushString(L, s);
        return luaL_ref(L, RegistryIndex);
    }
}
