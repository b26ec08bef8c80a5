namespace Nimbo.Engine;

/// <summary>What a host needs to run a world.</summary>
public sealed class HostOptions
{
    /// <summary>Stop after this many frames with exit status 0; null runs until something quits.</summary>
    public int? MaxFrames { get; set; }

    /// <summary>Window only: the last rendered frame is saved here as PNG before quitting.</summary>
    public string? ScreenshotPath { get; set; }

    public string Title { get; set; } = "Nimbo";
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
}

/// <summary>Unattended runs: an answer given on the command line for every prompt that waits for the player.</summary>
public static class Unattended
{
    /// <summary>true: every prompt is answered with its confirming button; false: with its refusing one; null: wait for the player.</summary>
    public static bool? Answer { get; set; }
}
