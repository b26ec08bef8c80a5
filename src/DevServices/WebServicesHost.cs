using System.Globalization;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Nimbo.DevServices;

/// <summary>The record store and the moderation and speech stand-ins on their own loopback host, for tests (port 0: any free one).</summary>
public sealed class WebServicesHost : IDisposable
{
    private readonly WebApplication _app;
    private readonly System.Collections.Concurrent.ConcurrentQueue<string> _paths = new();

    public WebServicesHost(RecordStoreOptions records, ModerationOptions moderation, SpeechOptions? speech = null, int port = 0)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture));
        _app = builder.Build();
        _app.Use(async (context, next) =>
        {
            _paths.Enqueue(context.Request.Path.Value ?? "");
            await next(context);
        });
        _app.MapRecordStore(records);
        _app.MapModeration(moderation);
        Speech = speech ?? new SpeechOptions();
        _app.MapSpeech(Speech);
        Records = records;
        Moderation = moderation;
        _app.StartAsync().GetAwaiter().GetResult();
        var address = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        BaseUrl = address.TrimEnd('/');
    }

    /// <summary>The path of every request served so far, in arrival order.</summary>
    public string[] Paths => _paths.ToArray();

    public RecordStoreOptions Records { get; }

    public ModerationOptions Moderation { get; }

    public SpeechOptions Speech { get; }

    /// <summary>The speech service's token endpoint.</summary>
    public string SpeechTokenUrl => BaseUrl + Speech.TokenPath;

    /// <summary>The speech service's recognition endpoint.</summary>
    public string SpeechRecognitionUrl => BaseUrl + Speech.RecognitionPath;

    /// <summary>"http://127.0.0.1:PORT".</summary>
    public string BaseUrl { get; }

    /// <summary>The record store's address as the client takes it: ending where the query begins.</summary>
    public string RecordUrl => BaseUrl + Records.Path + "?";

    /// <summary>The moderation base address, ending in "/vistra/imageapi/".</summary>
    public string ModerationUrl => BaseUrl + "/" + Moderation.BasePath.Trim('/') + "/";

    public void Dispose()
    {
        _app.StopAsync().GetAwaiter().GetResult();
        _app.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
