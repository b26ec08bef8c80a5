using Nimbo.Engine.Backends;
using Nimbo.Engine.Core;
using Nimbo.Engine.Diagnostics;
using Nimbo.Engine.Platform;

namespace Nimbo.Engine.Hosts;

/// <summary>
/// Runs a world in a resizable desktop window. The window comes from a backend (raylib's in the player); for
/// the run its drawing backend is the process's, and the one before comes back afterwards.
/// </summary>
public static class WindowHost
{
    /// <summary>The colour a frame starts from before the render passes draw.</summary>
    public static Color ClearColor { get; set; } = new(24 / 255f, 28 / 255f, 36 / 255f);

    public static int Run(World world, HostOptions options, IWindow window)
    {
        if (!window.Open(options.Title, options.Width, options.Height))
        {
            Log.Error("The window could not be opened (is there a display?)");
            world.Shutdown();
            return 1;
        }
        var process = EngineProcess.Current;
        var previous = process.Drawing;
        process.Drawing = window.Drawing;
        Device.GraphicsDeviceName = window.RendererName;
        Rendering.CameraPass.Register(world);
        world.FrameSplit.GpuFinish = window.FinishGpu;
        var frames = 0;
        var target = int.MinValue;
        var screenshotTaken = false;
        try
        {
            while (!world.QuitRequested && (options.MaxFrames is not { } max || frames < max))
            {
                if (window.CloseRequested)
                {
                    world.Quit(0);
                    break;
                }
                if (target != world.TargetFrameRate)
                {
                    target = world.TargetFrameRate;
                    window.SetTargetFrameRate(HostOptions.FrameRateOf(world));
                }
                if (window.Minimized) world.Pause();
                else world.Resume();
                Device.ScreenWidth = window.Width;
                Device.ScreenHeight = window.Height;

                var last = options.MaxFrames is { } m && frames + 1 >= m;
                world.Step(render: () =>
                {
                    window.BeginFrame(ClearColor);
                    world.Render();
                    // The quit may have been asked for during this frame's steps: this is then the last picture.
                    if ((last || world.QuitRequested) && options.ScreenshotPath is { } path)
                        screenshotTaken = SaveScreen(window, path);
                    // The swap and the wait for the frame rate are not the frame's work.
                    world.FrameSplit.Enter(FramePhase.Present);
                    window.EndFrame();
                    world.FrameSplit.Exit(FramePhase.Present);
                });
                frames++;
            }
            if (!screenshotTaken && options.ScreenshotPath is { } late)
            {
                // Quit came after drawing (end of frame): draw the same state once more to capture it.
                window.BeginFrame(ClearColor);
                world.Render();
                SaveScreen(window, late);
                window.EndFrame();
            }
        }
        finally
        {
            world.Shutdown();
            world.FrameSplit.GpuFinish = null;
            window.Close();
            if (ReferenceEquals(process.Drawing, window.Drawing)) process.Drawing = previous;
        }
        return world.QuitRequested ? world.ExitCode : 0;
    }

    private static bool SaveScreen(IWindow window, string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var ok = window.SaveScreen(full);
        if (ok) Log.Info("Screenshot written to " + full);
        else Log.Error("Screenshot could not be written to " + full);
        return ok;
    }
}
