/*
 * Checks recording from a WAV file standing in for a microphone, and from whatever capture devices
 * the machine has. Microphone is static, so a test first selects the source with UseFile, then
 * calls Start, which returns the clip being filled. Time moves by Microphone.Advance when the file
 * was given a manual clock, and by stepping the world otherwise. AudioKit writes the WAV files,
 * and Read copies out a whole clip for comparison.
 */
using Nimbo.Engine.Tests.Core;

namespace Nimbo.Engine.Tests.Audio;

public sealed class MicrophoneTests : IDisposable
{
    private readonly TestWorld _world = new();
    private readonly AudioKit _kit = new();

    public void Dispose()
    {
        _kit.Dispose();
        _world.Dispose();
    }

    private static float[] Read(AudioClip clip)
    {
        // Sized for every channel of every frame, so the copy from frame 0 returns the whole clip
        // without wrapping.
        var all = new float[clip.Samples * clip.Channels];
        clip.GetData(all, 0);
        return all;
    }

    [Fact]
    public void A_file_microphone_is_the_one_device_and_feeds_the_file_into_the_clip_on_its_manual_clock()
    {
        // One second of audio: a ramp from 0 to 0.99 that repeats every 100 frames, so a shifted
        // or skipped frame shows up as a wrong value.
        var path = _kit.Wav("ramp.wav", 8000, 1, 8000, i => (i % 100) / 100f);
        Microphone.UseFile(path, manualClock: true);

        Assert.Equal(["File: ramp.wav"], Microphone.Devices);
        // The clip has its full length at once, 2 s at 8000 Hz = 16000 frames, and fills up as the
        // clock moves.
        var clip = Microphone.Start(null, loop: false, lengthSec: 2, frequency: 8000)!;
        Assert.Equal((16000, 1, 8000), (clip.Samples, clip.Channels, clip.Frequency));
        Assert.True(Microphone.IsRecording(null));
        Assert.Equal(0, Microphone.GetPosition(null));

        // Half a second of engine time passes and the position stays at 0, because this source
        // follows only its manual clock.
        _world.Steps(5);
        Assert.Equal(0, Microphone.GetPosition("File: ramp.wav"));
        Microphone.Advance(250);
        Microphone.Advance(50);

        // Null, an empty name and the device's own name all reach the same recording, now at 250 +
        // 50 = 300 frames.
        Assert.Equal(300, Microphone.GetPosition(""));
        var data = Read(clip);
        for (var i = 0; i < 300; i++) Assert.Equal((i % 100) / 100f, data[i], 3);
        Assert.All(data[300..], v => Assert.Equal(0f, v));
    }

    [Fact]
    public void Resampling_keeps_the_duration_and_a_file_mixed_to_mono()
    {
        // One second of stereo at 44100 Hz: a tone in the left channel only, so the mono mix halves it.
        var path = _kit.Wav("tone.wav", 44100, 1, 44100, i => 0.8f * MathF.Sin(2 * MathF.PI * 200 * i / 44100f));
        var stereo = _kit.PathOf("stereo.wav");
        var mono = WavFile.Read(path).Samples;
        var lr = new float[mono.Length * 2];
        // Only even indexes are written, so the right channel stays silent.
        for (var i = 0; i < mono.Length; i++) lr[2 * i] = mono[i];
        File.WriteAllBytes(stereo, WavFile.Write16(lr, 2, 44100));
        Microphone.UseFile(stereo, manualClock: true);

        var clip = Microphone.Start(null, false, 2, 22050)!;
        // The clip holds 2 s at 22050 Hz, 44100 frames. The one-second file covers the first half
        // and the rest stays silent.
        Microphone.Advance(44100);

        var data = Read(clip);
        var heard = data[..22050];
        // Starts one frame late: frame 22050, right where the file ends, is checked by neither
        // slice.
        var after = data[22051..44100];
        // The mean of 0.8 and a silent channel peaks at 0.4; the range leaves room for resampling
        // and rounding.
        Assert.InRange(heard.Max(), 0.38f, 0.41f);
        Assert.InRange(heard.Min(), -0.41f, -0.38f);
        Assert.All(after, v => Assert.Equal(0f, v));
        // Still the same tone: 200 periods, two zero crossings each.
        var crossings = 0;
        // Counts sign changes between neighbouring samples. 200 periods give about 400, and the
        // range allows two either way for the ends.
        for (var i = 1; i < heard.Length; i++) if (heard[i - 1] < 0 != heard[i] < 0) crossings++;
        Assert.InRange(crossings, 398, 402);
    }

