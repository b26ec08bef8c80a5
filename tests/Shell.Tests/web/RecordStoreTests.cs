/*
 * Checks that records survive a signed put and get, and that refusals, bad answers and transport
 * errors each end in a definite status. Put and Get wrap the shell's callback calls by stepping
 * frames until the answer is in. The address and the salts are static settings of the shell, so a
 * test that needs another store or other salts sets them before its first call. The parser of
 * download answers is also tested directly, without a server.
 */
using System.Text;
using Nimbo.DevServices;

namespace Nimbo.Shell.Tests.Web;

/// <summary>Signed put and get against the dev record store on loopback.</summary>
public sealed class RecordStoreTests : IDisposable
{
    private readonly WebWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// The status is nullable so that 0, which means stored, can be told from no answer yet.
    /// </summary>
    private int Put(byte[] bytes, string uuid)
    {
        int? status = null;
        new PostWebRequest().OnPut(bytes, uuid, evt => status = evt);
        _w.StepUntil(() => status is not null);
        return status!.Value;
    }

    /// <summary>
    /// The whole pair is nullable, not just the bytes, because a local failure answers with null
    /// bytes and must still end the wait.
    /// </summary>
    private (int Code, byte[]? Bytes) Get(string uuid)
    {
        (int, byte[]?)? result = null;
        new PostWebRequest().OnGet(uuid, (evt, bytes) => result = (evt, bytes));
        _w.StepUntil(() => result is not null);
        return result!.Value;
    }

    /// <summary>
    /// The last case holds what could break the transport: bytes for line ends and a comma, and a
    /// name with characters reserved in a URL, a non-ASCII letter and a comma, the separator used
    /// in download answers.
    /// </summary>
    [Theory]
    [InlineData(new byte[0], "empty")]
    [InlineData(new byte[] { 0, 1, 2 }, "voice-1")]
    [InlineData(new byte[] { 255, 0, 10, 13, 44 }, "a b&c=d/é?#,x")]
    public void A_put_record_comes_back_from_get(byte[] bytes, string uuid)
    {
        Assert.Equal(0, Put(bytes, uuid));
        var (code, back) = Get(uuid);
        Assert.Equal(0, code);
        Assert.Equal(bytes, back);
    }

    // 4, 5 and 6 bytes all take 8 Base64 characters: the text's length alone cannot tell them apart.
    [Theory]
    [InlineData(4, 4, 0)]
    [InlineData(4, 5, 5)]
    [InlineData(4, 6, 5)]
    [InlineData(6, 6, 0)]
    [InlineData(6, 7, 5)]
    [InlineData(5, 5, 0)]
    [InlineData(5, 6, 5)]
    public void A_record_at_the_limit_is_stored_and_one_byte_over_is_refused(int limit, int length, int status)
    {
        var options = WebWorld.RecordOptions(Path.Combine(_w.Inner.Root, "limited"));
        options.MaxRecordBytes = limit;
        using var store = new WebServicesHost(options, WebWorld.ModerationOptions());
        // Put and Get go to this static address, so without the change they would reach the
        // world's own store, which does not have the small limit.
        ServerConfig.PostWebRequestURL = store.RecordUrl;
        var record = Enumerable.Range(1, length).Select(i => (byte)i).ToArray();

        Assert.Equal(status, Put(record, "sized"));
        var (code, stored) = Get("sized");
        // A refused record must leave nothing behind: with limit 4 and length 5 the put answers 5,
        // and the get finds no record and returns an empty array.
        Assert.Equal(status == 0 ? 0 : RecordStatus.NotFound, code);
        Assert.Equal(status == 0 ? record : [], stored);
    }

