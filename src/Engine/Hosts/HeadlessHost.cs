using System.Diagnostics;
using Nimbo.Engine.Core;
using Nimbo.Engine.Diagnostics;
using Nimbo.Engine.Platform;

namespace Nimbo.Engine.Hosts;

/// <summary>Runs a world without a window or GPU: same frame order, nothing drawn.</summary>
public static class HeadlessHost
{
    public static int Run(World world, HostOptions options)
    {
        if (options.ScreenshotPath is not null)
            Log.Warning("A screenshot needs the window; headless runs draw nothing, so none is written");
        Device.ScreenWidth = options.Width;
        Device.ScreenHeight = options.Height;
        Device.GraphicsDeviceName = "none";
        var frames = 0;
        var pace = Stopwatch.StartNew();
        try
        {
            while (!world.QuitRequested && (options.MaxFrames is not { } max || frames < max))
            {
                world.Step();
                frames++;
                Pace(world, pace);
            }
        }
        finally
        {
            world.Shutdown();
        }
        return world.QuitRequested ? world.ExitCode : 0;
    }

    // With a measured clock, honour the target frame rate (60 without one) instead of spinning; a fixed step
    // runs flat out.
    private static void Pace(World world, Stopwatch pace)
    {
        if (world.Options.FixedDeltaTime is not null)
        {
            pace.Restart();
            return;
        }
        var rate = HostOptions.FrameRateOf(world);
        var left = TimeSpan.FromSeconds(1.0 / rate) - pace.Elapsed;
        if (left > TimeSpan.Zero) Thread.Sleep(left);
        pace.Restart();
    }
}
