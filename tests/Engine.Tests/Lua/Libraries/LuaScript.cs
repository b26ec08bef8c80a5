using System.Text;
using KeraLua;
using Nimbo.Engine.Lua.Libraries;

namespace Nimbo.Engine.Tests.Lua.Libraries;

/// <summary>A fresh Lua state with the standard libraries and the native libraries in package.preload.</summary>
internal sealed class LuaScript : IDisposable
{
    public LuaScript()
    {
        State = new KeraLua.Lua { Encoding = Encoding.UTF8 };
        State.OpenLibs();
        NativeLibraries.RegisterAll(State);
    }

    public KeraLua.Lua State { get; }

    /// <summary>Runs a chunk and gives its results as text (tostring of each); a Lua error fails the test.</summary>
    public string[] Run(string chunk)
    {
        int top = State.GetTop();
        if (State.LoadString(chunk) != LuaStatus.OK || State.PCall(0, -1, 0) != LuaStatus.OK)
        {
            string error = State.ToString(-1, false) ?? "(no message)";
            State.SetTop(top);
            throw new InvalidOperationException("Lua error: " + error);
        }
        var results = new string[State.GetTop() - top];
        for (int i = 0; i < results.Length; i++)
            results[i] = Encoding.UTF8.GetString(State.ToBuffer(top + 1 + i, true) ?? []);
        State.SetTop(top);
        return results;
    }

    /// <summary>The first result of a chunk.</summary>
    public string Eval(string chunk) => Run(chunk) is [var first, ..] ? first : "(no result)";

    /// <summary>The message of the error the chunk raises.</summary>
    public string Error(string chunk)
    {
        var results = Run($"local ok, message = pcall(function() {chunk} end) return ok, message");
        Assert.Equal("false", results[0]);
        return results[1];
    }

    /// <summary>The first result of a chunk, which must be a string, as bytes.</summary>
    public byte[] Bytes(string chunk)
    {
        int top = State.GetTop();
        Assert.Equal(LuaStatus.OK, State.LoadString(chunk));
        Assert.Equal(LuaStatus.OK, State.PCall(0, 1, 0));
        Assert.Equal(LuaType.String, State.Type(-1));
        byte[] bytes = State.ToBuffer(-1, false) ?? [];
        State.SetTop(top);
        return bytes;
    }

    /// <summary>Sets a global to a byte string.</summary>
    public void SetBytes(string name, byte[] bytes)
    {
        State.PushBuffer(bytes);
        State.SetGlobal(name);
    }

    public void Dispose() => State.Dispose();
}
