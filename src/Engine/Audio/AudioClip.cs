using Nimbo.Engine.Bundles;
using Nimbo.Engine.Core;

namespace Nimbo.Engine.Audio;

/// <summary>
/// Sound held in memory as float samples (−1..1), interleaved by frame. Sources copy the samples into
/// their own playback buffer, so a clip owns nothing native and changing its data never disturbs a sound
/// already playing; the next Play picks the change up.
/// </summary>
public sealed class AudioClip : EngineObject
{
    private string _name;
    private readonly float[] _data;

    private AudioClip(string name, int frames, int channels, int frequency, bool stream)
    {
        _name = name;
        Samples = frames;
        Channels = channels;
        Frequency = frequency;
        IsStream = stream;
        _data = new float[(long)frames * channels];
    }

    public override string Name { get => _name; set => _name = value ?? ""; }

    /// <summary>Length in sample frames.</summary>
    public int Samples { get; }

    public int Channels { get; }

    /// <summary>Sample frames per second.</summary>
    public int Frequency { get; }

    /// <summary>Length in seconds.</summary>
    public float Length => (float)Samples / Frequency;

    /// <summary>As asked at creation; every clip here lives in memory either way.</summary>
    public bool IsStream { get; }

    /// <summary>Grows with every change of the samples; a source compares it to reload its buffer.</summary>
    internal int Version { get; private set; }

    /// <summary>The samples themselves, for sources and the microphone (not a copy).</summary>
    internal float[] Data => _data;

    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency, bool stream)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(lengthSamples);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(frequency);
        if (channels is < 1 or > 8) throw new ArgumentOutOfRangeException(nameof(channels), channels, "A clip has 1 to 8 channels");
        if ((long)lengthSamples * channels > Array.MaxLength)
            throw new ArgumentOutOfRangeException(nameof(lengthSamples), lengthSamples, "The clip would be too long");
        return new AudioClip(name ?? "", lengthSamples, channels, frequency, stream);
    }

    /// <summary>
    /// Copies <paramref name="data"/> (interleaved) into the clip from frame <paramref name="offsetSamples"/> on,
    /// wrapping round to the start past the end. False when the clip is destroyed, the offset lies outside the
    /// clip or the data is longer than the whole clip.
    /// </summary>
    public bool SetData(float[] data, int offsetSamples)
    {
        if (!CanCopy(data, offsetSamples)) return false;
        Copy(data, _data, offsetSamples * Channels, toClip: true);
        Version++;
        return true;
    }

    /// <summary>Fills <paramref name="data"/> from frame <paramref name="offsetSamples"/> on, wrapping like <see cref="SetData"/>.</summary>
    public bool GetData(float[] data, int offsetSamples)
    {
        if (!CanCopy(data, offsetSamples)) return false;
        Copy(data, _data, offsetSamples * Channels, toClip: false);
        return true;
    }

    private bool CanCopy(float[]? data, int offsetSamples) =>
        !IsDestroyed && data is not null && offsetSamples >= 0 && offsetSamples < Samples && data.Length <= _data.Length;

    private static void Copy(float[] data, float[] clip, int start, bool toClip)
    {
        var first = Math.Min(data.Length, clip.Length - start);
        var rest = data.Length - first;
        if (toClip)
        {
            Array.Copy(data, 0, clip, start, first);
            Array.Copy(data, first, clip, 0, rest);
        }
        else
        {
            Array.Copy(clip, start, data, 0, first);
            Array.Copy(clip, 0, data, first, rest);
        }
    }

    /// <summary>Writes frames the microphone captured, without the argument checks of <see cref="SetData"/>.</summary>
    internal void WriteFrames(ReadOnlySpan<float> frames, int offsetSamples)
    {
        frames.CopyTo(_data.AsSpan(offsetSamples * Channels));
        Version++;
    }

    /// <summary>A clip of a WAV or OGG file's bytes.</summary>
    public static AudioClip FromBytes(string name, byte[] bytes)
    {
        var audio = WavFile.LooksLikeWav(bytes) ? WavFile.Read(bytes, name) : OggDecoder.Decode(bytes, name);
        var frames = audio.Frames;
        if (frames == 0) throw new InvalidDataException($"\"{name}\" holds no samples");
        var clip = Create(name, frames, audio.Channels, audio.Frequency, stream: false);
        audio.Samples.AsSpan(0, frames * audio.Channels).CopyTo(clip._data);
        return clip;
    }

    /// <summary>A clip of an audio asset from a bundle, named after it.</summary>
    public static AudioClip FromAsset(AudioClipAsset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        if (asset.IsDestroyed) throw new InvalidOperationException($"The audio asset \"{asset.Name}\" is destroyed");
        return FromBytes(asset.Name, asset.Bytes);
    }
}
