using System.Numerics;
using Nimbo.Engine.Bundles;
using Nimbo.Engine.Core;

namespace Nimbo.Engine.Rendering;

// Values by property id (names go through Shader.PropertyToID), and their resolution for a draw.
public sealed partial class Material
{
    /// <summary>The conventional name of the main texture.</summary>
    public const string MainTextureName = "_MainTex";

    private static readonly Vector4 IdentityScaleOffset = new(1, 1, 0, 0);

    // A texture and its scale (xy) and offset (zw); either may be set without the other.
    private readonly record struct TextureSlot(Texture? Texture, bool HasTexture, Vector4 ScaleOffset);

    private readonly MaterialSlots<float> _floats = new();
    private readonly MaterialSlots<Vector4> _vectors = new();
    private readonly MaterialSlots<Matrix4x4> _matrices = new();
    private readonly MaterialSlots<TextureSlot> _textures = new();

    // The shader's declarations by id, for one shader and one process state (ids are per process state).
    private Dictionary<int, ShaderProperty>? _declared;
    private Shader? _declaredShader;
    private object? _declaredState;

    public void SetFloat(string name, float value) => SetFloat(Shader.PropertyToID(name), value);
    public void SetFloat(int id, float value) => Changed(_floats.Set(id, value, Version + 1));
    public float GetFloat(string name) => GetFloat(Shader.PropertyToID(name));
    public float GetFloat(int id) => _floats.TryGet(id, out var v) ? v : Declared(id) is { } p ? p.Default.X : 0f;

    public void SetVector(string name, Vector4 value) => SetVector(Shader.PropertyToID(name), value);
    public void SetVector(int id, Vector4 value) => Changed(_vectors.Set(id, value, Version + 1));
    public Vector4 GetVector(string name) => GetVector(Shader.PropertyToID(name));
    public Vector4 GetVector(int id) => _vectors.TryGet(id, out var v) ? v : Declared(id) is { } p ? p.Default : Vector4.Zero;

    /// <summary>A colour is kept as the vector (r, g, b, a): the vector getter reads it too.</summary>
    public void SetColor(string name, Color value) => SetVector(Shader.PropertyToID(name), value.ToVector4());
    public void SetColor(int id, Color value) => SetVector(id, value.ToVector4());
    public Color GetColor(string name) => GetColor(Shader.PropertyToID(name));
    public Color GetColor(int id) => ToColor(GetVector(id));

    public void SetMatrix(string name, Matrix4x4 value) => SetMatrix(Shader.PropertyToID(name), value);
    public void SetMatrix(int id, Matrix4x4 value) => Changed(_matrices.Set(id, value, Version + 1));
    /// <summary>An unset matrix reads as the identity, as a global one does; shaders declare no matrix defaults.</summary>
    public Matrix4x4 GetMatrix(string name) => GetMatrix(Shader.PropertyToID(name));
    public Matrix4x4 GetMatrix(int id) => _matrices.TryGet(id, out var v) ? v : Matrix4x4.Identity;

    public void SetTexture(string name, Texture? value) => SetTexture(Shader.PropertyToID(name), value);
    public void SetTexture(int id, Texture? value) => Changed(_textures.Set(id, TextureAt(id) with { Texture = value, HasTexture = true }, Version + 1));
    /// <summary>The material's texture, or null: unset, set to null, or destroyed since.</summary>
    public Texture? GetTexture(string name) => GetTexture(Shader.PropertyToID(name));
    public Texture? GetTexture(int id) => _textures.TryGet(id, out var t) && IsAlive(t.Texture) ? t.Texture : null;

    public void SetTextureScale(string name, Vector2 scale) => SetTextureScale(Shader.PropertyToID(name), scale);
    public void SetTextureScale(int id, Vector2 scale) => SetScaleOffset(id, scale, GetTextureOffset(id));
    public Vector2 GetTextureScale(string name) => GetTextureScale(Shader.PropertyToID(name));
    public Vector2 GetTextureScale(int id) => TextureAt(id).ScaleOffset is var st ? new Vector2(st.X, st.Y) : default;

    public void SetTextureOffset(string name, Vector2 offset) => SetTextureOffset(Shader.PropertyToID(name), offset);
    public void SetTextureOffset(int id, Vector2 offset) => SetScaleOffset(id, GetTextureScale(id), offset);
    public Vector2 GetTextureOffset(string name) => GetTextureOffset(Shader.PropertyToID(name));
    public Vector2 GetTextureOffset(int id) => TextureAt(id).ScaleOffset is var st ? new Vector2(st.Z, st.W) : default;

    /// <summary>Scale in xy and offset in zw, as the shader's "_ST" uniform takes them; (1, 1, 0, 0) when unset.</summary>
    public Vector4 GetTextureScaleOffset(int id) => TextureAt(id).ScaleOffset;

    public Texture? MainTexture { get => GetTexture(MainTextureName); set => SetTexture(MainTextureName, value); }
    public Vector2 MainTextureScale { get => GetTextureScale(MainTextureName); set => SetTextureScale(MainTextureName, value); }
    public Vector2 MainTextureOffset { get => GetTextureOffset(MainTextureName); set => SetTextureOffset(MainTextureName, value); }

    // For the draw: the material's value, else the global one, else the shader's default, else the kind's zero.
    public float ResolveFloat(int id) =>
        _floats.TryGet(id, out var v) || Shader.TryGetGlobalFloat(id, out v) ? v : Declared(id) is { } p ? p.Default.X : 0f;

    public Vector4 ResolveVector(int id) =>
        _vectors.TryGet(id, out var v) || Shader.TryGetGlobalVector(id, out v) ? v : Declared(id) is { } p ? p.Default : Vector4.Zero;

    public Color ResolveColor(int id) => ToColor(ResolveVector(id));

    public Matrix4x4 ResolveMatrix(int id) =>
        _matrices.TryGet(id, out var v) || Shader.TryGetGlobalMatrix(id, out v) ? v : Matrix4x4.Identity;

    /// <summary>
    /// The material's texture if it set one (a destroyed one reads as null), else the global one (a
    /// <see cref="Texture"/> or a bundle's <see cref="TextureAsset"/>); null leaves the shader's declared default
    /// (white, black or gray) to the backend.
    /// </summary>
    public EngineObject? ResolveTexture(int id)
    {
        if (_textures.TryGet(id, out var t) && t.HasTexture) return IsAlive(t.Texture) ? t.Texture : null;
        return Shader.TryGetGlobalTexture(id, out var global) ? global : null;
    }

    private static Color ToColor(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    private TextureSlot TextureAt(int id) => _textures.TryGet(id, out var t) ? t : new TextureSlot(null, false, IdentityScaleOffset);

    private void SetScaleOffset(int id, Vector2 scale, Vector2 offset) =>
        Changed(_textures.Set(id, TextureAt(id) with { ScaleOffset = new Vector4(scale, offset.X, offset.Y) }, Version + 1));

    private void Changed(bool changed)
    {
        if (changed) Version++;
    }

    private ShaderProperty? Declared(int id)
    {
        var state = EngineProcess.Current.ShaderState;
        if (_declared is null || !ReferenceEquals(_declaredShader, _shader) || !ReferenceEquals(_declaredState, state))
        {
            _declared ??= [];
            _declared.Clear();
            foreach (var p in _shader.Properties) _declared[Shader.PropertyToID(p.Name)] = p;
            _declaredShader = _shader;
            _declaredState = state;
        }
        return _declared.GetValueOrDefault(id);
    }
}
