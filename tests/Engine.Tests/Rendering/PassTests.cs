using Nimbo.Engine.Platform;
using Nimbo.Engine.Rendering;
using Nimbo.Tests.Support;

namespace Nimbo.Engine.Tests.Rendering;

/// <summary>A fresh world whose camera pass draws through the recording backend, on a screen of the window tests' size.</summary>
public abstract class RecordingPassTest : IDisposable
{
    protected RecordingPassTest()
    {
        EngineProcess.Current.Drawing = Drawing;
        Device.ScreenWidth = Window3D.W;
        Device.ScreenHeight = Window3D.H;
        Pass = CameraPass.Register(Process.World);
    }

    protected RecordingDrawing Drawing { get; } = new();
    protected HeadlessWorld Process { get; } = new();
    protected CameraPass Pass { get; }

    public virtual void Dispose() => Process.Dispose();
}
