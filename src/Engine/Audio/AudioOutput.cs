using Nimbo.Engine.Core;

namespace Nimbo.Engine.Audio;

/// <summary>
/// The process's sound backend as sources use it: the device opens once and lazily when a source first plays.
/// Without one (no sound card, no library, or the silent backend) the engine plays silent: sources keep their
/// timelines and nothing reports an error.
/// </summary>
internal static class AudioOutput
{
    /// <summary>Opens the device on first use; true when sound can be heard.</summary>
    public static bool EnsureOpen() => EngineProcess.Current.Sound.EnsureOpen();

    public static void ApplyMasterVolume() => EngineProcess.Current.Sound.SetMasterVolume(AudioListener.Volume);

    /// <summary>The channel count sent to the device: more than two channels fold down to stereo.</summary>
    public static int OutputChannels(int channels) => Math.Min(channels, 2);

    /// <summary>
    /// Interleaved samples for the device. Beyond stereo, even channels (front-left, rear-left, ...) are averaged
    /// into the left output and odd ones into the right, so a clip that repeats one voice in every channel
    /// comes out at its own level.
    /// </summary>
    public static float[] Downmix(float[] data, int channels)
    {
        if (channels <= 2) return data;
        var frames = data.Length / channels;
        var result = new float[frames * 2];
        var left = (channels + 1) / 2;
        var right = channels / 2;
        for (var f = 0; f < frames; f++)
        {
            float l = 0, r = 0;
            var b = f * channels;
            for (var c = 0; c < channels; c++)
            {
                if ((c & 1) == 0) l += data[b + c];
                else r += data[b + c];
            }
            result[2 * f] = l / left;
            result[2 * f + 1] = r / right;
        }
        return result;
    }
}
