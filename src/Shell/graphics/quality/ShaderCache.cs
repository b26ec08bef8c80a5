using Nimbo.Engine.Bundles;
using Nimbo.Engine.Core;
using Nimbo.Engine.Diagnostics;
using Nimbo.Engine.Rendering;

namespace Nimbo.Shell.Graphics.Quality;

/// <summary>
/// The shaders the scripts loaded from the shader bundle, by their own names. Names it doesn't hold go to
/// the engine's lookup every time, so built-in shaders are found without being stored.
/// </summary>
public static class ShaderCache
{
    private static readonly Dictionary<string, Shader> ShaderDict = new(StringComparer.Ordinal);

    public static void Add(Bundle assetbundle)
    {
        // Only the shaders are decoded: the bundle may carry pictures the scripts load later.
        foreach (var entry in assetbundle.Entries)
            if (entry.Kind == AssetKind.Shader && assetbundle.Load<ShaderAsset>(entry.Name) is { } s) Add(s.Shader);
    }

    public static void Add(Shader[] shaders)
    {
        foreach (var s in shaders) Add(s);
    }

    public static void Add(Shader shader) => ShaderDict[shader.Name] = shader;

    public static Shader? Find(string name)
    {
        if (!ShaderDict.TryGetValue(name, out var shader) || !EngineObject.IsAlive(shader))
            shader = Shader.Find(name);
        if (shader is null) Log.Error("Can't find shader: " + name);
        return shader;
    }

    public static void Clear() => ShaderDict.Clear();
}
