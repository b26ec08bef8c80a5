/*
 * Runs a TCP server that misbehaves on request. Start binds the port and begins AcceptLoop, which
 * gives each connection a Session; its Run reads one frame at a time and passes it to Handle.
 * Accounts are kept by name and outlive connections, so the check of serials carries on after a
 * reconnect. Replies, broadcasts from other sessions and server-wide faults can write to a
 * connection from different threads, and they meet at that session's _writeGate. An instance goes
 * through one Start and one Stop, since neither the listener field nor the stop token is reset.
 */
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Nimbo.DevServices;

/// <summary>Settings of the dev game server (section "GameServer").</summary>
public sealed class GameServerOptions
{
    /// <summary>Loopback port; 0 takes any free one.</summary>
    public int Port { get; set; } = 5200;

    /// <summary>Largest frame the server reads; a longer one ends the connection.</summary>
    public int MaxFrameLength { get; set; } = 1024 * 1024;

    /// <summary>Fault switch at start: the first connection that reads this many frames is dropped (0: off).</summary>
    public int CloseAfterFrames { get; set; }
}

/// <summary>What the server holds of one account across connections.</summary>
public sealed class GameAccount(string name)
{
    /// <summary>
    /// Handle compares and changes the serial, the list and the reject count under this lock, since
    /// two connections can be logged in to one account at once.
    /// </summary>
    internal readonly object Gate = new();
    internal readonly List<GameFrame> AcceptedList = new();

    public string Name { get; } = name;

    /// <summary>
    /// Starts at 0 and only rises, so the first numbered message needs a serial of at least 1. Gaps
    /// are fine: after 3, 7 is taken, and then 5 is refused.
    /// </summary>
    public long LastSerial { get; internal set; }

    /// <summary>
    /// Counts messages refused for their serial, not those sent before a login.
    /// </summary>
    public int Rejected { get; internal set; }

    /// <summary>The numbered messages taken from this account, in the order taken.</summary>
    public GameFrame[] Accepted()
    {
        // A copy of the list, so the caller can go through it while messages still arrive. The
        // Body arrays are the same ones the list holds.
        lock (Gate) return AcceptedList.ToArray();
    }
}

/// <summary>
/// The dev game server: loopback TCP speaking the game frame format and the sample protocol of
/// <see cref="GameProtocol"/>, with fault switches for tests. Listens on 127.0.0.1 only.
/// </summary>
public sealed class GameServer : IDisposable
{
    private readonly GameServerOptions _options;
    private readonly ConcurrentDictionary<string, GameAccount> _accounts = new(StringComparer.Ordinal);
    /// <summary>
    /// Used as a set; the byte means nothing. Keys gives a snapshot, so sessions can remove
    /// themselves while another thread loops over them.
    /// </summary>
    private readonly ConcurrentDictionary<Session, byte> _sessions = new();
    private readonly CancellationTokenSource _stop = new();
    private TcpListener? _listener;
    private Task? _acceptLoop;
    /// <summary>
    /// Armed for the whole server, 0 when off; the session that uses it up resets it in
    /// TakeCloseAfter.
    /// </summary>
    private int _closeAfter;

    public GameServer(GameServerOptions? options = null)
    {
        _options = options ?? new GameServerOptions();
        _closeAfter = _options.CloseAfterFrames;
    }

    /// <summary>The bound port, once started.</summary>
    public int Port { get; private set; }

    /// <summary>Written for every connection, login and fault, on the thread that saw it.</summary>
    public event Action<string>? Logged;

    public int Connections => _sessions.Count;

    public GameServer Start()
    {
        if (_listener is not null) throw new InvalidOperationException("The game server is already started");
        var listener = new TcpListener(IPAddress.Loopback, _options.Port);
        listener.Start();
        // Set only after the listener has started, so a port already in use leaves the instance
        // free for another Start.
        _listener = listener;
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _acceptLoop = AcceptLoop(listener);
        return this;
    }

    public void Stop()
    {
        if (_stop.IsCancellationRequested) return;
        // Cancelled before the listener is closed, so that the exception this causes in AcceptLoop
        // passes its filter as a normal end.
        _stop.Cancel();
        _listener?.Stop();
        foreach (var s in _sessions.Keys) s.Close();
        try
        {
            // The loop's task ends only after its sessions have ended, so this waits for them too,
            // up to five seconds.
            _acceptLoop?.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }
    }

