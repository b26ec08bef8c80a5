namespace Nimbo.Tests.Support;

/// <summary>What a steady loop allocates on the test's thread.</summary>
public static class Allocations
{
    /// <summary>
    /// Bytes allocated by <paramref name="repeats"/> calls of <paramref name="step"/>, the lower of two runs: an
    /// allocation the code makes every time shows in both, a one-off of the runtime's on a busy machine in one at most.
    /// </summary>
    public static long OfSteady(Action step, int repeats)
    {
        long Run()
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (var i = 0; i < repeats; i++) step();
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        return Math.Min(Run(), Run());
    }
}
