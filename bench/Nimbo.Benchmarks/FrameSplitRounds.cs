using System.Globalization;
using System.Text.RegularExpressions;
using Nimbo.Integration.Tests;
using Nimbo.Integration.Tests.Sample;
using Nimbo.Player;

namespace Nimbo.Benchmarks;

/// <summary>
/// The sample's whole frame in the window, split by phase: the sample's content built, nimbo-dev serving it, and
/// the player (this configuration's build) playing the automation's flow with the tier kept in its preferences
/// and the frame split logging every <see cref="Window"/> frames. A run's figures are the windows that lie in
/// the world at the kept tier (after "world-ready" to "tier-chosen", after "tier-restored" to "done"; the first
/// window after each start left out, as it straddles the change). Two pairs, each round a run of either side:
/// tier 3 against tier 0, and the split with its phases (a GPU finish at each drawing phase's edges) against
/// whole frames only, its own cost. Then the table of the phases per tier over every run with the phases on.
/// xvfb-run -a -s "-screen 0 1280x800x24" dotnet run -c Release --project bench/Nimbo.Benchmarks -- rounds FrameSplitRounds
/// </summary>
public sealed partial class FrameSplitRounds : IPairedBenchmarks
{
    public const int Window = 10;
    private const int RoundCount = 3;

    [GeneratedRegex(@"Frame split over \d+ frames \(ms mean/p50/p90\): (.*)$", RegexOptions.Multiline)]
    private static partial Regex SplitLine();

    [GeneratedRegex(@"\[sample\] milestone: ([\w-]+)$", RegexOptions.Multiline)]
    private static partial Regex Milestone();

    private readonly TempFolder _tmp = new();
    private readonly DevServicesProcess _dev;
    private readonly Dictionary<int, List<double[]>> _phases = new() { [0] = [], [3] = [] };
    private int _runs;

    public FrameSplitRounds()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            throw new InvalidOperationException("FrameSplitRounds draws in a window: run it under xvfb-run");
        _dev = SampleServed.Start(_tmp);
    }

    public IEnumerable<Pair> Pairs()
    {
        yield return Measured("whole frame at tier 3 (split on)", "tier 0 (split on)",
            () => Run(0, phases: true), () => Run(3, phases: true));
        yield return Measured("tier 3 with the split on (phases, GPU finishes at their edges)", "tier 3, whole frames only",
            () => Run(3, phases: false), () => Run(3, phases: true));
        PrintTable();
    }

    private static Pair Measured(string name, string baseline, Func<double> baselineMs, Func<double> candidateMs) =>
        new(name, baseline, _ => { }, _ => { }, double.PositiveInfinity)
        {
            RoundCount = RoundCount,
            MeasureRound = baselineFirst =>
            {
                double b, c;
                if (baselineFirst)
                {
                    b = baselineMs();
                    c = candidateMs();
                }
                else
                {
                    c = candidateMs();
                    b = baselineMs();
                }
                return (b * 1e6, c * 1e6);
            },
        };

    /// <summary>One run of the flow; the mean frame in ms over its windows in the world.</summary>
    private double Run(int tier, bool phases) => RunOnce(tier, phases, out var log) ?? RunOnce(tier, phases, out log)
        ?? throw new InvalidOperationException($"twice at tier {tier} no frame split window fell in the world (a machine too busy to draw it):\n{log}");

    private double? RunOnce(int tier, bool phases, out string log)
    {
        var persistent = _tmp["persistent-" + _runs++];
        Directory.CreateDirectory(persistent);
        File.WriteAllText(Path.Combine(persistent, "preferences.json"), $$"""{ "sample.tier": { "type": "int", "value": {{tier}} } }""");
        var env = new Dictionary<string, string>
        {
            ["NIMBO__Server__ChannelConfigUrls__1"] = _dev.UpdateUrl + "/login/getLoginParams?plat_id=",
            ["NIMBO__Server__Port"] = _dev.GamePort.ToString(CultureInfo.InvariantCulture),
            ["NIMBO__Moderation__UrlCheck"] = _dev.UpdateUrl + "/vistra/imageapi/",
            ["NIMBO__Speech__Url"] = _dev.UpdateUrl + "/oauth/2.0/token",
            ["NIMBO__Speech__UrlChange"] = _dev.UpdateUrl + "/server_api",
            ["NIMBO__Automation__Enabled"] = "true",
            ["NIMBO__Automation__Account"] = "bench-" + _runs,
            ["NIMBO__Automation__TimeoutSeconds"] = "240",
            ["NIMBO__Diagnostics__FrameSplit"] = "true",
            ["NIMBO__Diagnostics__FrameSplitPhases"] = phases ? "true" : "false",
            ["NIMBO__Diagnostics__FrameSplitWindow"] = Window.ToString(CultureInfo.InvariantCulture),
        };
        var r = PlayerProcess.Run(["--answer", "yes", "--frames", "100000000", "--data", _tmp["data"], "--persistent", persistent], env, timeoutSeconds: 300);
        log = r.Output + r.Error;
        if (r.ExitCode != 0 || !log.Contains("[sample] milestone: done\n", StringComparison.Ordinal))
            throw new InvalidOperationException($"the sample's run at tier {tier} failed (exit {r.ExitCode}):\n{log}");
        var windows = WorldWindows(log);
        if (windows.Count == 0) return null;
        if (phases) _phases[tier].AddRange(windows);
        var mean = windows.Average(w => w[0]);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  run at tier {tier}, {(phases ? "phases" : "whole frames")}: {windows.Count * Window} frames in the world, {mean:0.00} ms a frame"));
        return mean;
    }

    /// <summary>The windows' means (frame, the phases, the rest) that lie in the world at the kept tier.</summary>
    private static List<double[]> WorldWindows(string log)
    {
        var marks = new Dictionary<string, int>();
        foreach (Match m in Milestone().Matches(log)) marks.TryAdd(m.Groups[1].Value, m.Index);
        (int From, int To)[] spans = [(marks["world-ready"], marks["tier-chosen"]), (marks["tier-restored"], marks["done"])];
        var windows = new List<double[]>();
        foreach (var (from, to) in spans)
        {
            var lines = SplitLine().Matches(log).Where(m => m.Index > from && m.Index < to).Skip(1);
            windows.AddRange(lines.Select(m => m.Groups[1].Value.Split(", ")
                .Select(column => double.Parse(column.Split(' ')[1].Split('/')[0], CultureInfo.InvariantCulture)).ToArray()));
        }
        return windows;
    }

    private void PrintTable()
    {
        Console.WriteLine();
        Console.WriteLine("| Phase | Tier 3 ms/frame | Share | Tier 0 ms/frame | Share |");
        Console.WriteLine("|---|---|---|---|---|");
        for (var c = 0; c < FrameSplitLog.Columns.Length; c++)
        {
            var row = new System.Text.StringBuilder("| " + FrameSplitLog.Columns[c]);
            foreach (var tier in new[] { 3, 0 })
            {
                var w = _phases[tier];
                var ms = w.Average(x => x[c]);
                var share = ms / w.Average(x => x[0]);
                row.Append(string.Create(CultureInfo.InvariantCulture, $" | {ms:0.00} | {share:0%}"));
            }
            Console.WriteLine(row.Append(" |"));
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Frames: {_phases[3].Count * Window} at tier 3, {_phases[0].Count * Window} at tier 0, in windows of {Window}."));
    }

    public void Dispose()
    {
        _dev.Dispose();
        _tmp.Dispose();
    }
}
