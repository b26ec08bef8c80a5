using System.Buffers;
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Nimbo.Engine.Diagnostics;
using Nimbo.Engine.Lua;
using Nimbo.Shell.Common;
using OperatingSystem = Nimbo.Shell.Common.OperatingSystem;

namespace Nimbo.Shell.Net;

/// <summary>
/// The one TCP connection to the game server. Network threads (connect and send completions, one receive
/// thread per connection) only append to three lists under their own locks; <see cref="Run"/> drains
/// them on the main thread once per frame, and only there do script callbacks run.
/// </summary>
public sealed class ClientSocket
{
    /// <summary>Serial (8 bytes) and message type (2 bytes): the smallest frame after its length field.</summary>
    public const int HeaderLength = 10;

    /// <summary>Most messages handed to the scripts, and most send attempts, per frame.</summary>
    public const int FrameBatch = 50;

    private const int SendTimeoutMs = 10000;
    private const int ReceiveTimeoutMs = 30000;

    /// <summary>What one read asks for; every whole frame it brings is cut out of it in place.</summary>
    internal const int ReadBufferLength = 64 * 1024;

    /// <summary>
    /// Queue slots (24 bytes each) kept once a burst has drained: a backlog of seconds at 50 a frame regrows
    /// nothing, a burst up to the message bound gives its megabytes back.
    /// </summary>
    private const int KeptQueueCapacity = 16 * 1024;

    private static ClientSocket? _instance;

    private SocketDispatchEvent? _luaDispatchEvent;
    private EventUtils.EventWithInt? _luaSocketEvent;

    private static readonly object RecLocker = new();
    private static readonly object SendLocker = new();
    private static readonly object EventLocker = new();

    private readonly Queue<ReceiveProtoMsg> _recMsgList;
    private long _recMsgBytes;
    private int _recWaiting;
    private List<SendProtoMsg> _sendMsgList;
    private List<long> _reconnectionReviseProto;
    private int _sendMsgIndex;
    private readonly List<int> _eventList;
    private volatile Socket? _socket;
    private volatile bool _isConnect;
    private readonly List<ReceiveProtoMsg> _lsRecMsgList;

    private static readonly AsyncCallback ConnectDone = ConnectCallback;
    private static readonly AsyncCallback SendDone = SendCallback;

    public ClientSocket()
    {
        if (_instance is not null) throw new SingletonException();
        _recMsgList = new Queue<ReceiveProtoMsg>();
        _sendMsgList = new List<SendProtoMsg>();
        _reconnectionReviseProto = new List<long>();
        _eventList = new List<int>();
        _lsRecMsgList = new List<ReceiveProtoMsg>(FrameBatch);
        _instance = this;
    }

    public static ClientSocket GetInstance() => _instance ?? new ClientSocket();

    /// <summary>
    /// Where <see cref="Connect"/> goes, asked at each connect so that a changed address takes effect.
    /// The composition root points it at the server configuration.
    /// </summary>
    [ScriptHidden]
    public static Func<(string Host, int Port)> ServerAddress { get; set; } =
        () => throw new InvalidOperationException("No game server address is configured (\"Server:Ip\" and \"Server:Port\")");

    /// <summary>Largest frame accepted from the server ("Socket:MaxFrameLength"); a longer length is a protocol error.</summary>
    [ScriptHidden]
    public static int MaxFrameLength { get; set; } = DefaultMaxFrameLength;

    internal const int DefaultMaxFrameLength = 16 * 1024 * 1024;

    /// <summary>
    /// Received bodies, in bytes, the queue holds at most ("Socket:MaxQueuedBytes"). A full queue stops the
    /// receive thread from reading, so what the server sends next waits in TCP, not in our memory; reading
    /// goes on as the pump drains it. Nothing is dropped.
    /// </summary>
    [ScriptHidden]
    public static int MaxQueuedBytes { get; set; } = DefaultMaxQueuedBytes;

    /// <summary>Received messages the queue holds at most ("Socket:MaxQueuedMessages"); empty bodies count here.</summary>
    [ScriptHidden]
    public static int MaxQueuedMessages { get; set; } = DefaultMaxQueuedMessages;

