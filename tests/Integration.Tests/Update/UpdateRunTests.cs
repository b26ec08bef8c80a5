/*
 * Drives real player processes against an update server hosted by the test and checks what they
 * request, store and log. The constructor builds the content, starts the server on it and writes
 * settings that lead the player there. Runs within a test share one persistent folder, so a later
 * player finds what an earlier one stored. RunUntil kills the player once a condition holds, while
 * PlayerProcess.Run lets it quit and gives its exit status. Faults set on the server hold, slow or
 * spoil single files.
 */
using System.Diagnostics;
using Nimbo.DevServices;
using Nimbo.Integration.Tests.Content;

namespace Nimbo.Integration.Tests.Update;

/// <summary>The real player from the start scene through the update to the main manager, against the dev update service.</summary>
public sealed class UpdateRunTests : IDisposable
{
    /// <summary>
    /// The version manifest has this name both in the content output and in the persistent folder.
    /// </summary>
    private const string VersionFile = "2af72f100c356273d46284f6fd1dfc08";
    private readonly SampleContent _content = new();
    private readonly TempFolder _tmp = new();
    private readonly UpdateServer _server;

    public UpdateRunTests()
    {
        // The printed text must match Running: the tests take that log line as proof that the
        // downloaded script runs.
        _content.Write("scripts/Launch.lua", "function LaunchStart() print('Launch module running') end\nfunction LaunchUpdate() end\nfunction LaunchLateUpdate() end");
        _content.Build(resVersion: 1000048);
        // Port 0 lets the system choose a free port, so the settings below take the address from
        // BaseUrl. The resource version is the one the content was built with.
        _server = new UpdateServer(new UpdateServerOptions { Port = 0, ContentFolder = _content.Out, ResVersion = 1000048 }).Start();
        Repo.CopyTree(Path.Combine(Repo.Root, "samples", "game", "data"), _tmp["data"]);
        File.WriteAllText(_tmp["settings.json"], $$"""
            {
              "Build": { "ChannelStatus": 0, "InServer": false, "IsLog": true, "HotFixPlayAndDown": false },
              "Server": { "Ip": "127.0.0.1", "OutServer": "{{_server.BaseUrl}}{{UpdateServer.OutServerPath}}" },
              "Archive": { "CipherKey": "{{SampleContent.Key}}" }
            }
            """);
    }

    public void Dispose()
    {
        // The server goes first because it serves from the content folder released next.
        _server.Dispose();
        _content.Dispose();
        _tmp.Dispose();
    }

    // The frame bound is far away: the runs end on a log line or on their own quit, bounded by wall time.
    private string[] Args() =>
        ["--headless", "--answer", "yes", "--frames", "100000000",
         "--data", _tmp["data"], "--persistent", _tmp["persistent"], "--settings", _tmp["settings.json"]];

