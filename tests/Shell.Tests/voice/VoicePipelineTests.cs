/*
 * Runs recordings through token request, recognition, upload and download, and checks the state
 * that each callback sees. A test builds a VoiceWorld, records through it, then runs frames until
 * a callback count or manager state shows that the work is done. The managers and their settings
 * are reached through static members, so a test changes an address or salt after the world's
 * constructor has applied its own, and before the request that should use it. In the tests that
 * replace a service, only that address is redirected and the rest of the path stays as the world
 * set it up.
 */
using System.Text;

namespace Nimbo.Shell.Tests.Voice;

/// <summary>Recognition, upload and download against the dev speech stand-in and record store on loopback.</summary>
public sealed class VoicePipelineTests
{
    [Fact]
    public void A_recording_is_recognised_uploaded_and_downloaded_again_through_a_fresh_cache()
    {
        using var w = new VoiceWorld();
        var (vo, states) = w.Record("round-trip", 22050);
        // The first callback comes when the recording is stopped and kept, the second when its
        // upload has ended, so two states mean the whole path has run.
        w.StepUntil(() => states.Count == 2);

        Assert.Equal([RecordState.Record_Change, RecordState.Record_OK], states);
        Assert.Equal("word1 word2", vo.Text);
        Assert.Equal(0, BaiDuMgr_Change.Instance.State);

        // A fresh cache: the clip has to come from the record store.
        w.Mgr.Dispose();
        Assert.Empty(w.Mgr.Clips);
        // The callback only counts; the result is read from the object that Down returned, which
        // is filled in by the time the count rises.
        var calls = 0;
        var down = w.Mgr.Down("round-trip", false, () => calls++);
        w.StepUntil(() => calls > 0);

        Assert.Equal(RecordState.Down_OK, down.State);
        Assert.Equal(vo.Data!.Length, down.Data!.Length);
        // Storage truncates each sample to 16 bits, so a value may move by up to one step of
        // 1/32767. For example, 0.5 is stored as 16383 and comes back as about 0.499985.
        for (var i = 0; i < vo.Data.Length; i++) Assert.InRange(vo.Data[i] - down.Data[i], -1 / 32767f, 1 / 32767f);
        Assert.Equal(vo.Data.Length, down.Clip!.Samples);
        Assert.DoesNotContain(w.AllLines, l => l.Contains(VoiceWorld.Secret, StringComparison.Ordinal) || l.Contains("token=", StringComparison.Ordinal));
    }

    [Fact]
    public void A_refused_token_is_logged_without_secrets_and_later_recordings_stay_queued()
    {
        using var w = new VoiceWorld(secret: "WrongSpeechSecret000000000000000");
        var (_, first) = w.Record("first", 11025);
        // State -1 marks the refused token. The second recording is made only after it, to show
        // that the refusal also holds for recordings that arrive later.
        w.StepUntil(() => BaiDuMgr_Change.Instance.State == -1);
        var (_, later) = w.Record("later", 11025);
        // Nothing signals that a recording stays queued, so a fixed number of frames gives a wrong
        // callback or upload time to show up.
        for (var i = 0; i < 20; i++) w.Frame();

        Assert.Equal([RecordState.Record_Change], first);
        Assert.Equal([RecordState.Record_Change], later);
        // Single also proves that the refusal is logged once, although twenty more frames ran with
        // two recordings waiting.
        var line = Assert.Single(w.Errors, e => e.StartsWith("Nimbo.BaiDuMgr_Change.Update.翻译验证失败:", StringComparison.Ordinal));
        Assert.Contains("invalid_client", line, StringComparison.Ordinal);
        Assert.DoesNotContain(w.AllLines, l => l.Contains("WrongSpeechSecret", StringComparison.Ordinal));
        // Upload comes after recognition, so without a token not even the audio reaches the record
        // store.
        Assert.Equal(0, w.RecordRequests);
    }

