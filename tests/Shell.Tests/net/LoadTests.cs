/*
 * Drives the client socket against an in-process game server, with the test thread as the only
 * pump and the message and event handlers run from that pump. Each test connects and logs in
 * first, then swaps in its own handlers and sends numbered messages whose body is their own serial
 * as text. One test has the server close the link mid-burst and leaves the repair to the handlers;
 * the other sends from a second thread while acknowledgements trim the queue. The verdict comes
 * from the server's account record, the echoes and the emptied send queue.
 */
using System.Diagnostics;
using System.Globalization;
using Nimbo.DevServices;

namespace Nimbo.Shell.Tests.Net;

/// <summary>Many numbered messages through drops and concurrent traffic: nothing lost, reordered or doubled.</summary>
public sealed class LoadTests : IDisposable
{
    private readonly NetKit _k = new();

    public void Dispose() => _k.Dispose();

    private static string N(long i) => i.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// What the scripts do: confirm acknowledged serials; on a lost link reconnect, park the cursor behind the
    /// queue, log in again and renumber from the serial the server says it accepted last.
    /// </summary>
    private void ReconnectingScripts(string account, Func<long> lastQueued)
    {
        // Tells a reconnect from the first connect: event 0 triggers a login only after an event 2
        // set the flag, and a further 2 during the attempt starts no second one.
        var reconnecting = false;
        _k.OnMessage = (_, type, body) =>
        {
            if (type == GameProtocol.Ack) _k.Socket.ProtoClean(int.Parse(NetKit.Text(body), CultureInfo.InvariantCulture));
            else if (type == GameProtocol.Login) _k.Socket.ReconnectionRevise(long.Parse(NetKit.Text(body), CultureInfo.InvariantCulture));
        };
        _k.OnEvent = code =>
        {
            if (code == 2 && !reconnecting)
            {
                reconnecting = true;
                _k.Socket.Closed();
                _k.Socket.Connect();
            }
            else if (code == 0 && reconnecting)
            {
                reconnecting = false;
                // The cursor goes behind the old messages before the login is queued, so the login
                // is sent ahead of them. They wait until the reply reaches ReconnectionRevise: if
                // that says 280, messages 281 to 1000 stay queued and the cursor returns to the
                // front.
                _k.Socket.ProtoCount((int)lastQueued());
                _k.Socket.Send(0, GameProtocol.Login, NetKit.Bytes(account));
            }
        };
    }

    [Fact]
    public void A_drop_while_1000_messages_are_in_flight_is_repaired_by_reconnecting_and_renumbering()
    {
        const int count = 1000;
        _k.ConnectAndWait();
        _k.Login("load");
        ReconnectingScripts("load", () => count);
        _k.Server!.CloseAfterFrames(300);
        for (var i = 1; i <= count; i++) _k.Socket.Send(i, GameProtocol.Echo, NetKit.Bytes(N(i)));

        var account = _k.Server.Account("load")!;
        _k.PumpUntil(() => account.LastSerial == count && _k.Socket.QueuedSerials().Length == 0, seconds: 30);

        Assert.Contains(2, _k.Events);
        // Bodies are fixed at sending while serials may be rewritten, so both are compared: a
        // renumbering off by one could still give serials 1 to 1000, but over shifted bodies.
        Assert.Equal(Enumerable.Range(1, count).Select(i => N(i)), account.Accepted().Select(m => NetKit.Text(m.Body)));
        Assert.Equal(Enumerable.Range(1, count).Select(i => (long)i), account.Accepted().Select(m => m.Serial));
        Assert.Equal(0, account.Rejected);
    }

    [Fact]
    public void Traffic_both_ways_with_a_second_sending_thread_loses_reorders_and_doubles_nothing()
    {
        // About 10,000 messages a second each way; three seconds keep the suite quick.
        const int rate = 10_000;
        const int seconds = 3;
        const int total = rate * seconds;
        _k.ConnectAndWait();
        _k.Login("race");
        var echoes = new List<string>(total);
        var acks = 0;
        _k.OnMessage = (_, type, body) =>
        {
            if (type == GameProtocol.Echo) echoes.Add(NetKit.Text(body));
            else if (type == GameProtocol.Ack)
            {
                acks++;
                _k.Socket.ProtoClean(int.Parse(NetKit.Text(body), CultureInfo.InvariantCulture));
            }
        };

        var producer = new Thread(() =>
        {
            var clock = Stopwatch.StartNew();
            var sent = 0;
            // Gives up after 12 seconds, within the pump's 15, so Join returns even when sending
            // is too slow.
            while (sent < total && clock.Elapsed.TotalSeconds < seconds * 4)
            {
                // Sends by the clock, not by the sleep: at 12.3 ms the target is 123 + 1 = 124
                // messages, so an overlong sleep is caught up in the next round.
                var due = Math.Min(total, (int)(clock.Elapsed.TotalSeconds * rate) + 1);
                for (; sent < due; sent++) _k.Socket.Send(sent + 1, GameProtocol.Echo, NetKit.Bytes(N(sent + 1)));
                Thread.Sleep(1);
            }
        }) { IsBackground = true };
        producer.Start();
        _k.PumpUntil(() => acks == total && echoes.Count == total, seconds: seconds * 5);
        producer.Join();

        Assert.Equal(Enumerable.Range(1, total).Select(i => N(i)), echoes);
        var account = _k.Server!.Account("race")!;
        Assert.Equal(total, account.Accepted().Length);
        Assert.Equal(0, account.Rejected);
        Assert.Empty(_k.Socket.QueuedSerials());
        Assert.Equal(new[] { 0 }, _k.Events);
    }
}
