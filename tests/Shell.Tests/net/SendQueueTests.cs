/*
 * Exercises the client socket's queue without connecting, so Send only appends and the cursor
 * moves only through the calls under test. Most cases start from serials 5, 0, 6, 7, 9, a mix with
 * an unnumbered message and a gap, and compare the serials, bodies and cursor left afterwards. The
 * remaining tests cover the frame's byte layout, the singleton rule and two small helpers.
 */
using Nimbo.DevServices;

namespace Nimbo.Shell.Tests.Net;

/// <summary>The send queue and its cursor, as the scripts steer them.</summary>
public sealed class SendQueueTests : IDisposable
{
    private readonly NetKit _k = new(startServer: false);

    public void Dispose() => _k.Dispose();

    private void Queue(params long[] serials)
    {
        // The body keeps the first serial, so a message can still be recognised once it has been
        // renumbered.
        foreach (var s in serials) _k.Socket.Send(s, 3, NetKit.Bytes("m" + s));
    }

    [Theory]
    [InlineData(0, new long[0])]
    [InlineData(42, new long[] { 5, 0, 6, 7, 9 })]
    [InlineData(6, new long[] { 7, 9 })]
    public void ProtoClean_empties_on_0_ignores_an_unknown_serial_and_drops_up_to_a_known_one(int serial, long[] left)
    {
        Queue(5, 0, 6, 7, 9);

        // Cleaning goes by position, not by value: 6 takes the 5 and the 0 queued before it along.
        _k.Socket.ProtoClean(serial);

        Assert.Equal(left, _k.Socket.QueuedSerials());
        Assert.Equal(0, _k.Socket.SendIndex);
    }

    [Theory]
    [InlineData(42, 0)]
    [InlineData(6, 3)]
    public void ProtoCount_moves_the_cursor_behind_a_known_serial_and_only_logs_an_unknown_one(int serial, int cursor)
    {
        Queue(5, 0, 6, 7, 9);

        _k.Socket.ProtoCount(serial);

        // Serial 6 sits at index 2, so the cursor lands on 3, the next message to send.
        Assert.Equal(cursor, _k.Socket.SendIndex);
        Assert.Equal(new long[] { 5, 0, 6, 7, 9 }, _k.Socket.QueuedSerials());
        Assert.True(_k.Logged("ProtoCount " + serial));
    }

    [Theory]
    [InlineData(5, 7, new long[] { 6, 7 }, new[] { "m6", "m9" })]
    [InlineData(20, 20, new long[0], new string[0])]
    public void ReconnectionRevise_renumbers_what_the_server_lacks_and_skips_excluded_serials(long from, long last, long[] serials, string[] bodies)
    {
        Queue(5, 0, 6, 7, 9);
        // Puts the cursor at the end, 5, so that the 0 asserted below shows the renumbering moved
        // it back.
        _k.Socket.ProtoCount(9);
        _k.Socket.ReconnectionReviseProto(new List<long> { 7 });

        // From 5, the messages 5 and 0 go, 7 is excluded, and 6 and 9 become 6 and 7; the last
        // number given is returned. From 20 nothing is left, and 20 itself comes back.
        var result = _k.Socket.ReconnectionRevise(from);

        Assert.Equal(last, result);
        Assert.Equal(serials, _k.Socket.QueuedSerials());
        Assert.Equal(bodies, _k.Socket.Queued().Select(m => NetKit.Text(m.Bytes)));
        Assert.Equal(0, _k.Socket.SendIndex);
    }

    [Fact]
    public void The_exclusion_list_is_the_callers_own_object()
    {
        var excluded = new List<long>();
        _k.Socket.ReconnectionReviseProto(excluded);
        Queue(1, 2, 3);
        // Added after the list was handed over: had the socket taken a copy, m2 would survive.
        excluded.Add(2);

        _k.Socket.ReconnectionRevise(0);

        Assert.Equal(new[] { "m1", "m3" }, _k.Socket.Queued().Select(m => NetKit.Text(m.Bytes)));
    }

    [Fact]
    public void The_frame_is_length_serial_low_16_bits_of_the_type_and_body_big_endian()
    {
        // The length 12 is the 10 header bytes after it plus 2 of body; type 0x12345 keeps only
        // 0x2345.
        var frame = new SendProtoMsg(0x0102030405060708, 0x12345, [0xAA, 0xBB]).SendStream.ToArray();

        Assert.Equal(new byte[] { 0, 0, 0, 12, 1, 2, 3, 4, 5, 6, 7, 8, 0x23, 0x45, 0xAA, 0xBB }, frame);
        Assert.Equal(GameFrames.Build(0x0102030405060708, 0x2345, [0xAA, 0xBB]), frame);
    }

    [Fact]
    public void A_second_instance_is_refused_with_the_singleton_message()
    {
        // The kit already made the instance, so a direct construction must throw.
        var e = Assert.Throws<SingletonException>(() => new ClientSocket());
        Assert.Equal("单件实例错误", e.Message);
        Assert.Same(_k.Socket, ClientSocket.GetInstance());
    }

    [Fact]
    public void LogBytes_writes_the_decimal_values_run_together()
    {
        ClientSocket.LogBytes([1, 20, 255, 0]);
        Assert.True(_k.Logged("1202550"));
    }

    [Fact]
    public void The_address_question_answers_the_host_with_ipv4()
    {
        Assert.Equal("game.test&&ipv4", IPv6Utils.GetIPv6("game.test", "5200"));
    }
}
