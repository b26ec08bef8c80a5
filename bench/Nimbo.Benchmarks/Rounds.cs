using System.Diagnostics;
using System.Globalization;
using System.Reflection;

namespace Nimbo.Benchmarks;

/// <summary>
/// One candidate and its baseline, each an action that does <c>count</c> operations. <see cref="Target"/> is
/// the most the candidate may take per operation relative to the baseline (the median ratio of the rounds).
/// </summary>
public sealed record Pair(string Name, string Baseline, Action<long> BaselineRun, Action<long> CandidateRun, double Target)
{
    /// <summary>Operations the first calibration tries; small for costly operations such as whole frames.</summary>
    public long FirstCount { get; init; } = 1;

    /// <summary>How long one side of a round takes at least; whole frames want longer rounds than calls.</summary>
    public TimeSpan RoundTime { get; init; } = TimeSpan.FromMilliseconds(25);

    /// <summary>
    /// Work both sides hold that is not what is compared (an empty frame): timed in every round with the same
    /// count, and taken off both sides before their ratio. Null compares the sides whole.
    /// </summary>
    public Action<long>? Floor { get; init; }

    /// <summary>How many rounds the median is taken over; noisier pairs (whole frames on a shared GPU-less machine) want more.</summary>
    public int RoundCount { get; init; } = 31;

    /// <summary>Run before each timed side, outside the timing (a fresh folder, files of the last side removed).</summary>
    public Action? BeforeEach { get; init; }

    /// <summary>
    /// A round the pair measures itself (whole runs of a child process, which this process cannot time): given
    /// whether the baseline goes first, the ns per operation of each side. Such a pair is neither warmed nor
    /// sized here; its actions are not run.
    /// </summary>
    public Func<bool, (double BaselineNs, double CandidateNs)>? MeasureRound { get; init; }
}

/// <summary>
/// A benchmark class with paired measures: built once, asked for its pairs, disposed after them. The
/// <c>rounds</c> mode of the benchmark tool finds every such class in this assembly.
/// </summary>
public interface IPairedBenchmarks : IDisposable
{
    IEnumerable<Pair> Pairs();
}

/// <summary>The median figures of one pair over its rounds.</summary>
public sealed record RoundsResult(Pair Pair, double BaselineNs, double CandidateNs, double Ratio, double Low, double High,
    double BaselineBytes, double CandidateBytes, int Rounds)
{
    public bool Met => Ratio <= Pair.Target;
}

/// <summary>
/// Candidate and baseline timed in alternation, round after round, inside one process, with the order swapped
/// every round: a slow moment of a shared machine lands in one round (both sides of it, mostly) instead of
/// moving a whole measurement, and the verdict is the median of the per-round ratios.
/// </summary>
public static class Rounds
{
    /// <summary>A side doing <paramref name="operation"/> <c>count</c> times.</summary>
    public static Action<long> Repeat(Action operation) => count =>
    {
        for (long i = 0; i < count; i++) operation();
    };

    public static RoundsResult Measure(Pair pair, int rounds = 31)
    {
        ArgumentNullException.ThrowIfNull(pair);
        if (pair.MeasureRound is { } measured) return MeasureOutside(pair, measured, rounds);
        // Warm both (tiered compilation settles), then size a round so each side takes RoundTime.
        var count = Math.Max(1, pair.FirstCount);
        for (var i = 0; i < 3; i++)
        {
            pair.BeforeEach?.Invoke();
            pair.BaselineRun(count);
            pair.BeforeEach?.Invoke();
            pair.CandidateRun(count);
            pair.Floor?.Invoke(count);
        }
        while (true)
        {
            pair.BeforeEach?.Invoke();
            var t = Time(pair.BaselineRun, count, out _);
            if (t >= pair.RoundTime.TotalNanoseconds / 4 || count > long.MaxValue / 16) break;
            count *= 4;
        }
        pair.BeforeEach?.Invoke();
        var perOp = Time(pair.BaselineRun, count, out _) / count;
        count = Math.Max(1, (long)(pair.RoundTime.TotalNanoseconds / Math.Max(perOp, 0.001)));

        var ratios = new double[rounds];
        var baseNs = new double[rounds];
        var candNs = new double[rounds];
        var baseBytes = new double[rounds];
        var candBytes = new double[rounds];
        for (var r = 0; r < rounds; r++)
        {
            double b, c;
            long bb, cb;
            if ((r & 1) == 0)
            {
                b = Side(pair, pair.BaselineRun, count, out bb);
                c = Side(pair, pair.CandidateRun, count, out cb);
            }
            else
            {
                c = Side(pair, pair.CandidateRun, count, out cb);
                b = Side(pair, pair.BaselineRun, count, out bb);
            }
            if (pair.Floor is { } floor)
            {
                var f = Time(floor, count, out _);
                // Noise may put the floor above a side: keep the ratio finite.
                b = Math.Max(b - f, 1);
                c = Math.Max(c - f, 1);
            }
            baseNs[r] = b / count;
            candNs[r] = c / count;
            ratios[r] = c / b;
            baseBytes[r] = (double)bb / count;
            candBytes[r] = (double)cb / count;
        }
        Array.Sort(ratios);
        return new RoundsResult(pair, Median(baseNs), Median(candNs), Median(ratios),
            ratios[rounds / 4], ratios[rounds - 1 - rounds / 4], Median(baseBytes), Median(candBytes), rounds);
    }

