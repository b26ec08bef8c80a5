namespace Nimbo.Engine.Core;

/// <summary>The current world's clock (seconds).</summary>
public static class GameTime
{
    /// <summary>Game time since start, scaled and with each frame's step capped.</summary>
    public static float Time => (float)World.Current.TimeD;

    /// <summary>Game time of the current frame's step.</summary>
    public static float DeltaTime => World.Current.DeltaTime;

    /// <summary>Time since start, unaffected by the time scale.</summary>
    public static float UnscaledTime => (float)World.Current.UnscaledTimeD;

    public static float UnscaledDeltaTime => World.Current.UnscaledDeltaTime;

    /// <summary>Wall-clock seconds since the world was made, read now.</summary>
    public static float RealTimeSinceStart => World.Current.RealTimeSinceStart;

    /// <summary>Game time since the active scene was loaded.</summary>
    public static float TimeSinceSceneLoad => World.Current.TimeSinceSceneLoad;

    /// <summary>Number of frames begun so far; the first frame is 1.</summary>
    public static int FrameCount => (int)World.Current.FrameCountLong;

    public static float TimeScale
    {
        get => World.Current.TimeScale;
        set => World.Current.TimeScale = value;
    }

    /// <summary>Frames per second the host aims at; -1 for as fast as it can.</summary>
    public static int TargetFrameRate
    {
        get => World.Current.TargetFrameRate;
        set => World.Current.TargetFrameRate = value;
    }
}
