using System.Runtime.InteropServices;
using Nimbo.Engine.Core;
using Nimbo.Engine.Diagnostics;
using Nimbo.Engine.Platform;
using Raylib_cs;

namespace Nimbo.Engine.Hosts;

/// <summary>Runs a world in a resizable desktop window drawn through raylib.</summary>
public static class WindowHost
{
    /// <summary>The colour a frame starts from before the render passes draw.</summary>
    public static Raylib_cs.Color ClearColor { get; set; } = new(24, 28, 36, 255);

    public static int Run(World world, HostOptions options)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // With vsync, a window without a target frame rate (the launch, before scripts set one) follows the display
        // instead of spinning a core.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Raylib.IsWindowReady())
        {
            Log.Error("The window could not be opened (is there a display?)");
            world.Shutdown();
            return 1;
        }
        Device.GraphicsDeviceName = ReadRendererName();
        var frames = 0;
        var target = int.MinValue;
        var screenshotTaken = false;
        try
        {
            while (!world.QuitRequested && (options.MaxFrames is not { } max || frames < max))
            {
                if (Raylib.WindowShouldClose())
                {
                    world.Quit(0);
                    break;
                }
                if (target != world.TargetFrameRate)
                {
                    target = world.TargetFrameRate;
                    Raylib.SetTargetFPS(Math.Max(0, target));
                }
                if (Raylib.IsWindowMinimized()) world.Pause();
                else world.Resume();
                Device.ScreenWidth = Raylib.GetScreenWidth();
                Device.ScreenHeight = Raylib.GetScreenHeight();

                var last = options.MaxFrames is { } m && frames + 1 >= m;
                world.Step(render: () =>
                {
                    Raylib.BeginDrawing();
                    Raylib.ClearBackground(ClearColor);
                    world.Render();
                    // The quit may have been asked for during this frame's steps: this is then the last picture.
                    if ((last || world.QuitRequested) && options.ScreenshotPath is { } path)
                        screenshotTaken = SaveScreen(path);
                    Raylib.EndDrawing();
                });
                frames++;
            }
            if (!screenshotTaken && options.ScreenshotPath is { } late)
            {
                // Quit came after drawing (end of frame): draw the same state once more to capture it.
                Raylib.BeginDrawing();
                Raylib.ClearBackground(ClearColor);
                world.Render();
                SaveScreen(late);
                Raylib.EndDrawing();
            }
        }
        finally
        {
            world.Shutdown();
            Raylib.CloseWindow();
        }
        return world.QuitRequested ? world.ExitCode : 0;
    }

    private static bool SaveScreen(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var ok = Raylib.ExportImage(image, full);
            if (ok) Log.Info("Screenshot written to " + full);
            else Log.Error("Screenshot could not be written to " + full);
            return ok;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private const uint GlRenderer = 0x1F01;

    [DllImport("libGL.so.1", EntryPoint = "glGetString")]
    private static extern IntPtr GlGetString(uint name);

    private static string ReadRendererName()
    {
        try
        {
            if (OperatingSystem.IsLinux())
                return Marshal.PtrToStringAnsi(GlGetString(GlRenderer)) ?? "OpenGL";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
        return "OpenGL";
    }
}
