using Nimbo.Engine.Bundles;
using Nimbo.Engine.Core;
using Nimbo.Engine.Rendering;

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

    /// <summary>
    /// A resolver answering from loaded assets by their names (a bundle's <c>LoadAll()</c>): the asset itself when
    /// it fits the field, a mesh asset's <see cref="Mesh"/>, a shader asset's <see cref="Shader"/>, a picture as a
    /// <see cref="Texture2D"/> (one per picture, shared by every field that names it), a material asset's
    /// <see cref="Material"/> (its shader and textures looked up among the same assets, then asked of every resolver), a template asset's
    /// <see cref="Template"/>, a clip asset's <see cref="Animation.AnimationClip"/>. Add it with <see cref="Add"/>; remove it when the bundle is unloaded.
    /// </summary>
    public static Func<string, Type, object?> ForAssets(IEnumerable<Asset> assets)
    {
        var byName = new Dictionary<string, Asset>(StringComparer.Ordinal);
        foreach (var a in assets) byName.TryAdd(a.Name, a);
        var textures = new Dictionary<TextureAsset, Texture2D>(ReferenceEqualityComparer.Instance);
        Func<string, Type, object?>? resolver = null;
        // A material's shader and pictures come from the same assets first, then from every resolver added.
        object? Referenced(string name, Type type) => resolver!(name, type) ?? Resolve(name, type);
        return resolver = (name, type) =>
        {
            if (!byName.TryGetValue(name, out var asset) || asset.IsDestroyed) return null;
            if (type.IsInstanceOfType(asset)) return asset;
            object? made = asset switch
            {
                MeshAsset m => m.Mesh,
                ShaderAsset s => s.Shader,
                MaterialAsset m when type.IsAssignableFrom(typeof(Material)) => m.GetMaterial(Referenced),
                TextureAsset t when type.IsAssignableFrom(typeof(Texture2D)) => TextureOf(t),
                TemplateAsset t => t.Template,
                ClipAsset c => c.Clip,
                _ => null,
            };
            return made is not null && type.IsInstanceOfType(made) ? made : null;
        };

        Texture2D TextureOf(TextureAsset t)
        {
            if (!textures.TryGetValue(t, out var texture) || texture.IsDestroyed) textures[t] = texture = new Texture2D(t);
            return texture;
        }
    }
}
