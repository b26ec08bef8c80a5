using System.Buffers.Binary;
using System.Diagnostics;
using System.Net.Sockets;

namespace Nimbo.Shell.Tests.Net;

/// <summary>
/// A server that sends faster than the scripts take: the receive queue stays within its bounds, the server's
/// writes wait in TCP, and every message still arrives, in order.
/// </summary>
public sealed class ReceiveBoundTests : IDisposable
{
    private readonly NetKit _k = new(startServer: false);
    private readonly TcpListener _listener = Loopback.Listen();

    public ReceiveBoundTests() => NetKit.Target(Loopback.PortOf(_listener));

    public void Dispose()
    {
        _k.Dispose();
        _listener.Stop();
    }

    [Theory]
    // 32 MiB of 16 KiB bodies against a 256 KiB queue: the byte bound holds them back.
    [InlineData(16 * 1024, 2048, 256 * 1024, 100_000)]
    // 100,000 empty frames against a 100-message queue: empty bodies count against the message bound.
    [InlineData(0, 100_000, 32 * 1024 * 1024, 100)]
    public void A_burst_beyond_the_bound_waits_in_tcp_and_then_arrives_whole_and_in_order(int body, int frames, int maxBytes, int maxMessages)
    {
        ClientSocket.MaxQueuedBytes = maxBytes;
        ClientSocket.MaxQueuedMessages = maxMessages;
        _k.ConnectAndWait();
        using var peer = _listener.AcceptSocket();
        peer.SendBufferSize = 8 * 1024;
        var written = 0;
        var writer = new Thread(() => Write(peer, body, frames, ref written)) { IsBackground = true };
        writer.Start();

        // Nothing pumps: the queue fills to its bound and no further, and the server's writes stop.
        bool Full() => _k.Socket.PendingReceived >= maxMessages || _k.Socket.PendingReceivedBytes + body > maxBytes;
        NetKit.WaitUntil(Full);
        Thread.Sleep(300);
        Assert.True(Volatile.Read(ref written) < frames, "the server wrote the whole burst while the queue was full");
        Assert.True(writer.IsAlive);
        AssertWithinBounds(maxBytes, maxMessages);

        // The pump drains it: reading goes on until everything has arrived.
        var serials = new List<long>(frames);
        var intact = true;
        _k.OnMessage = (serial, _, bytes) =>
        {
            serials.Add(serial);
            intact &= bytes.Length == body && (body == 0 || BinaryPrimitives.ReadInt32BigEndian(bytes) == serial);
            AssertWithinBounds(maxBytes, maxMessages);
        };
        var clock = Stopwatch.StartNew();
        while (serials.Count < frames && clock.Elapsed < Stepping.Bound) _k.Socket.Run();

        Assert.True(writer.Join(TimeSpan.FromSeconds(10)));
        Assert.Equal(Enumerable.Range(1, frames).Select(i => (long)i), serials);
        Assert.True(intact, "a body arrived changed");
        Assert.Equal(new[] { 0 }, _k.Events);
    }

    [Fact]
    public void Closing_while_the_queue_is_full_ends_the_receive_thread_with_nothing_more_queued()
    {
        ClientSocket.MaxQueuedMessages = 10;
        _k.ConnectAndWait();
        using var peer = _listener.AcceptSocket();
        var written = 0;
        new Thread(() => Write(peer, 0, 1000, ref written)) { IsBackground = true }.Start();
        NetKit.WaitUntil(() => _k.Socket.PendingReceived == 10);

        // The waiting thread holds the next frame; after the close it must give up, not queue it when the
        // pump makes room.
        _k.Socket.Closed();
        _k.PumpFor(300);

        Assert.Equal(10, _k.Received.Count);
        Assert.Equal(new[] { 0 }, _k.Events);
    }

    private void AssertWithinBounds(int maxBytes, int maxMessages)
    {
        Assert.InRange(_k.Socket.PendingReceived, 0, maxMessages);
        Assert.InRange(_k.Socket.PendingReceivedBytes, 0, maxBytes);
    }

    /// <summary>Frames with serials 1..N, type 3, each body starting with its serial; many frames a write.</summary>
    private static void Write(Socket peer, int body, int frames, ref int written)
    {
        var frame = ClientSocket.HeaderLength + 4 + body;
        var batch = Math.Max(1, 64 * 1024 / frame);
        var buffer = new byte[batch * frame];
        try
        {
            for (var first = 1; first <= frames; first += batch)
            {
                var n = Math.Min(batch, frames - first + 1);
                for (var i = 0; i < n; i++)
                {
                    var at = buffer.AsSpan(i * frame, frame);
                    BinaryPrimitives.WriteInt32BigEndian(at, ClientSocket.HeaderLength + body);
                    BinaryPrimitives.WriteInt64BigEndian(at[4..], first + i);
                    BinaryPrimitives.WriteUInt16BigEndian(at[12..], 3);
                    if (body >= 4) BinaryPrimitives.WriteInt32BigEndian(at[14..], first + i);
                }
                peer.Send(buffer, 0, n * frame, SocketFlags.None);
                Volatile.Write(ref written, first + n - 1);
            }
        }
        catch (SocketException)
        {
            // The client closed the link.
        }
    }
}
