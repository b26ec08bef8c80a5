namespace Nimbo.Engine.Audio;

/// <summary>The one listener: a global volume over everything sources play.</summary>
public static class AudioListener
{
    private static float _volume = 1f;

    /// <summary>0 (silent) to 1 (full); applied to playback at once.</summary>
    public static float Volume
    {
        get => _volume;
        set
        {
            _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            AudioOutput.ApplyMasterVolume();
        }
    }
}