    /// <summary>A service that reads the request and gives every one the same status and JSON body.</summary>
    private static LoopbackHttpServer Answering(int status, string body) => new(async c =>
    {
        // The request body is read to its end first, so the client has finished sending before the
        // status and body arrive.
        await c.Request.InputStream.CopyToAsync(Stream.Null);
        c.Response.StatusCode = status;
        c.Response.ContentType = "application/json";
        await c.Response.OutputStream.WriteAsync(Encoding.UTF8.GetBytes(body));
    });

    [Fact]
    public void An_HTTP_error_is_a_refused_token_whatever_its_body_holds_and_the_body_token_is_not_logged()
    {
        using var w = new VoiceWorld();
        // The body would pass for a good token answer on its own; only the status 500 makes it a
        // refusal. This catches code that parses the body before it looks at the status.
        using var service = Answering(500, """{"access_token":"leaked-token-7f3a","expires_in":1}""");
        BaiDuMgr_Change.Speech.Url = service.BaseUrl + "/oauth/2.0/token";
        var (_, states) = w.Record("refused", 11025);
        w.StepUntil(() => BaiDuMgr_Change.Instance.State == -1);
        for (var i = 0; i < 5; i++) w.Frame();

        Assert.Equal([RecordState.Record_Change], states);
        var line = Assert.Single(w.Errors, e => e.StartsWith("Nimbo.BaiDuMgr_Change.Update.翻译验证失败:", StringComparison.Ordinal));
        Assert.Contains("HTTP 500", line, StringComparison.Ordinal);
        Assert.DoesNotContain(w.AllLines, l => l.Contains("leaked-token-7f3a", StringComparison.Ordinal));
        Assert.Equal(0, w.RecordRequests);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_failed_recognition_is_logged_with_the_token_masked_and_still_uploads(bool httpErrorWithAResult)
    {
        using var w = new VoiceWorld();
        // An HTTP error is a failure whatever its body holds.
        using var service = Answering(500, """{"err_no":0,"result":["not from this recording"]}""");
        // An address the request refuses to send: its error text repeats the address, token included.
        BaiDuMgr_Change.Speech.UrlChange = httpErrorWithAResult ? service.BaseUrl + "/server_api" : "not an address";
        var (vo, states) = w.Record("unrecognised", 11025);
        w.StepUntil(() => states.Count == 2);

        Assert.Equal([RecordState.Record_Change, RecordState.Record_OK], states);
        // In the HTTP case this also proves that the result in the error body was not taken over
        // as the recording's text.
        Assert.Equal("", vo.Text);
        var line = Assert.Single(w.Errors, e => e.StartsWith("Nimbo.BaiDuMgr_Change.Update.翻译失败:", StringComparison.Ordinal));
        if (httpErrorWithAResult) Assert.StartsWith("Nimbo.BaiDuMgr_Change.Update.翻译失败:HTTP 500", line, StringComparison.Ordinal);
        else Assert.EndsWith("not an address?cuid=0&token=***", line, StringComparison.Ordinal);
        // A failed recognition costs only the text: the audio is still uploaded, once.
        Assert.Equal(1, w.RecordRequests);
    }

    [Fact]
    public void An_empty_token_is_kept_and_every_recording_still_asks_for_its_text_and_uploads()
    {
        using var w = new VoiceWorld();
        using var service = Answering(200, """{"access_token":"","expires_in":1}""");
        BaiDuMgr_Change.Speech.Url = service.BaseUrl + "/oauth/2.0/token";
        var a = w.Record("empty-token-a", 11025);
        var b = w.Record("empty-token-b", 11025);
        w.StepUntil(() => a.States.Count == 2 && b.States.Count == 2);

        Assert.Equal((RecordState.Record_OK, RecordState.Record_OK), (a.Vo.State, b.Vo.State));
        // State 0 rather than -1 shows that the empty token was not treated as a refusal, which
        // would have left both recordings queued.
        Assert.Equal(0, BaiDuMgr_Change.Instance.State);
        // The stand-in refuses the empty token each time; each refusal is a failed recognition.
        Assert.Equal(2, w.Web.Host.Paths.Count(p => p == w.Speech.RecognitionPath));
        Assert.Equal(2, w.Errors.Count(e => e.StartsWith("Nimbo.BaiDuMgr_Change.Update.翻译失败:HTTP 401", StringComparison.Ordinal)));
        Assert.Equal(2, w.RecordRequests);
    }

    [Fact]
    public void A_download_answer_without_a_comma_holds_no_samples_and_fails_the_download()
    {
        using var w = new VoiceWorld();
        var file = Path.Combine(w.Web.Inner.Root, "answer.txt");
        File.WriteAllText(file, "busy");
        // The closing question mark turns whatever the request appends into a query, so the path
        // still names the local file and its text "busy" comes back as the answer.
        ServerConfig.PostWebRequestURL = new Uri(file).AbsoluteUri + "?";
        var calls = 0;
        var down = w.Mgr.Down("commaless", false, () => calls++);
        w.StepUntil(() => calls > 0);

        Assert.Equal(RecordState.Down_Fail, down.State);
        // Data is an empty array and not null: the answer was read, but it yielded no samples.
        Assert.Empty(down.Data!);
    }

    [Fact]
    public void An_answer_without_a_result_still_uploads_and_the_text_stays_empty()
    {
        // Level 0 makes the microphone file silent. The recording is long enough to be kept, so it
        // reaches recognition and fails only there.
        using var w = new VoiceWorld(level: 0f);
        var (vo, states) = w.Record("silent", 11025);
        w.StepUntil(() => states.Count == 2);

        Assert.Equal([RecordState.Record_Change, RecordState.Record_OK], states);
        Assert.Equal("", vo.Text);
        var line = Assert.Single(w.Errors, e => e.StartsWith("Nimbo.BaiDuMgr_Change.Update.翻译失败:", StringComparison.Ordinal));
        Assert.Contains("3301", line, StringComparison.Ordinal);
        Assert.DoesNotContain("token=", line, StringComparison.Ordinal);
    }

    /// <summary>
    /// The two lengths differ so that mixed-up results would show: 11025 samples last 0.5 s and
    /// give one word, 33075 last 1.5 s and give three.
    /// </summary>
    [Fact]
    public void Recordings_queued_together_are_recognised_and_uploaded_one_after_the_other()
    {
        using var w = new VoiceWorld();
        var a = w.Record("queue-a", 11025);
        var b = w.Record("queue-b", 33075);
        w.StepUntil(() => a.States.Count == 2 && b.States.Count == 2);

        Assert.Equal(("word1", "word1 word2 word3"), (a.Vo.Text, b.Vo.Text));
        Assert.Equal(RecordState.Record_OK, b.Vo.State);
    }

    [Fact]
    public void A_failed_upload_ends_in_Record_Fail()
    {
        using var w = new VoiceWorld();
        // Only the put key is wrong, so recognition succeeds as usual and the record store refuses
        // the upload.
        WebServices.ApplySettings(new WebServiceSettings { PutKey = "wrong-put-salt-00000", GetKey = w.Web.Host.Records.GetKey }, w.Web.Credentials());
        var (_, states) = w.Record("refused", 11025);
        w.StepUntil(() => states.Count == 2);

        Assert.Equal([RecordState.Record_Change, RecordState.Record_Fail], states);
    }

    [Fact]
    public void A_missing_salt_fails_the_upload_or_download_and_the_queues_go_on()
    {
        using var w = new VoiceWorld();
        // Empty settings leave both salts unset. The request then reports the missing setting as
        // an error and still calls back, which is what lets the queue move on.
        WebServices.ApplySettings(new WebServiceSettings(), w.Web.Credentials());
        var (_, failed) = w.Record("no-salt", 11025);
        w.StepUntil(() => failed.Count == 2);
        Assert.Equal([RecordState.Record_Change, RecordState.Record_Fail], failed);
        Assert.Contains("Nimbo.PostWebRequest.OnAsyncPut: \"no-salt\": Settings \"WebService:PutKey\" are missing", w.Errors);
        // The failed recording's clip is still in the cache, and Down would serve it from there
        // without a request. Disposing empties the cache and forces the download path.
        w.Mgr.Dispose();
        var calls = 0;
        var down = w.Mgr.Down("no-salt", false, () => calls++);
        w.StepUntil(() => calls > 0);
        Assert.Equal(RecordState.Down_Fail, down.State);
        Assert.Contains("Nimbo.PostWebRequest.OnAsyncGet: \"no-salt\": Settings \"WebService:GetKey\" are missing", w.Errors);

        // From here the same world runs with valid salts, to prove that the earlier failures left
        // neither queue blocked.
        WebServices.ApplySettings(w.Web.Salts(), w.Web.Credentials());
        var (vo, states) = w.Record("salted", 11025);
        w.StepUntil(() => states.Count == 2);
        Assert.Equal([RecordState.Record_Change, RecordState.Record_OK], states);
        w.Mgr.Dispose();
        down = w.Mgr.Down("salted", false, () => calls++);
        // The counter is shared with the failed download and already stands at 1, so only a value
        // above 1 means that this download has called back.
        w.StepUntil(() => calls > 1);
        Assert.Equal(RecordState.Down_OK, down.State);
        Assert.Equal(vo.Data!.Length, down.Data!.Length);
    }

    [Fact]
    public void A_script_records_sees_the_text_and_state_7_then_plays_another_message_through_an_audio_source()
    {
        using var w = new VoiceWorld("""
            seen = {}
            function LaunchStart()
                mine = SoundRecordMgr.Instance:Record("lua-mine", function()
                    seen[#seen + 1] = mine.State
                    if mine.State == RecordState.Record_OK then
                        text = mine.Text
                        other = SoundRecordMgr.Instance:Down("lua-other", true, function()
                            local player = SceneObject("voice player")
                            source = player:AddComponent("AudioSource")
                            source.Clip = other.Clip
                            source:Play()
                            played = { state = other.State, seconds = other.Clip.Length, playing = source.IsPlaying, flag = other.UI_Data }
                        end)
                    end
                end)
            end
            function stop() SoundRecordMgr.Instance:Stop(mine) end
            function LaunchUpdate() end
            function LaunchLateUpdate() end
            """);
        // The other message must be stored before the recording is stopped, because the script
        // asks for it as soon as its own upload succeeds.
        w.Store("lua-other", BaiDuMgr_Wav.FloatToPcm16(new float[33075]));
        var globals = w.Web.Manager.Runtime.Globals;
        // The script started recording in LaunchStart; this feeds it one second of sound, enough
        // for two words. The stop goes through a script function because the recording object
        // lives in the script's global "mine".
        Microphone.Advance(22050);
        using (var stop = (LuaFunction)globals["stop"]!) stop.Call();

        // The script sets "played" in the innermost callback, after recording, upload, download
        // and Play, so waiting for it covers the whole chain.
        w.StepUntil(() => globals["played"] is not null);

        var seen = (LuaTable)globals["seen"]!;
        // Lua integers arrive as long, hence the L suffixes. The script sees 3 for Record_Change
        // and then 7 for Record_OK.
        Assert.Equal((3L, 7L), (seen[1], seen[2]));
        Assert.Equal("word1 word2", globals["text"]);
        var played = (LuaTable)globals["played"]!;
        Assert.Equal(RecordState.Down_OK, Convert.ToInt32(played["state"]));
        // 33075 stored samples divided by 22050 per second make 1.5 seconds.
        Assert.Equal(1.5, Convert.ToDouble(played["seconds"]), 3);
        Assert.Equal(true, played["playing"]);
        Assert.Equal(true, played["flag"]);
    }
}
