/*
 * Checks when a recording is kept, cut off, refused or cancelled, and how Down chooses between the
 * clip cache and a request. Sound and time move only when a test advances the microphone or runs a
 * frame, so a test can tell what happens inside a call from what waits for the next frame.
 * Recordings and downloads share one clip cache, which is why a fresh recording can be played back
 * without a request. The second class builds clips under different platform settings and needs no
 * microphone.
 */
using Nimbo.Shell.Tests.Bundles;
using OperatingSystem = Nimbo.Shell.Common.OperatingSystem;

namespace Nimbo.Shell.Tests.Voice;

/// <summary>Recording, the clip cache and playback requests, with the microphone fed from a file.</summary>
public sealed class VoiceRecordTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each one starts with its
    /// own world and an empty cache.
    /// </summary>
    private readonly VoiceWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Half a second at 22050 Hz is 11025 samples, and that count is still kept; 11024 is one too
    /// few.
    /// </summary>
    [Theory]
    [InlineData(11025, RecordState.Record_Change)]
    [InlineData(11024, RecordState.Record_Short)]
    [InlineData(0, RecordState.Record_Short)]
    public void A_recording_is_kept_from_half_a_second_on(int samples, int expected)
    {
        var (vo, states) = _w.Record("half", samples);

        // No frame has run yet, so this state was reported from inside Stop.
        Assert.Equal([expected], states);
        // Recording mutes the listener, so the volume has to be back at 1 whether the recording
        // was kept or dropped.
        Assert.Equal(1f, AudioListener.Volume);
        Assert.Null(_w.Mgr.Clip);
        if (expected == RecordState.Record_Change)
        {
            Assert.Equal(samples, vo.Data!.Length);
            Assert.Equal(0.5f, vo.Second);
            Assert.Equal(("half", samples, 1), (vo.Clip!.Name, vo.Clip.Samples, vo.Clip.Channels));
            Assert.Contains(vo.Clip, _w.Mgr.Clips);
            // Stopping only queues the recording for recognition; it is still there because no
            // frame has run to take it out.
            Assert.Equal(1, BaiDuMgr_Change.Instance.Queued);
        }
        else
        {
            Assert.Null(vo.Data);
            Assert.Null(vo.Clip);
            Assert.Empty(_w.Mgr.Clips);
            Assert.Equal(0, BaiDuMgr_Change.Instance.Queued);
        }
    }

    [Fact]
    public void A_recording_never_stopped_ends_by_itself_twenty_seconds_after_it_began_and_refuses_others_meanwhile()
    {
        var states = new List<int>();
        SoundRecordVO? vo = null;
        // The callback reads vo, which is assigned when Record returns, so it relies on not being
        // called from within Record.
        vo = _w.Mgr.Record("long", () => states.Add(vo!.State));
        var began = GameTime.UnscaledTime;
        Assert.Equal(0f, AudioListener.Volume);

        var busyCalls = 0;
        var busy = _w.Mgr.Record("other", () => busyCalls++);
        // The refusal is reported through the returned object alone; its callback is checked below
        // to have never run.
        Assert.Equal(RecordState.Record_Busy, busy.State);

        var end = 0f;
        // Each turn feeds 2205 samples, a tenth of a second. The limit of 400 turns ends the loop
        // if the recording never stops by itself.
        for (var i = 0; i < 400 && states.Count == 0; i++)
        {
            Microphone.Advance(2205);
            _w.Frame();
            end = GameTime.UnscaledTime;
        }

        Assert.Equal([RecordState.Record_Change], states);
        Assert.InRange(end - began, 20f, 20.2f);
        Assert.Equal(1f, AudioListener.Volume);
        Assert.Equal(0, busyCalls);
        Assert.Equal(RecordState.Record_Busy, busy.State);
        // The length may run over by up to one second: 441000 to 463050 samples.
        Assert.InRange(vo.Data!.Length, 20 * 22050, 21 * 22050);
    }

    [Fact]
    public void Stopping_or_cleaning_cancels_for_good()
    {
        var calls = new List<int>();
        SoundRecordVO? vo = null;
        vo = _w.Mgr.Record("cancel", () => calls.Add(vo!.State));
        // One second would be long enough to keep, so the missing clip at the end is due to the
        // cancel and not to a short recording.
        Microphone.Advance(22050);
        _w.Mgr.Clean();
        Assert.Equal([RecordState.Record_Destroy], calls);
        Assert.Equal(1f, AudioListener.Volume);

        // A cancelled recording takes no other state, and stopping it again only repeats the cancel.
        vo.RunEvent(RecordState.Record_OK);
        _w.Mgr.Stop(vo);
        Assert.Equal([RecordState.Record_Destroy, RecordState.Record_Destroy], calls);
        Assert.Empty(_w.Mgr.Clips);
    }

    /// <summary>
    /// An empty name and a null one take the same path: the state is set on the returned object at
    /// once and nothing is queued.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void A_download_without_a_name_is_refused_at_once_and_never_calls_back(string? name)
    {
        var calls = 0;
        var down = _w.Mgr.Down(name!, true, () => calls++);
        for (var i = 0; i < 5; i++) _w.Frame();

        Assert.Equal(RecordState.Down_Nam, down.State);
        // The flag passed by the caller is stored even when the download is refused.
        Assert.True(down.UI_Data);
        Assert.Equal(0, calls);
        Assert.Empty(BaiDuMgr_Save.Instance.Downs);
    }

    [Fact]
    public void The_same_name_asked_twice_is_downloaded_once_and_both_callbacks_run_once()
    {
        _w.Store("twice", BaiDuMgr_Wav.FloatToPcm16(new float[22050]));
        // Store sends a request to the record store too, so the count is taken after it and only
        // the download is measured.
        var before = _w.RecordRequests;
        int first = 0, second = 0;

        var a = _w.Mgr.Down("twice", false, () => first++);
        var b = _w.Mgr.Down("twice", true, () => second++);
        _w.StepUntil(() => first > 0 && second > 0);
        // Further frames would reveal a callback that runs a second time.
        for (var i = 0; i < 5; i++) _w.Frame();

        // The second call joins the pending download and gets the same object, so both callers see
        // one state and one clip.
        Assert.Same(a, b);
        Assert.Equal((1, 1), (first, second));
        Assert.Equal(1, _w.RecordRequests - before);
        Assert.Equal(RecordState.Down_OK, a.State);
        Assert.Equal(22050, a.Clip!.Samples);
    }

    [Fact]
    public void A_cached_clip_is_served_without_a_download_and_calls_back_on_the_next_frame()
    {
        var (vo, _) = _w.Record("cached", 11025);
        var calls = 0;

        var down = _w.Mgr.Down("cached", false, () => calls++);
        // The clip and state are ready when Down returns, but the callback waits for a frame, so
        // the caller can store the returned object before its callback uses it.
        Assert.Equal((RecordState.Down_OK, 0), (down.State, calls));
        Assert.Same(vo.Clip, down.Clip);
        Assert.Empty(BaiDuMgr_Save.Instance.Downs);
        _w.Frame();
        Assert.Equal(1, calls);
    }

    [Fact]
    public void After_ten_recordings_the_cache_holds_the_last_nine()
    {
        var clips = Enumerable.Range(0, 10).Select(i => _w.Record("m" + i, 11025).Vo.Clip!).ToList();

        // The cache keeps recording order, oldest first: m0 has been dropped and m1 to m9 remain.
        Assert.Equal(clips.Skip(1), _w.Mgr.Clips);
        // The dropped clip is destroyed as well as removed, so code that still holds it can no
        // longer use it.
        Assert.True(clips[0].IsDestroyed);
        Assert.DoesNotContain(clips.Skip(1), c => c.IsDestroyed);
    }

    /// <summary>
    /// Two bytes make a sample and a last odd byte is dropped: 44103 bytes give 22051 samples. The
    /// half-second minimum applies here too, so 11025 samples pass and 11024 fail.
    /// </summary>
    [Theory]
    [InlineData(22051 * 2 + 1, RecordState.Down_OK, 22051)]
    [InlineData(11025 * 2 + 1, RecordState.Down_OK, 11025)]
    [InlineData(11024 * 2 + 1, RecordState.Down_Fail, 11024)]
    [InlineData(0, RecordState.Down_Fail, 0)]
    public void Downloaded_bytes_are_read_as_whole_samples_and_too_few_fail(int bytes, int expected, int samples)
    {
        var stored = new byte[bytes];
        for (var i = 0; i < stored.Length; i++) stored[i] = (byte)(i * 7);
        _w.Store("odd", stored);
        var calls = 0;

        var down = _w.Mgr.Down("odd", false, () => calls++);
        _w.StepUntil(() => calls > 0);

        Assert.Equal(expected, down.State);
        // Data is filled even when the download fails for being too short; only the clip is
        // missing then.
        Assert.Equal(samples, down.Data!.Length);
        Assert.Equal(expected == RecordState.Down_OK, down.Clip is not null);
    }

    [Fact]
    public void A_name_never_stored_fails()
    {
        var calls = 0;
        var down = _w.Mgr.Down("never-stored", false, () => calls++);
        _w.StepUntil(() => calls > 0);
        Assert.Equal(RecordState.Down_Fail, down.State);
        Assert.Null(down.Clip);
    }

    /// <summary>
    /// The comparison works in both directions, and an empty name matches any other because every
    /// string begins with it. "ab" and "ba" share their letters, but neither begins the other.
    /// </summary>
    [Theory]
    [InlineData("ab", "abc", true)]
    [InlineData("abc", "ab", true)]
    [InlineData("ab", "ab", true)]
    [InlineData("ab", "ba", false)]
    [InlineData("", "x", true)]
    public void Names_match_when_equal_or_one_begins_the_other(string a, string b, bool same) =>
        Assert.Equal(same, SoundRecordMgr.IsSamePanNam(a, b));
}

