using LuaState = KeraLua.Lua;

namespace Nimbo.Engine.Lua.Libraries;

/// <summary>
/// The one shape of every library C function: the body runs inside a handler, and a .NET exception becomes a
/// Lua error with its message, raised only after the handler is left (a Lua error is a longjmp, which must not
/// cross an active .NET handler). Where a failure is an ordinary outcome (malformed input from a download),
/// the script gets the failure value and the message instead.
/// </summary>
internal static class LibraryCall
{
    /// <summary>What a body returns to raise the error value it left on top of the stack (a protected call's message).</summary>
    public const int RaiseTop = -1;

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
            return lua.Error();
        // Back to the arguments: a failed body may have filled the stack up to its limit.
        lua.SetTop(top);
        return answer ? Answer(lua, failure, message) : LuaNative.RaiseError(l, message);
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
}
