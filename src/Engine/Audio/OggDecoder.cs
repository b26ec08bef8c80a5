using Raylib_cs;

namespace Nimbo.Engine.Audio;

/// <summary>OGG Vorbis through raylib's decoder, which needs no audio device.</summary>
internal static class OggDecoder
{
    public static unsafe WavFile.Audio Decode(byte[] bytes, string name)
    {
        Wave wave;
        try
        {
            wave = Raylib.LoadWaveFromMemory(".ogg", bytes);
        }
        catch (DllNotFoundException e)
        {
            throw new InvalidDataException($"\"{name}\": OGG needs the raylib library ({e.Message})");
        }
        if (!Raylib.IsWaveValid(wave)) throw new InvalidDataException($"\"{name}\" is neither a WAV nor an OGG file");
        try
        {
            // raylib's first wave field counts frames.
            var count = checked((int)(wave.SampleCount * wave.Channels));
            var samples = new float[count];
            var native = Raylib.LoadWaveSamples(wave);
            try
            {
                new ReadOnlySpan<float>(native, count).CopyTo(samples);
            }
            finally
            {
                Raylib.UnloadWaveSamples(native);
            }
            return new WavFile.Audio(samples, (int)wave.Channels, (int)wave.SampleRate);
        }
        finally
        {
            Raylib.UnloadWave(wave);
        }
    }
}