    [Fact]
    public void A_recording_that_does_not_loop_ends_at_the_clip_end_and_one_that_loops_wraps()
    {
        var path = _kit.Wav("one.wav", 100, 1, 1000, _ => 0.5f);
        Microphone.UseFile(path, manualClock: true);

        var once = Microphone.Start(null, loop: false, lengthSec: 1, frequency: 1000)!;
        // One frame short of the 1000-frame clip, so it still records. The next advance overshoots
        // the end, which stops the recording and puts the position back to 0, not 1000.
        Microphone.Advance(999);
        Assert.Equal(999, Microphone.GetPosition(null));
        Microphone.Advance(500);
        Assert.False(Microphone.IsRecording(null));
        Assert.Equal(0, Microphone.GetPosition(null));
        Assert.Equal(1000, once.Samples);

        var looped = Microphone.Start(null, loop: true, lengthSec: 1, frequency: 1000)!;
        // 1250 frames into a 1000-frame loop end at position 250. Only the last 1000 are kept,
        // frames 250 to 1249, so the file's frames 0 to 99 are never written.
        Microphone.Advance(1250);
        Assert.True(Microphone.IsRecording(null));
        Assert.Equal(250, Microphone.GetPosition(null));
        // More than a clip's length at once: the part that would be overwritten is skipped, and the
        // file's 100 frames lie in it. The first recording heard the file from its start.
        var data = Read(looped);
        Assert.All(data[..100], v => Assert.Equal(0f, v));
        Assert.All(data[250..], v => Assert.Equal(0f, v));
        Assert.All(Read(once)[..100], v => Assert.Equal(0.5f, v, 3));
    }

    [Fact]
    public void Without_a_manual_clock_the_file_plays_in_as_engine_time_passes()
    {
        Microphone.UseFile(_kit.Wav("voice.wav", 22050, 1, 22050, _ => 0.1f));

        Microphone.Start(null, false, 3, 22050);
        _world.Steps(5);

        // Has no effect without a manual clock. The position below is 0.5 s at 22050 Hz = 11025
        // and would be 12025 if this counted.
        Microphone.Advance(1000);

        // Five fixed steps of 0.1 s; the manual clock is not this file's.
        Assert.Equal(11025, Microphone.GetPosition(null));
        Microphone.End(null);
        Assert.False(Microphone.IsRecording(null));
        Assert.Equal(0, Microphone.GetPosition(null));
    }

    [Fact]
    public void Ending_or_destroying_the_clip_stops_the_recording_and_keeps_what_was_heard()
    {
        Microphone.UseFile(_kit.Wav("v.wav", 1000, 1, 1000, _ => 0.5f), manualClock: true);
        var kept = Microphone.Start(null, false, 1, 1000)!;
        Microphone.Advance(10);
        Microphone.End(null);
        // Advancing after End writes nothing: frames 0 to 9 keep the sound and frame 10 is still
        // zero.
        Microphone.Advance(10);
        Assert.Equal(0.5f, Read(kept)[9], 3);
        Assert.Equal(0f, Read(kept)[10]);

        var dropped = Microphone.Start(null, true, 1, 1000)!;
        // Destroying the clip ends the recording by itself, without a call to End.
        EngineObject.DestroyNow(dropped);
        Assert.False(Microphone.IsRecording(null));
    }

    [Fact]
    public void With_no_source_there_are_no_devices_and_nothing_records()
    {
        // Both calls are needed: with no file set, the system's capture devices would answer
        // unless capture is switched off too.
        Microphone.UseFile(null);
        Microphone.UseCapture(false);

        Assert.Empty(Microphone.Devices);
        Assert.Null(Microphone.Start(null, false, 1, 22050));
        Assert.Null(Microphone.Start("some device", false, 1, 22050));
        Assert.False(Microphone.IsRecording(null));
        Assert.Equal(0, Microphone.GetPosition(null));
        // Ending when nothing records must be harmless and log no problem.
        Microphone.End(null);
        Assert.Empty(_world.Problems);
    }

    [Fact]
    public void The_system_capture_devices_answer_without_failing_whatever_this_machine_has()
    {
        Microphone.UseFile(null);

        var devices = Microphone.Devices;
        var clip = Microphone.Start(null, true, 1, 22050);
        _world.Steps(2);

        // Only the empty list has a certain outcome; with devices present the clip may or may not
        // be null, so nothing is asserted about it.
        if (devices.Length == 0) Assert.Null(clip);
        // A one-second loop at 22050 Hz has positions 0 to 22049, and 0 is also the answer when
        // nothing records.
        Assert.InRange(Microphone.GetPosition(null), 0, 22049);
        Microphone.End(null);
        Assert.False(Microphone.IsRecording(null));
        Assert.Empty(_world.Problems);
    }

    [Theory]
    [InlineData("missing.wav", typeof(FileNotFoundException))]
    [InlineData("text.wav", typeof(InvalidDataException))]
    public void A_microphone_file_that_cannot_be_read_is_refused_and_the_old_source_stays(string name, Type error)
    {
        var good = _kit.Wav("good.wav", 10, 1, 8000, _ => 0f);
        // Serves the second row; missing.wav is never created, which is the point of the first.
        File.WriteAllText(_kit.PathOf("text.wav"), "hello");
        Microphone.UseFile(good, manualClock: true);

        // The new file must be read before the old source is given up, so a failure leaves
        // good.wav as the device.
        Assert.Throws(error, () => Microphone.UseFile(_kit.PathOf(name)));
        Assert.Equal(["File: good.wav"], Microphone.Devices);
    }
}
