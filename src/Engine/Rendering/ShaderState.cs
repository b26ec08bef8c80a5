using System.Numerics;
using Nimbo.Engine.Core;

namespace Nimbo.Engine.Rendering;

/// <summary>What shaders keep for the process: the registry, global keywords, property ids and global values.</summary>
internal sealed class ShaderState
{
    public readonly object Gate = new();

    // Shaders of loaded assets by their own name, in load order (the last alive wins), and the built-in ones once read.
    public readonly Dictionary<string, List<Shader>> Loaded = new(StringComparer.Ordinal);
    public Dictionary<string, Shader>? Builtin;

    // Bumped on every change, so shaders know when to read the set again.
    public readonly HashSet<string> GlobalKeywords = new(StringComparer.Ordinal);
    public int GlobalKeywordVersion;

    // Bumped on every set of a global value, so draws know when to resolve their uniforms again.
    public int GlobalValueVersion;

    public readonly Dictionary<string, int> PropertyIds = new(StringComparer.Ordinal);
    public readonly List<string> PropertyNames = [];
    public readonly Dictionary<int, float> Floats = new();
    // Colours live here too, as (r, g, b, a).
    public readonly Dictionary<int, Vector4> Vectors = new();
    public readonly Dictionary<int, Matrix4x4> Matrices = new();
    // A texture asset or an engine texture (render textures included).
    public readonly Dictionary<int, EngineObject?> Textures = new();
}