    internal const int DefaultMaxQueuedBytes = 32 * 1024 * 1024;
    internal const int DefaultMaxQueuedMessages = 100_000;

    public void LuaDispatchEvent(SocketDispatchEvent dispatch, EventUtils.EventWithInt evt)
    {
        _luaDispatchEvent = dispatch;
        _luaSocketEvent = evt;
    }

    /// <summary>Serials never sent again after a reconnection; the list object itself is kept.</summary>
    public void ReconnectionReviseProto(List<long> list) => _reconnectionReviseProto = list ?? new List<long>();

    /// <summary>
    /// Opens a new socket and starts connecting. An earlier socket is left alone: its late completion and
    /// its receive errors are told apart by no longer being current.
    /// </summary>
    public void Connect()
    {
        var (host, port) = ServerAddress();
        var family = AddressFamily.InterNetwork;
        var address = host;
        if (AssetDataPath.OS == OperatingSystem.IOS)
        {
            try
            {
                var parts = IPv6Utils.GetIPv6(host, port.ToString(System.Globalization.CultureInfo.InvariantCulture))
                    .Split("&&");
                if (parts.Length >= 2 && parts[1] == "ipv6")
                {
                    family = AddressFamily.InterNetworkV6;
                    address = parts[0];
                }
            }
            catch (Exception e)
            {
                L.LogError("Nimbo.ClientSocket.Connect: " + e.Message);
                family = AddressFamily.InterNetwork;
                address = host;
            }
        }

        var socket = new Socket(family, SocketType.Stream, ProtocolType.Tcp)
        {
            SendTimeout = SendTimeoutMs,
            ReceiveTimeout = ReceiveTimeoutMs,
        };
        _socket = socket;
        if (IPAddress.TryParse(address, out var ip))
            socket.BeginConnect(ip, port, ConnectDone, socket);
        else
            socket.BeginConnect(address, port, ConnectDone, socket);
    }

    /// <summary>Closes the current socket; queues and cursor stay for a later reconnection.</summary>
    public void Closed()
    {
        _isConnect = false;
        _socket?.Close();
        WakeReceiver();
    }

    public void Send(long ul, int protoId, byte[] bytes) => AddSendProtoMsg(new SendProtoMsg(ul, protoId, bytes));

    /// <summary>Moves the send cursor behind the queued message with this serial, so everything after it goes out again.</summary>
    public void ProtoCount(int count)
    {
        L.LogError("ProtoCount " + count);
        lock (SendLocker)
        {
            for (var i = 0; i < _sendMsgList.Count; i++)
            {
                if (_sendMsgList[i].UlSn != count) continue;
                _sendMsgIndex = i + 1;
                return;
            }
        }
    }

    /// <summary>Drops confirmed messages up to and including serial <paramref name="count"/>; 0 empties the queue.</summary>
    public void ProtoClean(int count)
    {
        lock (SendLocker)
        {
            if (count == 0)
            {
                _sendMsgList.Clear();
                _sendMsgIndex = 0;
                return;
            }
            var k = 0;
            for (var i = 0; i < _sendMsgList.Count; i++)
            {
                if (_sendMsgList[i].UlSn != count) continue;
                k = i + 1;
                break;
            }
            if (k == 0) return;
            _sendMsgList.RemoveRange(0, k);
            // Callers name sent serials only; naming an unsent one must not leave the cursor below the head.
            _sendMsgIndex = Math.Max(0, _sendMsgIndex - k);
        }
    }

    /// <summary>
    /// After a reconnection: keeps the messages the server has not accepted (serial above <paramref name="ul"/>,
    /// not 0, not excluded), numbers them on from <paramref name="ul"/>, and sends them all again.
    /// Returns the last serial given out.
    /// </summary>
    public long ReconnectionRevise(long ul)
    {
        lock (SendLocker)
        {
            var revised = new List<SendProtoMsg>(_sendMsgList.Count);
            foreach (var msg in _sendMsgList)
            {
                if (msg.UlSn == 0 || msg.UlSn <= ul || _reconnectionReviseProto.Contains(msg.UlSn)) continue;
                ul++;
                var copy = msg;
                copy.UlSn = ul;
                revised.Add(copy);
            }
            _sendMsgList = revised;
            _sendMsgIndex = 0;
            return ul;
        }
    }

