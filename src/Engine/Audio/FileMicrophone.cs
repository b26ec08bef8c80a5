namespace Nimbo.Engine.Audio;

/// <summary>A WAV file standing in for a microphone: its samples mixed to mono, resampled once per asked rate.</summary>
internal sealed class FileMicrophone
{
    private readonly float[] _mono;
    private readonly int _frequency;
    private readonly Dictionary<int, float[]> _byRate = new();

    public FileMicrophone(string path, bool manualClock)
    {
        var audio = WavFile.Read(path);
        _mono = audio.Mono();
        _frequency = audio.Frequency;
        ManualClock = manualClock;
        DeviceName = "File: " + Path.GetFileName(path);
    }

    public string DeviceName { get; }

    public bool ManualClock { get; }

    /// <summary>The file's samples at <paramref name="frequency"/> Hz.</summary>
    public float[] At(int frequency)
    {
        if (!_byRate.TryGetValue(frequency, out var samples))
            _byRate[frequency] = samples = Resample(_mono, _frequency, frequency);
        return samples;
    }

    /// <summary>
    /// Linear interpolation between neighbouring samples. Plain and cheap; a voice file brought down to a lower
    /// rate keeps a little aliasing above the new Nyquist frequency, which is fine for a stand-in.
    /// </summary>
    internal static float[] Resample(float[] source, int from, int to)
    {
        if (from == to || source.Length == 0) return source;
        var length = (int)Math.Round((double)source.Length * to / from);
        var result = new float[length];
        var ratio = (double)from / to;
        var last = source.Length - 1;
        for (var i = 0; i < length; i++)
        {
            var t = i * ratio;
            var k = (int)t;
            if (k >= last)
            {
                result[i] = source[last];
                continue;
            }
            var frac = (float)(t - k);
            result[i] = source[k] + (source[k + 1] - source[k]) * frac;
        }
        return result;
    }
}