    [Fact]
    public void A_wrong_salt_is_refused_with_a_non_zero_status_and_stores_nothing()
    {
        // Only the put salt is wrong here, so status 2 is the refusal of the put signature.
        WebServices.ApplySettings(new WebServiceSettings { PutKey = "wrong-put-salt-00000", GetKey = _w.Host.Records.GetKey }, _w.Credentials());
        Assert.Equal(2, Put([1, 2, 3], "forged"));

        // The right salts go back in first; otherwise the get could be refused as well, and 4
        // would not show that the record is absent.
        WebServices.ApplySettings(_w.Salts(), _w.Credentials());
        var (code, bytes) = Get("forged");
        Assert.Equal(4, code);
        Assert.Empty(bytes!);

        Assert.Equal(0, Put([9], "kept"));
        // The mirror case: the record exists and the put salt is right, so the 2 comes from the
        // get signature alone.
        WebServices.ApplySettings(new WebServiceSettings { PutKey = _w.Host.Records.PutKey, GetKey = "wrong-get-salt-00000" }, _w.Credentials());
        (code, bytes) = Get("kept");
        Assert.Equal(2, code);
        Assert.Empty(bytes!);
    }

    [Fact]
    public void A_store_without_salts_refuses_every_request_and_logs_the_missing_setting()
    {
        var logged = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var data = Path.Combine(_w.Inner.Root, "bare-data");
        // Only PutKey is left out, yet the get below must be refused too: one missing salt closes
        // the whole store.
        using var update = new UpdateServer(new UpdateServerOptions { Port = 0 }, records: new RecordStoreOptions { DataFolder = data, GetKey = WebWorld.GetKey });
        update.Logged += logged.Enqueue;
        update.Start();
        ServerConfig.PostWebRequestURL = update.BaseUrl + "/record?";

        Assert.Equal(2, Put([1, 2, 3], "bare"));
        var (code, bytes) = Get("bare");
        Assert.Equal(2, code);
        Assert.Empty(bytes!);
        // Two requests were refused, but the missing setting is logged exactly once.
        Assert.Single(logged, l => l == "Nimbo.DevServices: record store: setting \"RecordStore:PutKey\" is missing; every request is refused");
        Assert.DoesNotContain(logged, l => l.Contains(WebWorld.GetKey, StringComparison.Ordinal));
        // The data folder must not even be created by a refused request.
        Assert.False(Directory.Exists(data));
    }

    [Fact]
    public void A_missing_salt_answers_1_on_the_next_frame_and_is_logged_without_secrets()
    {
        WebServices.ApplySettings(new WebServiceSettings { GetKey = WebWorld.GetKey }, _w.Credentials());
        int? put = null;
        new PostWebRequest().OnPut([1], "x", e => put = e);
        // The failure is known before anything is sent, but the callback still has to wait for a
        // frame, so callers see the same order as with a real answer.
        Assert.Null(put);
        _w.StepUntil(() => put is not null);
        Assert.Equal(1, put);

        WebServices.ApplySettings(new WebServiceSettings { PutKey = WebWorld.PutKey }, _w.Credentials());
        // A failure inside the shell gives null bytes, unlike a refusal by the store, which gives
        // an empty array.
        Assert.Equal((1, null), Get("x"));
        Assert.Contains("Nimbo.PostWebRequest.OnAsyncPut: \"x\": Settings \"WebService:PutKey\" are missing", _w.Inner.Errors);
        Assert.Contains("Nimbo.PostWebRequest.OnAsyncGet: \"x\": Settings \"WebService:GetKey\" are missing", _w.Inner.Errors);
        Assert.DoesNotContain(_w.Inner.Lines, l => l.Message.Contains(WebWorld.PutKey, StringComparison.Ordinal) || l.Message.Contains(WebWorld.GetKey, StringComparison.Ordinal));
        Assert.Empty(_w.Host.Paths);
    }

    [Fact]
    public void A_callback_that_fails_is_not_answered_a_second_time()
    {
        var calls = 0;
        new PostWebRequest().OnPut([1], "once", _ =>
        {
            calls++;
            // The throw must not be taken for a failed request and answered with a second
            // callback; the extra frames below would reveal one.
            throw new InvalidOperationException("the caller's own fault");
        });
        _w.StepUntil(() => calls > 0);
        for (var i = 0; i < 3; i++) _w.Inner.Frame();
        Assert.Equal(1, calls);
    }