    public void Dispose()
    {
        Stop();
        _stop.Dispose();
    }

    /// <summary>
    /// Null until someone has logged in under exactly this name, case included.
    /// </summary>
    public GameAccount? Account(string name) => _accounts.TryGetValue(name, out var a) ? a : null;

    /// <summary>The next connection to reach <paramref name="frames"/> frames read is dropped (once).</summary>
    public void CloseAfterFrames(int frames) => Volatile.Write(ref _closeAfter, frames);

    /// <summary>Every connection stops reading and answering for <paramref name="duration"/>.</summary>
    public void Stall(TimeSpan duration)
    {
        foreach (var s in _sessions.Keys) s.StallFor(duration);
    }

    /// <summary>Every connection gets a frame header carrying <paramref name="length"/> and nothing after it.</summary>
    public void SendBadLength(int length)
    {
        foreach (var s in _sessions.Keys) s.SendBadLength(length);
    }

    /// <summary>Every connection gets <paramref name="count"/> frames in one write.</summary>
    public void SendBurst(int count)
    {
        foreach (var s in _sessions.Keys) s.SendBurst(count);
    }

    /// <summary>Every connection gets the first part of a frame, then the connection is closed.</summary>
    public void CutMidFrame()
    {
        foreach (var s in _sessions.Keys) s.CutMidFrame();
    }

