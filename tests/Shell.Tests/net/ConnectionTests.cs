/*
 * Drives the client socket through connecting, framing, queueing and closing, and records what
 * reaches the script callbacks. Network work completes in the background, but messages and events
 * are handed over only when Run is called, so tests either pump frames until a condition holds or
 * wait without pumping to control what a single Run sees. Event 0 reports a connection, 1 a failed
 * reconnect and 2 a lost link. NetKit owns the socket, the dev server and the recorded lists.
 */
using System.Net;
using System.Net.Sockets;
using Nimbo.DevServices;

namespace Nimbo.Shell.Tests.Net;

/// <summary>Connecting, receiving and sending against the dev game server and raw loopback peers.</summary>
public sealed class ConnectionTests : IDisposable
{
    private readonly NetKit _k = new();

    public void Dispose() => _k.Dispose();

    private GameServer Server => _k.Server!;

    [Fact]
    public void An_empty_body_is_dispatched_and_a_body_comes_back_byte_for_byte()
    {
        _k.ConnectAndWait();
        _k.Socket.Send(0, GameProtocol.Echo, []);
        _k.Socket.Send(0, GameProtocol.Echo, [0, 1, 255, 0]);

        _k.PumpUntil(() => _k.Received.Count == 2);

        Assert.Equal(new[] { GameProtocol.Echo, GameProtocol.Echo }, _k.Received.Select(m => m.Type));
        Assert.Empty(_k.Received[0].Body);
        Assert.Equal(new byte[] { 0, 1, 255, 0 }, _k.Received[1].Body);
        // Both requests were sent with serial 0, so the 1 and 2 seen here are numbered on the
        // server's side.
        Assert.Equal(new long[] { 1, 2 }, _k.Received.Select(m => m.Serial));
        Assert.Equal(new[] { 0 }, _k.Events);
    }

    /// <summary>
    /// The type is cut to 16 bits: 65536 becomes 0, and adding or subtracting multiples of 65536
    /// leaves the small number unchanged.
    /// </summary>
    [Theory]
    [InlineData(GameProtocol.Echo, GameProtocol.Echo)]
    [InlineData(65536, 0)]
    [InlineData(65536 * 7 + GameProtocol.Ping, GameProtocol.Ping)]
    [InlineData(-65536 + GameProtocol.Chat, GameProtocol.Chat)]
    public void Only_the_low_16_bits_of_the_type_go_on_the_wire(int protoId, int onWire)
    {
        _k.ConnectAndWait();
        _k.Login("bits");
        _k.Socket.Send(1, protoId, NetKit.Bytes("x"));

        _k.PumpUntil(() => _k.Received.Any(m => m.Type == GameProtocol.Ack));

        Assert.Equal(onWire, Assert.Single(Server.Account("bits")!.Accepted()).Type);
    }

    [Fact]
    public void A_burst_of_120_reaches_the_scripts_as_50_50_and_20_in_arrival_order()
    {
        _k.ConnectAndWait();
        NetKit.WaitUntil(() => Server.Connections == 1);

        Server.SendBurst(120);
        // The whole burst must be waiting before the first Run; otherwise the split would depend
        // on network timing.
        NetKit.WaitUntil(() => _k.Socket.PendingReceived == 120);

        var perFrame = new List<int>();
        for (var i = 0; i < 4; i++)
        {
            var before = _k.Received.Count;
            // One Run dispatches at most 50 messages, so 120 need three calls and the fourth finds
            // nothing.
            _k.Socket.Run();
            perFrame.Add(_k.Received.Count - before);
        }

        Assert.Equal(new[] { 50, 50, 20, 0 }, perFrame);
        Assert.Equal(Enumerable.Range(1, 120).Select(i => i.ToString()), _k.Received.Select(m => NetKit.Text(m.Body)));
    }

