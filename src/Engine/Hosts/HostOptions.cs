namespace Nimbo.Engine.Hosts;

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
