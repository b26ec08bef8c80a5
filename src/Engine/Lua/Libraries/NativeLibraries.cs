using KeraLua;
using LuaState = KeraLua.Lua;

namespace Nimbo.Engine.Lua.Libraries;

// The runtime has a LuaFunction handle of its own; these openers are KeraLua's C functions.
using LuaFunction = KeraLua.LuaFunction;

/// <summary>The native Lua modules the game scripts require, by module name.</summary>
public static class NativeLibraries
{
    /// <summary>Module name and opener of each library, for a runtime that installs openers itself.</summary>
    public static IReadOnlyList<(string Name, LuaFunction Opener)> All { get; } =
    [
        (RapidJsonLibrary.ModuleName, RapidJsonLibrary.Opener),
        (LpegLibrary.ModuleName, LpegLibrary.Opener),
        (ProtobufLibrary.ModuleName, ProtobufLibrary.Opener),
    ];

    /// <summary>
    /// Installs every opener into package.preload (the registry's preload table, so it works even where the
    /// sandbox hides the package global); <c>require</c> opens a module on first use. Call it before any script
    /// runs: each opener is wrapped in a Lua guard that raises the errors the libraries hand back (no Lua error
    /// unwinds a .NET frame), made with the base library's own functions.
    /// </summary>
    public static void RegisterAll(LuaState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        state.GetSubTable((int)LuaRegistry.Index, "_PRELOAD");
        foreach (var (name, opener) in All)
        {
            state.PushCFunction(opener);
            LibraryCall.Guard(state);
            state.SetField(-2, name);
        }
        state.Pop(1);
    }
}