    [Fact]
    public void An_untracked_message_leaves_the_queue_once_sent_and_a_tracked_one_stays_until_confirmed()
    {
        _k.ConnectAndWait();
        _k.Login("keep");
        _k.Socket.Send(0, GameProtocol.Echo, NetKit.Bytes("once"));
        _k.Socket.Send(7, GameProtocol.Echo, NetKit.Bytes("kept"));

        _k.Socket.Run();
        // Serial 0 means untracked, so that message is gone after sending. Serial 7 remains, and
        // SendIndex 1 points past it so that it is not sent again.
        Assert.Equal(new long[] { 7 }, _k.Socket.QueuedSerials());
        Assert.Equal(1, _k.Socket.SendIndex);

        _k.PumpUntil(() => _k.Received.Any(m => m.Type == GameProtocol.Ack));
        // The server's Ack alone does not remove the message. ProtoClean does, and it moves
        // SendIndex back to 0 to match the shorter queue.
        Assert.Equal(new long[] { 7 }, _k.Socket.QueuedSerials());
        _k.Socket.ProtoClean(7);
        Assert.Empty(_k.Socket.QueuedSerials());
        Assert.Equal(0, _k.Socket.SendIndex);
    }

    [Fact]
    public void A_failed_first_connect_is_logged_and_raises_no_event()
    {
        NetKit.Target(NetKit.ClosedPort());

        _k.Socket.Connect();
        _k.PumpUntil(() => _k.Logged("ConnectCallback:"));
        // The extra pumping gives a wrongly raised event time to appear before the list is
        // checked.
        _k.PumpFor(50);

        Assert.Empty(_k.Events);
        Assert.False(_k.Socket.IsConnect);
    }

    [Fact]
    public void A_failed_reconnect_after_a_connection_raises_event_1()
    {
        _k.ConnectAndWait();
        // The earlier connection makes the difference: the same failure without one is only
        // logged, but now it becomes event 1.
        NetKit.Target(NetKit.ClosedPort());

        _k.Socket.Connect();
        _k.PumpUntil(() => _k.Events.Count == 2);

        Assert.Equal(new[] { 0, 1 }, _k.Events);
    }

    [Fact]
    public void A_late_completion_of_a_superseded_connect_is_ignored()
    {
        // A listener whose accept queue is full drops new handshakes, so a connect to it stays pending.
        using var full = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        full.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        full.Listen(0);
        var port = ((IPEndPoint)full.LocalEndPoint!).Port;
        var fillers = new List<Socket>();
        try
        {
            // Fill the queue until a handshake no longer completes.
            for (var i = 0; i < 8; i++)
            {
                var f = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                fillers.Add(f);
                var pending = f.ConnectAsync(IPAddress.Loopback, port);
                // A handshake still open after 300 ms shows that the queue is full, so the last
                // filler is itself left pending.
                if (!SpinWait.SpinUntil(() => pending.IsCompleted, 300)) break;
            }
            _k.ConnectAndWait();
            NetKit.Target(port);
            _k.Socket.Connect();
            _k.PumpFor(200);
            // The attempt is still open, so the only event is the 0 of the first connection.
            Assert.Equal(new[] { 0 }, _k.Events);

            NetKit.Target(Server.Port);
            _k.ConnectAndWait();
            // Make room: the superseded attempt now completes, late, while a newer socket is current.
            var accepted = new List<Socket>();
            NetKit.WaitUntil(() =>
            {
                if (full.Poll(1000, SelectMode.SelectRead)) accepted.Add(full.Accept());
                // The extra one is the superseded connect, so this waits until its handshake has
                // surely been answered.
                return accepted.Count == fillers.Count + 1;
            }, seconds: 20);
            _k.PumpFor(200);
            foreach (var a in accepted) a.Dispose();

            // A third 0 would mean that the late completion had been taken for the current socket.
            Assert.Equal(new[] { 0, 0 }, _k.Events);
            Assert.True(_k.Socket.IsConnect);
        }
        finally
        {
            foreach (var f in fillers) f.Dispose();
        }
    }

