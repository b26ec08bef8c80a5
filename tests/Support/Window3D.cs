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
}