    /// <summary>Runs the player until a log line holds <paramref name="marker"/> (or 60 s pass), then stops it.</summary>
    private static string RunUntil(string[] args, Func<string, bool> marker)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(PlayerProcess.PlayerDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["NIMBO_NO_OPEN_URL"] = "1";
        var output = new System.Text.StringBuilder();
        // Declared before the process so that it is disposed after it, since the output handler
        // sets it from another thread.
        using var reached = new ManualResetEventSlim();
        using var p = Process.Start(psi)!;
        // Output arrives on other threads, hence the lock. The line is stored before the event is
        // set, so the returned log holds the line that ended the wait. Error lines are logged but
        // not shown to the marker.
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (output) output.AppendLine(e.Data);
            if (marker(e.Data)) reached.Set();
        };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        // Markers that watch the server rather than the log are polled as well.
        var clock = Stopwatch.StartNew();
        // Each round waits up to 100 ms for a matching line, then calls the marker with an empty
        // string: a marker that searches for text rejects it, while one that watches requests or
        // files answers from their present state.
        var ok = false;
        while (!ok && clock.Elapsed < TimeSpan.FromSeconds(60)) ok = reached.Wait(100) || marker("");
        if (!p.HasExited) p.Kill(entireProcessTree: true);
        // Without a timeout this also waits for the redirected output to end, so the log is
        // complete and the player no longer writes to its folder when the caller looks.
        p.WaitForExit();
        lock (output)
        {
            Assert.True(ok, "not reached within 60 s:\n" + output);
            return output.ToString();
        }
    }

    private const string Running = "Launch module running";

    /// <summary>
    /// Pass the request count taken before a run as from to see only that run's requests. The
    /// manifest is left out, so the result can be compared with the files it lists.
    /// </summary>
    private string[] FileRequests(int from = 0) =>
        _server.Requests.Skip(from).Where(r => r.StartsWith("/res/", StringComparison.Ordinal) && !r.EndsWith(VersionFile, StringComparison.Ordinal)).ToArray();

    [Fact]
    public void The_player_updates_then_runs_the_launch_module_from_the_downloaded_archives_and_a_second_start_downloads_nothing()
    {
        var r = RunUntil(Args(), l => l.Contains(Running, StringComparison.Ordinal));
        Assert.Contains("Nimbo.HotFixWindow.ShowTipsTwoKey", r);
        var outFiles = ManifestNames();
        // Equal counts mean one request for each listed file, with none fetched twice.
        Assert.Equal(outFiles.Length, FileRequests().Length);
        foreach (var f in outFiles)
            Assert.Equal(File.ReadAllBytes(Path.Combine(_content.Out, f!)), File.ReadAllBytes(Path.Combine(_tmp["persistent"], f!)));
        Assert.Equal(File.ReadAllBytes(Path.Combine(_content.Out, VersionFile)), File.ReadAllBytes(Path.Combine(_tmp["persistent"], VersionFile)));

        var before = _server.Requests.Length;
        var again = RunUntil(Args(), l => l.Contains(Running, StringComparison.Ordinal));
        Assert.DoesNotContain("Nimbo.HotFixWindow.ShowTipsTwoKey", again);
        // This searches the raw requests instead of FileRequests, so fetching the manifest again
        // under /res/ would fail too.
        Assert.DoesNotContain(_server.Requests.Skip(before), q => q.StartsWith("/res/", StringComparison.Ordinal));
    }

    [Fact]
    public void A_process_killed_during_the_download_resumes_with_only_the_missing_files()
    {
        var names = ManifestNames();
        var first = names[0]!;
        var held = names[^1]!;
        // Holding the last file of the manifest means the kill finds the earlier ones done and
        // this one missing.
        _server.SetFault(held, new UpdateFault("delay", 120_000));
        // Stopped for good once the held file has been asked for: the files before it are stored.
        RunUntil(Args(), _ => _server.Requests.Any(q => q.EndsWith("/" + held, StringComparison.Ordinal)));
        Assert.False(File.Exists(Path.Combine(_tmp["persistent"], held)));
        Assert.True(File.Exists(Path.Combine(_tmp["persistent"], first)));
        // Everything stored under a real name is whole.
        foreach (var f in Directory.GetFiles(_tmp["persistent"]).Where(f => names.Contains(Path.GetFileName(f))))
            Assert.Equal(File.ReadAllBytes(Path.Combine(_content.Out, Path.GetFileName(f))), File.ReadAllBytes(f));

        // The hold must go before the second run, which needs this file to reach the launch
        // module.
        _server.LiftAll();
        var before = _server.Requests.Length;
        RunUntil(Args(), l => l.Contains(Running, StringComparison.Ordinal));
        var refetched = FileRequests(before);
        Assert.Contains("/res/" + held, refetched);
        Assert.DoesNotContain("/res/" + first, refetched);
    }

    [Fact]
    public void A_failure_prompt_answered_unattended_quits_with_status_3()
    {
        File.Delete(Path.Combine(_content.Out, VersionFile));
        // The exit status matters here, so the player has to quit by itself; RunUntil would end it
        // with a kill.
        var r = PlayerProcess.Run(Args(), timeoutSeconds: 60);
        Assert.True(r.ExitCode == 3, r.Output + r.Error);
        Assert.Contains("Quit requested with exit status 3", r.Output);
    }

    [Fact]
    public void An_unattended_run_with_a_file_that_never_ends_retries_three_times_a_pause_apart_and_quits_with_3()
    {
        var names = ManifestNames();
        var broken = names[^1]!;
        _server.SetFault(broken, new UpdateFault("endless"));
        var r = PlayerProcess.Run(Args(), timeoutSeconds: 60);
        Assert.True(r.ExitCode == 3, r.Output + r.Error);
        // The first attempt counts as well: three retries make 4 requests.
        Assert.Equal(1 + Unattended.MaxRetries, FileRequests().Count(q => q.EndsWith("/" + broken, StringComparison.Ordinal)));
        Assert.Contains("unattended retries; answering False", r.Output + r.Error);
        // Nothing of it stored, and no download left on its way.
        Assert.False(File.Exists(Path.Combine(_tmp["persistent"], broken)));
        Assert.DoesNotContain(Directory.GetFiles(_tmp["persistent"]), f => Path.GetFileName(f).EndsWith(".download", StringComparison.Ordinal));
        // Only the last file is broken, so an earlier one must survive the failed update.
        Assert.True(File.Exists(Path.Combine(_tmp["persistent"], names[0]!)));
    }

    [Fact]
    public void A_large_file_killed_at_random_moments_many_times_continues_each_time_and_fetches_it_about_once()
    {
        const int Size = 24 * 1024 * 1024, Kills = 6;
        var big = new byte[Size];
        // Fixed seeds here and for the kill points repeat the same bytes and the same random
        // fractions on each run.
        new Random(7).NextBytes(big);
        File.WriteAllBytes(Path.Combine(_content.Out, "big.bin"), big);
        var manifest = Path.Combine(_content.Out, VersionFile);
        // Adds the file in the manifest's own form: name, lowercase hex MD5, size. Trimming the
        // final newline avoids a blank line in between, and the last place means the other files
        // are fetched first.
        File.WriteAllText(manifest, File.ReadAllText(manifest).TrimEnd('\n')
            + $"\nbig.bin,{Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(big))},{Size}");
        // Used in the limits on bytes served below. The upper one allows these files once in each
        // of the 7 runs, the 24 MiB file once, and 4 MiB lost at each of 6 kills, another 24 MiB.
        var others = ManifestNames().Where(n => n != "big.bin").Sum(n => new FileInfo(Path.Combine(_content.Out, n!)).Length);
        // About 2 s for the whole file, so every kill lands inside it.
        _server.SetFault("big.bin", new UpdateFault("slow", 5));
        var random = new Random(11);
        // Size of the longest partial file on disk, or 0 when the folder or the file is not there
        // yet; DefaultIfEmpty keeps Max from throwing on an empty list.
        long Partial() => !Directory.Exists(_tmp["persistent"]) ? 0 : Directory.GetFiles(_tmp["persistent"], ".big.bin.*.part").Select(f => new FileInfo(f).Length).DefaultIfEmpty(0).Max();
        for (var i = 0; i < Kills; i++)
        {
            // The goal lies in the first half of what is still missing: with 8 of 24 MiB stored it
            // falls between 8 and 16 MiB. It therefore rises with the progress kept from earlier
            // runs and stays short of the full size.
            var at = Partial() + (long)(random.NextDouble() * (Size - Partial()) * 0.5);
            // The marker ignores the log text and measures the partial file, so the kill follows
            // the bytes on disk.
            RunUntil(Args(), _ => Partial() > at);
        }
        Assert.False(File.Exists(Path.Combine(_tmp["persistent"], "big.bin")));
        RunUntil(Args(), l => l.Contains(Running, StringComparison.Ordinal));
        Assert.Equal(big, File.ReadAllBytes(Path.Combine(_tmp["persistent"], "big.bin")));
        // Each kill may lose what was on its way but not yet written: a few socket buffers, not the file.
        Assert.InRange(_server.BytesServed, others + Size, others * (Kills + 1) + Size + Kills * 4L * 1024 * 1024);
        // Six killed runs and the finishing one must each ask for the file at least once, so 7
        // requests or more.
        Assert.True(FileRequests().Count(q => q.EndsWith("/big.bin", StringComparison.Ordinal)) >= Kills + 1);
    }

    // The files the version manifest lists, in its order (the order of the blocking download).
    private string[] ManifestNames() =>
        File.ReadAllLines(Path.Combine(_content.Out, VersionFile)).Skip(1).Where(l => l.Length > 0).Select(l => l.Split(',')[0]).ToArray();
}
