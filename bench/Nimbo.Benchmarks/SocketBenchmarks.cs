using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Nimbo.Engine.Diagnostics;
using Nimbo.Engine.Lua;
using Nimbo.Shell.Net;

namespace Nimbo.Benchmarks;

/// <summary>
/// The game connection. Receive: <see cref="Frames"/> frames with 1 KB bodies written by a local sender
/// thread over loopback, cut into messages by the connection's receive thread and taken out of the queue a
/// batch at a time, against a plain loop that reads the same bytes with one read per length and per frame and
/// does nothing else; a loop reading in 64 KB blocks is the floor. The figure here is mostly for the
/// allocations, counted on every thread: per frame nothing but the body handed to the scripts. The throughput
/// target (through the pump) is measured in paired rounds, <see cref="SocketRounds"/>. Pump: the cost per
/// message of <see cref="ClientSocket.Run"/> dispatching into a Lua function, against calling the same Lua
/// function through its delegate directly (the binding's callback figure).
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class SocketBenchmarks
{
    public const int Frames = 8192;
    public const int Body = 1024;
    public const int Batch = ClientSocket.FrameBatch;

    private byte[] _stream = null!;
    private Sender _toClient = null!, _toPlain = null!, _toBulk = null!;
    private Socket _plain = null!, _bulk = null!;
    private readonly byte[] _header = new byte[4];
    private readonly byte[] _frame = new byte[ClientSocket.HeaderLength + Body];
    private readonly byte[] _block = new byte[64 * 1024];

    private LuaRuntime _lua = null!;
    private SocketDispatchEvent _dispatch = null!;
    private ReceiveProtoMsg _message;

    [GlobalSetup]
    public void Setup()
    {
        TestProcess.ResetShell();
        Log.ToConsole = false;
        var one = new SendProtoMsg(1, 3, new byte[Body]).SendStream.ToArray();
        _stream = new byte[one.Length * Frames];
        for (var i = 0; i < Frames; i++) one.CopyTo(_stream, i * one.Length);

        using var listener = Loopback.Listen();
        var port = Loopback.PortOf(listener);

        ConnectionPump.Target(port);
        var socket = ClientSocket.GetInstance();
        socket.Connect();
        _toClient = new Sender(listener.AcceptSocket(), _stream);
        SpinWait.SpinUntil(() => socket.IsConnect, 5000);

        _plain = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        _plain.EndConnect(_plain.BeginConnect(IPAddress.Loopback, port, null, null));
        _toPlain = new Sender(listener.AcceptSocket(), _stream);
        _bulk = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        _bulk.Connect(IPAddress.Loopback, port);
        _toBulk = new Sender(listener.AcceptSocket(), _stream);

        _lua = new LuaRuntime(PlayerLists.ScriptClasses());
        _lua.DoString("""
            count, size = 0, 0
            local sock = ClientSocket.GetInstance()
            sock:LuaDispatchEvent(function(sn, kind, body) count = count + 1 size = #body end, function(code) end)
            """, "bench");
        _message = new ReceiveProtoMsg(7, 3, new byte[64]);
        // The very delegate the pump calls, made by the binding from the Lua function.
        _dispatch = (SocketDispatchEvent)typeof(ClientSocket)
            .GetField("_luaDispatchEvent", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .GetValue(ClientSocket.GetInstance())!;
    }


    [GlobalCleanup]
    public void Cleanup()
    {
        _toClient.Dispose();
        _toPlain.Dispose();
        _toBulk.Dispose();
        _plain.Dispose();
        _bulk.Dispose();
        ClientSocket.GetInstance().OnDestroy();
        TestProcess.ResetShell();
        _lua.Dispose();
    }

    // ---------------------------------------------------------------- receive 1 KB frames

    [Benchmark(Baseline = true, OperationsPerInvoke = Frames), BenchmarkCategory("receive 1 KB frames")]
    public int PlainFrameReads()
    {
        _toPlain.Go();
        for (var i = 0; i < Frames; i++)
        {
            Fill(_plain, _header);
            Fill(_plain, _frame);
        }
        return _frame[0];
    }

    [Benchmark(OperationsPerInvoke = Frames), BenchmarkCategory("receive 1 KB frames")]
    public int ReceiveLoop()
    {
        var socket = ClientSocket.GetInstance();
        _toClient.Go();
        // Taken out as the pump would, a batch at a time; looking takes the receive lock, so look seldom.
        var taken = 0;
        while (taken < Frames)
        {
            Thread.Sleep(1);
            taken += socket.ClearReceived();
        }
        return Frames;
    }

    [Benchmark(OperationsPerInvoke = Frames), BenchmarkCategory("receive 1 KB frames")]
    public int PlainBlockReads()
    {
        _toBulk.Go();
        var left = _stream.Length;
        while (left > 0) left -= _bulk.Receive(_block, 0, Math.Min(_block.Length, left), SocketFlags.None);
        return left;
    }

    private static void Fill(Socket s, byte[] buffer)
    {
        var got = 0;
        while (got < buffer.Length) got += s.Receive(buffer, got, buffer.Length - got, SocketFlags.None);
    }

    // ---------------------------------------------------------------- pump into a Lua callback

    [Benchmark(Baseline = true, OperationsPerInvoke = Batch), BenchmarkCategory("dispatch into Lua")]
    public void DirectCallback()
    {
        var f = _dispatch;
        var m = _message;
        for (var i = 0; i < Batch; i++) f(m.DlSn, m.ProtoId, m.Bytes);
    }

    [Benchmark(OperationsPerInvoke = Batch), BenchmarkCategory("dispatch into Lua")]
    public void Pump()
    {
        var socket = ClientSocket.GetInstance();
        for (var i = 0; i < Batch; i++) socket.Deliver(_message);
        socket.Run();
    }

}

/// <summary>
/// Writes the prepared stream, or a number of its equal frames, once per <see cref="Go()"/>, from its own thread.
/// </summary>
internal sealed class Sender : IDisposable
{
    private readonly Socket _socket;
    private readonly byte[] _bytes;
    private readonly int _frame;
    private readonly SemaphoreSlim _go = new(0);
    private readonly Thread _thread;
    private long _frames;
    private volatile bool _stop;

    public Sender(Socket socket, byte[] bytes, int frame = 0)
    {
        _socket = socket;
        _bytes = bytes;
        _frame = frame == 0 ? bytes.Length : frame;
        _thread = new Thread(Loop) { IsBackground = true, Name = "bench sender" };
        _thread.Start();
    }

    public void Go() => Go(_bytes.Length / _frame);

    public void Go(long frames)
    {
        Volatile.Write(ref _frames, frames);
        _go.Release();
    }

    private void Loop()
    {
        var perSend = _bytes.Length / _frame;
        while (true)
        {
            _go.Wait();
            if (_stop) return;
            for (var left = Volatile.Read(ref _frames); left > 0; left -= perSend)
                _socket.Send(_bytes, 0, (int)Math.Min(left, perSend) * _frame, SocketFlags.None);
        }
    }

    public void Dispose()
    {
        _stop = true;
        _go.Release();
        _thread.Join();
        _socket.Dispose();
        _go.Dispose();
    }
}

/// <summary>
/// The receive path in paired rounds: frames with 1 KB bodies written by a sender thread over loopback and
/// handed to a dispatch callback by <see cref="ClientSocket.Run"/>, the benchmark thread pumping as the main
/// thread does (only without waiting for the next frame), against a plain loop that reads the same framing
/// (length, then the rest) with one read each and does nothing else. Target: at least twice that loop's
/// throughput. The plain loop reading through a 64 KB buffer, parsing the frames in place, is the floor of
/// any buffered receiver; its pair's target only guards what has been reached.
/// </summary>
public sealed class SocketRounds : IPairedBenchmarks
{
    private const int Body = SocketBenchmarks.Body;
    private const int Length = ClientSocket.HeaderLength + Body;

    private readonly Sender _toClient, _toPlain, _toBuffered;
    private readonly Socket _plain, _buffered;
    private readonly ClientSocket _client;
    private readonly byte[] _header = new byte[4];
    private readonly byte[] _frame = new byte[Length];
    private readonly byte[] _block = new byte[64 * 1024];
    private long _dispatched;

    public SocketRounds()
    {
        TestProcess.ResetShell();
        Log.ToConsole = false;
        var one = new SendProtoMsg(1, 3, new byte[Body]).SendStream.ToArray();
        var stream = new byte[one.Length * SocketBenchmarks.Frames];
        for (var i = 0; i < SocketBenchmarks.Frames; i++) one.CopyTo(stream, i * one.Length);

        using var listener = Loopback.Listen();
        var port = Loopback.PortOf(listener);
        ConnectionPump.Target(port);
        _client = ClientSocket.GetInstance();
        _client.LuaDispatchEvent((_, _, body) => _dispatched += body.Length == Body ? 1 : 0, _ => { });
        _client.Connect();
        _toClient = new Sender(listener.AcceptSocket(), stream, one.Length);
        SpinWait.SpinUntil(() => _client.IsConnect, 5000);
        _client.Run();

        _plain = Connect(port);
        _toPlain = new Sender(listener.AcceptSocket(), stream, one.Length);
        _buffered = Connect(port);
        _toBuffered = new Sender(listener.AcceptSocket(), stream, one.Length);
    }

    private static Socket Connect(int port)
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        s.EndConnect(s.BeginConnect(IPAddress.Loopback, port, null, null));
        return s;
    }

    public IEnumerable<Pair> Pairs()
    {
        var time = TimeSpan.FromMilliseconds(50);
        yield return new Pair("receive 1 KB frames, shell through the pump", "plain loop, one read per length and per frame",
            PlainFrameReads, Pumped, Target: 0.5) { FirstCount = 1024, RoundTime = time };
        yield return new Pair("receive 1 KB frames, shell through the pump", "plain loop through a 64 KB buffer",
            BufferedFrameReads, Pumped, Target: 2.5) { FirstCount = 1024, RoundTime = time };
    }

    private void Pumped(long frames)
    {
        _dispatched = 0;
        _toClient.Go(frames);
        while (_dispatched < frames) _client.Run();
    }

    private void PlainFrameReads(long frames)
    {
        _toPlain.Go(frames);
        for (long i = 0; i < frames; i++)
        {
            Fill(_plain, _header, 4);
            Fill(_plain, _frame, BinaryPrimitives.ReadInt32BigEndian(_header));
        }
    }

    private void BufferedFrameReads(long frames)
    {
        _toBuffered.Go(frames);
        var block = _block;
        int start = 0, end = 0;
        for (long i = 0; i < frames;)
        {
            while (end - start >= 4)
            {
                var length = BinaryPrimitives.ReadInt32BigEndian(block.AsSpan(start));
                if (end - start < 4 + length) break;
                start += 4 + length;
                i++;
            }
            if (i == frames) break;
            block.AsSpan(start, end - start).CopyTo(block);
            end -= start;
            start = 0;
            end += _buffered.Receive(block, end, block.Length - end, SocketFlags.None);
        }
    }

    private static void Fill(Socket s, byte[] buffer, int count)
    {
        var got = 0;
        while (got < count) got += s.Receive(buffer, got, count - got, SocketFlags.None);
    }

    public void Dispose()
    {
        _client.OnDestroy();
        _toClient.Dispose();
        _toPlain.Dispose();
        _toBuffered.Dispose();
        _plain.Dispose();
        _buffered.Dispose();
        TestProcess.ResetShell();
    }
}
