/*
 * Runs Lua scripts on a LuaRuntime with the player's class list, against a GameServer inside the
 * test process. The chat script talks through the one ClientSocket, and nothing reaches it until
 * the test pumps the connection; the test then polls the script's globals and the server's account
 * to see how far both have come. The second test checks which members scripts can reach. Because
 * the socket is shared by the whole process, the collection defined at the end keeps these tests
 * from running side by side.
 */
using System.Net.Sockets;
using System.Text;
using Nimbo.DevServices;

namespace Nimbo.Integration.Tests.Net;

/// <summary>A chat script on the real runtime with the player's class list, against the dev game server.</summary>
[Collection(nameof(GameConnection))]
public sealed class LuaChatTests : IDisposable
{
    /// <summary>
    /// Port 0 takes a free port. Field initializers run before the constructor's body, so the
    /// server is already started when its real port is handed to the pump.
    /// </summary>
    private readonly GameServer _server = new GameServer(new GameServerOptions { Port = 0 }).Start();
    private readonly World _world = new();
    private readonly LuaRuntime _lua = new(PlayerLists.ScriptClasses());

    public LuaChatTests() => ConnectionPump.Target(_server.Port);

    public void Dispose()
    {
        // The socket goes first because its callbacks lead into the Lua runtime, which is disposed
        // next; the server they talked to goes last.
        ClientSocket.GetInstance().OnDestroy();
        _lua.Dispose();
        _world.Shutdown();
        _server.Dispose();
    }

    // What a game's connection module does: numbered sends, confirmations, and a reconnection that logs
    // in again and renumbers what the server did not take.
    private const string ChatScript = """
        local sock = ClientSocket.GetInstance()
        account = "lua-hero"
        serial, events, chat = 0, {}, {}
        loggedIn, connects, revising = false, 0, false

        function say(text)
            serial = serial + 1
            sock:Send(serial, 2, text)
        end

        local function onMessage(sn, kind, body)
            if kind == 1 then
                if revising then
                    serial = sock:ReconnectionRevise(tonumber(body))
                    revising = false
                end
                loggedIn = true
            elseif kind == 2 then
                chat[#chat + 1] = body
            elseif kind == 5 then
                sock:ProtoClean(tonumber(body))
            end
        end

        local function onEvent(code)
            events[#events + 1] = code
            if code == 0 then
                connects = connects + 1
                if connects > 1 then
                    -- hold the old queue back until the server tells where it stopped
                    sock:ProtoCount(serial)
                    revising = true
                end
                sock:Send(0, 1, account)
            elseif code == 2 then
                loggedIn = false
                sock:Closed()
                sock:Connect()
            end
        end

        sock:LuaDispatchEvent(onMessage, onEvent)
        sock:Connect()
        """;

    /// <summary>
    /// Sees only globals, so the script's loggedIn, events, chat and connects must not become
    /// local. Lua integers arrive as long, hence the 0L and 2L in the checks.
    /// </summary>
    private object? G(string name) => _lua.Globals[name];

    private static void PumpUntil(Func<bool> done) => ConnectionPump.Until(done, seconds: 15);

    private bool ChatHas(string line)
    {
        using var chat = (LuaTable)G("chat")!;
        // Lua arrays start at 1, so the last line is at Length itself.
        for (long i = 1; i <= chat.Length; i++)
            if (chat[i] is string s && s == line) return true;
        return false;
    }

    [Fact]
    public void A_script_logs_in_chats_and_survives_a_dropped_connection_by_reconnecting_and_resending()
    {
        _lua.DoString(ChatScript, "chat");
        PumpUntil(() => G("loggedIn") is true);

        // The second player speaks raw frames over its own TCP connection, since this process has
        // just one ClientSocket. It chats only after the server knows its account.
        using var other = new TcpClient();
        other.Connect("127.0.0.1", _server.Port);
        other.GetStream().Write(GameFrames.Build(0, GameProtocol.Login, Encoding.UTF8.GetBytes("other")));
        Stepping.Until(() => _server.Account("other") is not null, within: TimeSpan.FromSeconds(10));
        other.GetStream().Write(GameFrames.Build(0, GameProtocol.Chat, Encoding.UTF8.GetBytes("hi")));

        _lua.DoString("say('hello 1') say('hello 2')", "say");
        PumpUntil(() => ChatHas("other: hi") && ChatHas("lua-hero: hello 2"));

        // The server drops the link after the next frame; what follows is lost on the way.
        _lua.DoString("sock = ClientSocket.GetInstance() sock:Send(0, 9, 'close-after 2') for i = 3, 10 do say('hello ' .. i) end", "drop");
        // The drop command goes out with number 0 and leaves the serial alone, so "hello 3" to
        // "hello 10" carry 3 to 10. The lost ones count only once resent, so reaching 10 proves
        // the resend; loggedIn proves the second login.
        PumpUntil(() => _server.Account("lua-hero")!.LastSerial == 10 && G("loggedIn") is true);
        // The server's acceptance and the broadcast's arrival in the script are separate moments,
        // so the line itself is awaited too.
        PumpUntil(() => ChatHas("lua-hero: hello 10"));

        var account = _server.Account("lua-hero")!;
        // Comparing the whole sequence catches a lost, doubled or reordered message at once.
        Assert.Equal(Enumerable.Range(1, 10).Select(i => "hello " + i), account.Accepted().Select(m => Encoding.UTF8.GetString(m.Body)));
        Assert.Equal(0, account.Rejected);
        using var events = (LuaTable)G("events")!;
        // First connect, then the drop; the second connect shows in the count of 2.
        Assert.Equal(0L, events[1]);
        Assert.Equal(2L, events[2]);
        Assert.Equal(2L, G("connects"));
    }

    [Fact]
    public void Scripts_reach_the_ciphers_and_not_the_pump()
    {
        // The table is set for the whole process, so the finally block passes null to keep it from
        // later tests.
        SocketEncryption.Configure(Enumerable.Range(0, 255).ToArray());
        try
        {
            var r = _lua.DoString("""
                local x = SocketEncryption.DecryptXor("AB", 3)
                return x, #SocketEncryption.Encrypt("", string.rep("k", 16), string.rep("v", 16)),
                       ClientSocket.GetInstance().Run, ClientSocket.GetInstance().OnDestroy, ClientSocket.MaxFrameLength
                """, "probe");
            // 'A' is 0x41 and 'B' 0x42, so XOR with 3 swaps them and the result is "BA". Latin-1
            // turns each character of the string back into one byte.
            Assert.Equal(new byte[] { (byte)('A' ^ 3), (byte)('B' ^ 3) }, Encoding.Latin1.GetBytes((string)r[0]!));
            Assert.Equal(16L, r[1]);
            // A member hidden from scripts reads as nil without raising an error, so the probe
            // still returns all five values.
            Assert.Null(r[2]);
            Assert.Null(r[3]);
            Assert.Null(r[4]);
        }
        finally
        {
            SocketEncryption.Configure(null);
        }
    }
}

/// <summary>Tests that use the process-wide connection run one after the other.</summary>
[CollectionDefinition(nameof(GameConnection), DisableParallelization = true)]
public sealed class GameConnection;