/// <summary>Clips built on each platform: mono on the desktop, every sample in four channels elsewhere.</summary>
public sealed class VoiceClipTests : IDisposable
{
    private readonly BundleWorld _w = new();

    public void Dispose()
    {
        // The manager is reset before the world goes, so no clip manager set up under a test
        // platform is left for later tests.
        SoundRecordMgr.Reset();
        _w.Dispose();
    }

    [Theory]
    [InlineData(OperatingSystem.WINDOWS, 1)]
    [InlineData(OperatingSystem.ANDROID, 4)]
    [InlineData(OperatingSystem.IOS, 4)]
    public void A_second_of_samples_makes_a_one_second_clip_with_the_platforms_channels(OperatingSystem os, int channels)
    {
        // The platform is set before the reset, so the manager used below starts out under it.
        AssetDataPath.OS = os;
        SoundRecordMgr.Reset();
        var data = Enumerable.Range(0, 22050).Select(i => i / 22050f).ToArray();

        var clip = SoundRecordMgr.Instance.GetClip("second", data)!;

        // Samples are counted per channel: with four channels the clip holds 88200 values but
        // still has 22050 samples and lasts one second.
        Assert.Equal((channels, 22050, 22050, 1f), (clip.Channels, clip.Samples, clip.Frequency, clip.Length));
        var back = new float[22050 * channels];
        Assert.True(clip.GetData(back, 0));
        // Channels are interleaved, so each source value appears once per channel in a row before
        // the next one follows.
        Assert.Equal(data.SelectMany(x => Enumerable.Repeat(x, channels)), back);
        Assert.Null(SoundRecordMgr.Instance.GetClip("short", new float[11024]));
    }
}
