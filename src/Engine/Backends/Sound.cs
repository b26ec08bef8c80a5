using Nimbo.Engine.Audio;
using Nimbo.Engine.Core;

namespace Nimbo.Engine.Backends;

/// <summary>
/// Where sources play: a playback device, or silence. Also decodes the compressed formats the engine does not
/// read itself. Main thread only.
/// </summary>
public interface ISoundBackend : IDisposable
{
    /// <summary>Opens the output on first use; true when sound can be heard.</summary>
    bool EnsureOpen();

    /// <summary>The listener's volume (0..1) changed.</summary>
    void SetMasterVolume(float volume);

    /// <summary>A voice holding the clip's samples as they are now.</summary>
    ISoundVoice CreateVoice(AudioClip clip);

    /// <summary>Decodes OGG Vorbis bytes; throws <see cref="InvalidDataException"/> when it cannot.</summary>
    WavFile.Audio DecodeOgg(byte[] bytes, string name);
}

/// <summary>One source's playback of one clip.</summary>
public interface ISoundVoice : IDisposable
{
    float Volume { set; }

    /// <summary>Plays from the start (again, when it plays).</summary>
    void Play();

    void Stop();

    bool IsPlaying { get; }
}

/// <summary>
/// No device: each voice keeps a silent timeline, playing for its clip's length in unscaled engine time.
/// The default of tests; the window's backend falls back to the same voices when no device opens.
/// </summary>
public sealed class SilentSound : ISoundBackend
{
    public bool EnsureOpen() => false;

    public void SetMasterVolume(float volume)
    {
    }

    public ISoundVoice CreateVoice(AudioClip clip) => new SilentVoice(clip.Length);

    public WavFile.Audio DecodeOgg(byte[] bytes, string name) =>
        throw new InvalidDataException($"\"{name}\": OGG needs the raylib library (the silent sound backend decodes none)");

    public void Dispose()
    {
    }
}

/// <summary>A voice that plays nothing for <paramref name="length"/> seconds of unscaled engine time.</summary>
public sealed class SilentVoice(double length) : ISoundVoice
{
    private double _start;
    private bool _started;

    public float Volume { set { } }

    public void Play()
    {
        _started = true;
        _start = Now;
    }

    public void Stop() => _started = false;

    public bool IsPlaying => _started && Now - _start < length;

    public void Dispose() => _started = false;

    private static double Now => World.Exists ? World.Current.UnscaledTimeD : 0;
}