    /// <summary>
    /// Without a comma the text is not read as a code at all: "4" and "abc" both give 0 and an
    /// empty record. With a comma the first field is the code, so "3,0," gives 3, and spaces around
    /// it are allowed. AAEC is Base64 for the bytes 0, 1, 2.
    /// </summary>
    [Theory]
    [InlineData("0,5,AAEC", 0, new byte[] { 0, 1, 2 })]
    [InlineData("0", 0, new byte[0])]
    [InlineData("4", 0, new byte[0])]
    [InlineData("abc", 0, new byte[0])]
    [InlineData("", 0, new byte[0])]
    [InlineData("0,5", 0, new byte[0])]
    [InlineData("3,0,", 3, new byte[0])]
    [InlineData(" 0 ,5,AAEC", 0, new byte[] { 0, 1, 2 })]
    public void Download_answers_are_read_as_code_number_and_record(string text, int code, byte[] data)
    {
        Assert.True(PostWebRequest.TryParseGet(text, out var c, out var d));
        Assert.Equal(code, c);
        Assert.Equal(data, d);
    }

    [Theory]
    [InlineData("ok,5,AAEC")]
    [InlineData("ok,")]
    [InlineData("0,five,AAEC")]
    [InlineData("0,5,not base64!")]
    public void Malformed_download_answers_are_refused(string text) =>
        Assert.False(PostWebRequest.TryParseGet(text, out _, out _));

    [Theory]
    [InlineData("ok,5,AAEC", true)]
    [InlineData("", false)]
    [InlineData("<html>busy</html>", false)]
    public void A_malformed_answer_is_status_1_and_logged_and_a_get_answer_without_a_comma_is_an_empty_record(string answer, bool getMalformed)
    {
        // A file stands in for a service that answers something else than a status.
        var file = Path.Combine(AppFolders.PersistentDataPath, "answer.txt");
        File.WriteAllText(file, answer);
        // The trailing question mark turns what the shell appends into a query, so the path still
        // names the file.
        ServerConfig.PostWebRequestURL = new Uri(file).AbsoluteUri + "?";
        Assert.Equal(1, Put([1], "x"));
        Assert.Contains(_w.Inner.Errors, e => e.StartsWith("Nimbo.PostWebRequest.OnAsyncPut: \"x\": malformed answer", StringComparison.Ordinal));

        var (code, bytes) = Get("x");
        var logged = _w.Inner.Errors.Any(e => e.StartsWith("Nimbo.PostWebRequest.OnAsyncGet: \"x\": malformed answer", StringComparison.Ordinal));
        // "ok,5,AAEC" has a comma and a code that is no number, so it is malformed; the other two
        // have no comma and pass as an empty record with nothing logged.
        if (getMalformed) Assert.Equal((1, (byte[]?)null, true), (code, bytes, logged));
        else Assert.Equal((0, 0, false), (code, bytes!.Length, logged));
    }

    [Fact]
    public void A_transport_error_is_status_1()
    {
        ServerConfig.PostWebRequestURL = _w.Host.BaseUrl + "/nothing-here?";
        Assert.Equal(1, Put([1], "x"));
        Assert.Equal((1, null), Get("x"));
    }

    [Fact]
    public void An_answer_after_OnDestroy_never_calls_back_and_later_calls_do_nothing()
    {
        Assert.Equal(0, Put(Encoding.ASCII.GetBytes("hello"), "late"));
        var web = new PostWebRequest();
        var calls = 0;
        // The routine is started directly so that its end can be awaited; the callback cannot
        // serve as the signal, since it must not come.
        var routine = _w.Manager.StartRoutine(web.OnAsyncGet("late", (_, _) => calls++));
        web.OnDestroy();
        _w.StepUntil(() => routine.IsDone);

        web.OnPut([1], "after", _ => calls++);
        web.OnGet("late", (_, _) => calls++);
        web.OnPhotoInspect([1], 0, _ => calls++);
        // Together with the check after five more frames, this shows that the three calls made
        // after OnDestroy send nothing later on.
        var served = _w.Host.Paths.Length;
        for (var i = 0; i < 5; i++) _w.Inner.Frame();

        Assert.Equal(0, calls);
        Assert.Equal(served, _w.Host.Paths.Length);
    }
}
