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
/// thread over loopback, cut into messages by the connection's receive thread, against a plain loop that
/// reads the same bytes with the same reads (header, then body) and does nothing else; a loop reading in
/// 64 KB blocks is the floor. Target: at least 0.7 times the plain loop's throughput, and per frame no
/// allocation beyond the header buffer, the frame buffer and the body. Pump: the cost per message of
/// <see cref="ClientSocket.Run"/> dispatching into a Lua function, against calling the same Lua function
/// through its delegate directly (the binding's callback figure).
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

    /// <summary>Writes the prepared stream once per <see cref="Go"/>, from its own thread.</summary>
    private sealed class Sender : IDisposable
    {
        private readonly Socket _socket;
        private readonly byte[] _bytes;
        private readonly SemaphoreSlim _go = new(0);
        private readonly Thread _thread;
        private volatile bool _stop;

        public Sender(Socket socket, byte[] bytes)
        {
            _socket = socket;
            _bytes = bytes;
            _thread = new Thread(Loop) { IsBackground = true, Name = "bench sender" };
            _thread.Start();
        }

        public void Go() => _go.Release();

        private void Loop()
        {
            while (true)
            {
                _go.Wait();
                if (_stop) return;
                _socket.Send(_bytes);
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
}
