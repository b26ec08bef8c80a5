using System.Diagnostics;

namespace Nimbo.Tests.Support;

/// <summary>Steps (frames, pumps, or nothing but waiting) until a condition holds, bounded by wall time.</summary>
public static class Stepping
{
    /// <summary>
    /// How long a condition may take. Background work (transfers, the thread pool, child processes) is slow
    /// on a busy machine, so the bound is wall time, far beyond what a passing test needs.
    /// </summary>
    public static readonly TimeSpan Bound = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Runs <paramref name="step"/> (null: only waits) until <paramref name="done"/> holds; once the time bound has
    /// passed it fails, with the tail of <paramref name="log"/>.
    /// </summary>
    public static void Until(Func<bool> done, Action? step = null, LogCapture? log = null, TimeSpan? within = null)
    {
        var bound = within ?? Bound;
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed >= bound)
                Assert.Fail($"condition not reached within {bound.TotalSeconds:0} s" + (log is null ? "" : "; log:\n" + log.Tail()));
            step?.Invoke();
            if (!done()) Thread.Sleep(1);
        }
    }
}
