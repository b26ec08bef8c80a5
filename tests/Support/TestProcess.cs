using Nimbo.Engine.Core;
using Nimbo.Shell.Launch;

namespace Nimbo.Tests.Support;

/// <summary>
/// Gives a test a fresh process: the engine's one reset, and for shell fixtures the shell's as well. A fixture
/// resets first and applies its own settings after, since the reset also drops whatever was applied before it;
/// it resets again on dispose, so a test without a fixture starts from the defaults too.
/// </summary>
public static class TestProcess
{
    /// <summary>The engine's process state back to its defaults.</summary>
    public static void ResetEngine()
    {
        EngineProcess.Reset();
    }

    /// <summary>The shell's process state and then the engine's, the shell's objects first since they hold the engine's.</summary>
    public static void ResetShell()
    {
        ShellProcess.Reset();
        ResetEngine();
    }

    public static void Reset(bool shell)
    {
        if (shell) ResetShell();
        else ResetEngine();
    }

    /// <summary>
    /// Ends a world made after a reset: the shell's objects let go of what they hold in it (clips, scene objects)
    /// while it still runs, then it shuts down and the process is reset.
    /// </summary>
    public static void End(World world, bool shell)
    {
        if (shell) ShellProcess.Reset();
        world.Shutdown();
        ResetEngine();
    }
}
