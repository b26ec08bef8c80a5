using System.Buffers;
using System.Collections.ObjectModel;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using Nimbo.Engine.Core;
using Nimbo.Engine.Diagnostics;
using Nimbo.Engine.Lua;

namespace Nimbo.Engine.Web;

/// <summary>
/// One HTTP(S) or file transfer. Create it with <see cref="Get"/> or <see cref="Post"/>, set headers,
/// call <see cref="Send"/>, then wait for <see cref="IsDone"/> (a routine can yield it).
/// The transfer runs on the thread pool; the main thread only reads the results.
/// Success is <see cref="Error"/> being empty once done; any transport failure or an HTTP status
/// of 400 and above sets it to a short text.
/// </summary>
public sealed class WebRequest : IWaitable, IDisposable
{
    private const int BufferSize = 81920;

    // Presized from Content-Length only up to this much, so a lying header cannot make us allocate gigabytes up front.
    private const int MaxPresize = 16 * 1024 * 1024;

    private static readonly HttpClient Client = CreateClient();
    private static readonly IReadOnlyDictionary<string, string> NoHeaders =
        new ReadOnlyDictionary<string, string>(new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase));

    private readonly HttpMethod _method;
    private readonly byte[]? _body;
    private readonly Dictionary<string, string> _headers = new(StringComparer.OrdinalIgnoreCase);
    private readonly object _gate = new();
    private readonly CancellationTokenSource _cts = new();
    private bool _ctsDisposed;
    private bool _sent;
    private bool _aborted;
    private bool _released;
    private TimeSpan _timeout = TimeSpan.FromSeconds(60);
    private bool _opensAnyFile;
    private WebFileAccess.Snapshot? _fileAccess;
    private long? _maxBytes;
    private string? _bodyFile;
    private bool _bodyFileCreated;
    private bool _bodyFileFailed;
    private bool _resumeBodyFile;
    private bool _flushBodyFile = true;
    private long _resumedFrom;
    private bool _hashBodyFile;
    private string? _bodyFileMd5;
    private long _bodyFileLength;
    private bool _keepPartial;

    // Results: written by the transfer before _done is set; _done is volatile so a reader that
    // sees it true also sees everything written before it.
    private volatile bool _done;
    private volatile int _responseCode;
    private long _downloaded;
    private long _contentLength = -1;
    private string _error = string.Empty;
    private byte[] _bytes = [];
    private string? _text;
    private IReadOnlyDictionary<string, string> _responseHeaders = NoHeaders;

    private WebRequest(string url, HttpMethod method, byte[]? body)
    {
        ArgumentNullException.ThrowIfNull(url);
        Url = url;
        _method = method;
        _body = body;
    }

    public static WebRequest Get(string url) => new(url, HttpMethod.Get, null);

    /// <summary>A POST of <paramref name="body"/>; the content type defaults to application/octet-stream.</summary>
    public static WebRequest Post(string url, byte[] body, string? contentType = null)
    {
        ArgumentNullException.ThrowIfNull(body);
        var request = new WebRequest(url, HttpMethod.Post, body);
        request._headers["Content-Type"] = contentType ?? "application/octet-stream";
        return request;
    }

    public string Url { get; }

    /// <summary>For the whole transfer, headers and body; read when <see cref="Send"/> is called.</summary>
    public TimeSpan Timeout
    {
        get => _timeout;
        set
        {
            if (value <= TimeSpan.Zero && value != System.Threading.Timeout.InfiniteTimeSpan)
                throw new ArgumentOutOfRangeException(nameof(value), "Timeout must be positive or infinite.");
            lock (_gate)
            {
                ThrowIfSent();
                _timeout = value;
            }
        }
    }

    /// <summary>
    /// The largest body accepted, in bytes; null (the default) accepts any. A body announced or found to be
    /// longer fails the request with "Response too large"; no more than this plus one byte is ever read.
    /// </summary>
    [ScriptHidden]
    public long? MaxBytes
    {
        get => _maxBytes;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value), "MaxBytes must not be negative.");
            lock (_gate)
            {
                ThrowIfSent();
                _maxBytes = value;
            }
        }
    }

    /// <summary>
    /// Writes the body to this file (created or replaced) as it arrives instead of keeping it: <see cref="Bytes"/>
    /// stays empty. Once done the file is complete and flushed to disk when <see cref="Error"/> is empty, and
    /// removed otherwise. Host code only: scripts never pick a file to write.
    /// </summary>
    [ScriptHidden]
    public string? BodyFile
    {
        get => _bodyFile;
        set
        {
            lock (_gate)
            {
                ThrowIfSent();
                _bodyFile = value is null ? null : Path.GetFullPath(value);
            }
        }
    }

    /// <summary>
    /// Continues a <see cref="BodyFile"/> an interrupted request left: the rest is asked for with a range and
    /// appended; a server that answers with the whole body gets the file rewritten from the start. A transfer
    /// that fails after the body began keeps what arrived, for the next attempt; a refused or oversized body
    /// removes it. <see cref="MaxBytes"/> counts the whole file.
    /// </summary>
    [ScriptHidden]
    public bool ResumeBodyFile
    {
        get => _resumeBodyFile;
        set
        {
            lock (_gate)
            {
                ThrowIfSent();
                _resumeBodyFile = value;
            }
        }
    }

    /// <summary>
    /// Whether a finished <see cref="BodyFile"/> is flushed to the disk before the request is done (the
    /// default). Off for callers that make a batch of files durable at once.
    /// </summary>
    [ScriptHidden]
    public bool FlushBodyFile
    {
        get => _flushBodyFile;
        set
        {
            lock (_gate)
            {
                ThrowIfSent();
                _flushBodyFile = value;
            }
        }
    }

    /// <summary>
    /// Computes the MD5 of the whole <see cref="BodyFile"/> (a resumed file's earlier bytes included) as the body is
    /// written, on the transfer's thread, so a caller that verifies the file need not read it back.
    /// </summary>
    [ScriptHidden]
    public bool HashBodyFile
    {
        get => _hashBodyFile;
        set
        {
            lock (_gate)
            {
                ThrowIfSent();
                _hashBodyFile = value;
            }
        }
    }

    /// <summary>With <see cref="HashBodyFile"/>: the body file's MD5 in lower-case hex once done without an error, else null.</summary>
    [ScriptHidden]
    public string? BodyFileMd5 => _done && _error.Length == 0 ? _bodyFileMd5 : null;

    /// <summary>With <see cref="HashBodyFile"/>: the body file's whole length once done.</summary>
    [ScriptHidden]
    public long BodyFileLength => _done ? _bodyFileLength : 0;

    /// <summary>Where the body file's new bytes began: its length before a resumed request, else 0.</summary>
    [ScriptHidden]
    public long ResumedFrom => Interlocked.Read(ref _resumedFrom);

    /// <summary>The request failed because <see cref="BodyFile"/> could not be created or written (a full disk…).</summary>
    [ScriptHidden]
    public bool BodyFileFailed => _done && _bodyFileFailed;

    public bool IsDone => _done;

    /// <summary>Empty on success; a short description of what went wrong otherwise. Final once <see cref="IsDone"/>.</summary>
    public string Error => _done ? _error : string.Empty;

    /// <summary>The HTTP status, set as soon as the response headers arrive; 0 while there is none (and for files).</summary>
    public int ResponseCode => _responseCode;

    /// <summary>The response body, kept for error statuses too; empty until done and after <see cref="Dispose"/>.</summary>
    public byte[] Bytes => _done ? _bytes : [];

    /// <summary>The body decoded with the charset of the response content type, UTF-8 when none is given.</summary>
    public string Text
    {
        get
        {
            if (!_done) return string.Empty;
            lock (_gate)
                return _text ??= Decode(_bytes, _responseHeaders);
        }
    }

    /// <summary>Response and content headers by name (case-insensitive); repeated headers joined with ", ".</summary>
    public IReadOnlyDictionary<string, string> ResponseHeaders => _done ? _responseHeaders : NoHeaders;

    /// <summary>Body bytes received so far; grows while the transfer runs.</summary>
    public long DownloadedBytes => Interlocked.Read(ref _downloaded);

    /// <summary>The announced body length (Content-Length or the file size), null while unknown.</summary>
    public long? ContentLength
    {
        get
        {
            long length = Interlocked.Read(ref _contentLength);
            return length < 0 ? null : length;
        }
    }

    /// <summary>0..1: received over announced length; 0 while the length is unknown; 1 once done.</summary>
    public float Progress
    {
        get
        {
            if (_done) return 1f;
            long length = Interlocked.Read(ref _contentLength);
            if (length <= 0) return 0f;
            return Math.Clamp((float)((double)DownloadedBytes / length), 0f, 1f);
        }
    }

    /// <summary>Sets a request header, replacing an earlier value. Content headers (Content-Type…) go to the body.</summary>
    public void SetHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(value);
        lock (_gate)
        {
            ThrowIfSent();
            _headers[name] = value;
        }
    }

    /// <summary>
    /// Lets a file:// request open a file outside the folders <see cref="WebFileAccess"/> allows: only for a
    /// path the platform itself handed over, never one content could have chosen. Set before sending.
    /// </summary>
    [ScriptHidden]
    public bool OpensAnyFile
    {
        get => _opensAnyFile;
        set
        {
            lock (_gate)
            {
                ThrowIfSent();
                _opensAnyFile = value;
            }
        }
    }

    /// <summary>Starts the transfer and returns at once. A request is sent only once.</summary>
    public WebRequest Send()
    {
        TimeSpan timeout;
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_released, this);
            ThrowIfSent();
            _sent = true;
            timeout = _timeout;
        }

        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri))
        {
            Finish("Invalid URL: " + Url, [], NoHeaders);
            return this;
        }

        Func<Uri, CancellationToken, Task>? transfer = uri.Scheme switch
        {
            "http" or "https" => SendHttpAsync,
            "file" => ReadFileAsync,
            _ => null,
        };
        if (transfer is null)
        {
            Finish("Unsupported URL scheme: " + uri.Scheme, [], NoHeaders);
            return this;
        }

        // The folders as they are now: the transfer runs on another thread, perhaps after a reset.
        if (uri.IsFile && !_opensAnyFile) _fileAccess = WebFileAccess.Take();

        if (timeout != System.Threading.Timeout.InfiniteTimeSpan)
            _cts.CancelAfter(timeout);
        var token = _cts.Token;

        // Off the caller's thread entirely: even name resolution must not stall a frame.
        _ = Task.Run(() => RunAsync(transfer, uri, token));
        return this;
    }

    /// <summary>Cancels an unfinished transfer; it ends soon with the error "Request aborted".</summary>
    public void Abort()
    {
        lock (_gate)
        {
            if (_done) return;
            _aborted = true;
            if (!_ctsDisposed) _cts.Cancel();
            if (!_sent) FinishLocked("Request aborted", [], NoHeaders);
        }
    }

    /// <summary>Releases the request: cancels an unfinished transfer and frees the body.</summary>
    public void Dispose()
    {
        Abort();
        lock (_gate)
        {
            if (!_sent && !_ctsDisposed)
            {
                _ctsDisposed = true;
                _cts.Dispose();
            }
            _released = true;
            _bytes = [];
            _text = null;
        }
    }

    private async Task RunAsync(Func<Uri, CancellationToken, Task> transfer, Uri uri, CancellationToken token)
    {
        // What a resumed body file holds stays for the next attempt unless the body is refused.
        _keepPartial = _resumeBodyFile;
        try
        {
            await transfer(uri, token).ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            if (ex is BodyFileException) _bodyFileFailed = true;
            // A refused, oversized or unwritable body is not continued; an interrupted one is.
            if (ex is BodyFileException or BodyTooLargeException or BodyFileRangeException) _keepPartial = false;
            Finish(Describe(ex, token), [], _responseHeaders);
        }
        finally
        {
            lock (_gate)
            {
                _ctsDisposed = true;
                _cts.Dispose();
            }
        }
    }

    private async Task SendHttpAsync(Uri uri, CancellationToken token)
    {
        using var message = new HttpRequestMessage(_method, uri);
        if (_body is not null) message.Content = new ByteArrayContent(_body);
        var have = ExistingBodyLength();
        if (have > 0) message.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(have, null);
        foreach (var (name, value) in _headers)
        {
            if (message.Headers.TryAddWithoutValidation(name, value)) continue;
            if (message.Content is not null)
            {
                message.Content.Headers.Remove(name);
                message.Content.Headers.TryAddWithoutValidation(name, value);
            }
            else
            {
                Log.Warning($"WebRequest: header {name} needs a body and is not sent with {_method} {Url}");
            }
        }

        using var response = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        _responseCode = (int)response.StatusCode;
        var headers = CollectHeaders(response);
        _responseHeaders = headers;
        var length = response.Content.Headers.ContentLength;
        if (length is not null) Interlocked.Exchange(ref _contentLength, length.Value);

        long from = 0;
        if (have > 0)
        {
            if (_responseCode == 206)
            {
                // Only the exact continuation is appended; any other part would corrupt the file.
                var range = response.Content.Headers.ContentRange;
                if (range?.From != have) throw new BodyFileRangeException(have, range?.ToString());
                from = have;
            }
            else if (_responseCode == 416)
            {
                throw new BodyFileRangeException(have, null);
            }
        }
        Interlocked.Exchange(ref _resumedFrom, from);
        if (_resumeBodyFile && _responseCode >= 400)
        {
            // An error page is no part of the file: what it holds stays for the next attempt.
            Finish($"HTTP {_responseCode} {response.ReasonPhrase}".TrimEnd(), [], headers);
            return;
        }

        await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        var body = await ReadAllAsync(stream, length, from, token).ConfigureAwait(false);

        var error = _responseCode >= 400 ? $"HTTP {_responseCode} {response.ReasonPhrase}".TrimEnd() : string.Empty;
        Finish(error, body, headers);
    }

    private async Task ReadFileAsync(Uri uri, CancellationToken token)
    {
        var path = uri.LocalPath;
        if (_fileAccess is not null)
        {
            var allowed = _fileAccess.Resolve(path);
            if (allowed is null)
            {
                Log.Warning($"WebRequest: {path} is outside the data and writable folders or kept by the host; not opened");
                Finish("File access denied: " + path, [], NoHeaders);
                return;
            }
            path = allowed;
        }
        if (!File.Exists(path))
        {
            Finish("File not found: " + path, [], NoHeaders);
            return;
        }

        await using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, BufferSize,
            FileOptions.Asynchronous | FileOptions.SequentialScan);
        Interlocked.Exchange(ref _contentLength, stream.Length);
        var body = await ReadAllAsync(stream, stream.Length, 0, token).ConfigureAwait(false);
        Finish(string.Empty, body, NoHeaders);
    }

    // The length of a body file a resumed request continues; 0 when there is none to continue.
    private long ExistingBodyLength()
    {
        if (!_resumeBodyFile || _bodyFile is null) return 0;
        try
        {
            var info = new FileInfo(_bodyFile);
            return info.Exists ? info.Length : 0;
        }
        catch (Exception e) when (IsFileFault(e))
        {
            return 0;
        }
    }

    private async Task<byte[]> ReadAllAsync(Stream stream, long? length, long from, CancellationToken token)
    {
        // The limit is the whole file's: what a resumed file already holds counts.
        var max = _maxBytes - from;
        if (length > max) throw new BodyTooLargeException(_maxBytes!.Value);
        var bodyFile = _bodyFile;
        // Pooled: a download of many files would otherwise allocate one buffer per file.
        var buffer = ArrayPool<byte>.Shared.Rent(BufferSize);
        try
        {
            if (bodyFile is not null)
            {
                using var hash = _hashBodyFile ? IncrementalHash.CreateHash(HashAlgorithmName.MD5) : null;
                if (hash is not null && from > 0) await HashExistingAsync(bodyFile, from, hash, buffer, token).ConfigureAwait(false);
                FileStream file;
                try
                {
                    file = new FileStream(bodyFile, from > 0 ? FileMode.Append : FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.Asynchronous);
                }
                catch (Exception e) when (IsFileFault(e))
                {
                    throw new BodyFileException(e);
                }
                await using (file)
                {
                    lock (_gate) _bodyFileCreated = true;
                    var written = await CopyAsync(stream, file, true, buffer, max, token, hash).ConfigureAwait(false);
                    if (hash is not null)
                    {
                        _bodyFileMd5 = Convert.ToHexStringLower(hash.GetHashAndReset());
                        _bodyFileLength = from + written;
                    }
                    try
                    {
                        // Whole on the disk before anyone sees the request done, unless the caller batches that.
                        if (_flushBodyFile) file.Flush(flushToDisk: true);
                        else file.Flush();
                    }
                    catch (Exception e) when (IsFileFault(e))
                    {
                        throw new BodyFileException(e);
                    }
                }
                return [];
            }
            int capacity = length is > 0 ? (int)Math.Min(length.Value, MaxPresize) : 0;
            using var memory = new MemoryStream(capacity);
            await CopyAsync(stream, memory, false, buffer, max, token).ConfigureAwait(false);
            // Hand over the stream's own array when it is exactly full, to spare a copy of large bodies.
            return memory.TryGetBuffer(out var segment) && segment.Offset == 0 && segment.Count == segment.Array!.Length
                ? segment.Array
                : memory.ToArray();
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    // Reads at most one byte past the limit, so an endless body costs no more than the limit.
    private async Task<long> CopyAsync(Stream from, Stream to, bool toFile, byte[] buffer, long? max, CancellationToken token, IncrementalHash? hash = null)
    {
        long total = 0;
        while (true)
        {
            var want = max is { } m ? (int)Math.Min(BufferSize, m - total + 1) : BufferSize;
            var read = await from.ReadAsync(buffer.AsMemory(0, want), token).ConfigureAwait(false);
            if (read == 0) return total;
            total += read;
            Interlocked.Add(ref _downloaded, read);
            if (total > max) throw new BodyTooLargeException(_maxBytes!.Value);
            try
            {
                await to.WriteAsync(buffer.AsMemory(0, read), token).ConfigureAwait(false);
            }
            catch (Exception e) when (toFile && IsFileFault(e))
            {
                throw new BodyFileException(e);
            }
            hash?.AppendData(buffer, 0, read);
        }
    }

    // The bytes a resumed body file already holds, into the hash before the rest is appended.
    private static async Task HashExistingAsync(string path, long length, IncrementalHash hash, byte[] buffer, CancellationToken token)
    {
        try
        {
            await using var existing = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.Asynchronous | FileOptions.SequentialScan);
            for (long left = length; left > 0;)
            {
                var read = await existing.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, left)), token).ConfigureAwait(false);
                if (read == 0) throw new IOException("the file is shorter than when the request began");
                hash.AppendData(buffer, 0, read);
                left -= read;
            }
        }
        catch (Exception e) when (IsFileFault(e))
        {
            throw new BodyFileException(e);
        }
    }

    private static bool IsFileFault(Exception e) => e is IOException or UnauthorizedAccessException;

    private void Finish(string error, byte[] body, IReadOnlyDictionary<string, string> headers)
    {
        lock (_gate)
            FinishLocked(error, body, headers);
    }

    private void FinishLocked(string error, byte[] body, IReadOnlyDictionary<string, string> headers)
    {
        if (_done) return;
        // The body file exists exactly when the request succeeded; the transfer has closed it by now.
        if (error.Length != 0 && (_bodyFileCreated || _resumeBodyFile) && !_keepPartial) DeleteBodyFile();
        _error = error;
        _bytes = _released ? [] : body;
        _responseHeaders = headers;
        _done = true;
    }

    private string Describe(Exception ex, CancellationToken token)
    {
        if (ex is OperationCanceledException && token.IsCancellationRequested)
        {
            bool aborted;
            lock (_gate) aborted = _aborted;
            return aborted ? "Request aborted" : $"Request timed out after {_timeout.TotalSeconds:0.###} s";
        }

        return ex switch
        {
            BodyTooLargeException or BodyFileException or BodyFileRangeException => ex.Message,
            HttpRequestException { HttpRequestError: HttpRequestError.NameResolutionError } e => "Cannot resolve host: " + e.Message,
            HttpRequestException { HttpRequestError: HttpRequestError.ConnectionError } e => "Cannot connect to host: " + e.Message,
            HttpRequestException { HttpRequestError: HttpRequestError.SecureConnectionError } e => "Secure connection failed: " + e.Message,
            HttpRequestException e => "Request failed: " + e.Message,
            UnauthorizedAccessException e => "Cannot read file: " + e.Message,
            IOException e => "Transfer failed: " + e.Message,
            _ => ex.GetType().Name + ": " + ex.Message,
        };
    }

    private void DeleteBodyFile()
    {
        try
        {
            File.Delete(_bodyFile!);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"WebRequest: could not remove the body file {_bodyFile}: {ex.Message}");
        }
    }

    private sealed class BodyTooLargeException(long max) : IOException($"Response too large: more than {max} bytes");

    private sealed class BodyFileRangeException(long have, string? range)
        : IOException(range is null ? $"The server cannot continue the body after {have} bytes" : $"The server continued the body at {range}, not after {have} bytes");

    private sealed class BodyFileException(Exception inner) : IOException("Cannot write the body file: " + inner.Message, inner);

    private static IReadOnlyDictionary<string, string> CollectHeaders(HttpResponseMessage response)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var header in response.Headers.NonValidated)
            headers[header.Key] = string.Join(", ", header.Value);
        foreach (var header in response.Content.Headers.NonValidated)
            headers[header.Key] = string.Join(", ", header.Value);
        return new ReadOnlyDictionary<string, string>(headers);
    }

    private static string Decode(byte[] bytes, IReadOnlyDictionary<string, string> headers)
    {
        if (bytes.Length == 0) return string.Empty;
        Encoding encoding = Encoding.UTF8;
        if (headers.TryGetValue("Content-Type", out var contentType)
            && MediaTypeHeaderValue.TryParse(contentType, out var media)
            && !string.IsNullOrWhiteSpace(media.CharSet))
        {
            try
            {
                encoding = Encoding.GetEncoding(media.CharSet.Trim('"', ' '));
            }
            catch (ArgumentException)
            {
                // An unknown charset: UTF-8 is the best guess for anything we serve.
            }
        }

        // A byte order mark is not part of the text.
        var preamble = encoding.Preamble;
        int skip = preamble.Length > 0 && bytes.AsSpan().StartsWith(preamble) ? preamble.Length : 0;
        return encoding.GetString(bytes, skip, bytes.Length - skip);
    }

    private void ThrowIfSent()
    {
        if (_sent) throw new InvalidOperationException("The request has already been sent.");
    }

    private static HttpClient CreateClient()
    {
        var handler = new SocketsHttpHandler
        {
            // Bodies arrive as the server sends them, so lengths and ranges stay meaningful.
            AutomaticDecompression = DecompressionMethods.None,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            // A body left unread (aborted, too large) closes its connection instead of being read to the end.
            MaxResponseDrainSize = 0,
        };
        // Each request carries its own deadline.
        return new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
    }
}
