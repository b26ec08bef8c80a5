namespace Nimbo.Engine.Lua;

/// <summary>The .NET collector as scripts see it ("GC"): a collection and memory queries, nothing that pins or resurrects.</summary>
public static class ScriptGC
{
    /// <summary>A full blocking collection.</summary>
    public static void Collect() => GC.Collect();

    /// <summary>Bytes of managed memory in use; with <paramref name="forceFullCollection"/> after a collection.</summary>
    public static long GetTotalMemory(bool forceFullCollection) => GC.GetTotalMemory(forceFullCollection);

    /// <summary>How many collections of <paramref name="generation"/> (0..2) have run.</summary>
    public static int CollectionCount(int generation) => GC.CollectionCount(Math.Clamp(generation, 0, GC.MaxGeneration));

    /// <summary>Bytes allocated by this process so far.</summary>
    public static long TotalAllocatedBytes => GC.GetTotalAllocatedBytes();
}
