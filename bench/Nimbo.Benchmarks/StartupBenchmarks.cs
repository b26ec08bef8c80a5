using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Nimbo.Benchmarks;

/// <summary>
/// The player's second start (the update already stored), headless, from the process start to the sample's
/// login screen (its "screen-login" milestone), against a bare .NET hello-world process started and ended the
/// same way. Needs the sample's content built (./run-sample builds it); runs its own dev services on free
/// ports. Each round starts both processes once; the player's peak memory (VmHWM) is printed at the end.
/// </summary>
public sealed class StartupRounds : IPairedBenchmarks
{
    private const string LoginScreen = "[sample] milestone: screen-login";

    private readonly TempFolder _tmp = new("nimbo-startup-");
    private readonly Process _dev;
    private readonly string _hello;
    private readonly Dictionary<string, string> _env;
    private readonly List<long> _peakKb = new();

    public StartupRounds()
    {
        var res = Repo.Path("samples", "game", "build", "res");
        if (!Directory.Exists(res)) throw new InvalidOperationException("Build the sample's content first (./run-sample does): " + res);
        Repo.CopyTree(Repo.Path("samples", "game", "data"), _tmp["data"]);
        int game = Loopback.FreePort(), update = Loopback.FreePort();
        var url = "http://127.0.0.1:" + update;
        _dev = StartDevServices(res, game, update);
        _env = new Dictionary<string, string>
        {
            ["NIMBO__Server__Port"] = game.ToString(CultureInfo.InvariantCulture),
            ["NIMBO__Server__InServer"] = url + "/www/client_version/android/0",
            ["NIMBO__Server__OutServer"] = url + "/client/client_version/android/0",
            ["NIMBO__Server__ChannelConfigUrls__1"] = url + "/login/getLoginParams?plat_id=",
            ["NIMBO__Moderation__UrlCheck"] = url + "/vistra/imageapi/",
            ["NIMBO__Speech__Url"] = url + "/oauth/2.0/token",
            ["NIMBO__Speech__UrlChange"] = url + "/server_api",
        };
        _hello = BuildHello(_tmp["hello"]);
        // The first start downloads and stores the update; every timed one is a second start.
        StartPlayer();
        _peakKb.Clear();
    }

    public IEnumerable<Pair> Pairs()
    {
        yield return new Pair("player start to the login screen, update stored", "bare dotnet hello-world process",
            n => { for (long i = 0; i < n; i++) Run(Start("dotnet", [_hello]), null); },
            n => { for (long i = 0; i < n; i++) StartPlayer(); },
            Target: 15) { RoundTime = TimeSpan.FromMilliseconds(1) };
    }

    public void Dispose()
    {
        if (_peakKb.Count > 0)
        {
            _peakKb.Sort();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"StartupRounds: player peak memory at the login screen (VmHWM), median of {_peakKb.Count}: {_peakKb[_peakKb.Count / 2] / 1024.0:0.0} MB"));
        }
        try { _dev.StandardInput.Close(); } catch (IOException) { }
        if (!_dev.WaitForExit(10_000)) _dev.Kill(entireProcessTree: true);
        _dev.Dispose();
        _tmp.Dispose();
    }

    private void StartPlayer()
    {
        var player = PlayerBuild("Player", "nimbo.dll");
        var p = Start("dotnet", [player, "--headless", "--answer", "yes", "--frames", "100000", "--data", _tmp["data"], "--persistent", _tmp["persistent"]], _env);
        _peakKb.Add(Run(p, LoginScreen));
    }

    /// <summary>Reads the output until <paramref name="until"/> (then ends the process) or the end; the peak memory in KB.</summary>
    private static long Run(Process p, string? until)
    {
        var seen = new StringBuilder();
        var peak = 0L;
        try
        {
            var deadline = Stopwatch.StartNew();
            while (p.StandardOutput.ReadLine() is { } line)
            {
                seen.AppendLine(line);
                if (until is not null && line.Contains(until, StringComparison.Ordinal))
                {
                    peak = PeakKb(p.Id);
                    p.Kill();
                    break;
                }
                if (deadline.Elapsed > TimeSpan.FromSeconds(60)) break;
            }
            p.WaitForExit();
            if (until is not null && peak == 0) throw new InvalidOperationException($"No \"{until}\" in the output:\n{seen}");
            return peak;
        }
        finally
        {
            if (!p.HasExited) p.Kill();
            p.Dispose();
        }
    }

    private static long PeakKb(int pid)
    {
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
        return 0;
    }

    private static Process Start(string file, IEnumerable<string> args, IDictionary<string, string>? env = null, bool input = false)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardInput = input, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in env ?? new Dictionary<string, string>()) psi.Environment[k] = v;
        return Process.Start(psi)!;
    }

    /// <summary>nimbo-dev on the sample's settings and these ports; it stops when its standard input closes.</summary>
    private Process StartDevServices(string res, int game, int update)
    {
        var dev = Start("dotnet",
            [PlayerBuild("DevServices", "nimbo-dev.dll"), "--settings", Repo.Path("samples", "game", "devservices.json"), "--content", res,
             "--game-port", game.ToString(CultureInfo.InvariantCulture), "--update-port", update.ToString(CultureInfo.InvariantCulture), "--until-input-ends", "true"],
            new Dictionary<string, string>
            {
                ["NIMBO_DEV__UpdateServer__ServerList"] = $"Bench room=127.0.0.1:{game}",
                ["NIMBO_DEV__UpdateServer__PostWebRequestURL"] = $"http://127.0.0.1:{update}/record?",
            }, input: true);
        var listening = 0;
        while (listening < 2 && dev.StandardOutput.ReadLine() is { } line)
            if (line.Contains("listening on 127.0.0.1:", StringComparison.Ordinal)) listening++;
        if (listening < 2) throw new InvalidOperationException("nimbo-dev did not start both services");
        // Keep its output flowing so it never blocks on a full pipe.
        _ = dev.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
        return dev;
    }

    /// <summary>A tool from its own build output of this configuration (the copy beside the benchmarks is not runnable).</summary>
    private static string PlayerBuild(string project, string dll)
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var path = Repo.Path("src", project, "bin", here.Parent!.Name, here.Name, dll);
        if (!File.Exists(path)) throw new FileNotFoundException("Build the solution first: " + path);
        return path;
    }

    /// <summary>A console program that prints one line, built once in Release.</summary>
    private static string BuildHello(string folder)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "hello.csproj"), """
            <Project Sdk="Microsoft.NET.Sdk">
              <PropertyGroup><OutputType>Exe</OutputType><TargetFramework>net10.0</TargetFramework></PropertyGroup>
            </Project>
            """);
        File.WriteAllText(Path.Combine(folder, "Program.cs"), "System.Console.WriteLine(\"hello\");\n");
        var build = Start("dotnet", ["build", Path.Combine(folder, "hello.csproj"), "-c", "Release", "-nologo", "-v", "q", "-o", Path.Combine(folder, "out")]);
        var output = build.StandardOutput.ReadToEnd();
        build.WaitForExit();
        if (build.ExitCode != 0) throw new InvalidOperationException("The hello-world program did not build:\n" + output);
        return Path.Combine(folder, "out", "hello.dll");
    }
}
