namespace Nimbo.Engine.Audio;

/// <summary>Section "Audio" of the settings file.</summary>
public sealed class AudioSettings
{
    /// <summary>A WAV file the microphone records from instead of a device; relative to the settings file's folder.</summary>
    public string? MicrophoneFile { get; set; }

    /// <summary>Whether the system's capture devices may record when no file is set.</summary>
    public bool Capture { get; set; } = true;

    /// <summary>Sets the microphone up; <paramref name="settingsFolder"/> anchors a relative file path.</summary>
    public void Apply(string settingsFolder)
    {
        Microphone.UseCapture(Capture);
        Microphone.UseFile(string.IsNullOrWhiteSpace(MicrophoneFile) ? null : Path.GetFullPath(MicrophoneFile, Path.GetFullPath(settingsFolder)));
    }
}
