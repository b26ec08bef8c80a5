using Nimbo.Engine.Core;
using Nimbo.Engine.Diagnostics;
using Nimbo.Engine.Storage;

namespace Nimbo.Engine.Rendering;

// The process-wide registry behind Shader.Find.
public sealed partial class Shader
{
    private static ShaderState State => EngineProcess.Current.ShaderState;

    /// <summary>
    /// The shader of that name: among those of loaded assets (bundles, built-in assets) not destroyed, the one
    /// loaded last; else a built-in one from the resources folder; else null.
    /// </summary>
    public static Shader? Find(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var state = State;
        lock (state.Gate)
        {
            if (state.Loaded.TryGetValue(name, out var loaded))
            {
                loaded.RemoveAll(s => s.IsDestroyed);
                if (loaded.Count > 0) return loaded[^1];
                state.Loaded.Remove(name);
            }
        }
        return Builtins(state).TryGetValue(name, out var builtin) && IsAlive(builtin) ? builtin : null;
    }

    /// <summary>Makes a loaded shader findable by its name, before any loaded earlier under that name.</summary>
    internal static void Register(Shader shader)
    {
        var state = State;
        lock (state.Gate)
        {
            if (!state.Loaded.TryGetValue(shader.Name, out var list)) state.Loaded.Add(shader.Name, list = []);
            list.Remove(shader);
            list.Add(shader);
        }
    }

    // Every ".glsl" file under the resources folder, read at the first lookup that needs them.
    private static Dictionary<string, Shader> Builtins(ShaderState state)
    {
        lock (state.Gate)
            if (state.Builtin is { } known) return known;
        var found = new Dictionary<string, Shader>(StringComparer.Ordinal);
        var root = AppFolders.ResourcesPath;
        if (Directory.Exists(root))
        {
            foreach (var file in Directory.EnumerateFiles(root, "*.glsl", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                var relative = Path.GetRelativePath(root, file).Replace('\\', '/');
                try
                {
                    var shader = Parse(relative, File.ReadAllText(file));
                    if (!found.TryAdd(shader.Name, shader))
                        Log.Warning($"Built-in shader \"{shader.Name}\" in {relative} is named like an earlier one; the earlier is kept");
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ShaderFormatException)
                {
                    Log.Error($"Built-in shader {relative} cannot be loaded: {e.Message}");
                }
            }
        }
        lock (state.Gate) return state.Builtin ??= found;
    }
}
