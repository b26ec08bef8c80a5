namespace Nimbo.Engine.Tests.Audio;

/// <summary>Generated WAV files in a folder of their own; the microphone goes back to no source with the world's reset.</summary>
public sealed class AudioKit : IDisposable
{
    private readonly TempFolder _folder = new("nimbo-audio-");

    /// <summary>A 16-bit WAV of <paramref name="frames"/> frames whose every channel holds f(frame).</summary>
    public string Wav(string name, int frames, int channels, int frequency, Func<int, float> f)
    {
        var samples = new float[frames * channels];
        for (var i = 0; i < frames; i++)
            for (var c = 0; c < channels; c++) samples[i * channels + c] = f(i);
        var path = PathOf(name);
        File.WriteAllBytes(path, WavFile.Write16(samples, channels, frequency));
        return path;
    }

    public string PathOf(string name) => _folder[name];

    public void Dispose() => _folder.Dispose();
}
