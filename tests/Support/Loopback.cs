using System.Net;
using System.Net.Sockets;

namespace Nimbo.Tests.Support;

/// <summary>Ports and listeners on 127.0.0.1, the only address tests talk to.</summary>
public static class Loopback
{
    public const string Host = "127.0.0.1";

    /// <summary>
    /// A port nobody listens on at the moment of the call: a server that must be told its port up front, or a
    /// target where a connection is refused. Another process may take it before it is used.
    /// </summary>
    public static int FreePort()
    {
        using var probe = Listen();
        return PortOf(probe);
    }

    /// <summary>A started TCP listener on a port of the system's choosing.</summary>
    public static TcpListener Listen()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return listener;
    }

    public static int PortOf(TcpListener listener) => ((IPEndPoint)listener.LocalEndpoint).Port;
}

/// <summary>A real HTTP server on 127.0.0.1 and a free port, answering every request with the given handler.</summary>
public sealed class LoopbackHttpServer : IDisposable
{
    private readonly HttpListener _listener;
    private readonly Func<HttpListenerContext, Task> _handler;

    public LoopbackHttpServer(Func<HttpListenerContext, Task> handler)
    {
        _handler = handler;
        // The free port can be taken between probing and binding; try a few.
        for (var attempt = 0; ; attempt++)
        {
            var port = Loopback.FreePort();
            var listener = new HttpListener();
            listener.Prefixes.Add($"http://{Loopback.Host}:{port}/");
            try
            {
                listener.Start();
                _listener = listener;
                BaseUrl = $"http://{Loopback.Host}:{port}";
                break;
            }
            catch (HttpListenerException) when (attempt < 5)
            {
                listener.Close();
            }
        }
        _ = Task.Run(AcceptLoopAsync);
    }

    /// <summary>"http://127.0.0.1:port", no trailing slash.</summary>
    public string BaseUrl { get; }

    public void Dispose() => _listener.Close();

    private async Task AcceptLoopAsync()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync();
            }
            catch (Exception ex) when (ex is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            _ = Task.Run(() => HandleAsync(context));
        }
    }

    private static void TrySetStatus(HttpListenerContext context, int status)
    {
        try
        {
            context.Response.StatusCode = status;
        }
        catch (InvalidOperationException)
        {
            // Headers already sent.
        }
    }

    private async Task HandleAsync(HttpListenerContext context)
    {
        try
        {
            await _handler(context);
        }
        catch (Exception)
        {
            TrySetStatus(context, 500);
        }
        finally
        {
            try
            {
                context.Response.Close();
            }
            catch (Exception ex) when (ex is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                // The client went away first.
            }
        }
    }
}
