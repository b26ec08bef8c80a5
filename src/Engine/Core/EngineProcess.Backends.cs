using Nimbo.Engine.Backends;
using Nimbo.Engine.UI;

namespace Nimbo.Engine.Core;

// The drawing, sound and input backends of this process, and the UI and audio state that goes with them.
public sealed partial class EngineProcess
{
    private IDrawingBackend _drawing = new RecordingDrawing();
    private IInputBackend _input = new HeadlessInput();
    private ISoundBackend _sound = new SilentSound();

    /// <summary>Where render passes draw; a recording until a host or test installs another.</summary>
    public IDrawingBackend Drawing
    {
        get => _drawing;
        set => _drawing = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Where device input comes from besides what is fed through <see cref="UIInput"/>; none by default.</summary>
    public IInputBackend Input
    {
        get => _input;
        set => _input = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Where sources play and OGG is decoded; silent by default. Released (device closed) by <see cref="Reset"/>.</summary>
    public ISoundBackend Sound
    {
        get => _sound;
        set => _sound = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The pointer samples the event system reads next.</summary>
    public PointerQueue Pointer { get; } = new();

    /// <summary>Enabled canvases, back to front at the last layout.</summary>
    internal readonly List<Canvas> Canvases = new();

    /// <summary>The world the UI render pass was added to.</summary>
    internal World? UIPassWorld;

    /// <summary>The UI pass with its texture caches and scissor state.</summary>
    internal readonly UIRenderer UIRenderer = new();

    /// <summary>The listener's volume, 0..1.</summary>
    internal float ListenerVolume = 1f;

    partial void ReleaseBackends()
    {
        UIRenderer.Release();
        _sound.Dispose();
    }
}
