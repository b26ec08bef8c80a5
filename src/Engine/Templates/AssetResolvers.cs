namespace Nimbo.Engine.Templates;

/// <summary>
/// Where template values written as {"asset": name} come from. Each resolver gets the asset name and the
/// field's type and returns the asset, or null when it does not know it. Asked in the order added.
/// </summary>
public static class AssetResolvers
{
    private static readonly object Gate = new();
    private static Func<string, Type, object?>[] _resolvers = [];

    public static void Add(Func<string, Type, object?> resolver)
    {
        ArgumentNullException.ThrowIfNull(resolver);
        lock (Gate) _resolvers = [.. _resolvers, resolver];
    }

    public static bool Remove(Func<string, Type, object?> resolver)
    {
        lock (Gate)
        {
            var i = Array.IndexOf(_resolvers, resolver);
            if (i < 0) return false;
            _resolvers = [.. _resolvers[..i], .. _resolvers[(i + 1)..]];
            return true;
        }
    }

    /// <summary>The first non-null answer, or null when no resolver knows the asset.</summary>
    public static object? Resolve(string name, Type type)
    {
        // A snapshot: a resolver may add or remove resolvers while being asked.
        Func<string, Type, object?>[] resolvers;
        lock (Gate) resolvers = _resolvers;
        foreach (var r in resolvers)
            if (r(name, type) is { } found) return found;
        return null;
    }
}
