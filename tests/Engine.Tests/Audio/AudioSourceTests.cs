/*
 * Checks AudioSource playback on engine time, volume limits and the stereo fold-down. Source makes
 * a clip holding a quiet sine, puts it on a new scene object and returns the component. The timing
 * tests then call Play, step the world and read IsPlaying. xunit creates the class anew for each
 * test, so each one has its own world, disposed afterwards.
 */
using Nimbo.Engine.Tests.Core;

namespace Nimbo.Engine.Tests.Audio;

/// <summary>The tests run without a sound card: sources keep their silent timeline on the world's fixed 0.1 s step.</summary>
public sealed class AudioSourceTests : IDisposable
{
    private readonly TestWorld _world = new();

    public void Dispose() => _world.Dispose();

    private static AudioSource Source(float seconds, int channels = 1)
    {
        // The cast drops any fraction of a frame: 0.45 s at 22050 Hz gives 9922 frames.
        var clip = AudioClip.Create("tone", (int)(seconds * 22050), channels, 22050, false);
        var data = new float[clip.Samples * channels];
        for (var i = 0; i < data.Length; i++) data[i] = 0.2f * MathF.Sin(i * 0.05f);
        clip.SetData(data, 0);
        var source = new SceneObject("Speaker").AddComponent<AudioSource>();
        source.Clip = clip;
        return source;
    }

    /// <summary>
    /// Timing tests call this before Play, so that a machine with a device fails with a clear
    /// message instead of with odd timings.
    /// </summary>
    private void Silent()
    {
        // A machine with a sound card plays for real, on the wall clock: the timeline below is the silent one.
        Assert.False(AudioOutput.EnsureOpen(), "this machine has a playback device; these tests expect none");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    public void Without_a_device_a_source_plays_for_the_clip_length_then_stops(int channels)
    {
        var source = Source(0.45f, channels);
        Silent();

        Assert.False(source.IsPlaying);
        source.Play();
        Assert.True(source.IsPlaying);
        // Four steps reach 0.4 s, short of the 0.45 s clip; the fifth reaches 0.5 s and passes its
        // end. The channel count must not change this.
        _world.Steps(4);
        Assert.True(source.IsPlaying);
        _world.Steps(1);
        Assert.False(source.IsPlaying);
        Assert.Empty(_world.Problems);
    }

    [Fact]
    public void A_looping_source_plays_until_stopped_and_playing_again_starts_over()
    {
        var source = Source(0.25f);
        Silent();
        source.Loop = true;

        source.Play();
        // Ten steps are 1 s, four times the length of the 0.25 s clip, so only looping can keep it
        // playing.
        _world.Steps(10);
        Assert.True(source.IsPlaying);
        source.Stop();
        Assert.False(source.IsPlaying);

        source.Loop = false;
        source.Play();
        _world.Steps(2);
        // Starting over resets the position: 0.2 s have passed since this call, inside the 0.25 s
        // clip. Had the first Play simply continued, 0.4 s would have ended it.
        source.Play();
        _world.Steps(2);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void A_source_stops_when_its_clip_is_destroyed_changed_or_it_is_disabled()
    {
        var source = Source(5f);
        source.Play();
        EngineObject.DestroyNow(source.Clip);
        Assert.False(source.IsPlaying);
        // Steps once with the destroyed clip still assigned, so the update of such a source is
        // covered by the check for problems at the end.
        _world.Steps(1);

        // The second source is made only for its clip. The next assignment swaps in a different
        // clip while this one plays, and that alone must stop playback.
        source.Clip = Source(5f).Clip;
        source.Play();
        source.Clip = Source(5f).Clip;
        Assert.False(source.IsPlaying);

        source.Play();
        source.Enabled = false;
        Assert.False(source.IsPlaying);
        Assert.Empty(_world.Problems);
    }

    [Fact]
    public void Playing_without_a_clip_is_a_warning_not_a_failure()
    {
        var source = new SceneObject("Quiet").AddComponent<AudioSource>();

        source.Play();

        Assert.False(source.IsPlaying);
        // Problems stays empty although a warning was logged; the warning itself is looked up in
        // Entries.
        Assert.Empty(_world.Problems);
        Assert.Contains(_world.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("no clip"));
    }

    /// <summary>
    /// NaN needs its own row because it fails every comparison, so an ordinary clamp would let it
    /// through; here it must become 0.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f)]
    [InlineData(-1f, 0f)]
    [InlineData(3f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Volumes_stay_between_zero_and_one(float asked, float kept)
    {
        var source = Source(0.1f);
        source.Volume = asked;
        AudioListener.Volume = asked;

        Assert.Equal(kept, source.Volume);
        Assert.Equal(kept, AudioListener.Volume);
    }

    [Fact]
    public void More_than_two_channels_fold_to_stereo_at_the_level_of_one_channel()
    {
        // Two quad frames: one voice repeated in every channel, then front and rear differing.
        float[] quad = [0.4f, 0.4f, 0.4f, 0.4f, 0.2f, -0.2f, 0.6f, 0f];

        // Even channels average into left and odd ones into right. The second frame gives (0.2 +
        // 0.6) / 2 = 0.4 and (-0.2 + 0) / 2 = -0.1. Averaging rather than adding keeps the
        // repeated voice at 0.4.
        Assert.Equal([0.4f, 0.4f, 0.4f, -0.1f], AudioOutput.Downmix(quad, 4));
        Assert.Equal(2, AudioOutput.OutputChannels(4));
        Assert.Equal(1, AudioOutput.OutputChannels(1));
    }
}
