/*
 * Sends the client broken frames, cut frames and resets, and checks that each ends the link with
 * event 2, after the 0 of the connect. The length is judged before memory is reserved for it, and
 * the refused value is logged. Tests that use the dev server's fault methods first wait until it
 * has registered the connection, as it has nobody to send to before that.
 */
using System.Net.Sockets;
using Nimbo.DevServices;

namespace Nimbo.Shell.Tests.Net;

/// <summary>A server that breaks the frame format must not crash the client or make it allocate what it claims.</summary>
public sealed class HostilePeerTests : IDisposable
{
    private readonly NetKit _k = new();

    public void Dispose() => _k.Dispose();

    [Theory]
    [InlineData(int.MaxValue)]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    [InlineData(5)]
    [InlineData(0)]
    [InlineData(16 * 1024 * 1024 + 1)]
    public void A_length_outside_the_frame_bounds_ends_the_link_with_event_2_and_no_large_allocation(int length)
    {
        _k.ConnectAndWait();
        NetKit.WaitUntil(() => _k.Server!.Connections == 1);
        // Measured after connecting, so that the setup's own allocations do not count.
        var allocated = GC.GetTotalAllocatedBytes(precise: true);

        _k.Server!.SendBadLength(length);
        _k.PumpUntil(() => _k.Events.Count == 2);

        Assert.Equal(new[] { 0, 2 }, _k.Events);
        Assert.True(_k.Logged("ClientSocket.ReceiveSorket: frame length " + length));
        // The limit of 4 MiB lies well below the smallest oversized claim, just over 16 MiB, so
        // reserving a claimed buffer would break it.
        Assert.True(GC.GetTotalAllocatedBytes(precise: true) - allocated < 4 * 1024 * 1024);
    }

    [Fact]
    public void The_largest_length_comes_from_the_settings()
    {
        ClientSocket.MaxFrameLength = 100;
        _k.ConnectAndWait();
        // The frame length counts 10 bytes besides the body: 90 gives exactly 100 and passes,
        // while 91 gives 101 and is refused.
        _k.Socket.Send(0, GameProtocol.Echo, new byte[90]);
        _k.Socket.Send(0, GameProtocol.Echo, new byte[91]);

        _k.PumpUntil(() => _k.Events.Count == 2);

        Assert.Single(_k.Received);
        Assert.True(_k.Logged("ClientSocket.ReceiveSorket: frame length 101"));
    }

    [Fact]
    public void A_close_in_the_middle_of_a_frame_raises_event_2()
    {
        _k.ConnectAndWait();
        NetKit.WaitUntil(() => _k.Server!.Connections == 1);

        _k.Server!.CutMidFrame();
        _k.PumpUntil(() => _k.Events.Count == 2);

        Assert.Equal(new[] { 0, 2 }, _k.Events);
        // The incomplete frame is dropped, not handed to the scripts in part.
        Assert.Empty(_k.Received);
    }

    [Fact]
    public void A_peer_that_resets_the_link_raises_event_2()
    {
        using var listener = Loopback.Listen();
        NetKit.Target(Loopback.PortOf(listener));
        _k.ConnectAndWait();
        using (var peer = listener.AcceptSocket())
        {
            // Lingering for zero seconds makes the close send a reset instead of an orderly end,
            // so the client sees a receive error.
            peer.LingerState = new LingerOption(true, 0);
            peer.Send([0, 0, 0, 50, 1, 2]);
        }

        _k.PumpUntil(() => _k.Events.Count == 2);

        Assert.Equal(new[] { 0, 2 }, _k.Events);
    }
}
