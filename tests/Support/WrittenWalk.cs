namespace Nimbo.Tests.Support;

/// <summary>
/// The bundles' ordered union walked exactly as it is written, step by step on one list: what the shell's own
/// walk is checked against in the tests and measured against in the benchmarks.
/// </summary>
public static class WrittenWalk
{
    /// <summary>From the last path back: a dependency not in the list goes to the front, one behind the current path moves there.</summary>
    public static List<string> OrderedUnion(string[] paths, Func<string, string[]> dependencies)
    {
        var list = new List<string>(paths);
        for (var i = 1; i < list.Count + 1; i++)
        {
            var current = list[list.Count - i];
            foreach (var d in dependencies(current.ToLowerInvariant()))
            {
                var at = list.IndexOf(d);
                var here = list.Count - i;
                if (at < 0) list.Insert(0, d);
                else if (at > here)
                {
                    list.RemoveAt(at);
                    list.Insert(0, d);
                    i--;
                }
            }
        }
        return list;
    }
}
