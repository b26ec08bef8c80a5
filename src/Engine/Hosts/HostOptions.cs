using Nimbo.Engine.Core;

namespace Nimbo.Engine.Hosts;

/// <summary>What a host needs to run a world.</summary>
public sealed class HostOptions
{
    /// <summary>Stop after this many frames with exit status 0; null runs until something quits.</summary>
    public int? MaxFrames { get; set; }

    /// <summary>Window only: the last rendered frame is saved here as PNG before quitting.</summary>
    public string? ScreenshotPath { get; set; }

    /// <summary>
    /// The pace of a run on a measured clock while the world has no target frame rate (the launch, before
    /// the main manager sets one). Without it a headless run, or a window where vsync does not hold (a
    /// virtual display), spins a core and --frames N passes in a blink.
    /// </summary>
    public const int DefaultFrameRate = 60;

    /// <summary>
    /// The frame rate a host keeps: the world's target, or without one <see cref="DefaultFrameRate"/> on a
    /// measured clock and 0 (no limit) on a fixed step.
    /// </summary>
    public static int FrameRateOf(World world) =>
        world.TargetFrameRate > 0 ? world.TargetFrameRate : world.Options.FixedDeltaTime is null ? DefaultFrameRate : 0;

    public string Title { get; set; } = "Nimbo";
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
}
