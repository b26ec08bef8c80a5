using System.Runtime.InteropServices;
using KeraLua;
using LuaState = KeraLua.Lua;

namespace Nimbo.Engine.Lua.Libraries;

/// <summary>
/// The one shape of every library C function: the body runs inside a handler, and a .NET exception becomes a
/// Lua error with its message. The C function never raises it itself (a Lua error is a longjmp, which must not
/// unwind .NET frames): it returns a marker and the message, and the Lua guard around it raises the error once
/// every .NET frame has returned (the binding's C side does the same in C). Where a failure is an ordinary outcome
/// (malformed input from a download), the script gets the failure value and the message instead.
/// </summary>
internal static unsafe class LibraryCall
{
    /// <summary>What a body returns to raise the error value it left on top of the stack (a protected call's message).</summary>
    public const int RaiseTop = -1;

    private const string GuardKey = "nimbo.library.guard";

    // Only the guard compares with it; scripts never see it, since the guard raises whatever follows it.
    private static readonly IntPtr Marker = (IntPtr)NativeMemory.Alloc(1);

    // Called with the marker and the base library's error, select, next and type, taken before any script ran.
    // Named "=host" so that the runtime's tracebacks leave its frames out, as they do the binding's.
    private const string GuardSource = """
        local ERR, error, select, next, type = ...
        local function pass(...)
          if ... == ERR then error((select(2, ...)), 0) end
          return ...
        end
        local function guard(f)
          return function(...) return pass(f(...)) end
        end
        return function(v)
          if type(v) ~= "table" then return guard(v) end
          for k, f in next, v do
            if type(f) == "function" then v[k] = guard(f) end
          end
          return v
        end
        """;

    public static int Run(IntPtr l, Func<LuaState, int> body) => Run(l, body, static _ => false, failure: null);

    /// <summary>
    /// Like <see cref="Run(IntPtr, Func{LuaState, int})"/>, but an exception <paramref name="isAnswer"/> accepts
    /// gives the results <paramref name="failure"/> (false, or nil when null) and its message.
    /// </summary>
    public static int Run(IntPtr l, Func<LuaState, int> body, Func<Exception, bool> isAnswer, bool? failure)
    {
        var lua = LuaState.FromIntPtr(l);
        int top = lua.GetTop();
        string? message = null;
        bool answer = false;
        try
        {
            int results = body(lua);
            if (results != RaiseTop)
                return results;
        }
        catch (Exception e)
        {
            message = e.Message;
            answer = isAnswer(e);
        }
        if (message is null)
            return Raise(lua);
        // Back to the arguments: a failed body may have filled the stack up to its limit.
        lua.SetTop(top);
        if (answer)
            return Answer(lua, failure, message);
        // The caller's position, as luaL_error gives it: level 1 is the guard, level 2 the script that called it.
        lua.Where(2);
        LuaNative.PushUtf8(l, message);
        lua.Concat(2);
        return Raise(lua);
    }

    /// <summary>Pushes the failure value (false, or nil when null) and the message: the two results of a failure.</summary>
    public static int Answer(LuaState lua, bool? failure, string message)
    {
        if (failure is bool value)
            lua.PushBoolean(value);
        else
            lua.PushNil();
        LuaNative.PushUtf8(lua.Handle, message);
        return 2;
    }

    /// <summary>
    /// Replaces the function, or the table of functions, on top of the stack with its guarded form, whose errors are
    /// raised from Lua. Fails (only for want of memory) with that value taken off the stack.
    /// </summary>
    public static void Guard(LuaState lua)
    {
        if (!lua.CheckStack(8))
            throw new LuaLibraryException("stack overflow");
        PushGuard(lua);
        lua.Insert(-2);
        if (lua.PCall(1, 1, 0) != LuaStatus.OK)
            throw Failed(lua);
    }

    private static void PushGuard(LuaState lua)
    {
        if (lua.GetField((int)LuaRegistry.Index, GuardKey) == LuaType.Function)
            return;
        lua.Pop(1);
        if (lua.LoadString(GuardSource, "=host") != LuaStatus.OK)
            throw Failed(lua);
        lua.PushLightUserData(Marker);
        lua.RawGetInteger((int)LuaRegistry.Index, (long)LuaRegistryIndex.Globals);
        foreach (var name in (ReadOnlySpan<string>)["error", "select", "next", "type"])
        {
            lua.PushString(name);
            lua.RawGet(-2);
            lua.Insert(-2);
        }
        lua.Pop(1);
        if (lua.PCall(5, 1, 0) != LuaStatus.OK)
            throw Failed(lua);
        lua.PushCopy(-1);
        lua.SetField((int)LuaRegistry.Index, GuardKey);
    }

    private static LuaLibraryException Failed(LuaState lua)
    {
        var message = "library guard: " + (lua.ToString(-1, false) ?? "unknown error");
        lua.Pop(1);
        return new LuaLibraryException(message);
    }

    // Stack: the error value on top; the guard raises it.
    private static int Raise(LuaState lua)
    {
        lua.PushLightUserData(Marker);
        lua.Insert(-2);
        return 2;
    }
}