    /// <summary>The per-frame pump (main thread): connection events, then received messages, then sends.</summary>
    [ScriptHidden]
    public void Run()
    {
        RunEvent();
        RunReceiveMsg();
        RunSendMsg();
    }

    /// <summary>Full reset when the main manager goes away.</summary>
    [ScriptHidden]
    public void OnDestroy()
    {
        _isConnect = false;
        _socket?.Close();
        _luaDispatchEvent = null;
        _luaSocketEvent = null;
        ClearReceived();
        lock (SendLocker)
        {
            _sendMsgIndex = 0;
            _sendMsgList.Clear();
        }
    }

    /// <summary>Debugging aid: the decimal values of all bytes run together, as one error line.</summary>
    public static void LogBytes(byte[] bytes)
    {
        var sb = new StringBuilder(bytes.Length * 3);
        foreach (var b in bytes) sb.Append(b);
        L.LogError(sb.ToString());
    }

    private static void ConnectCallback(IAsyncResult ar)
    {
        var socket = (Socket)ar.AsyncState!;
        var self = _instance;
        if (self is null || !ReferenceEquals(socket, self._socket)) return;
        try
        {
            socket.EndConnect(ar);
        }
        catch (Exception e)
        {
            // Not only socket errors: a socket closed while connecting ends here too, and is treated alike.
            L.LogError("ConnectCallback:" + e);
            if (self._isConnect && ReferenceEquals(socket, self._socket)) self.AddEvent(1);
            return;
        }
        self._isConnect = true;
        self.AddEvent(0);
        new Thread(() => self.ReceiveSorket(socket)) { IsBackground = true, Name = "ClientSocket receive" }.Start();
    }

    private static void SendCallback(IAsyncResult ar)
    {
        var socket = (Socket)ar.AsyncState!;
        try
        {
            socket.EndSend(ar);
        }
        catch (Exception e)
        {
            L.LogError("ClientSocket.SendCallback: " + e);
            var self = _instance;
            if (self is not null && self._isConnect && ReferenceEquals(socket, self._socket)) self.AddEvent(2);
        }
    }

    /// <summary>
    /// The receive loop of one connection: reads what has arrived into one buffer, cuts every whole frame out
    /// of it in place, and queues them together before the next read, until the link ends.
    /// </summary>
    private void ReceiveSorket(Socket socket)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(ReadBufferLength);
        var batch = new List<ReceiveProtoMsg>();
        try
        {
            int start = 0, end = 0;
            while (true)
            {
                var bad = CutFrames(buffer, ref start, end, batch);
                // Queued before anything can end the loop: what arrived whole ahead of a bad length or a close
                // still reaches the scripts.
                if (!AddReceiveMsgs(batch, socket)) return;
                if (bad is { } length)
                    throw new ProtocolViolationException($"frame length {length} outside {HeaderLength}..{MaxFrameLength}");

                var held = end - start;
                var need = held < 4 ? 4 : 4L + BinaryPrimitives.ReadInt32BigEndian(buffer.AsSpan(start));
                if (need > buffer.Length)
                {
                    if (held >= 4 + HeaderLength)
                    {
                        if (!ReadLarge(socket, buffer.AsSpan(start, held), batch)) return;
                        start = end = 0;
                        continue;
                    }
                    need = 4 + HeaderLength;
                }
                if (held == 0) start = end = 0;
                else if (start + need > buffer.Length)
                {
                    // The frame would not fit behind what was cut: its start moves to the buffer's.
                    buffer.AsSpan(start, held).CopyTo(buffer);
                    start = 0;
                    end = held;
                }
                if (!socket.Connected) return;
                var n = socket.Receive(buffer, end, buffer.Length - end, SocketFlags.None);
                if (n == 0) throw new EndOfStreamException("the server closed the connection");
                end += n;
            }
        }
        catch (Exception e)
        {
            L.LogError("ClientSocket.ReceiveSorket: " + e.Message);
            if (_isConnect && ReferenceEquals(socket, _socket)) AddEvent(2);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>
    /// Cuts every whole frame in <paramref name="buffer"/> from <paramref name="start"/> to <paramref name="end"/>
    /// into <paramref name="batch"/>, checking each length as soon as its four bytes are in, before anything
    /// is allocated for it. Returns the first bad length (nothing behind it is cut), or null.
    /// </summary>
    private static int? CutFrames(byte[] buffer, ref int start, int end, List<ReceiveProtoMsg> batch)
    {
        while (end - start >= 4)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(buffer.AsSpan(start));
            if (length < HeaderLength || length > MaxFrameLength) return length;
            if (end - start - 4 < length) break;
            var frame = buffer.AsSpan(start + 4, length);
            var body = length == HeaderLength ? Array.Empty<byte>() : GC.AllocateUninitializedArray<byte>(length - HeaderLength);
            frame[HeaderLength..].CopyTo(body);
            batch.Add(new ReceiveProtoMsg(frame, body));
            start += 4 + length;
        }
        return null;
    }

