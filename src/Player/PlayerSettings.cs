using System.ComponentModel.DataAnnotations;
using Nimbo.Engine.Audio;
using Nimbo.Engine.Physics;
using Nimbo.Shell.Sdk.Android;

namespace Nimbo.Player;

/// <summary>The player's own sections of the settings file.</summary>
public sealed class PlayerSettings
{
    public WindowSettings Window { get; set; } = new();

    public UiSettings UI { get; set; } = new();

    /// <summary>Layer names beyond the fixed "Default" and "Water"; null keeps the engine's defaults.</summary>
    public Dictionary<string, int>? Layers { get; set; }

    /// <summary>The Java host of a run with --platform android.</summary>
    public AndroidHostSettings AndroidHost { get; set; } = new();

    /// <summary>The game plays its own flow unattended; the one section scripts may read.</summary>
    public AutomationSettings Automation { get; set; } = new();

    /// <summary>The microphone's source: a WAV file in development, else the system's capture devices.</summary>
    public AudioSettings Audio { get; set; } = new();

    /// <summary>The physics step, gravity and which layers collide.</summary>
    public PhysicsSettings Physics { get; set; } = new();

    /// <summary>Figures for measuring the player (the frame split).</summary>
    public DiagnosticsSettings Diagnostics { get; set; } = new();
}

/// <summary>Section "Window".</summary>
public sealed class WindowSettings
{
    public string Title { get; set; } = "Nimbo";
    [Range(1, 16384)]
    public int Width { get; set; } = 1280;

    [Range(1, 16384)]
    public int Height { get; set; } = 720;
}

/// <summary>Section "UI".</summary>
public sealed class UiSettings
{
    /// <summary>Font files (or file names searched in the system's font folders, "#n" picks a face of a collection), tried before the built-in chain.</summary>
    public List<string> Fonts { get; set; } = new();
}
