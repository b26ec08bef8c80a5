using Nimbo.Engine.Core;

namespace Nimbo.Engine.Templates;

/// <summary>
/// Where template values written as {"asset": name} come from. Each resolver gets the asset name and the
/// field's type and returns the asset, or null when it does not know it. Asked in the order added.
/// </summary>
public static class AssetResolvers
{
    private static readonly object Gate = new();

    public static void Add(Func<string, Type, object?> resolver)
    {
        ArgumentNullException.ThrowIfNull(resolver);
        lock (Gate)
        {
            var process = EngineProcess.Current;
            process.AssetResolverList = [.. process.AssetResolverList, resolver];
        }
    }

    public static bool Remove(Func<string, Type, object?> resolver)
    {
        lock (Gate)
        {
            var process = EngineProcess.Current;
            var resolvers = process.AssetResolverList;
            var i = Array.IndexOf(resolvers, resolver);
            if (i < 0) return false;
            process.AssetResolverList = [.. resolvers[..i], .. resolvers[(i + 1)..]];
            return true;
        }
    }

    /// <summary>The first non-null answer, or null when no resolver knows the asset.</summary>
    public static object? Resolve(string name, Type type)
    {
        // A snapshot: a resolver may add or remove resolvers while being asked.
        Func<string, Type, object?>[] resolvers;
        lock (Gate) resolvers = EngineProcess.Current.AssetResolverList;
        foreach (var r in resolvers)
            if (r(name, type) is { } found) return found;
        return null;
    }
}
