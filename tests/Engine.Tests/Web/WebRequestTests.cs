/*
 * Exercises WebRequest end to end against a loopback server and temporary folders. A test builds a
 * request, sets its options, sends it, waits in Finish until it is done, and then reads the result
 * properties. Handle plays the server and picks its answer by URL path, so a test chooses a
 * behaviour by choosing a path. xUnit creates a new instance of the class for each test case, so
 * server and folders are not shared between cases. Options have to be set before Send, and results
 * are read after IsDone.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Nimbo.Engine.Storage;
using Nimbo.Engine.Web;
using WebRequest = Nimbo.Engine.Web.WebRequest;

namespace Nimbo.Engine.Tests.Web;

public sealed class WebRequestTests : IDisposable
{
    private const string Digits = "0123456789";
    /// <summary>
    /// The cast wraps at 256, so the content is 0 to 255 over and over. A dropped or shifted chunk
    /// therefore shows up in a comparison, which a constant fill would hide.
    /// </summary>
    private static readonly byte[] Big = Enumerable.Range(0, 300_000).Select(i => (byte)i).ToArray();

    private readonly LoopbackHttpServer _server = new(Handle);
    private readonly FreshProcess _process = new();
    private readonly TempDataFolders _folders = new("nimbo-web-");

    public WebRequestTests()
    {
        // Tests write files straight into both folders, and File.WriteAllBytes does not create a
        // missing directory.
        Directory.CreateDirectory(_folders.Data);
        Directory.CreateDirectory(_folders.Persistent);
    }

    public void Dispose()
    {
        _server.Dispose();
        _folders.Dispose();
        _process.Dispose();
    }

    /// <summary>
    /// Cases fill in body and fall through to the shared write at the end; only the endless one
    /// returns early. The response is not closed here, because the server does that after the
    /// handler.
    /// </summary>
    private static async Task Handle(HttpListenerContext context)
    {
        var request = context.Request;
        var response = context.Response;
        byte[] body;
        switch (request.Url!.AbsolutePath)
        {
            case "/hello":
                response.ContentType = "text/plain; charset=utf-8";
                // Sends the client's header back, so a test can see from the response what reached
                // the server.
                response.Headers["X-Echo"] = request.Headers["X-Client"] ?? "(none)";
                body = Encoding.UTF8.GetBytes("héllo");
                break;
            // Matches only when a Range header is present; without one, "/digits" ends in the 404
            // default.
            case "/digits" when request.Headers["Range"] is { } range:
                // An empty end means the last digit: "bytes=4-" gives bounds 4 and 9, the slice
                // "456789" and the header "bytes 4-9/10". Both bounds are inclusive, hence the + 1
                // in the slice below.
                var bounds = range["bytes=".Length..].Split('-').Select(b => b.Length == 0 ? Digits.Length - 1 : int.Parse(b)).ToArray();
                response.StatusCode = 206;
                response.Headers["Content-Range"] = $"bytes {bounds[0]}-{bounds[1]}/{Digits.Length}";
                body = Encoding.ASCII.GetBytes(Digits[bounds[0]..(bounds[1] + 1)]);
                break;
            case "/latin1":
                response.ContentType = "text/plain; charset=iso-8859-1";
                // 0xE9 is é in ISO-8859-1 but not valid on its own in UTF-8, so a client that
                // ignores the charset gets a different text.
                body = [0x63, 0x61, 0x66, 0xE9];
                break;
            case "/echo":
                using (var copy = new MemoryStream())
                {
                    await request.InputStream.CopyToAsync(copy);
                    body = copy.ToArray();
                }
                response.Headers["X-Method"] = request.HttpMethod;
                response.Headers["X-Content-Type"] = request.ContentType ?? "(none)";
                break;
            case "/big":
                body = Big;
                break;
            case "/endless":
                // No length and no end: only the client hanging up stops it.
                response.SendChunked = true;
                var chunk = new byte[16 * 1024];
                try
                {
                    while (true) await response.OutputStream.WriteAsync(chunk);
                }
                catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException)
                {
                    // Returns instead of breaking: the headers went out with the first chunk, so a
                    // length can no longer be set.
                    return;
                }
            default:
                response.StatusCode = 404;
                body = Encoding.UTF8.GetBytes("nothing here");
                break;
        }
        // The length has to be set before the first write, which sends the headers.
        response.ContentLength64 = body.Length;
        await response.OutputStream.WriteAsync(body);
    }

    /// <summary>
    /// Polls IsDone for up to 20 seconds, so a request that hangs fails its test instead of
    /// blocking the run. It returns the same request, which lets callers chain it onto Send, and it
    /// does not look at Error, since many tests expect one.
    /// </summary>
    private static WebRequest Finish(WebRequest request)
    {
        Assert.True(SpinWait.SpinUntil(() => request.IsDone, TimeSpan.FromSeconds(20)), "request never finished");
        return request;
    }

    [Fact]
    public void Get_returns_body_headers_and_sends_request_headers()
    {
        using var request = WebRequest.Get(_server.BaseUrl + "/hello");
        request.SetHeader("X-Client", "nimbo-test");
        Finish(request.Send());

        Assert.Equal(string.Empty, request.Error);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal("héllo", request.Text);
        Assert.Equal(Encoding.UTF8.GetBytes("héllo"), request.Bytes);
        // Asked for in lower case although the server sent "X-Echo": header lookup ignores case.
        Assert.Equal("nimbo-test", request.ResponseHeaders["x-echo"]);
        Assert.StartsWith("text/plain", request.ResponseHeaders["Content-Type"]);
        // Six bytes for five characters, because é takes two in UTF-8; lengths count bytes, not
        // characters.
        Assert.Equal(request.Bytes.Length, request.ContentLength);
        Assert.Equal(request.Bytes.Length, request.DownloadedBytes);
        Assert.Equal(1f, request.Progress);
    }

    [Theory]
    [InlineData("bytes=0-3", "0123")]
    [InlineData("bytes=4-9", "456789")]
    public void Range_header_fetches_a_slice(string range, string expected)
    {
        using var request = WebRequest.Get(_server.BaseUrl + "/digits");
        request.SetHeader("Range", range);
        Finish(request.Send());

        Assert.Equal(string.Empty, request.Error);
        Assert.Equal(206, request.ResponseCode);
        Assert.Equal(expected, request.Text);
        // The part after the slash is the length of the whole resource, not of the slice.
        Assert.EndsWith("/10", request.ResponseHeaders["Content-Range"]);
    }

    [Fact]
    public void Charset_of_the_response_is_honoured()
    {
        using var request = Finish(WebRequest.Get(_server.BaseUrl + "/latin1").Send());
        Assert.Equal("café", request.Text);
    }

    [Theory]
    [InlineData(null, "application/octet-stream")]
    [InlineData("application/json", "application/json")]
    public void Post_body_and_content_type_reach_the_server(string? contentType, string expectedType)
    {
        var body = Encoding.UTF8.GetBytes("{\"score\":42}");
        using var request = Finish(WebRequest.Post(_server.BaseUrl + "/echo", body, contentType).Send());

        Assert.Equal(string.Empty, request.Error);
        Assert.Equal(body, request.Bytes);
        Assert.Equal("POST", request.ResponseHeaders["X-Method"]);
        Assert.Equal(expectedType, request.ResponseHeaders["X-Content-Type"]);
    }

    [Fact]
    public void Content_header_set_by_name_goes_to_the_body()
    {
        using var request = WebRequest.Post(_server.BaseUrl + "/echo", [1, 2, 3]);
        // The lower-case name must still be recognised as the body's content type and arrive as
        // the request's only one.
        request.SetHeader("content-type", "application/x-www-form-urlencoded");
        Finish(request.Send());

        Assert.Equal("application/x-www-form-urlencoded", request.ResponseHeaders["X-Content-Type"]);
    }

    [Fact]
    public void Error_status_sets_error_and_keeps_the_body()
    {
        using var request = Finish(WebRequest.Get(_server.BaseUrl + "/no-such-page").Send());

        // An HTTP error status counts as a failed request, yet code and body stay readable.
        Assert.Equal("HTTP 404 Not Found", request.Error);
        Assert.Equal(404, request.ResponseCode);
        Assert.Equal("nothing here", request.Text);
    }

    [Fact]
    public void Large_body_is_counted_while_streaming()
    {
        using var request = Finish(WebRequest.Get(_server.BaseUrl + "/big").Send());

        Assert.Equal(string.Empty, request.Error);
        Assert.Equal(Big, request.Bytes);
        Assert.Equal(Big.Length, request.DownloadedBytes);
        Assert.Equal(Big.Length, request.ContentLength);
    }

    [Fact]
    public void Refused_connection_gives_an_error_and_no_code()
    {
        int closedPort = Loopback.FreePort();
        using var request = Finish(WebRequest.Get($"http://127.0.0.1:{closedPort}/").Send());

        Assert.NotEqual(string.Empty, request.Error);
        // No HTTP answer arrived, so there is no status to report and the code stays 0.
        Assert.Equal(0, request.ResponseCode);
        Assert.Empty(request.Bytes);
    }

    [Fact]
    public void File_url_reads_the_file()
    {
        var path = Path.Combine(_folders.Data, "asset.bin");
        File.WriteAllBytes(path, Big);
        using var request = Finish(WebRequest.Get(new Uri(path).AbsoluteUri).Send());

        Assert.Equal(string.Empty, request.Error);
        Assert.Equal(Big, request.Bytes);
        Assert.Equal(Big.Length, request.ContentLength);
        // Files have no HTTP status, so 0 here goes together with success; Error is what tells
        // success from failure.
        Assert.Equal(0, request.ResponseCode);
    }

    [Fact]
    public void Missing_file_is_an_error()
    {
        var path = Path.Combine(_folders.Persistent, "absent.bin");
        using var request = Finish(WebRequest.Get(new Uri(path).AbsoluteUri).Send());

        Assert.Contains("not found", request.Error, StringComparison.OrdinalIgnoreCase);
        Assert.Empty(request.Bytes);
    }

    [Fact]
    public void File_urls_open_only_files_inside_the_two_folders_and_none_the_host_keeps()
    {
        var outside = _folders["outside.txt"];
        File.WriteAllText(outside, "secret");
        File.WriteAllText(Path.Combine(_folders.Persistent, "kept.key"), "key");
        File.WriteAllText(Path.Combine(_folders.Persistent, "save.txt"), "mine");
        Directory.CreateDirectory(Path.Combine(_folders.Data, "sub"));
        File.WriteAllText(Path.Combine(_folders.Data, "sub", "a.txt"), "a");
        // Three links inside the data folder: one to a file outside it, one to the parent of both
        // folders, and one to itself, which never resolves.
        File.CreateSymbolicLink(Path.Combine(_folders.Data, "out.txt"), outside);
        Directory.CreateSymbolicLink(Path.Combine(_folders.Data, "up"), _folders.Root);
        File.CreateSymbolicLink(Path.Combine(_folders.Data, "loop"), Path.Combine(_folders.Data, "loop"));
        // Protection is given once as a callback and once as a plain path, and the path is
        // protected before its file exists.
        WebFileAccess.Protect(() => Path.Combine(AppFolders.PersistentDataPath, "kept.key"));
        WebFileAccess.Protect(Path.Combine(_folders.Data, "settings.json"));
        File.WriteAllText(Path.Combine(_folders.Data, "settings.json"), "{}");
        // The link's own name is not protected, so refusing it depends on checking the file it
        // leads to.
        File.CreateSymbolicLink(Path.Combine(_folders.Data, "key-link"), Path.Combine(_folders.Persistent, "kept.key"));

        // Returns the error if there is one and the text otherwise, so a single assertion covers
        // either outcome.
        string Read(string path)
        {
            using var request = Finish(WebRequest.Get(new Uri(path).AbsoluteUri).Send());
            return request.Error.Length > 0 ? request.Error : request.Text;
        }

        Assert.Equal("a", Read(Path.Combine(_folders.Data, "sub", "a.txt")));
        Assert.Equal("mine", Read(Path.Combine(_folders.Persistent, "save.txt")));
        // Leaves the data folder through "up" and comes back into it. The resolved file lies
        // inside, so it is allowed.
        Assert.Equal("a", Read(Path.Combine(_folders.Data, "up", "data", "sub", "a.txt")));
        // Uri removes the ".." segment itself, so that entry reaches the request as the plain
        // outside path; the links are still in their URLs and have to be resolved by the request.
        foreach (var refused in new[]
                 {
                     outside, "/etc/hostname", Path.Combine(_folders.Data, "..", "outside.txt"),
                     Path.Combine(_folders.Data, "out.txt"), Path.Combine(_folders.Data, "up", "outside.txt"),
                     Path.Combine(_folders.Data, "loop"), Path.Combine(_folders.Persistent, "kept.key"),
                     Path.Combine(_folders.Data, "key-link"), Path.Combine(_folders.Data, "settings.json"),
                 })
            Assert.StartsWith("File access denied: ", Read(refused));

        // A file the platform handed over is read wherever it is.
        using var handed = WebRequest.Get(new Uri(outside).AbsoluteUri);
        handed.OpensAnyFile = true;
        Assert.Equal("secret", Finish(handed.Send()).Text);
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/file.bin")]
    [InlineData("not a url")]
    [InlineData("data/relative.txt")]
    public void Unusable_url_finishes_with_an_error_instead_of_throwing(string url)
    {
        using var request = WebRequest.Get(url).Send();

        // Finish is not used: the request must already be done when Send returns.
        Assert.True(request.IsDone);
        Assert.NotEqual(string.Empty, request.Error);
    }

    [Fact]
    public void Dispose_ends_a_request_the_server_never_answers()
    {
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start(); // accepts connections into the backlog, never reads or answers
        int port = ((IPEndPoint)silent.LocalEndpoint).Port;

        var request = WebRequest.Get($"http://127.0.0.1:{port}/").Send();
        // The system completes the connection for the listener, so the request is waiting for an
        // answer and has not been refused.
        Assert.False(request.IsDone);
        request.Dispose();
        // Waits after Dispose because the abort may complete a little later; state, error and
        // bytes remain readable on a disposed request.
        Finish(request);

        Assert.Equal("Request aborted", request.Error);
        Assert.Empty(request.Bytes);
    }

    [Fact]
    public void Timeout_ends_a_request_the_server_never_answers()
    {
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        int port = ((IPEndPoint)silent.LocalEndpoint).Port;

        using var request = WebRequest.Get($"http://127.0.0.1:{port}/");
        // Far below the 20 seconds Finish allows, so the request's own timeout is what ends it.
        request.Timeout = TimeSpan.FromMilliseconds(200);
        Finish(request.Send());

        Assert.Contains("timed out", request.Error);
    }

    [Fact]
    public void Sending_twice_is_an_error()
    {
        using var request = Finish(WebRequest.Get(_server.BaseUrl + "/hello").Send());
        // A request is good for one Send; having finished does not make it reusable or open to
        // changes.
        Assert.Throws<InvalidOperationException>(() => request.Send());
        Assert.Throws<InvalidOperationException>(() => request.SetHeader("X-Late", "1"));
    }

    // An endless body, an announced length over the limit, a body just over it, one exactly at it, and a file.
    [Theory]
    [InlineData("/endless", 1000L, false)]
    [InlineData("/big", 299_999L, false)]
    [InlineData("/hello", 5L, false)]
    [InlineData("/big", 300_000L, true)]
    [InlineData("file", 299_999L, false)]
    public void MaxBytes_fails_a_longer_body_without_reading_past_it(string path, long max, bool fits)
    {
        // Written for every case, though only the "file" one reads it. "file" is a marker for this
        // path, not a server path.
        var file = Path.Combine(_folders.Data, "asset.bin");
        File.WriteAllBytes(file, Big);
        using var request = WebRequest.Get(path == "file" ? new Uri(file).AbsoluteUri : _server.BaseUrl + path);
        request.MaxBytes = max;
        Finish(request.Send());

        if (fits)
        {
            Assert.Equal(string.Empty, request.Error);
            Assert.Equal(Big, request.Bytes);
            return;
        }
        Assert.Equal($"Response too large: more than {max} bytes", request.Error);
        Assert.Empty(request.Bytes);
        // One byte past the limit is enough to prove the body too long: with a limit of 5, the six
        // bytes of "/hello" may be counted but no more. Zero is accepted too, as an announced
        // length can be refused before reading.
        Assert.InRange(request.DownloadedBytes, 0, max + 1);
        Assert.False(request.BodyFileFailed);
    }

    [Fact]
    public void A_body_file_receives_the_body_and_the_bytes_stay_empty()
    {
        var target = Path.Combine(_folders.Data, "body.bin");
        // Without ResumeBodyFile existing content is overwritten, not appended to.
        File.WriteAllText(target, "older content, replaced");
        using var request = WebRequest.Get(_server.BaseUrl + "/big");
        request.BodyFile = target;
        Finish(request.Send());

        Assert.Equal(string.Empty, request.Error);
        Assert.Empty(request.Bytes);
        Assert.Equal(Big.Length, request.DownloadedBytes);
        Assert.Equal(Big, File.ReadAllBytes(target));
    }

    // A resumed body file: the rest asked for with a range and appended, the whole file hashed as it arrives; a
    // server that ignores the range rewrites it; an error page keeps what was there for the next attempt.
    [Theory]
    [InlineData("/digits", 4, 4, true)]
    [InlineData("/big", 10, 0, true)]
    [InlineData("/no-such-page", 10, 0, false)]
    public void A_resumed_body_file_continues_or_starts_over_and_is_hashed_whole(string path, int have, long resumedFrom, bool succeeds)
    {
        var whole = path == "/digits" ? Encoding.ASCII.GetBytes(Digits) : Big;
        var target = Path.Combine(_folders.Data, "part.bin");
        // For "/big" the partial file is ten zero bytes, which differ from the real start 0, 1, 2
        // and so on, so keeping them would fail the comparison. The other cases begin with true
        // digits: with 4 on disk, the server supplies "456789" to complete the ten.
        var partial = path == "/big" ? new byte[have] : Encoding.ASCII.GetBytes(Digits[..have]);
        File.WriteAllBytes(target, partial);
        using var request = WebRequest.Get(_server.BaseUrl + path);
        (request.BodyFile, request.ResumeBodyFile, request.HashBodyFile) = (target, true, true);
        Finish(request.Send());

        Assert.Equal(succeeds, request.Error.Length == 0);
        if (!succeeds)
        {
            Assert.Equal(partial, File.ReadAllBytes(target));
            // No hash is given for a file that was not completed.
            Assert.Null(request.BodyFileMd5);
            return;
        }
        Assert.Equal(whole, File.ReadAllBytes(target));
        Assert.Equal(resumedFrom, request.ResumedFrom);
        Assert.Equal(whole.Length, request.BodyFileLength);
        // The hash covers the bytes already on disk as well: for "/digits" all ten digits, not
        // just the six downloaded.
        Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(whole)), request.BodyFileMd5);
    }

    // Whatever ends the request with an error, the body file is not left behind.
    [Theory]
    [InlineData("/no-such-page", null, "HTTP 404 Not Found")]
    [InlineData("/endless", 50_000L, "Response too large: more than 50000 bytes")]
    [InlineData("/big", 1000L, "Response too large: more than 1000 bytes")]
    public void A_failed_request_removes_its_body_file(string path, long? max, string error)
    {
        var target = Path.Combine(_folders.Data, "body.bin");
        using var request = WebRequest.Get(_server.BaseUrl + path);
        request.BodyFile = target;
        request.MaxBytes = max;
        Finish(request.Send());

        Assert.Equal(error, request.Error);
        // The flag stands for trouble with the local file; here the response was at fault.
        Assert.False(request.BodyFileFailed);
        Assert.False(File.Exists(target));
        // The folder must be entirely empty, so a leftover under another name fails as well.
        Assert.Empty(Directory.GetFiles(_folders.Data));
    }

    [Fact]
    public void A_body_file_that_cannot_be_written_fails_the_request_and_says_so()
    {
        // The parent folder is missing, and the request is expected to fail rather than create it.
        var target = Path.Combine(_folders.Data, "no-such-folder", "body.bin");
        using var request = WebRequest.Get(_server.BaseUrl + "/big");
        request.BodyFile = target;
        Finish(request.Send());

        Assert.StartsWith("Cannot write the body file: ", request.Error);
        Assert.True(request.BodyFileFailed);
        // The server did answer, so its status is kept even though the error is a local one.
        Assert.Equal(200, request.ResponseCode);
    }

    [Fact]
    public void Disposing_a_request_that_streams_to_a_file_removes_the_partial_file()
    {
        var target = Path.Combine(_folders.Data, "body.bin");
        var request = WebRequest.Get(_server.BaseUrl + "/endless");
        request.BodyFile = target;
        request.Send();
        // Waits for the first bytes, so that Dispose interrupts a running download and not one
        // still connecting.
        Assert.True(SpinWait.SpinUntil(() => request.DownloadedBytes > 0, TimeSpan.FromSeconds(20)));
        request.Dispose();
        Finish(request);

        Assert.Equal("Request aborted", request.Error);
        Assert.False(File.Exists(target));
    }

    [Fact]
    public void MaxBytes_and_BodyFile_are_set_before_sending_only()
    {
        using var request = Finish(WebRequest.Get(_server.BaseUrl + "/hello").Send());
        Assert.Throws<InvalidOperationException>(() => request.MaxBytes = 10);
        Assert.Throws<InvalidOperationException>(() => request.BodyFile = Path.Combine(_folders.Data, "late.bin"));
        // A negative limit is refused on assignment, on a request that was never sent, so this is
        // a range check and not the sent check above.
        Assert.Throws<ArgumentOutOfRangeException>(() => WebRequest.Get(_server.BaseUrl).MaxBytes = -1);
    }
}
