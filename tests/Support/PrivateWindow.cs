using Nimbo.Engine.Backends;
using Nimbo.Engine.Core;
using Nimbo.Engine.Raylib;

namespace Nimbo.Tests.Support;

/// <summary>
/// A raylib window on a <see cref="PrivateDisplay"/> of the test's own, installed as the process's drawing and
/// input (the window's real events through <see cref="RaylibInput"/>) until <see cref="Dispose"/>.
/// </summary>
public sealed class PrivateWindow : IDisposable
{
    private readonly IDrawingBackend _drawing;
    private readonly IInputBackend _input;

    public PrivateWindow(string title, int width, int height)
    {
        Display.UseInProcess();
        Assert.True(Window.Open(title, width, height));
        var process = EngineProcess.Current;
        (_drawing, _input) = (process.Drawing, process.Input);
        process.Drawing = Window.Drawing;
        process.Input = new RaylibInput();
        Title = title;
        Height = height;
    }

    public PrivateDisplay Display { get; } = new();

    public RaylibWindow Window { get; } = new();

    public string Title { get; }

    public int Height { get; }

    /// <summary>The window's X id, once a frame has shown it.</summary>
    public string Id => _id ??= Display.WindowOf(Environment.ProcessId, Title);

    private string? _id;

    /// <summary>xdotool's arguments that move the pointer to a layout point (from the lower-left) of the window.</summary>
    public string[] At(float x, float y) => ["mousemove", "--window", Id, ((int)x).ToString(), ((int)(Height - y)).ToString()];

    public void Dispose()
    {
        var process = EngineProcess.Current;
        process.Drawing = _drawing;
        process.Input = _input;
        Window.Close();
        Display.Dispose();
    }
}
