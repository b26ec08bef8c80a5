using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;
using Nimbo.DevServices;
using Nimbo.Shell;

namespace Nimbo.Integration.Tests.Net;

/// <summary>The nimbo-dev program as a process: it announces its port and answers the connection.</summary>
[Collection(nameof(GameConnection))]
public sealed partial class DevServerProcessTests
{
    [GeneratedRegex(@"game server listening on 127\.0\.0\.1:(\d+)")]
    private static partial Regex Listening();

    [Fact]
    public void nimbo_dev_serves_the_game_protocol_on_the_port_it_announces()
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "nimbo-dev.dll"), "--game-port", "0", "--until-input-ends", "true" })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        try
        {
            var port = 0;
            using var announced = new ManualResetEventSlim();
            p.OutputDataReceived += (_, e) =>
            {
                if (e.Data is not null && Listening().Match(e.Data) is { Success: true } m)
                {
                    port = int.Parse(m.Groups[1].Value);
                    announced.Set();
                }
            };
            p.BeginOutputReadLine();
            Assert.True(announced.Wait(TimeSpan.FromSeconds(60)), "nimbo-dev did not announce its port");
            Assert.NotEqual(0, port);

            ClientSocket.ServerAddress = () => ("127.0.0.1", port);
            var socket = ClientSocket.GetInstance();
            var got = new List<string>();
            var events = new List<int>();
            socket.LuaDispatchEvent((_, type, body) => got.Add(type + ":" + Encoding.UTF8.GetString(body)), events.Add);
            socket.Connect();
            socket.Send(0, GameProtocol.Ping, Encoding.UTF8.GetBytes("are you there"));
            var clock = Stopwatch.StartNew();
            while (got.Count == 0 && clock.Elapsed.TotalSeconds < 15)
            {
                socket.Run();
                Thread.Sleep(1);
            }

            Assert.Equal(new[] { 0 }, events);
            Assert.Equal(new[] { GameProtocol.Ping + ":are you there" }, got);
            socket.OnDestroy();
        }
        finally
        {
            p.StandardInput.Close();
            if (!p.WaitForExit(10_000)) p.Kill(entireProcessTree: true);
        }
    }

    [Fact]
    public void nimbo_dev_stops_on_SIGTERM()
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "nimbo-dev.dll"), "--game-port", "0", "--update-port", "0" })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = new StringBuilder();
        using var listening = new CountdownEvent(2);
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (output) output.AppendLine(e.Data);
            if (e.Data.Contains(" listening on 127.0.0.1:", StringComparison.Ordinal)) listening.Signal();
        };
        p.BeginOutputReadLine();
        try
        {
            Assert.True(listening.Wait(TimeSpan.FromSeconds(60)), "nimbo-dev did not start");
            using (var kill = Process.Start("kill", ["-TERM", p.Id.ToString()])) kill.WaitForExit();
            Assert.True(p.WaitForExit(15_000), "nimbo-dev still runs after SIGTERM");
            p.WaitForExit();
            lock (output) Assert.Contains("Nimbo.DevServices: stopped", output.ToString());
        }
        finally
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
        }
    }
}
