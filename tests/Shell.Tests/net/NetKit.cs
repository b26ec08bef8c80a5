using System.Net.Sockets;
using System.Text;
using Nimbo.DevServices;

namespace Nimbo.Shell.Tests.Net;

/// <summary>
/// A fresh shell process with a connection singleton with recording callbacks, a dev game server on a free
/// loopback port (or a bare listener, where the test plays the server byte by byte), and a log capture. The test thread plays the main thread: it pumps <see cref="ClientSocket.Run"/>.
/// </summary>
internal sealed class NetKit : FreshProcess
{
    public NetKit(bool startServer = true, bool rawPeer = false) : base(shell: true)
    {
        if (rawPeer)
        {
            _listener = Loopback.Listen();
            Target(Loopback.PortOf(_listener));
        }
        else if (startServer)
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

    private readonly TcpListener? _listener;

    public GameServer? Server { get; }

    /// <summary>The server side of the connection, with a kit made for a raw peer.</summary>
    public Socket AcceptPeer() => _listener!.AcceptSocket();

    public ClientSocket Socket { get; }

    public List<(long Serial, int Type, byte[] Body)> Received { get; } = new();

    public List<int> Events { get; } = new();

    public IReadOnlyList<LogEntry> Lines => Logs.Entries;

    public Action<long, int, byte[]>? OnMessage { get; set; }

    public Action<int>? OnEvent { get; set; }

    public static void Target(int port) => ConnectionPump.Target(port);

    public bool Logged(string start) => Logs.Logged(start);

    /// <summary>Pumps until <paramref name="done"/> holds; fails after the time bound.</summary>
    public void PumpUntil(Func<bool> done, int seconds = 10) => ConnectionPump.Until(done, seconds, Logs);

    /// <summary>Pumps for a while, for checks that something does not happen.</summary>
    public void PumpFor(int milliseconds) => ConnectionPump.For(milliseconds);

    public static void WaitUntil(Func<bool> done, int seconds = 10) => Stepping.Until(done, within: TimeSpan.FromSeconds(seconds));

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
    public static int ClosedPort() => Loopback.FreePort();

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            Socket.OnDestroy();
            Server?.Dispose();
            _listener?.Stop();
        }
        base.Dispose(disposing);
    }
}
