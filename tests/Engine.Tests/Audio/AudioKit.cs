using Nimbo.Engine.Audio;
namespace Nimbo.Engine.Tests.Audio;

/// <summary>Generated WAV files in a folder of their own, and the microphone put back to no source on dispose.</summary>
public sealed class AudioKit : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("nimbo-audio-").FullName;

    /// <summary>A 16-bit WAV of <paramref name="frames"/> frames whose every channel holds f(frame).</summary>
    public string Wav(string name, int frames, int channels, int frequency, Func<int, float> f)
    {
        var samples = new float[frames * channels];
        for (var i = 0; i < frames; i++)
            for (var c = 0; c < channels; c++) samples[i * channels + c] = f(i);
        var path = Path.Combine(_folder, name);
        File.WriteAllBytes(path, WavFile.Write16(samples, channels, frequency));
        return path;
    }

    public string PathOf(string name) => Path.Combine(_folder, name);

    public void Dispose()
    {
        Microphone.UseFile(null);
        Microphone.UseCapture(true);
        AudioListener.Volume = 1f;
        Directory.Delete(_folder, recursive: true);
    }
}
