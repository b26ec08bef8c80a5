using System.Numerics;
using Nimbo.Engine.Bundles;
using Nimbo.Engine.Core;

namespace Nimbo.Engine.Rendering;

// Property ids and the global property values, keyed by id.
public sealed partial class Shader
{
    /// <summary>
    /// The process-wide id of a property name: the same name gives the same id until the process state is
    /// reset; ids are handed out from 1 in the order names are first asked for.
    /// </summary>
    public static int PropertyToID(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var state = State;
        lock (state.Gate)
        {
            if (state.PropertyIds.TryGetValue(name, out var id)) return id;
            state.PropertyNames.Add(name);
            id = state.PropertyNames.Count;
            state.PropertyIds.Add(name, id);
            return id;
        }
    }

    /// <summary>The name an id was made for; null for an id never handed out.</summary>
    public static string? PropertyName(int id)
    {
        var state = State;
        lock (state.Gate) return id >= 1 && id <= state.PropertyNames.Count ? state.PropertyNames[id - 1] : null;
    }

    public static void SetGlobalFloat(string name, float value) => SetGlobalFloat(PropertyToID(name), value);
    public static void SetGlobalFloat(int id, float value) => Set(State.Floats, id, value);
    public static float GetGlobalFloat(string name) => GetGlobalFloat(PropertyToID(name));
    public static float GetGlobalFloat(int id) => Get(State.Floats, id, 0f);

    public static void SetGlobalVector(string name, Vector4 value) => SetGlobalVector(PropertyToID(name), value);
    public static void SetGlobalVector(int id, Vector4 value) => Set(State.Vectors, id, value);
    public static Vector4 GetGlobalVector(string name) => GetGlobalVector(PropertyToID(name));
    public static Vector4 GetGlobalVector(int id) => Get(State.Vectors, id, Vector4.Zero);

    /// <summary>A colour is stored as the vector (r, g, b, a): the vector getter reads it too.</summary>
    public static void SetGlobalColor(string name, Color value) => SetGlobalColor(PropertyToID(name), value);
    public static void SetGlobalColor(int id, Color value) => Set(State.Vectors, id, value.ToVector4());
    public static Color GetGlobalColor(string name) => GetGlobalColor(PropertyToID(name));
    public static Color GetGlobalColor(int id) => Get(State.Vectors, id, Vector4.Zero) is var v ? new Color(v.X, v.Y, v.Z, v.W) : default;

    public static void SetGlobalMatrix(string name, Matrix4x4 value) => SetGlobalMatrix(PropertyToID(name), value);
    public static void SetGlobalMatrix(int id, Matrix4x4 value) => Set(State.Matrices, id, value);
    /// <summary>An unset matrix reads as the identity.</summary>
    public static Matrix4x4 GetGlobalMatrix(string name) => GetGlobalMatrix(PropertyToID(name));
    public static Matrix4x4 GetGlobalMatrix(int id) => Get(State.Matrices, id, Matrix4x4.Identity);

    public static void SetGlobalTexture(string name, TextureAsset? value) => SetGlobalTexture(PropertyToID(name), value);
    public static void SetGlobalTexture(int id, TextureAsset? value) => Set(State.Textures, id, value);
    /// <summary>An engine texture as a global: a picture, a render texture or a render texture's depth.</summary>
    public static void SetGlobalTexture(string name, Texture? value) => SetGlobalTexture(PropertyToID(name), value);
    public static void SetGlobalTexture(int id, Texture? value) => Set(State.Textures, id, value);
    /// <summary>
    /// The texture set under that id (a <see cref="TextureAsset"/> or a <see cref="Texture"/>), or null (also when
    /// it has been destroyed since).
    /// </summary>
    public static EngineObject? GetGlobalTexture(string name) => GetGlobalTexture(PropertyToID(name));
    public static EngineObject? GetGlobalTexture(int id) => Get(State.Textures, id, null) is { } t && IsAlive(t) ? t : null;

    // Whether a global is set at all, so a material's resolution can fall through to the shader's default.
    internal static bool TryGetGlobalFloat(int id, out float value) => TryGet(State.Floats, id, out value);
    internal static bool TryGetGlobalVector(int id, out Vector4 value) => TryGet(State.Vectors, id, out value);
    internal static bool TryGetGlobalMatrix(int id, out Matrix4x4 value) => TryGet(State.Matrices, id, out value);
    /// <summary>A destroyed global texture counts as unset.</summary>
    internal static bool TryGetGlobalTexture(int id, out EngineObject? value)
    {
        if (TryGet(State.Textures, id, out value) && IsAlive(value)) return true;
        value = null;
        return false;
    }

    private static bool TryGet<T>(Dictionary<int, T> values, int id, out T value)
    {
        lock (State.Gate) return values.TryGetValue(id, out value!);
    }

    private static void Set<T>(Dictionary<int, T> values, int id, T value)
    {
        var state = State;
        lock (state.Gate)
        {
            values[id] = value;
            state.GlobalValueVersion++;
        }
    }

    private static T Get<T>(Dictionary<int, T> values, int id, T unset)
    {
        lock (State.Gate) return values.TryGetValue(id, out var v) ? v : unset;
    }
}
