namespace Nimbo.Engine.Lua;

/// <summary>A Lua error that reached the host: the Lua message and, when the error was raised while running, the traceback.</summary>
public sealed class LuaScriptException : Exception
{
    public LuaScriptException(string luaMessage, string traceback, Exception? inner = null)
        : base(traceback.Length == 0 ? luaMessage : luaMessage + "\n" + traceback, inner)
    {
        LuaMessage = luaMessage;
        LuaTraceback = traceback;
    }

    /// <summary>The error value as text, with the position Lua put in front of it.</summary>
    public string LuaMessage { get; }

    /// <summary>"stack traceback:" and the frames, or empty (errors while loading a chunk have none).</summary>
    public string LuaTraceback { get; }
}
