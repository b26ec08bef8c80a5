using Nimbo.Shell.Net;

namespace Nimbo.Tests.Support;

/// <summary>The game connection driven from the test thread, which stands in for the main thread.</summary>
public static class ConnectionPump
{
    /// <summary>Points the connection at a loopback port.</summary>
    public static void Target(int port) => ClientSocket.ServerAddress = () => (Loopback.Host, port);

    /// <summary>Pumps the connection, as each frame does, until <paramref name="done"/> holds.</summary>
    public static void Until(Func<bool> done, int seconds = 10, LogCapture? log = null) =>
        Stepping.Until(done, () => ClientSocket.GetInstance().Run(), log, TimeSpan.FromSeconds(seconds));

    /// <summary>Pumps for a while, for checks that something does not happen.</summary>
    public static void For(int milliseconds)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.ElapsedMilliseconds < milliseconds)
        {
            ClientSocket.GetInstance().Run();
            Thread.Sleep(1);
        }
    }
}