    /// <summary>
    /// A frame larger than the read buffer, <paramref name="held"/> its start with the whole header: the rest
    /// of the body is read straight into its own array. False when the socket stopped reporting connected part way.
    /// </summary>
    private static bool ReadLarge(Socket socket, ReadOnlySpan<byte> held, List<ReceiveProtoMsg> batch)
    {
        var frame = held[4..];
        var body = GC.AllocateUninitializedArray<byte>(BinaryPrimitives.ReadInt32BigEndian(held) - HeaderLength);
        frame[HeaderLength..].CopyTo(body);
        if (!ReadExactly(socket, body, frame.Length - HeaderLength)) return false;
        batch.Add(new ReceiveProtoMsg(frame, body));
        return true;
    }

    /// <summary>
    /// Fills <paramref name="buffer"/> from <paramref name="got"/> on; false when the socket stopped reporting
    /// connected part way. A read of no bytes is the server's orderly close, reported like any other end of
    /// the link: without it the loop would spin on a closed stream.
    /// </summary>
    private static bool ReadExactly(Socket socket, byte[] buffer, int got)
    {
        while (got < buffer.Length)
        {
            if (!socket.Connected) return false;
            var n = socket.Receive(buffer, got, buffer.Length - got, SocketFlags.None);
            if (n == 0) throw new EndOfStreamException("the server closed the connection");
            got += n;
        }
        return true;
    }

    private void AddEvent(int code)
    {
        lock (EventLocker) _eventList.Add(code);
    }

    /// <summary>
    /// Appends a batch of received messages in order under one lock, each first waiting while it would take
    /// the queue past its bounds (a message alone in the queue always fits). False, with the rest not queued,
    /// when the socket has been closed: the loop ends then. The batch is empty afterwards.
    /// </summary>
    private bool AddReceiveMsgs(List<ReceiveProtoMsg> batch, Socket socket)
    {
        if (batch.Count == 0) return true;
        try
        {
            lock (RecLocker)
            {
                foreach (var msg in batch)
                {
                    while (_recMsgList.Count > 0
                           && (_recMsgList.Count >= MaxQueuedMessages || _recMsgBytes + msg.Bytes.Length > MaxQueuedBytes))
                    {
                        if (!socket.Connected) return false;
                        // Woken by the pump taking a batch, and by every close.
                        _recWaiting++;
                        try
                        {
                            Monitor.Wait(RecLocker);
                        }
                        finally
                        {
                            _recWaiting--;
                        }
                    }
                    // Closed while waiting, and the pump made room before this thread woke: the loop ends here all the same.
                    if (!socket.Connected) return false;
                    Enqueue(msg);
                }
                return true;
            }
        }
        finally
        {
            batch.Clear();
        }
    }

    private void Enqueue(ReceiveProtoMsg msg)
    {
        lock (RecLocker)
        {
            _recMsgList.Enqueue(msg);
            _recMsgBytes += msg.Bytes.Length;
        }
    }

