using Nimbo.Engine.UI;

namespace Nimbo.Engine.Backends;

/// <summary>Where pointer and key samples come from besides what tests and tools feed through <see cref="UIInput"/>.</summary>
public interface IInputBackend
{
    /// <summary>Adds what the device saw since the last frame; called once a frame, before the event step reads the queue.</summary>
    void Poll(PointerQueue queue);
}

/// <summary>Input of headless runs and tests: only what is fed through <see cref="UIInput"/>.</summary>
public sealed class HeadlessInput : IInputBackend
{
    public void Poll(PointerQueue queue)
    {
    }
}
