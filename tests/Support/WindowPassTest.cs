using Nimbo.Engine.Backends;
using Nimbo.Engine.Core;
using Nimbo.Engine.Platform;
using Nimbo.Engine.Raylib;
using Nimbo.Engine.Rendering;

namespace Nimbo.Tests.Support;

/// <summary>
/// A fresh world (a shell one for shell tests) whose camera pass draws into the shared window, inside one open
/// frame per test.
/// </summary>
public abstract class WindowPassTest : IDisposable
{
    protected WindowPassTest(Window3D fixture, bool shell = false)
    {
        Process = new HeadlessWorld(shell: shell);
        Window = fixture.Window;
        EngineProcess.Current.Drawing = Window.Drawing;
        Device.ScreenWidth = Window3D.W;
        Device.ScreenHeight = Window3D.H;
        Pass = CameraPass.Register(Process.World);
        Window.BeginFrame(new Color(0, 0, 0));
    }

    protected RaylibWindow Window { get; }
    protected HeadlessWorld Process { get; }
    protected CameraPass Pass { get; }

    protected ScreenPixels Render()
    {
        Pass.Render();
        return Window.ReadScreen();
    }

    public virtual void Dispose()
    {
        Window.EndFrame();
        Process.Dispose();
    }
}