    private static void WakeReceiver()
    {
        lock (RecLocker) Monitor.PulseAll(RecLocker);
    }

    private void AddSendProtoMsg(SendProtoMsg msg)
    {
        lock (SendLocker) _sendMsgList.Add(msg);
    }

    private void RunEvent()
    {
        lock (EventLocker)
        {
            var count = _eventList.Count;
            for (var i = 0; i < count; i++)
            {
                // Removed only after the callback returns: a failing callback sees the same event next frame.
                _luaSocketEvent?.Invoke(_eventList[0]);
                _eventList.RemoveAt(0);
            }
        }
    }

    private void RunReceiveMsg()
    {
        _lsRecMsgList.Clear();
        lock (RecLocker)
        {
            var n = Math.Min(_recMsgList.Count, FrameBatch);
            if (n == 0) return;
            for (var i = 0; i < n; i++)
            {
                var msg = _recMsgList.Dequeue();
                _lsRecMsgList.Add(msg);
                _recMsgBytes -= msg.Bytes.Length;
            }
            TrimDrained();
            if (_recWaiting > 0) Monitor.PulseAll(RecLocker);
        }
        foreach (var msg in _lsRecMsgList)
        {
            try
            {
                _luaDispatchEvent?.Invoke(msg.DlSn, msg.ProtoId, msg.Bytes);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
        // The batch holds message bodies; don't keep them until the next frame.
        _lsRecMsgList.Clear();
    }

    private void RunSendMsg()
    {
        if (!_isConnect) return;
        lock (SendLocker)
        {
            var n = Math.Min(_sendMsgList.Count, FrameBatch);
            var socket = _socket;
            if (n == 0 || socket is null) return;
            for (var i = 0; i < n && socket.Connected && _sendMsgIndex < _sendMsgList.Count; i++)
            {
                var msg = _sendMsgList[_sendMsgIndex];
                try
                {
                    var frame = msg.SendStream;
                    socket.BeginSend(frame.GetBuffer(), 0, (int)frame.Length, SocketFlags.None, SendDone, socket);
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
                if (msg.UlSn != 0) _sendMsgIndex++;
                else _sendMsgList.RemoveAt(_sendMsgIndex);
            }
        }
    }

    // Test and inspection hooks.
    internal int SendIndex
    {
        get { lock (SendLocker) return _sendMsgIndex; }
    }

    internal long[] QueuedSerials()
    {
        lock (SendLocker) return _sendMsgList.Select(m => m.UlSn).ToArray();
    }

    internal SendProtoMsg[] Queued()
    {
        lock (SendLocker) return _sendMsgList.ToArray();
    }

    internal bool IsConnect => _isConnect;

    internal void Deliver(ReceiveProtoMsg msg) => Enqueue(msg);

    internal int ClearReceived()
    {
        lock (RecLocker)
        {
            var n = _recMsgList.Count;
            _recMsgList.Clear();
            _recMsgBytes = 0;
            TrimDrained();
            Monitor.PulseAll(RecLocker);
            return n;
        }
    }

    /// <summary>A burst's slots are given back once it has drained (under <see cref="RecLocker"/>).</summary>
    private void TrimDrained()
    {
        if (_recMsgList.Count == 0 && _recMsgList.Capacity > KeptQueueCapacity) _recMsgList.TrimExcess(KeptQueueCapacity);
    }

    internal int PendingReceived
    {
        get { lock (RecLocker) return _recMsgList.Count; }
    }

    internal long PendingReceivedBytes
    {
        get { lock (RecLocker) return _recMsgBytes; }
    }

    /// <summary>Drops the instance (closing its socket) so that the next use starts from nothing, the queue's bounds at their defaults.</summary>
    internal static void Reset()
    {
        MaxQueuedBytes = DefaultMaxQueuedBytes;
        MaxQueuedMessages = DefaultMaxQueuedMessages;
        var old = _instance;
        _instance = null;
        if (old is null) return;
        old._isConnect = false;
        old._socket?.Close();
        old._socket = null;
        WakeReceiver();
    }
}
