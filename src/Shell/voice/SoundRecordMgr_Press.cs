using Nimbo.Engine.Audio;
using Nimbo.Engine.Core;
using Nimbo.Shell.Common;
using OperatingSystem = Nimbo.Shell.Common.OperatingSystem;

namespace Nimbo.Shell.Voice;

/// <summary>The voice manager's constants, the microphone buffer and the cache of recent clips.</summary>
public abstract class SoundRecordMgr_Press
{
    /// <summary>Recording rate, and the rate of every clip built here.</summary>
    public const int Sound_Hz = 22050;

    /// <summary>A recording stops by itself this many seconds after it started.</summary>
    public const int SecondMax = 20;

    /// <summary>Length in seconds of the microphone's buffer.</summary>
    public const int RecordT = 23;

    /// <summary>A save that brings the cache to this many clips evicts the oldest.</summary>
    public const int MaxClipL = 10;

    /// <summary>Fewest samples of a usable recording or clip: half a second.</summary>
    public const int FrameMin = 11025;

    /// <summary>Channels of clips built on devices.</summary>
    public const int Road = 4;

    /// <summary>The microphone's buffer while a recording runs.</summary>
    public AudioClip? Clip;

    /// <summary>The clip cache, oldest first; each clip is named after its message.</summary>
    public readonly List<AudioClip> Clips = new();

    protected readonly bool _isWin;

    protected SoundRecordMgr_Press() => _isWin = AssetDataPath.OS == OperatingSystem.WINDOWS;

    /// <summary>
    /// A clip of <paramref name="data"/> at 22050 Hz, cached under <paramref name="nam"/>; nothing for fewer
    /// than <see cref="FrameMin"/> samples. Off the desktop every sample fills all four channels.
    /// </summary>
    public AudioClip? GetClip(string nam, float[]? data)
    {
        if (data is null || data.Length < FrameMin) return null;
        var channels = _isWin ? 1 : Road;
        var samples = data;
        if (channels > 1)
        {
            samples = new float[data.Length * channels];
            for (var i = 0; i < data.Length; i++)
                samples.AsSpan(i * channels, channels).Fill(data[i]);
        }
        var clip = AudioClip.Create(nam ?? "", data.Length, channels, Sound_Hz, false);
        clip.SetData(samples, 0);
        SaveClip(clip);
        return clip;
    }

    /// <summary>The newest cached clip of that name: a message recorded again under its name plays the new take.</summary>
    protected AudioClip? FindClip(string nam)
    {
        for (var i = Clips.Count - 1; i >= 0; i--)
            if (Clips[i].Name == nam) return Clips[i];
        return null;
    }

    private void SaveClip(AudioClip clip)
    {
        if (Clips.Contains(clip)) return;
        Clips.Add(clip);
        if (Clips.Count < MaxClipL) return;
        var oldest = Clips[0];
        Clips.RemoveAt(0);
        EngineObject.DestroyNow(oldest);
    }

    /// <summary>Stops the microphone and gives the game its sound back.</summary>
    protected void EndMicrophone()
    {
        Microphone.End(null);
        AudioListener.Volume = 1f;
    }

    /// <summary>Destroys the microphone's buffer.</summary>
    protected void DropBuffer()
    {
        if (Clip is not null) EngineObject.DestroyNow(Clip);
        Clip = null;
    }
}
