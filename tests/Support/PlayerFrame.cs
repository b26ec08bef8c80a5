using Nimbo.Engine.Core;
using Nimbo.Shell.Launch;

namespace Nimbo.Tests.Support;

/// <summary>
/// One frame as the player runs it. Once the main manager has started its launch module it steps the shell
/// inside the engine's frame (countdowns, connection, voice, the launch module's steps), so the engine's frame is
/// all. Before that, in tests of what runs ahead of it, the main manager's frame countdowns, which the bundle
/// loaders wait on, are stepped first with the very call the main manager makes.
/// </summary>
public static class PlayerFrame
{
    public static void Step(World world)
    {
        if (!MainManagerStarted) FrameManager.GetInstance().Update();
        world.Step();
    }

    /// <summary>A live main manager whose launch module has been loaded.</summary>
    public static bool MainManagerStarted =>
        SceneObject.Find("TotalManager")?.GetComponent<TotalManager>() is { ScriptEnv: not null };
}
