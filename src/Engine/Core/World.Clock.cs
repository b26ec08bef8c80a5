/*
 * Holds the world's time values and its pause, quit and shutdown state. BeginFrame advances the
 * game and unscaled times once per frame, while real time is read from the stopwatch at each
 * access. Pause, Resume and Shutdown set their flag before notifying through ForEachLive, so a
 * repeated call does nothing. Step reads neither IsPaused nor QuitRequested, so acting on them is
 * left to its caller.
 */
using Nimbo.Engine.Diagnostics;

namespace Nimbo.Engine.Core;

public sealed partial class World
{
    internal double TimeD { get; private set; }
    internal double UnscaledTimeD { get; private set; }
    internal long FrameCountLong { get; private set; }
    public int FrameCount => (int)FrameCountLong;
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public float TimeScale { get; set; } = 1f;
    public int TargetFrameRate { get; set; }
    public float RealTimeSinceStart => (float)RealTimeD;
    internal double RealTimeD => _clock.Elapsed.TotalSeconds;
    public float TimeSinceSceneLoad => (float)(TimeD - _sceneLoadTime);
    internal bool InEndOfFrame { get; private set; }

    // ---- quitting and pausing ----

    public bool QuitRequested { get; private set; }
    public int ExitCode { get; private set; }
    public bool IsPaused { get; private set; }
    public bool IsShutDown { get; private set; }

    /// <summary>Asks the host to stop after the current frame with this exit status.</summary>
    public void Quit(int exitCode = 0)
    {
        if (QuitRequested) return;
        QuitRequested = true;
        ExitCode = exitCode;
        Log.Info($"Quit requested with exit status {exitCode}");
    }

    public void Pause()
    {
        if (IsPaused) return;
        IsPaused = true;
        ForEachLive(c => c.OnPause());
    }

    public void Resume()
    {
        if (!IsPaused) return;
        IsPaused = false;
        ForEachLive(c => c.OnResume());
    }

    /// <summary>Quit notifications, then every object is destroyed. The host calls this once at the end.</summary>
    public void Shutdown()
    {
        if (IsShutDown) return;
        IsShutDown = true;
        ForEachLive(c => c.OnQuit());
        foreach (var scene in _scenes.Append(KeptScene).ToArray())
            foreach (var root in scene.Roots.ToArray()) DestroyNow(root);
        // The loop above does not reach this host, as it belongs to no scene; reading the field
        // instead of Routines avoids making one here.
        _routineHost?.Shutdown(this);
        RunEndOfFrameActions();
        var process = EngineProcess.Current;
        // A world made later may hold the slot by now, and must keep it.
        if (process.World == this) process.World = null;
    }

    private void ForEachLive(Action<Component> notify)
    {
        // Collected before notifying, because a notification may change the trees. Live is tested
        // at each call, so a component disabled by an earlier one is skipped.
        var all = new List<Component>();
        foreach (var scene in _scenes.Append(KeptScene))
            foreach (var root in scene.Roots.ToArray())
                root.Walk(o => all.AddRange(o.Components));
        foreach (var c in all)
            if (c.Live) Guard(c, notify);
    }
}
