using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Nimbo.DevServices;
using Nimbo.Engine.Diagnostics;
using Nimbo.Shell.Common;
using Nimbo.Shell.Net;

namespace Nimbo.Shell.Tests.Net;

/// <summary>
/// A fresh connection singleton with recording callbacks, a dev game server on a free loopback port, and a
/// log capture. The test thread plays the main thread: it pumps <see cref="ClientSocket.Run"/>.
/// </summary>
internal sealed class NetKit : IDisposable
{
    private readonly bool _console;

    public NetKit(bool startServer = true)
    {
        ClientSocket.Reset();
        AssetDataPath.ResetToDefaults();
        ClientSocket.MaxFrameLength = 16 * 1024 * 1024;
        _console = Log.ToConsole;
        Log.ToConsole = false;
        Log.Written += Capture;
        if (startServer)
        {
            Server = new GameServer(new GameServerOptions { Port = 0 }).Start();
            Target(Server.Port);
        }
        Socket = ClientSocket.GetInstance();
        Socket.LuaDispatchEvent((sn, type, body) =>
        {
            Received.Add((sn, type, body));
            OnMessage?.Invoke(sn, type, body);
        }, code =>
        {
            Events.Add(code);
            OnEvent?.Invoke(code);
        });
    }

    public GameServer? Server { get; }

    public ClientSocket Socket { get; }

    public List<(long Serial, int Type, byte[] Body)> Received { get; } = new();

    public List<int> Events { get; } = new();

    public List<LogEntry> Lines { get; } = new();

    public Action<long, int, byte[]>? OnMessage { get; set; }

    public Action<int>? OnEvent { get; set; }

    public static void Target(int port) => ClientSocket.ServerAddress = () => ("127.0.0.1", port);

    public bool Logged(string start)
    {
        lock (Lines) return Lines.Any(l => l.Message.StartsWith(start, StringComparison.Ordinal));
    }

    private void Capture(LogEntry e)
    {
        lock (Lines) Lines.Add(e);
    }

    /// <summary>Pumps until <paramref name="done"/> holds; fails after the time bound.</summary>
    public void PumpUntil(Func<bool> done, int seconds = 10)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed.TotalSeconds < seconds, "condition not reached within the time bound");
            Socket.Run();
            Thread.Sleep(1);
        }
    }

    /// <summary>Pumps for a while, for checks that something does not happen.</summary>
    public void PumpFor(int milliseconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < milliseconds)
        {
            Socket.Run();
            Thread.Sleep(1);
        }
    }

    public static void WaitUntil(Func<bool> done, int seconds = 10)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed.TotalSeconds < seconds, "condition not reached within the time bound");
            Thread.Sleep(1);
        }
    }

    public void ConnectAndWait()
    {
        var before = Events.Count(e => e == 0);
        Socket.Connect();
        PumpUntil(() => Events.Count(e => e == 0) > before);
    }

    public void Login(string account)
    {
        Socket.Send(0, GameProtocol.Login, Encoding.UTF8.GetBytes(account));
        PumpUntil(() => Received.Any(m => m.Type == GameProtocol.Login));
    }

    public static string Text(byte[] body) => Encoding.UTF8.GetString(body);

    public static byte[] Bytes(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>A port on loopback where nothing listens.</summary>
    public static int ClosedPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public void Dispose()
    {
        Socket.OnDestroy();
        ClientSocket.Reset();
        Server?.Dispose();
        Log.Written -= Capture;
        Log.ToConsole = _console;
    }
}
