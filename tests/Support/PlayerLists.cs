using Nimbo.Engine.Lua;
using Nimbo.Player;
using Nimbo.Shell.Launch;

namespace Nimbo.Tests.Support;

/// <summary>
/// The player's two registration lists, for fixtures whose scripts and templates must reach what they reach in
/// the player. A fixture adds test-only classes beside them, never a copy of some of them.
/// </summary>
public static class PlayerLists
{
    private static readonly object Gate = new();

    /// <summary>A new registry holding every class the player's scripts reach.</summary>
    public static ScriptClassRegistry ScriptClasses()
    {
        var registry = new ScriptClassRegistry();
        Registrations.AddScriptClasses(registry);
        return registry;
    }

    /// <summary>
    /// The player's classes in the process-wide registry (the main manager's runtime uses it) and the player's
    /// component types, as the player registers them at start. Safe to call again.
    /// </summary>
    public static void UseInProcess()
    {
        lock (Gate)
        {
            if (!ScriptClassRegistry.Default.Contains(typeof(TotalManager))) Registrations.AddScriptClasses(ScriptClassRegistry.Default);
        }
        AddComponentTypes();
    }

    /// <summary>The component types templates and scenes may name in the player; registering again is harmless.</summary>
    public static void AddComponentTypes() => Registrations.AddComponentTypes();
}
