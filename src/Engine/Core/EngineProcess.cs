namespace Nimbo.Engine.Core;

/// <summary>
/// The one owner of the engine's process-wide state. The static façades scripts and the shell use
/// (log, folders, preferences, device, UI root and input, fonts, microphone, audio output, registries,
/// Java bridge, the world) read and write it here, so one <see cref="Reset"/> gives a fresh process:
/// the player calls it once at start, every test fixture before it builds its world.
/// </summary>
public sealed partial class EngineProcess
{
    private static volatile EngineProcess _current = new();

    /// <summary>The state of this process.</summary>
    public static EngineProcess Current => _current;

    /// <summary>Drops every piece of process state and starts from the defaults.</summary>
    public static void Reset()
    {
        var old = _current;
        old.Release();
        _current = new EngineProcess();
    }

    // Each part of the state that holds something outside the process (files, devices) lets it go here.
    partial void ReleaseBackends();

    partial void ReleaseServices();

    private void Release()
    {
        ReleaseBackends();
        ReleaseServices();
    }
}
