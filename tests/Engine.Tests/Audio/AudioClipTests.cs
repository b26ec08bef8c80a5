/*
 * Checks how an AudioClip is made, filled, read back, destroyed and decoded from bytes. Tests that
 * work on a live clip open a TestWorld first and dispose it on leaving. Offsets passed to SetData
 * and GetData count frames, while the arrays hold interleaved samples, so an array needs frames
 * times channels entries. Refused copies answer false, whereas impossible shapes and undecodable
 * bytes throw.
 */
using Nimbo.Engine.Raylib;
using Nimbo.Engine.Tests.Core;

namespace Nimbo.Engine.Tests.Audio;

public sealed class AudioClipTests
{
    [Theory]
    [InlineData(1, 22050, 22050, 1f)]
    [InlineData(2, 44100, 11025, 0.25f)]
    [InlineData(4, 22050, 33075, 1.5f)]
    public void A_clip_reports_its_shape(int channels, int frequency, int frames, float seconds)
    {
        using var world = new TestWorld();
        var clip = AudioClip.Create("voice", frames, channels, frequency, stream: false);

        Assert.Equal((frames, channels, frequency, "voice"), (clip.Samples, clip.Channels, clip.Frequency, clip.Name));
        // Length is frames over frequency and channels play no part: 11025 / 44100 = 0.25 s for
        // the stereo case.
        Assert.Equal(seconds, clip.Length, 4);
    }

    [Fact]
    public void Data_goes_in_and_out_interleaved_from_a_frame_offset_wrapping_past_the_end()
    {
        using var world = new TestWorld();
        // 5 frames of 4 channels; 3 frames written from frame 3 land on frames 3, 4 and 0.
        var clip = AudioClip.Create("quad", 5, 4, 22050, stream: false);
        // Twelve samples make 3 frames of 4 channels. Frame 3 begins at sample 12, so the first
        // eight values fill samples 12 to 19 and the last four wrap to samples 0 to 3.
        var written = Enumerable.Range(1, 12).Select(i => i / 100f).ToArray();

        Assert.True(clip.SetData(written, 3));

        var all = new float[20];
        Assert.True(clip.GetData(all, 0));
        Assert.Equal(written[8..12], all[0..4]);
        Assert.All(all[4..12], v => Assert.Equal(0f, v));
        Assert.Equal(written[0..8], all[12..20]);
        var back = new float[12];
        // Reading from the same offset wraps in the same way, so the values come back in the order
        // they were written.
        Assert.True(clip.GetData(back, 3));
        Assert.Equal(written, back);
    }

    /// <summary>
    /// The clip has 10 frames of 2 channels, 20 samples in all. Valid offsets are 0 to 9, so -1 and
    /// 10 fall just outside, and 21 samples are one more than fit even from offset 0.
    /// </summary>
    [Theory]
    [InlineData(-1, 4)]
    [InlineData(10, 4)]
    [InlineData(0, 21)]
    public void Copies_outside_the_clip_are_refused_and_leave_it_alone(int offset, int length)
    {
        using var world = new TestWorld();
        var clip = AudioClip.Create("c", 10, 2, 8000, stream: true);
        var data = Enumerable.Repeat(0.5f, length).ToArray();

        Assert.False(clip.SetData(data, offset));
        Assert.False(clip.GetData(data, offset));
        var all = new float[20];
        clip.GetData(all, 0);
        Assert.All(all, v => Assert.Equal(0f, v));
    }

    /// <summary>
    /// Each row breaks one argument only. Nine channels are refused as well as zero, so the channel
    /// count is bounded at both ends.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 22050)]
    [InlineData(10, 0, 22050)]
    [InlineData(10, 9, 22050)]
    [InlineData(10, 1, 0)]
    public void A_clip_of_no_length_channels_or_rate_cannot_be_made(int frames, int channels, int frequency)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Create("bad", frames, channels, frequency, false));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_destroyed_clip_tests_missing_and_keeps_no_data_for_callers(bool atEndOfFrame)
    {
        using var world = new TestWorld();
        var clip = AudioClip.Create("gone", 100, 1, 22050, false);
        if (atEndOfFrame)
        {
            // Destroy is deferred: the clip still counts as alive until the world has stepped.
            // DestroyNow takes effect before it returns.
            EngineObject.Destroy(clip);
            Assert.True(EngineObject.IsAlive(clip));
            world.Steps(1);
        }
        else EngineObject.DestroyNow(clip);

        Assert.False(EngineObject.IsAlive(clip));
        Assert.False(clip.SetData(new float[10], 0));
        Assert.False(clip.GetData(new float[10], 0));
    }

    [Fact]
    public void A_clip_is_made_from_a_wav_asset()
    {
        using var world = new TestWorld();
        var samples = new[] { 0.5f, -0.5f, 0.25f, -0.25f, 0f, 1f };
        var asset = new AudioClipAsset("beep", WavFile.Write16(samples, 2, 11025));

        var clip = AudioClip.FromAsset(asset);

        Assert.Equal(("beep", 3, 2, 11025), (clip.Name, clip.Samples, clip.Channels, clip.Frequency));
        var back = new float[6];
        clip.GetData(back, 0);
        // Three decimals, because storing a sample in 16 bits rounds it slightly.
        for (var i = 0; i < 6; i++) Assert.Equal(samples[i], back[i], 3);
    }

    [Fact]
    public void Bytes_that_are_no_audio_are_refused()
    {
        // The player's decoder: the default silent backend refuses every OGG without looking.
        using var sound = new InstalledSound(new RaylibSound());
        Assert.Throws<InvalidDataException>(() => AudioClip.FromBytes("junk", "not a sound at all"u8.ToArray()));
    }
}
