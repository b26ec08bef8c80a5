using Nimbo.Engine.Core;

namespace Nimbo.Engine.Audio;

/// <summary>The one listener: a global volume over everything sources play.</summary>
public static class AudioListener
{
    /// <summary>0 (silent) to 1 (full); applied to playback at once.</summary>
    public static float Volume
    {
        get => EngineProcess.Current.ListenerVolume;
        set
        {
            EngineProcess.Current.ListenerVolume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            AudioOutput.ApplyMasterVolume();
        }
    }
}
