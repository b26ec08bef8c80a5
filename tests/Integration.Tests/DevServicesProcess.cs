using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Nimbo.Integration.Tests;

/// <summary>nimbo-dev as a process on loopback, stopped by closing its standard input.</summary>
internal sealed partial class DevServicesProcess : IDisposable
{
    [GeneratedRegex(@"(game server|update service) listening on 127\.0\.0\.1:(\d+)")]
    private static partial Regex Listening();

    private readonly Process _process;
    private readonly System.Text.StringBuilder _output = new();

    private DevServicesProcess(Process process) => _process = process;

    public int GamePort { get; private set; }

    public int UpdatePort { get; private set; }

    public string UpdateUrl => "http://127.0.0.1:" + UpdatePort;

    public string Output
    {
        get { lock (_output) return _output.ToString(); }
    }

    /// <summary>
    /// Starts it with the sample's settings file. The ports are chosen here, not by nimbo-dev, because the
    /// server list and the record store's address it serves must name the game and update ports. Relative
    /// paths are taken from <paramref name="workingDirectory"/> (the test's own, unless told).
    /// </summary>
    public static DevServicesProcess Start(string settingsFile, string contentFolder, string? workingDirectory = null)
    {
        int game = FreePort(), update = FreePort();
        return StartWith(
            ["--settings", settingsFile, "--content", contentFolder, "--game-port", game.ToString(), "--update-port", update.ToString()],
            new Dictionary<string, string>
            {
                ["NIMBO_DEV__UpdateServer__ServerList"] = $"Test room=127.0.0.1:{game}",
                ["NIMBO_DEV__UpdateServer__PostWebRequestURL"] = $"http://127.0.0.1:{update}/record?",
            },
            workingDirectory);
    }

    /// <summary>Starts it with these arguments (and "--until-input-ends true") and waits until both services listen.</summary>
    public static DevServicesProcess StartWith(IEnumerable<string> args, IDictionary<string, string>? env = null, string? workingDirectory = null)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false };
        if (workingDirectory is not null) psi.WorkingDirectory = workingDirectory;
        psi.ArgumentList.Add(PlayerProcess.BuiltTool("DevServices", "nimbo-dev.dll"));
        foreach (var a in args.Concat(["--until-input-ends", "true"])) psi.ArgumentList.Add(a);
        foreach (var (k, v) in env ?? new Dictionary<string, string>()) psi.Environment[k] = v;
        var dev = new DevServicesProcess(Process.Start(psi)!);
        using var ready = new CountdownEvent(2);
        dev._process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (dev._output) dev._output.AppendLine(e.Data);
            if (Listening().Match(e.Data) is { Success: true } m)
            {
                if (m.Groups[1].Value == "game server") dev.GamePort = int.Parse(m.Groups[2].Value);
                else dev.UpdatePort = int.Parse(m.Groups[2].Value);
                ready.Signal();
            }
        };
        dev._process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (dev._output) dev._output.AppendLine(e.Data); };
        dev._process.BeginOutputReadLine();
        dev._process.BeginErrorReadLine();
        if (!ready.Wait(TimeSpan.FromSeconds(60)))
        {
            var output = dev.Output;
            dev.Dispose();
            throw new TimeoutException("nimbo-dev did not announce both services:\n" + output);
        }
        return dev;
    }

    public static int FreePort() => Loopback.FreePort();

    public void Dispose()
    {
        try { _process.StandardInput.Close(); } catch (IOException) { }
        if (!_process.WaitForExit(10_000)) _process.Kill(entireProcessTree: true);
        _process.Dispose();
    }
}
