/*
 * Starts nimbo-dev as a child process under dotnet and judges it from outside, by its output
 * lines, its replies on loopback and how it ends. Each test attaches an output handler, waits up
 * to 60 seconds for the listening lines and only then goes on, since port 0 leaves the real number
 * to be read from the output. The two serving tests end the child by closing its standard input,
 * the third by a signal, and their finally blocks kill a child that is still running. The game
 * protocol test drives the process-wide ClientSocket, which is why the class belongs to the
 * GameConnection collection.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Nimbo.DevServices;

namespace Nimbo.Integration.Tests.Net;

/// <summary>The nimbo-dev program as a process: it announces its ports and answers the connection and the record store.</summary>
[Collection(nameof(GameConnection))]
public sealed partial class DevServerProcessTests
{
    /// <summary>
    /// The captured group is the port. The text must match the program's own line exactly, or the
    /// wait for the announcement times out.
    /// </summary>
    [GeneratedRegex(@"game server listening on 127\.0\.0\.1:(\d+)")]
    private static partial Regex Listening();

    [GeneratedRegex(@"update service listening on 127\.0\.0\.1:(\d+)")]
    private static partial Regex UpdateListening();

    [Fact]
    public void nimbo_dev_serves_the_game_protocol_on_the_port_it_announces()
    {
        // Standard input is redirected because --until-input-ends ties the child's life to it: the
        // finally block closes the pipe to ask for an orderly end.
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
            // Runs on another thread than the test. The port is stored before the event is set, so
            // the test reads the finished value once its wait returns.
            p.OutputDataReceived += (_, e) =>
            {
                if (e.Data is not null && Listening().Match(e.Data) is { Success: true } m)
                {
                    port = int.Parse(m.Groups[1].Value);
                    announced.Set();
                }
            };
            // Reading starts after the handler is attached, so no early line is missed, and it
            // goes on for the whole run, which keeps the child from blocking on a full pipe.
            p.BeginOutputReadLine();
            Assert.True(announced.Wait(TimeSpan.FromSeconds(60)), "nimbo-dev did not announce its port");
            Assert.NotEqual(0, port);

            ConnectionPump.Target(port);
            var socket = ClientSocket.GetInstance();
            var got = new List<string>();
            var events = new List<int>();
            socket.LuaDispatchEvent((_, type, body) => got.Add(type + ":" + Encoding.UTF8.GetString(body)), events.Add);
            socket.Connect();
            socket.Send(0, GameProtocol.Ping, Encoding.UTF8.GetBytes("are you there"));
            ConnectionPump.Until(() => got.Count > 0, seconds: 15);

            // One connect (code 0) and nothing else: a drop or a second connect would add an entry
            // and fail here. The ping comes back with its own type and body.
            Assert.Equal(new[] { 0 }, events);
            Assert.Equal(new[] { GameProtocol.Ping + ":are you there" }, got);
            socket.OnDestroy();
        }
        finally
        {
            p.StandardInput.Close();
            // A child that ignores the closed input for 10 seconds is killed with its descendants,
            // so none outlives the test run.
            if (!p.WaitForExit(10_000)) p.Kill(entireProcessTree: true);
        }
    }

    [Fact]
    public async Task nimbo_dev_with_the_samples_settings_serves_a_put_and_get_signed_with_the_clients_salts()
    {
        var sample = Repo.Path("samples", "game");
        using var settings = JsonDocument.Parse(File.ReadAllText(Path.Combine(sample, "data", "settings.json")));
        var web = settings.RootElement.GetProperty("WebService");
        // The signing keys come from the game's settings while the server reads devservices.json,
        // so the test also fails when the sample's two files disagree on them.
        string putKey = web.GetProperty("PutKey").GetString()!, getKey = web.GetProperty("GetKey").GetString()!;
        // A fresh folder name for each run keeps records of earlier runs out of the answers.
        var data = Path.Combine(Path.GetTempPath(), "nimbo-devrecords-" + Guid.NewGuid().ToString("N"));

        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardInput = true, UseShellExecute = false };
        foreach (var a in new[]
                 {
                     Path.Combine(AppContext.BaseDirectory, "nimbo-dev.dll"), "--settings", Path.Combine(sample, "devservices.json"),
                     "--game-port", "0", "--update-port", "0", "--RecordStore:DataFolder=" + data, "--until-input-ends", "true",
                 })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // The handler's thread adds lines while the test's thread may read them, hence a
        // concurrent collection.
        var output = new System.Collections.Concurrent.ConcurrentQueue<string>();
        try
        {
            var port = 0;
            using var announced = new ManualResetEventSlim();
            p.OutputDataReceived += (_, e) =>
            {
                // Null marks the end of the stream, not an empty line.
                if (e.Data is null) return;
                output.Enqueue(e.Data);
                if (UpdateListening().Match(e.Data) is { Success: true } m)
                {
                    port = int.Parse(m.Groups[1].Value);
                    announced.Set();
                }
            };
            p.BeginOutputReadLine();
            Assert.True(announced.Wait(TimeSpan.FromSeconds(60)), "nimbo-dev did not announce its update port");

            static string Md5(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));
            using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
            var address = $"http://127.0.0.1:{port}/record?";
            const string body = "AAECAw==";
            // The put signature is the MD5 of the put key followed by the body exactly as posted,
            // so the two must change together.
            using var put = await client.PostAsync(address + "action=put&md5=" + Md5(putKey + body) + "&cross_uuid=sample-check",
                new StringContent(body, Encoding.ASCII, "text/plain"));
            Assert.Equal("0,4", await put.Content.ReadAsStringAsync());
            // The get signature covers the get key, the cross_uuid and the status run together:
            // "sample-check" and "0" give "sample-check0". The reply is the put's reply with the
            // stored body after another comma.
            Assert.Equal("0,4," + body, await client.GetStringAsync(address + "action=get&md5=" + Md5(getKey + "sample-check0") + "&cross_uuid=sample-check&status=0"));
        }
        finally
        {
            p.StandardInput.Close();
            if (!p.WaitForExit(10_000)) p.Kill(entireProcessTree: true);
            // Deleted only after the child has ended, so nothing writes there any more. The catch
            // also covers a folder that was never created, whose exception would otherwise hide
            // the real failure.
            try { Directory.Delete(data, recursive: true); }
            catch (IOException) { }
        }
        // The sample's settings name every credential, so nothing is reported missing.
        Assert.DoesNotContain(output, l => l.Contains("is missing", StringComparison.Ordinal));
    }

    [Fact]
    public void nimbo_dev_stops_on_SIGTERM()
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "nimbo-dev.dll"), "--game-port", "0", "--update-port", "0" })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = new StringBuilder();
        // Counts the game server's line and the update service's line. A signal sent before both
        // are up could reach a half-started program.
        using var listening = new CountdownEvent(2);
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            // StringBuilder is not thread-safe, so the handler and the final check share this
            // lock.
            lock (output) output.AppendLine(e.Data);
            if (e.Data.Contains(" listening on 127.0.0.1:", StringComparison.Ordinal)) listening.Signal();
        };
        p.BeginOutputReadLine();
        try
        {
            Assert.True(listening.Wait(TimeSpan.FromSeconds(60)), "nimbo-dev did not start");
            // Uses the system's kill command, so the test needs a Unix-like platform. Process.Kill
            // would not do: it sends SIGKILL, which a program cannot handle.
            using (var kill = Process.Start("kill", ["-TERM", p.Id.ToString()])) kill.WaitForExit();
            Assert.True(p.WaitForExit(15_000), "nimbo-dev still runs after SIGTERM");
            // The wait with a timeout can return before the last output lines are handled. This
            // one also waits for the end of the stream, so the "stopped" line is there to be
            // checked.
            p.WaitForExit();
            lock (output) Assert.Contains("Nimbo.DevServices: stopped", output.ToString());
        }
        finally
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
        }
    }
}