    [Fact]
    public void A_receive_error_on_an_old_socket_after_reconnecting_raises_no_event()
    {
        using var listener = Loopback.Listen();
        NetKit.Target(Loopback.PortOf(listener));
        _k.ConnectAndWait();
        // Accepting right after each connect pairs the peers: first belongs to the old client
        // socket, second to the current one.
        using var first = listener.AcceptSocket();
        _k.ConnectAndWait();
        using var second = listener.AcceptSocket();

        first.Close();
        // The log line proves that the old socket's error was noticed, so the missing event is not
        // just a matter of timing.
        _k.PumpUntil(() => _k.Logged("ClientSocket.ReceiveSorket: "));
        _k.PumpFor(50);

        Assert.Equal(new[] { 0, 0 }, _k.Events);
    }

    [Fact]
    public void An_orderly_close_by_the_server_raises_event_2()
    {
        using var listener = Loopback.Listen();
        NetKit.Target(Loopback.PortOf(listener));
        _k.ConnectAndWait();
        using (var peer = listener.AcceptSocket())
        {
            peer.Send(GameFrames.Build(3, GameProtocol.Echo, NetKit.Bytes("last")));
            peer.Shutdown(SocketShutdown.Both);
        }

        _k.PumpUntil(() => _k.Events.Count == 2);

        Assert.Equal(new[] { 0, 2 }, _k.Events);
        // The frame sent just before the shutdown must still be delivered, not lost with the link.
        Assert.Equal("last", NetKit.Text(Assert.Single(_k.Received).Body));
    }

    [Fact]
    public void Closing_from_the_scripts_raises_no_event_and_keeps_the_queue()
    {
        _k.ConnectAndWait();
        _k.Socket.Send(4, GameProtocol.Echo, NetKit.Bytes("wait"));

        _k.Socket.Closed();
        _k.PumpFor(100);

        Assert.Equal(new[] { 0 }, _k.Events);
        // The tracked message survives the close, so it is still there for a later connection.
        Assert.Equal(new long[] { 4 }, _k.Socket.QueuedSerials());
        Assert.False(_k.Socket.IsConnect);
    }

    [Fact]
    public void A_failing_event_callback_leaves_the_event_queued_for_the_next_frame()
    {
        var calls = 0;
        _k.Socket.LuaDispatchEvent((_, _, _) => { }, code =>
        {
            // Only the first call fails. The second Run must offer the same event again, which
            // works only if it leaves the queue after the callback has returned.
            if (++calls == 1) throw new InvalidOperationException("script error");
            _k.Events.Add(code);
        });
        _k.Socket.Connect();
        // Waiting without pumping keeps the connect event queued, so the Run under test is the
        // first to deliver it.
        NetKit.WaitUntil(() => _k.Socket.IsConnect);

        Assert.Throws<InvalidOperationException>(() => _k.Socket.Run());
        _k.Socket.Run();

        Assert.Equal(new[] { 0 }, _k.Events);
    }

    [Fact]
    public void A_failing_dispatch_is_logged_and_the_next_message_still_arrives()
    {
        var seen = new List<string>();
        _k.Socket.LuaDispatchEvent((_, _, body) =>
        {
            var text = NetKit.Text(body);
            // Unlike an event callback, a failing message callback does not throw out of Run: the
            // exception is logged and dispatch goes on.
            if (text == "bad") throw new InvalidOperationException("script error");
            seen.Add(text);
        }, _ => { });
        _k.Socket.Connect();
        NetKit.WaitUntil(() => _k.Socket.IsConnect);
        _k.Socket.Send(0, GameProtocol.Echo, NetKit.Bytes("bad"));
        _k.Socket.Send(0, GameProtocol.Echo, NetKit.Bytes("good"));

        _k.PumpUntil(() => seen.Count == 1);

        Assert.Equal(new[] { "good" }, seen);
        Assert.Contains(_k.Lines, l => l.Level == Nimbo.Engine.Diagnostics.LogLevel.Exception && l.Message.Contains("script error"));
    }
}
