using Nimbo.Engine.Core;

namespace Nimbo.Tests.Support;

/// <summary>
/// A fresh process (see <see cref="FreshProcess"/>) with a headless world on a fixed frame time, made after the
/// reset and ended by <see cref="TestProcess.End"/>. A shell world's frame is the player's (see <see cref="PlayerFrame"/>).
/// </summary>
public class HeadlessWorld : FreshProcess
{
    public HeadlessWorld(float step = 0.1f, bool shell = false) : base(shell) =>
        World = new World(new WorldOptions { FixedDeltaTime = step });

    public World World { get; }

    /// <summary>One frame: the engine's, or for a shell world the player's.</summary>
    public void Frame()
    {
        if (Shell) PlayerFrame.Step(World);
        else World.Step();
    }

    /// <summary><paramref name="n"/> of the engine's frames.</summary>
    public void Steps(int n)
    {
        for (var i = 0; i < n; i++) World.Step();
    }

    /// <summary>Frames until <paramref name="done"/> holds; past the time bound it fails with the log's tail.</summary>
    public void StepUntil(Func<bool> done) => Stepping.Until(done, Frame, Logs);

    protected override void EndProcess() => TestProcess.End(World, Shell);
}
