using System.Runtime.InteropServices;
using Nimbo.Engine.Backends;
using Nimbo.Engine.Rendering;

namespace Nimbo.Engine.Raylib;

using Raylib_cs;
using Color = Nimbo.Engine.Core.Color;
using RlColor = Raylib_cs.Color;

/// <summary>raylib's desktop window (one per process at a time), drawn by a <see cref="RaylibDrawing"/>.</summary>
public sealed class RaylibWindow : IWindow
{
    public IDrawingBackend Drawing { get; } = new RaylibDrawing();

    public bool Open(string title, int width, int height)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // With vsync the window follows the display where it can; the host's frame rate caps it where vsync
        // does not hold (a virtual display), instead of spinning a core.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady()) return false;
        // Once per window: the support table says what this device really renders into.
        Graphics.ProbeRenderTextureFormats((IDrawing3D)Drawing);
        Skinning.GpuSkinning = ((RaylibDrawing)Drawing).VertexUniformComponents >= Skinning.UniformComponentsNeeded;
        return true;
    }

    public string RendererName => ReadRendererName();

    public bool CloseRequested => Raylib.WindowShouldClose();

    public bool Minimized => Raylib.IsWindowMinimized();

    public int Width => Raylib.GetScreenWidth();

    public int Height => Raylib.GetScreenHeight();

    public void SetTargetFrameRate(int framesPerSecond) => Raylib.SetTargetFPS(framesPerSecond);

    public void BeginFrame(Color clear)
    {
        Raylib.BeginDrawing();
        var c = QuadTransform.Pack(clear);
        Raylib.ClearBackground(new RlColor((byte)(c >> 24), (byte)(c >> 16), (byte)(c >> 8), (byte)c));
    }

    public void EndFrame() => Raylib.EndDrawing();

    public void FinishGpu() => Gl.Finish();

    public ScreenPixels ReadScreen()
    {
        var image = Raylib.LoadImageFromScreen();
        try
        {
            return RaylibImages.Pixels(image);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public bool SaveScreen(string path)
    {
        var image = Raylib.LoadImageFromScreen();
        try
        {
            return Raylib.ExportImage(image, path);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Close() => Raylib.CloseWindow();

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

/// <summary>Pictures read through raylib's image loader (PNG files the window wrote, for instance).</summary>
public static class RaylibImages
{
    /// <summary>The pixels of a picture file; throws <see cref="IOException"/> when it cannot be read.</summary>
    public static ScreenPixels Load(string path)
    {
        var image = Raylib.LoadImage(path);
        if (!Raylib.IsImageValid(image)) throw new IOException($"\"{path}\" could not be read as a picture");
        try
        {
            return Pixels(image);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    internal static unsafe ScreenPixels Pixels(Image image)
    {
        var count = image.Width * image.Height;
        var colors = Raylib.LoadImageColors(image);
        try
        {
            var pixels = new Rgba32[count];
            for (var i = 0; i < count; i++) pixels[i] = new Rgba32(colors[i].R, colors[i].G, colors[i].B, colors[i].A);
            return new ScreenPixels(image.Width, image.Height, pixels);
        }
        finally
        {
            Raylib.UnloadImageColors(colors);
        }
    }
}
