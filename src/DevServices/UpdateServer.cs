using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Security;
using System.Text;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Nimbo.DevServices;

/// <summary>Settings of the dev update service (section "UpdateServer").</summary>
public sealed class UpdateServerOptions
{
    /// <summary>Port on 127.0.0.1; 0 takes any free one.</summary>
    public int Port { get; set; } = 5280;

    /// <summary>Folder whose files are served under <see cref="ResourcePath"/> (a content-tool output folder).</summary>
    public string? ContentFolder { get; set; }

    /// <summary>URL path of the update files.</summary>
    public string ResourcePath { get; set; } = "/res";

    public int ClientVersion { get; set; } = 3;
    public int ResVersion { get; set; } = 1000047;
    public string Client { get; set; } = "http://127.0.0.1/client";
    public string UpdateNotice { get; set; } = "";
    public string ServerList { get; set; } = "";
    public string PostWebRequestURL { get; set; } = "";
    public string ClientBiUrl { get; set; } = "";
    public string ClientMsgUrl { get; set; } = "";
    public string Flags { get; set; } = "0";

    /// <summary>Fault switches at start: file name (or "*") to a fault text, see <see cref="UpdateFault.Parse"/>.</summary>
    public Dictionary<string, string> Faults { get; set; } = new();
}

/// <summary>A fault on one file: a status code, a short or long body, a wrong byte, a delay, or a dropped connection.</summary>
public sealed record UpdateFault(string Kind, int Value = 0)
{
    /// <summary>
    /// "status 404", "truncate 100" (bytes kept), "pad 100" (bytes added, announced in the length), "endless"
    /// (the file, then bytes until the client hangs up, no length), "corrupt", "delay 500" (ms), "drop",
    /// "dropafter 1000" (the whole length announced, that many bytes sent, then the connection dropped),
    /// "norange" (ranges ignored: always the whole file with 200), "slow 5" (ms per 64 KiB sent, ranges honoured),
    /// "hold" (the answer waits until the fault is lifted, then the file is served).
    /// </summary>
    public static UpdateFault Parse(string text)
    {
        var parts = text.Trim().Split(' ', 2, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var kind = parts.Length > 0 ? parts[0] : "";
        var value = parts.Length > 1 ? int.Parse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture) : 0;
        return kind switch
        {
            "status" or "truncate" or "pad" or "delay" or "dropafter" or "slow" when parts.Length == 2 => new UpdateFault(kind, value),
            "corrupt" or "drop" or "endless" or "norange" or "hold" => new UpdateFault(kind),
            _ => throw new FormatException($"Unknown update fault \"{text}\""),
        };
    }
}

/// <summary>
/// The update server and server-configuration endpoint for development and tests: ASP.NET Core on the
/// framework's own web server, bound to 127.0.0.1.
/// </summary>
public sealed class UpdateServer : IAsyncDisposable, IDisposable
{
    /// <summary>Path of the in-house XML document.</summary>
    public const string InServerPath = "/www/client_version/android/0";

    /// <summary>Path of the public XML document.</summary>
    public const string OutServerPath = "/client/client_version/android/0";

    /// <summary>Path of the regional channels' JSON document.</summary>
    public const string ChannelPath = "/login/getLoginParams";

    private readonly UpdateServerOptions _options;
    private readonly ConcurrentDictionary<string, UpdateFault> _faults = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<string> _requests = new();
    // A "hold" fault's answers wait on its gate; lifting the fault opens it.
    private readonly ConcurrentDictionary<string, TaskCompletionSource> _holds = new(StringComparer.Ordinal);
    private WebApplication? _app;

    private readonly SpeechOptions _speech;
    private readonly RecordStoreOptions _records;
    private readonly ModerationOptions _moderation;

