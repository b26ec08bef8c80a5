using Nimbo.Engine.Backends;
using Nimbo.Engine.Raylib;

namespace Nimbo.Tests.Support;

/// <summary>One raylib window for the class (the test command runs under Xvfb).</summary>
public sealed class Window3D : IDisposable
{
    public const int W = 320, H = 240;

    public Window3D()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "These tests draw in a window: run the tests under xvfb-run (see README)");
        Assert.True(Window.Open("3d draw test", W, H));
    }

    public RaylibWindow Window { get; } = new();

    public void Dispose() => Window.Close();

    /// <summary>A screen read back as RGBA bytes, rows from the top, opaque: what the PNG encoder takes.</summary>
    public static byte[] Rgba(ScreenPixels shot)
    {
        var rgba = new byte[shot.Width * shot.Height * 4];
        for (var row = 0; row < shot.Height; row++)
        for (var x = 0; x < shot.Width; x++)
        {
            var c = shot.At(x, row);
            var i = (row * shot.Width + x) * 4;
            (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (c.R, c.G, c.B, 255);
        }
        return rgba;
    }
}