    private static RoundsResult MeasureOutside(Pair pair, Func<bool, (double BaselineNs, double CandidateNs)> measure, int rounds)
    {
        var ratios = new double[rounds];
        var baseNs = new double[rounds];
        var candNs = new double[rounds];
        for (var r = 0; r < rounds; r++)
        {
            (baseNs[r], candNs[r]) = measure((r & 1) == 0);
            ratios[r] = candNs[r] / baseNs[r];
        }
        Array.Sort(ratios);
        return new RoundsResult(pair, Median(baseNs), Median(candNs), Median(ratios),
            ratios[rounds / 4], ratios[rounds - 1 - rounds / 4], double.NaN, double.NaN, rounds);
    }

    private static double Side(Pair pair, Action<long> run, long count, out long allocated)
    {
        pair.BeforeEach?.Invoke();
        return Time(run, count, out allocated);
    }

    private static double Time(Action<long> run, long count, out long allocated)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        run(count);
        watch.Stop();
        allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        return watch.Elapsed.TotalNanoseconds;
    }

    private static double Median(double[] values)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }

    /// <summary>
    /// The <c>rounds</c> mode: every paired class whose name or pair names contain one of the filters (all when
    /// none is given), a table of the medians, and exit status 1 when a pair misses its target.
    /// </summary>
    public static int Run(string[] filters)
    {
        var results = new List<RoundsResult>();
        var types = typeof(Rounds).Assembly.GetTypes()
            .Where(t => typeof(IPairedBenchmarks).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
            .OrderBy(t => t.Name, StringComparer.Ordinal);
        foreach (var type in types)
        {
            if (filters.Length > 0 && !filters.Any(f => type.Name.Contains(f, StringComparison.OrdinalIgnoreCase))) continue;
            using var bench = (IPairedBenchmarks)Activator.CreateInstance(type)!;
            foreach (var pair in bench.Pairs())
            {
                var result = Measure(pair, pair.RoundCount);
                results.Add(result);
                Console.WriteLine(Row(type, result));
            }
        }

        Console.WriteLine();
        Console.WriteLine("| Pair | Baseline | Baseline ns/op | Candidate ns/op | Ratio (median) | Middle half of rounds | Target | B/op (base, cand) |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|");
        foreach (var r in results)
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {r.Pair.Name} | {r.Pair.Baseline} | {Ns(r.BaselineNs)} | {Ns(r.CandidateNs)} | {r.Ratio:0.00}{(r.Met ? "" : " (missed)")} | {r.Low:0.00}–{r.High:0.00} | {Target(r.Pair)} | {r.BaselineBytes:0.#}, {r.CandidateBytes:0.#} |"));
        return results.All(r => r.Met) ? 0 : 1;
    }

    // An infinite target marks a pair shown for its figure only (a floor beside the real baseline).
    private static string Target(Pair p) => double.IsPositiveInfinity(p.Target)
        ? "none"
        : string.Create(CultureInfo.InvariantCulture, $"≤ {p.Target:0.##}");

    private static string Row(MemberInfo type, RoundsResult r) => string.Create(CultureInfo.InvariantCulture,
        $"{type.Name}: {r.Pair.Name}: {r.Ratio:0.00} (rounds {r.Low:0.00}–{r.High:0.00}), {Ns(r.CandidateNs)} against {Ns(r.BaselineNs)}");

    private static string Ns(double ns) => ns >= 1e6
        ? string.Create(CultureInfo.InvariantCulture, $"{ns / 1e6:0.00} ms")
        : ns >= 1e3 ? string.Create(CultureInfo.InvariantCulture, $"{ns / 1e3:0.00} µs")
        : string.Create(CultureInfo.InvariantCulture, $"{ns:0.0} ns");
}