    /// <summary>Stand-ins given no options have no credentials, and refuse every request.</summary>
    public UpdateServer(UpdateServerOptions? options = null, SpeechOptions? speech = null, RecordStoreOptions? records = null,
        ModerationOptions? moderation = null)
    {
        _options = options ?? new UpdateServerOptions();
        _speech = speech ?? new SpeechOptions();
        _records = records ?? new RecordStoreOptions();
        _moderation = moderation ?? new ModerationOptions();
        foreach (var (name, fault) in _options.Faults) SetFault(name, UpdateFault.Parse(fault));
    }

    public UpdateServerOptions Options => _options;

    public int Port { get; private set; }

    /// <summary>"http://127.0.0.1:PORT".</summary>
    public string BaseUrl => "http://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture);

    /// <summary>The base URL of the update files, as the XML form gives it.</summary>
    public string ResourceUrl => BaseUrl + _options.ResourcePath;

    /// <summary>Replaces the XML document (tests of bad documents); null goes back to the generated one.</summary>
    public string? XmlDocumentOverride { get; set; }

    /// <summary>Replaces the JSON document; null goes back to the generated one.</summary>
    public string? JsonDocumentOverride { get; set; }

    /// <summary>Every request path served so far, with its query, in order.</summary>
    public string[] Requests => _requests.ToArray();

    /// <summary>Where an endless body stops if the client never hangs up.</summary>
    public const long EndlessLimit = 1L << 30;

    public event Action<string>? Logged;

