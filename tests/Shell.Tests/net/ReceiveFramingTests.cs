/*
 * Plays the server over a raw socket, so the test decides which bytes share a write. Frame and
 * Body build each frame from its serial alone, which lets the checks recompute the expected bytes
 * after everything has arrived. One test cuts a long stream at chosen lengths on a writer thread
 * while the test thread pumps; the other puts a bad length or an end of stream right behind good
 * frames.
 */
using System.Buffers.Binary;
using System.Net.Sockets;

namespace Nimbo.Shell.Tests.Net;

/// <summary>
/// The receive loop reads what has arrived, whatever the cuts between the server's writes: every frame comes
/// out whole and in order, frames larger than one read included, and the bodies the scripts were handed stay
/// theirs while later frames arrive.
/// </summary>
public sealed class ReceiveFramingTests : IDisposable
{
    private const int R = ClientSocket.ReadBufferLength;

    private readonly NetKit _k = new(rawPeer: true);

    public void Dispose() => _k.Dispose();

    /// <summary>Bodies at the read buffer's edges (a frame exactly filling it, one byte more, several times it) among many small ones.</summary>
    private static int[] Sizes()
    {
        var edges = new[] { 0, 3, R - 4 - ClientSocket.HeaderLength, R - 3 - ClientSocket.HeaderLength, 3 * R + 7, 0, R, 1 };
        // The fixed seed gives the same sizes on each run, so a failing frame number can be looked
        // up again.
        var random = new Random(5);
        var sizes = new List<int>();
        for (var i = 0; i < 3000; i++)
        {
            sizes.Add(random.Next(0, 2000));
            // Fires at i = 0, 400, ... 2800, eight times, so each edge size lands once among the
            // small frames. The edges are then appended back to back, 3016 frames in all.
            if (i % 400 == 0) sizes.Add(edges[i / 400 % edges.Length]);
        }
        sizes.AddRange(edges);
        return sizes.ToArray();
    }

    [Theory]
    [InlineData(new[] { int.MaxValue })]
    [InlineData(new[] { 997 })]
    [InlineData(new[] { 1, 2, 3, 5, 8, 13, 1021, 70_001 })]
    public void Frames_cut_anywhere_by_the_writes_arrive_whole_in_order_and_keep_their_bodies(int[] cuts)
    {
        var sizes = Sizes();
        var stream = new MemoryStream();
        for (var i = 0; i < sizes.Length; i++) stream.Write(Frame(i + 1, sizes[i]));
        _k.ConnectAndWait();
        using var peer = _k.AcceptPeer();
        // Without this, small writes could be merged before they leave, and the cuts under test
        // would be lost.
        peer.NoDelay = true;
        var bytes = stream.ToArray();
        var writer = new Thread(() =>
        {
            for (int at = 0, c = 0; at < bytes.Length; c++)
            {
                // The cut lengths repeat in a cycle, and the last write is clamped to what is
                // left; int.MaxValue thus sends the whole stream in one call.
                var n = (int)Math.Min(cuts[c % cuts.Length], bytes.Length - at);
                peer.Send(bytes, at, n, SocketFlags.None);
                at += n;
            }
        }) { IsBackground = true };
        writer.Start();

        _k.PumpUntil(() => _k.Received.Count >= sizes.Length, seconds: 30);
        writer.Join();

        // Checked only now: a body handed out earlier must not have been reused for a later frame.
        Assert.Equal(Enumerable.Range(1, sizes.Length).Select(i => (long)i), _k.Received.Select(m => m.Serial));
        for (var i = 0; i < sizes.Length; i++)
        {
            // The type equals the serial here because the 3016 serials stay below the 65536 at
            // which Frame wraps it.
            Assert.Equal(i + 1, _k.Received[i].Type);
            Assert.Equal(sizes[i], _k.Received[i].Body.Length);
            Assert.True(Body(i + 1, sizes[i]).AsSpan().SequenceEqual(_k.Received[i].Body), $"body of frame {i + 1} changed");
        }
        Assert.Equal(new[] { 0 }, _k.Events);
    }

    [Theory]
    [InlineData(-1, "ClientSocket.ReceiveSorket: frame length -1")]
    [InlineData(7, "ClientSocket.ReceiveSorket: frame length 7")]
    [InlineData(null, "ClientSocket.ReceiveSorket: the server closed the connection")]
    public void Frames_ahead_of_a_bad_length_or_a_close_in_the_same_write_still_reach_the_scripts(int? badLength, string line)
    {
        _k.ConnectAndWait();
        using var peer = _k.AcceptPeer();
        var write = new MemoryStream();
        for (var i = 1; i <= 3; i++) write.Write(Frame(i, 100 * i));
        if (badLength is { } length)
        {
            // A full header's worth of bytes follows, so the frame is refused for its length field
            // and not for want of data.
            var tail = new byte[4 + ClientSocket.HeaderLength];
            BinaryPrimitives.WriteInt32BigEndian(tail, length);
            write.Write(tail);
        }
        peer.Send(write.ToArray());
        // Ends only the sending direction: the client reads the three frames and then the end of
        // the stream.
        if (badLength is null) peer.Shutdown(SocketShutdown.Send);

        // The two events are the connect (0) and the lost link (2); the extra pumping afterwards
        // would expose a late message or a repeated event.
        _k.PumpUntil(() => _k.Events.Count == 2);
        _k.PumpFor(50);

        Assert.Equal(new long[] { 1, 2, 3 }, _k.Received.Select(m => m.Serial));
        Assert.Equal(new[] { 0, 2 }, _k.Events);
        Assert.True(_k.Logged(line));
    }

    private static byte[] Frame(long serial, int body)
    {
        // The length field leaves out its own 4 bytes: a body of 100 is announced as 110 and takes
        // 114 bytes.
        var frame = new byte[4 + ClientSocket.HeaderLength + body];
        BinaryPrimitives.WriteInt32BigEndian(frame, ClientSocket.HeaderLength + body);
        BinaryPrimitives.WriteInt64BigEndian(frame.AsSpan(4), serial);
        BinaryPrimitives.WriteUInt16BigEndian(frame.AsSpan(12), (ushort)(serial % 65536));
        Body(serial, body).CopyTo(frame, 4 + ClientSocket.HeaderLength);
        return frame;
    }

    private static byte[] Body(long serial, int length)
    {
        var body = new byte[length];
        // The value depends on serial and position, so a shifted body or one from a neighbouring
        // frame differs: frame 1 starts 31, 38, 45 and frame 2 starts 62.
        for (var i = 0; i < length; i++) body[i] = (byte)(serial * 31 + i * 7);
        return body;
    }
}