    private async Task AcceptLoop(TcpListener listener)
    {
        var sessions = new List<Task>();
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var client = await listener.AcceptTcpClientAsync(_stop.Token).ConfigureAwait(false);
                client.NoDelay = true;
                var session = new Session(this, client);
                // Added before Run starts, because Run removes the session when it ends; added
                // later, a short connection could stay in the set.
                _sessions[session] = 0;
                Log($"connection from {client.Client.RemoteEndPoint}");
                sessions.Add(Task.Run(() => session.Run(_stop.Token)));
                // Drops finished sessions, so the list doesn't grow with every connection ever
                // made.
                sessions.RemoveAll(t => t.IsCompleted);
            }
        }
        catch (Exception) when (_stop.IsCancellationRequested)
        {
        }
        catch (ObjectDisposedException)
        {
        }
        await Task.WhenAll(sessions).ConfigureAwait(false);
    }

    private void Log(string line) => Logged?.Invoke("Nimbo.DevServices.GameServer: " + line);

    /// <summary>
    /// Several sessions can reach the count together, but the exchange lets one win: with 3 armed,
    /// both read 3, one swaps it for 0 and gets true, the other gets false. The test is "&gt;="
    /// because a session may be past the count when the switch is armed.
    /// </summary>
    private bool TakeCloseAfter(int framesRead)
    {
        var n = Volatile.Read(ref _closeAfter);
        return n > 0 && framesRead >= n && Interlocked.CompareExchange(ref _closeAfter, 0, n) == n;
    }

    /// <summary>
    /// The sender gets its own line back if logged in. Each session builds its own frame, as the
    /// serials differ per connection.
    /// </summary>
    private void Broadcast(int type, byte[] body)
    {
        foreach (var s in _sessions.Keys)
            if (s.Account is not null) s.Send(type, body);
    }

    private sealed class Session(GameServer server, TcpClient client)
    {
        /// <summary>
        /// Send and SendBurst take a serial and write under one hold of this lock, so their frames
        /// leave in serial order and don't mix.
        /// </summary>
        private readonly object _writeGate = new();
        private readonly NetworkStream _stream = client.GetStream();
        /// <summary>
        /// Counts per connection, not per account: the first frame sent has serial 1.
        /// </summary>
        private long _downSerial;
        /// <summary>
        /// A time on the Environment.TickCount64 scale, in milliseconds. Set from other threads,
        /// hence Interlocked.
        /// </summary>
        private long _stalledUntil;
        /// <summary>
        /// This connection's own limit, set by its "close-after" command; only the reading loop
        /// uses it, so it needs no lock.
        /// </summary>
        private int _closeAfter;
        private int _framesRead;

        public GameAccount? Account { get; private set; }

        public async Task Run(CancellationToken stop)
        {
            var header = new byte[4];
            try
            {
                while (!stop.IsCancellationRequested)
                {
                    // TCP may deliver a frame in pieces, so this waits for all four bytes. If the
                    // client closes first, it throws EndOfStreamException, which ends the loop
                    // below.
                    await _stream.ReadExactlyAsync(header, stop).ConfigureAwait(false);
                    var length = BinaryPrimitives.ReadInt32BigEndian(header);
                    // Checked before the buffer is allocated. The length counts the 10 header
                    // bytes, so 10 is an empty body, while 9 or a negative number is refused.
                    if (length < GameFrames.HeaderLength || length > server._options.MaxFrameLength)
                    {
                        server.Log($"frame length {length} refused; closing");
                        return;
                    }
                    var frame = new byte[length];
                    await _stream.ReadExactlyAsync(frame, stop).ConfigureAwait(false);
                    var msg = new GameFrame(BinaryPrimitives.ReadInt64BigEndian(frame), BinaryPrimitives.ReadUInt16BigEndian(frame.AsSpan(8)), frame[GameFrames.HeaderLength..]);
                    _framesRead++;
                    // Finishes before the next read, so one connection's messages are handled in
                    // order. The frame that triggers a drop below is handled too: its serial
                    // counts as accepted even if the reset loses the Ack.
                    Handle(msg);

                    if (server.TakeCloseAfter(_framesRead) || (_closeAfter > 0 && _framesRead >= _closeAfter))
                    {
                        server.Log($"fault: dropping the connection after {_framesRead} frames");
                        // A reset, not an orderly close: whatever the client still had in flight is lost.
                        client.Client.LingerState = new LingerOption(true, 0);
                        return;
                    }
                    // The pause falls between frames: with a stall of 500 ms of which 120 have
                    // passed, the loop waits 380 before the next read. Zero or less means no
                    // stall.
                    var until = Interlocked.Read(ref _stalledUntil);
                    var wait = until - Environment.TickCount64;
                    if (wait > 0) await Task.Delay(TimeSpan.FromMilliseconds(wait), stop).ConfigureAwait(false);
                }
            }
            catch (Exception e) when (e is IOException or EndOfStreamException or OperationCanceledException or ObjectDisposedException or SocketException)
            {
            }
            finally
            {
                // All ways out of the loop pass here, so an ended session gets no more broadcasts.
                server._sessions.TryRemove(this, out _);
                Close();
            }
        }

        /// <summary>
        /// Login comes first and skips the serial check: its serial is neither compared, stored nor
        /// acknowledged. Other messages go through the serial check if numbered, and then by type.
        /// </summary>
        private void Handle(GameFrame msg)
        {
            if (msg.Type == GameProtocol.Login)
            {
                var name = Encoding.UTF8.GetString(msg.Body);
                if (name.Length == 0)
                {
                    Send(GameProtocol.Error, "an account name is needed");
                    return;
                }
                // A known name gives the existing account with its last serial. A second login on
                // the same connection moves it to the other account.
                Account = server._accounts.GetOrAdd(name, n => new GameAccount(n));
                long last;
                lock (Account.Gate) last = Account.LastSerial;
                server.Log($"login {name}, last accepted {last}");
                Send(GameProtocol.Login, last.ToString(CultureInfo.InvariantCulture));
                return;
            }

            // Serial 0 marks an unnumbered message, which needs no login, isn't recorded and gets
            // no Ack.
            if (msg.Serial != 0)
            {
                var account = Account;
                if (account is null)
                {
                    Send(GameProtocol.Error, "login first");
                    return;
                }
                lock (account.Gate)
                {
                    // With 5 as the last serial, 4 is answered with "4 5" and 8 is taken. Test and
                    // update share one lock, so two connections can't both get the same serial
                    // accepted.
                    if (msg.Serial <= account.LastSerial)
                    {
                        account.Rejected++;
                        Send(GameProtocol.Reject, string.Create(CultureInfo.InvariantCulture, $"{msg.Serial} {account.LastSerial}"));
                        return;
                    }
                    account.LastSerial = msg.Serial;
                    account.AcceptedList.Add(msg);
                }
            }

            // A type without a case gets no reply of its own, but if numbered it is still recorded
            // and acknowledged.
            switch (msg.Type)
            {
                case GameProtocol.Chat:
                    // "guest" can appear only on unnumbered chat, and that sender doesn't see the
                    // line, as Broadcast skips connections without a login.
                    server.Broadcast(GameProtocol.Chat, Encoding.UTF8.GetBytes((Account?.Name ?? "guest") + ": " + Encoding.UTF8.GetString(msg.Body)));
                    break;
                case GameProtocol.Echo:
                case GameProtocol.Ping:
                    Send(msg.Type, msg.Body);
                    break;
                case GameProtocol.Fault:
                    Fault(Encoding.UTF8.GetString(msg.Body));
                    break;
            }
            // Sent last, so an echo arrives before its Ack. After a "cut" the connection is
            // already closed, and Write drops the Ack.
            if (msg.Serial != 0) Send(GameProtocol.Ack, msg.Serial.ToString(CultureInfo.InvariantCulture));
        }

        private void Fault(string command)
        {
            server.Log("fault: " + command);
            var parts = command.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // A missing or unreadable number counts as 0. The sign is allowed so that "bad-length
            // -1" can be sent.
            var arg = parts.Length > 1 && int.TryParse(parts[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : 0;
            switch (parts.FirstOrDefault())
            {
                // The command's own frame is already counted: "close-after 2" as the fourth frame
                // gives 6, so the connection drops after two more. Less than 1 counts as 1.
                case "close-after": _closeAfter = _framesRead + Math.Max(1, arg); break;
                case "stall": StallFor(TimeSpan.FromMilliseconds(arg)); break;
                case "bad-length": SendBadLength(arg); break;
                case "burst": SendBurst(arg); break;
                case "cut": CutMidFrame(); break;
                default: Send(GameProtocol.Error, "unknown fault: " + command); break;
            }
        }

        /// <summary>
        /// Replaces an earlier stall instead of adding to it, so a shorter one can end a longer one
        /// early.
        /// </summary>
        public void StallFor(TimeSpan duration) =>
            Interlocked.Exchange(ref _stalledUntil, Environment.TickCount64 + (long)duration.TotalMilliseconds);

        public void Send(int type, string body) => Send(type, Encoding.UTF8.GetBytes(body));

        public void Send(int type, byte[] body)
        {
            lock (_writeGate) Write(GameFrames.Build(++_downSerial, type, body));
        }

        /// <summary>
        /// The frames are joined first, so a client may find several in one read, and the lock
        /// keeps other frames out of the run. A count of 0 or less sends none.
        /// </summary>
        public void SendBurst(int count)
        {
            lock (_writeGate)
            {
                using var all = new MemoryStream();
                for (var i = 1; i <= count; i++)
                    all.Write(GameFrames.Build(++_downSerial, GameProtocol.BurstItem, Encoding.UTF8.GetBytes(i.ToString(CultureInfo.InvariantCulture))));
                Write(all.ToArray());
            }
        }

        /// <summary>
        /// Uses up no serial, and the connection stays open, so later frames follow right behind
        /// these four bytes.
        /// </summary>
        public void SendBadLength(int length)
        {
            var header = new byte[4];
            BinaryPrimitives.WriteInt32BigEndian(header, length);
            lock (_writeGate) Write(header);
        }

        public void CutMidFrame()
        {
            var frame = GameFrames.Build(++_downSerial, GameProtocol.Echo, new byte[90]);
            // The whole frame is 4 + 10 + 90 = 104 bytes and announces 100 after the length. The
            // 30 sent are the 14 header bytes and 16 of the body, so the client is left waiting
            // for the rest.
            lock (_writeGate) Write(frame.AsSpan(0, 30).ToArray());
            Close();
        }

        /// <summary>
        /// Called with _writeGate held. A failed write is swallowed, so a broadcast goes on to the
        /// other sessions when one has gone.
        /// </summary>
        private void Write(byte[] bytes)
        {
            try
            {
                _stream.Write(bytes);
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or SocketException)
            {
                // The connection is going away; its reader ends it.
            }
        }

        /// <summary>
        /// Makes a read waiting in Run fail, which ends that loop. It can run more than once, as
        /// Stop, CutMidFrame and the end of Run all call it.
        /// </summary>
        public void Close()
        {
            try
            {
                client.Close();
            }
            catch (SocketException)
            {
            }
        }
    }
}