    /// <summary>Puts a fault on a file name ("*": every file) until lifted.</summary>
    public void SetFault(string name, UpdateFault fault)
    {
        if (fault.Kind == "hold") _holds.GetOrAdd(name, _ => new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));
        _faults[name] = fault;
        if (fault.Kind != "hold") Open(name);
    }

    public void LiftFault(string name)
    {
        _faults.TryRemove(name, out _);
        Open(name);
    }

    public void LiftAll()
    {
        _faults.Clear();
        foreach (var name in _holds.Keys) Open(name);
    }

    private void Open(string name)
    {
        if (_holds.TryRemove(name, out var gate)) gate.TrySetResult();
    }

    public UpdateServer Start()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, _options.Port));
        var app = builder.Build();
        app.MapGet(InServerPath, () => Xml());
        app.MapGet(OutServerPath, () => Xml());
        app.MapGet(ChannelPath, (HttpContext c) => Results.Text(JsonDocumentOverride ?? Json(), "application/json", Encoding.UTF8));
        app.MapGet(_options.ResourcePath.TrimEnd('/') + "/{**path}", ServeFile);
        app.MapRecordStore(_records, m => Logged?.Invoke(m));
        app.MapModeration(_moderation, m => Logged?.Invoke(m));
        app.MapSpeech(_speech);
        app.Use(async (c, next) =>
        {
            _requests.Enqueue(c.Request.Path + c.Request.QueryString);
            await next(c);
        });
        app.StartAsync().GetAwaiter().GetResult();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Port = new Uri(address).Port;
        _app = app;
        Logged?.Invoke($"Nimbo.DevServices: update service listening on 127.0.0.1:{Port}");
        return this;
    }

    private IResult Xml() => Results.Text(XmlDocumentOverride ?? XmlText(), "text/xml", Encoding.UTF8);

    private string XmlText()
    {
        static string E(string s) => SecurityElement.Escape(s);
        var o = _options;
        return "<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<ServerConfig>\n"
            + $"  <UpdateNotice>{E(o.UpdateNotice)}</UpdateNotice>\n  <ServerList>{E(o.ServerList)}</ServerList>\n"
            + $"  <Resource>{E(ResourceUrl)}</Resource>\n  <Client>{E(o.Client)}</Client>\n"
            + $"  <ClientVersion>{o.ClientVersion}</ClientVersion>\n  <ResVersion>{o.ResVersion}</ResVersion>\n"
            + $"  <PostWebRequestURL>{E(o.PostWebRequestURL)}</PostWebRequestURL>\n  <flags>{E(o.Flags)}</flags>\n</ServerConfig>\n";
    }

    // Every value a string, slashes escaped as a JSON writer would; the client appends the version to Resource.
    private string Json()
    {
        var o = _options;
        static string S(string s) => "\"" + s.Replace("\\", "\\\\").Replace("\"", "\\\"").Replace("/", "\\/") + "\"";
        return "{\"code\":\"0\",\"data\":{"
            + $"\"ResVersion\":{S(o.ResVersion.ToString(CultureInfo.InvariantCulture))},\"ClientVersion\":{S(o.ClientVersion.ToString(CultureInfo.InvariantCulture))},"
            + $"\"Resource\":{S(ResourceUrl)},\"Client\":{S(o.Client)},\"UpdateNotice\":{S(o.UpdateNotice)},\"ServerList\":{S(o.ServerList)},"
            + $"\"ClientBiUrl\":{S(o.ClientBiUrl)},\"ClientMsgUrl\":{S(o.ClientMsgUrl)},\"PostWebRequestURL\":{S(o.PostWebRequestURL)},\"flags\":{S(o.Flags)}}}}}";
    }

    private async Task ServeFile(HttpContext context, string path)
    {
        // "NAME" or "VERSION/NAME" (the JSON form appends the resource version); only plain names in the folder.
        var parts = path.Split('/');
        if (parts.Length == 2 && parts[0] == _options.ResVersion.ToString(CultureInfo.InvariantCulture)) parts = [parts[1]];
        var name = parts.Length == 1 ? parts[0] : "";
        var folder = _options.ContentFolder;
        if (folder is null || name.Length == 0 || name is "." or ".." || name.Contains('\\') || name.Contains(':'))
        {
            context.Response.StatusCode = 404;
            return;
        }
        var file = Path.Combine(folder, name);
        if (!File.Exists(file))
        {
            context.Response.StatusCode = 404;
            return;
        }
        if (_faults.TryGetValue(name, out var fault) || _faults.TryGetValue("*", out fault))
        {
            Logged?.Invoke($"Nimbo.DevServices: fault {fault.Kind} {fault.Value} on {name}");
            switch (fault.Kind)
            {
                case "status":
                    context.Response.StatusCode = fault.Value;
                    return;
                case "drop":
                    context.Abort();
                    return;
                case "delay":
                    await Task.Delay(fault.Value, context.RequestAborted);
                    break;
                case "hold":
                    if (_holds.TryGetValue(_faults.ContainsKey(name) ? name : "*", out var gate)) await gate.Task.WaitAsync(context.RequestAborted);
                    break;
                case "truncate":
                {
                    var bytes = await File.ReadAllBytesAsync(file, context.RequestAborted);
                    var kept = bytes.AsMemory(0, Math.Min(fault.Value, bytes.Length));
                    context.Response.ContentLength = kept.Length;
                    await context.Response.Body.WriteAsync(kept, context.RequestAborted);
                    return;
                }
                case "pad":
                {
                    var bytes = await File.ReadAllBytesAsync(file, context.RequestAborted);
                    context.Response.ContentLength = bytes.Length + (long)fault.Value;
                    await context.Response.Body.WriteAsync(bytes, context.RequestAborted);
                    await WriteExtra(context, fault.Value);
                    return;
                }
                case "endless":
                {
                    var bytes = await File.ReadAllBytesAsync(file, context.RequestAborted);
                    await context.Response.Body.WriteAsync(bytes, context.RequestAborted);
                    try
                    {
                        await WriteExtra(context, EndlessLimit);
                    }
                    catch (Exception e) when (e is OperationCanceledException or IOException)
                    {
                        // The client hung up: what the fault is for.
                    }
                    return;
                }
                case "dropafter":
                {
                    var bytes = await File.ReadAllBytesAsync(file, context.RequestAborted);
                    context.Response.ContentLength = bytes.Length;
                    await Send(context, bytes.AsMemory(0, Math.Min(fault.Value, bytes.Length)));
                    await context.Response.Body.FlushAsync(context.RequestAborted);
                    context.Abort();
                    return;
                }
                case "norange":
                {
                    var bytes = await File.ReadAllBytesAsync(file, context.RequestAborted);
                    context.Response.ContentLength = bytes.Length;
                    await Send(context, bytes);
                    return;
                }
                case "slow":
                {
                    var bytes = await File.ReadAllBytesAsync(file, context.RequestAborted);
                    var from = RangeStart(context.Request.Headers.Range.ToString());
                    if (from > 0 && from < bytes.Length)
                    {
                        context.Response.StatusCode = 206;
                        context.Response.Headers.ContentRange = $"bytes {from}-{bytes.Length - 1}/{bytes.Length}";
                    }
                    else from = 0;
                    context.Response.ContentLength = bytes.Length - from;
                    for (var at = from; at < bytes.Length; at += 64 * 1024)
                    {
                        await Task.Delay(fault.Value, context.RequestAborted);
                        await Send(context, bytes.AsMemory((int)at, (int)Math.Min(64 * 1024, bytes.Length - at)));
                    }
                    return;
                }
                case "corrupt":
                {
                    var bytes = await File.ReadAllBytesAsync(file, context.RequestAborted);
                    if (bytes.Length > 0) bytes[bytes.Length / 2] ^= 0x5A;
                    context.Response.ContentLength = bytes.Length;
                    await context.Response.Body.WriteAsync(bytes, context.RequestAborted);
                    return;
                }
            }
        }
        var counted = new CountingStream(context.Response.Body, this);
        context.Response.Body = counted;
        await Results.File(Path.GetFullPath(file), "application/octet-stream", enableRangeProcessing: true).ExecuteAsync(context);
    }

    private long _bytesServed;

    /// <summary>Body bytes of update files sent so far (ranges and faults included), for tests that count them.</summary>
    public long BytesServed => Interlocked.Read(ref _bytesServed);

    private async Task Send(HttpContext context, ReadOnlyMemory<byte> bytes)
    {
        await context.Response.Body.WriteAsync(bytes, context.RequestAborted);
        Interlocked.Add(ref _bytesServed, bytes.Length);
    }

    // "bytes=N-" gives N; anything else 0 (the whole file).
    private static long RangeStart(string header) =>
        header.StartsWith("bytes=", StringComparison.Ordinal) && header.EndsWith('-')
            && long.TryParse(header.AsSpan(6, header.Length - 7), NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0;

    private sealed class CountingStream(Stream inner, UpdateServer server) : Stream
    {
        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() => inner.Flush();
        public override Task FlushAsync(CancellationToken cancellationToken) => inner.FlushAsync(cancellationToken);
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count)
        {
            inner.Write(buffer, offset, count);
            Interlocked.Add(ref server._bytesServed, count);
        }

        public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
        {
            await inner.WriteAsync(buffer, cancellationToken);
            Interlocked.Add(ref server._bytesServed, buffer.Length);
        }

        public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
            WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();
    }

    private static async Task WriteExtra(HttpContext context, long count)
    {
        var chunk = new byte[64 * 1024];
        Array.Fill(chunk, (byte)0x5A);
        for (long left = count; left > 0 && !context.RequestAborted.IsCancellationRequested;)
        {
            var n = (int)Math.Min(chunk.Length, left);
            await context.Response.Body.WriteAsync(chunk.AsMemory(0, n), context.RequestAborted);
            left -= n;
        }
    }

    public void Stop()
    {
        var app = _app;
        _app = null;
        if (app is null) return;
        // Requests held by a delay or hold fault must not hold the stop for the default grace period.
        using (var grace = new CancellationTokenSource(TimeSpan.FromSeconds(1))) app.StopAsync(grace.Token).GetAwaiter().GetResult();
        app.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    public void Dispose() => Stop();

    public ValueTask DisposeAsync()
    {
        Stop();
        return ValueTask.CompletedTask;
    }
}
