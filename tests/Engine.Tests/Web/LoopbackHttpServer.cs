/*
 * Serves HTTP to tests from inside the test process. The constructor binds a port and starts a
 * background loop, which hands each incoming context to its own task, so a slow handler does not
 * hold up later requests. The response is closed after the handler ends, however it ends. Dispose
 * closes the listener, and that is what stops the loop.
 */
using System.Net;
using System.Net.Sockets;

namespace Nimbo.Engine.Tests.Web;

/// <summary>A real HTTP server on 127.0.0.1 and a free port, answering with the given handler.</summary>
internal sealed class LoopbackHttpServer : IDisposable
{
    private readonly HttpListener _listener;
    private readonly Func<HttpListenerContext, Task> _handler;

    public LoopbackHttpServer(Func<HttpListenerContext, Task> handler)
    {
        _handler = handler;
        // The free port can be taken between probing and binding; try a few.
        for (int attempt = 0; ; attempt++)
        {
            int port = FreePort();
            var listener = new HttpListener();
            listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            try
            {
                listener.Start();
                _listener = listener;
                BaseUrl = $"http://127.0.0.1:{port}";
                // Reached only after Start succeeded, so the field and BaseUrl describe a bound
                // listener.
                break;
            }
            catch (HttpListenerException) when (attempt < 5)
            {
                // Attempts 0 to 4 come here and probe a new port; a sixth failure leaves the
                // constructor as an exception.
                listener.Close();
            }
        }
        // Started last, because the loop reads _listener.
        _ = Task.Run(AcceptLoopAsync);
    }

    /// <summary>"http://127.0.0.1:port", no trailing slash.</summary>
    public string BaseUrl { get; }

    /// <summary>A loopback port nobody listens on at the moment of the call.</summary>
    public static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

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
                // Closing the listener makes the pending wait throw, which is the normal way out.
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
            // A throwing handler becomes a 500, unless the headers are already out.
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
