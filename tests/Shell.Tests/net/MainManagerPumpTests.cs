/*
 * Runs a Lua launch script in a bundle world against a real game server, so that messages and
 * events reach the script only through stepped frames. The constructor sets the target port before
 * the script's Connect, since the server picks its port at start. The test then destroys the
 * manager and inspects the same socket singleton.
 */
using Nimbo.DevServices;
using Nimbo.Shell.Tests.Bundles;

namespace Nimbo.Shell.Tests.Net;

/// <summary>The main manager pumps the connection each frame and resets it when destroyed.</summary>
public sealed class MainManagerPumpTests : IDisposable
{
    private readonly BundleWorld _w = new();
    private readonly GameServer _server = new GameServer(new GameServerOptions { Port = 0 }).Start();

    public MainManagerPumpTests() => NetKit.Target(_server.Port);

    public void Dispose()
    {
        _server.Dispose();
        _w.Dispose();
    }

    [Fact]
    public void Scripts_get_events_and_messages_from_the_frame_loop_and_destroying_the_manager_resets_the_connection()
    {
        var manager = _w.StartMainManager("""
            events, pongs = {}, 0
            function LaunchStart()
                local sock = ClientSocket.GetInstance()
                sock:LuaDispatchEvent(function(sn, kind, body) if kind == 4 then pongs = pongs + 1 end end,
                                      function(code) events[#events + 1] = code end)
                sock:Connect()
                sock:Send(0, 4, "ping")
            end
            function LaunchUpdate() end
            function LaunchLateUpdate() end
            """);

        _w.StepUntil(() => Equals(manager.Runtime.Globals["pongs"], 1L));
        Assert.Equal(1L, manager.Runtime.Globals["pongs"]);

        var socket = ClientSocket.GetInstance();
        // Leaves a numbered message behind with no frame stepped before the destruction, so the
        // empty queue asserted below comes from the reset and not from a handled acknowledgement.
        socket.Send(5, GameProtocol.Echo, [1]);
        Assert.True(socket.IsConnect);
        EngineObject.DestroyNow(manager.SceneObject);

        Assert.False(socket.IsConnect);
        Assert.Empty(socket.QueuedSerials());
    }
}
