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
    /// Runs <paramref name="step"/> (null: only waits) until <paramref name="done"/> holds. It fails once the time
    /// bound has passed and at least <paramref name="minSteps"/> steps ran, with the tail of <paramref name="log"/>.
    /// </summary>
    public static void Until(Func<bool> done, Action? step = null, LogCapture? log = null, TimeSpan? within = null, int minSteps = 0)
    {
        var bound = within ?? Bound;
        var clock = Stopwatch.StartNew();
        for (var steps = 0; !done(); steps++)
        {
            if (clock.Elapsed >= bound && steps >= minSteps)
                Assert.Fail($"condition not reached within {bound.TotalSeconds:0} s" + (log is null ? "" : "; log:\n" + log.Tail()));
            step?.Invoke();
            if (!done()) Thread.Sleep(1);
        }
    }
}
