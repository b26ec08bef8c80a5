using Nimbo.Engine.Core;
using Nimbo.Engine.Diagnostics;
using Nimbo.Engine.Rendering;
using Nimbo.Shell.Graphics.Quality;

namespace Nimbo.Shell.Graphics.Scene;

/// <summary>
/// Makes one character renderer see-through: its own material instances switch to their transparent twins
/// while enabled and get their recorded shader and main colour back when disabled.
/// </summary>
public sealed class RoleTransparentRenderer : Component
{
    /// <summary>Character shaders and their see-through twins.</summary>
    internal static readonly IReadOnlyList<(string Shader, string Twin)> TwinTable =
    [
        ("Vantrel/Role/Opaque", "Hidden/Vantrel/Role/Transparent Opaque"),
        ("Vantrel/Role/Transparent Cutout", "Hidden/Vantrel/Role/Transparent Transparent Cutout"),
        ("Vantrel/Role/Skin Opaque", "Hidden/Vantrel/Role/Transparent Skin Opaque"),
    ];

    private static Dictionary<string, Shader?>? _replacementShaders;

    private readonly Dictionary<Material, MaterialParam> _oldShaders = new();
    private Material[] _materials = [];

    /// <summary>The shader and main colour a material had when the renderer was taken.</summary>
    public readonly record struct MaterialParam(Shader _shader, Color _color);

    private static int ColorId => Shader.PropertyToID("_Color");

    internal IReadOnlyList<Material> Materials => _materials;

    protected override void OnCreate()
    {
        CheckReplacementShaders();
        if (GetComponent<Renderer>() is not { } renderer) return;
        _materials = renderer.Materials.OfType<Material>().ToArray();
        foreach (var m in _materials) _oldShaders[m] = new MaterialParam(m.Shader, m.GetColor(ColorId));
    }

    protected override void OnEnable()
    {
        foreach (var m in _materials)
            if (GetReplacementShader(m.Shader.Name) is { } twin) m.Shader = twin;
    }

    protected override void OnDisable()
    {
        foreach (var m in _materials)
        {
            if (!_oldShaders.TryGetValue(m, out var old) || m.IsDestroyed) continue;
            m.Shader = old._shader;
            m.SetColor(ColorId, old._color);
        }
    }

    public void SetColor(Color color)
    {
        foreach (var m in _materials) m.SetColor(ColorId, color);
    }

    public void SetAlpha(float alpha)
    {
        foreach (var m in _materials) m.SetColor(ColorId, m.GetColor(ColorId) with { A = alpha });
    }

    // Built once a process, kept even with a twin missing: those materials stay opaque.
    internal static void CheckReplacementShaders()
    {
        if (_replacementShaders is not null) return;
        var table = new Dictionary<string, Shader?>(StringComparer.Ordinal);
        foreach (var (shader, twinName) in TwinTable)
        {
            var twin = ShaderCache.Find(twinName);
            if (twin is null) Log.Error("[RoleTransparentRenderer] can not find replacement shader: " + twinName);
            table[shader] = twin;
        }
        _replacementShaders = table;
    }

    internal static Shader? GetReplacementShader(string shaderName) =>
        _replacementShaders is not null && _replacementShaders.TryGetValue(shaderName, out var s) ? s : null;

    internal static void Reset() => _replacementShaders = null;
}
