using Nimbo.Engine.Bundles;
using Nimbo.Engine.Templates;

namespace Nimbo.Shell.Bundles;

/// <summary>How a loaded bundle answers the asset references of scenes and templates.</summary>
internal static class BundleAssets
{
    /// <summary>
    /// A resolver for the bundle's assets by name. An atlas hands in what it loaded; any other bundle decodes an
    /// asset at its first reference and keeps it, so a scene pulls in only what it names.
    /// </summary>
    public static Func<string, Type, object?> Resolver(Bundle bundle, Asset[]? loaded)
    {
        if (loaded is not null) return AssetResolvers.ForAssets(loaded);
        var byName = new Dictionary<string, Func<string, Type, object?>>(StringComparer.Ordinal);
        return (name, type) =>
        {
            if (bundle.IsDestroyed || !bundle.Contains(name)) return null;
            if (!byName.TryGetValue(name, out var one))
                byName[name] = one = bundle.Load(name) is { } asset ? AssetResolvers.ForAssets([asset]) : (_, _) => null;
            return one(name, type);
        };
    }
}
