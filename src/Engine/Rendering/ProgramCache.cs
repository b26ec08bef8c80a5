using System.Numerics;
using Nimbo.Engine.Backends;
using Nimbo.Engine.Core;
using Nimbo.Engine.Diagnostics;

namespace Nimbo.Engine.Rendering;

/// <summary>
/// Programs by (shader, variant key), compiled on first use. A variant that fails is kept as a failure,
/// logged once with the compiler's message, and never drawn: no other program stands in for it.
/// </summary>
internal sealed class ProgramCache(IDrawing3D gpu)
{
    public const int MaxUnits = 16;

    private readonly Dictionary<(Shader, ShaderVariantKey), CompiledProgram?> _programs = new();

    /// <summary>The program of a variant, or null when it failed to compile.</summary>
    public CompiledProgram? Get(Shader shader, ShaderVariantKey key)
    {
        if (_programs.TryGetValue((shader, key), out var program)) return program;
        var vertex = shader.StageSource(key, ShaderStage.Vertex);
        var fragment = shader.StageSource(key, ShaderStage.Fragment);
        var defines = shader.Defines(key).Replace("#define ", "").TrimEnd().Replace('\n', ' ');
        var name = $"{shader.Name} pass {key.Pass}{(defines.Length > 0 ? " " + defines : "")}";
        if (gpu.TryCompileProgram(name, vertex, fragment, out var handle, out var message))
            program = new CompiledProgram(shader, handle, gpu);
        else
            Log.Error($"Shader \"{shader.Name}\" pass {key.Pass} ({(defines.Length > 0 ? defines : "no keywords")}) failed to compile; not drawn: {message}");
        _programs[(shader, key)] = program;
        return program;
    }
}

/// <summary>
/// One compiled program and the values last bound to each of its uniforms, so a draw binds only what
/// changed since the last draw with this program.
/// </summary>
internal sealed class CompiledProgram
{
    private struct Binding
    {
        public int Id;
        public int Location;
        public UniformType Type;
        public bool ScaleOffset;
        public int Unit;
        public string? DefaultTexture;
        public bool Bound;
        public bool UnitSet;
        public float Float;
        public Vector4 Vector;
        public Matrix4x4 Matrix;
        public PerDrawValue PerDraw;
    }

    // Uniforms a draw may hand its own values for, instead of the material's or the globals.
    internal enum PerDrawValue : byte { None, Model, ModelInverse, Lightmap, LightmapScaleOffset }

    private readonly IDrawing3D _gpu;
    private readonly Binding[] _bindings;
    private readonly int[] _perDraw;
    private readonly int _bonesLocation = -1;
    private Material? _material;
    private int _materialVersion;
    private int _globalVersion;

    public CompiledProgram(Shader shader, ProgramHandle handle, IDrawing3D gpu)
    {
        Handle = handle;
        _gpu = gpu;
        var bindings = new List<Binding>();
        var unit = 0;
        foreach (var u in gpu.Uniforms(handle))
        {
            if (u.Type == UniformType.Mat4Array && u.Name == Skinning.MatricesName) _bonesLocation = u.Location;
            if (u.Type is UniformType.Other or UniformType.Mat4Array || u.Name == "mvp") continue;
            var b = new Binding { Location = u.Location, Type = u.Type, Id = Shader.PropertyToID(u.Name), PerDraw = PerDrawOf(u.Name, u.Type) };
            // "NAME_ST" of a texture property is that texture's scale and offset.
            if (u.Type == UniformType.Vec4 && u.Name.EndsWith("_ST", StringComparison.Ordinal)
                && shader.Properties.FirstOrDefault(p => p.Name == u.Name[..^3]) is { Type: ShaderPropertyType.Texture } texture)
            {
                b.Id = Shader.PropertyToID(texture.Name);
                b.ScaleOffset = true;
            }
            if (u.Type == UniformType.Sampler2D)
            {
                if (unit == ProgramCache.MaxUnits) continue;
                b.Unit = unit++;
                b.DefaultTexture = shader.Properties.FirstOrDefault(p => p.Name == u.Name)?.DefaultTexture;
            }
            bindings.Add(b);
        }
        _bindings = bindings.ToArray();
        _perDraw = Enumerable.Range(0, _bindings.Length).Where(i => _bindings[i].PerDraw != PerDrawValue.None).ToArray();
    }

    private static PerDrawValue PerDrawOf(string name, UniformType type) => (name, type) switch
    {
        (DrawValues.ModelName, UniformType.Mat4) => PerDrawValue.Model,
        (DrawValues.ModelInverseName, UniformType.Mat4) => PerDrawValue.ModelInverse,
        (DrawValues.LightmapName, UniformType.Sampler2D) => PerDrawValue.Lightmap,
        (DrawValues.LightmapScaleOffsetName, UniformType.Vec4) => PerDrawValue.LightmapScaleOffset,
        _ => PerDrawValue.None,
    };

    public ProgramHandle Handle { get; }

    /// <summary>Hands a part's skin matrices to "boneMatrices" (every draw: parts of one mesh differ).</summary>
    public void BindBones(ReadOnlySpan<Matrix4x4> bones)
    {
        if (_bonesLocation >= 0 && bones.Length > 0) _gpu.SetUniform(_bonesLocation, bones);
    }

    public void Bind(Material material, GraphicsCache cache, in DrawValues values)
    {
        var globals = EngineProcess.Current.ShaderState.GlobalValueVersion;
        if (!ReferenceEquals(material, _material) || globals != _globalVersion)
        {
            for (var i = 0; i < _bindings.Length; i++) Apply(ref _bindings[i], material);
        }
        else if (material.Version != _materialVersion)
        {
            foreach (var change in material.ChangesSince(_materialVersion))
                for (var i = 0; i < _bindings.Length; i++)
                    if (_bindings[i].Id == change.Id) Apply(ref _bindings[i], material);
        }
        _material = material;
        _materialVersion = material.Version;
        _globalVersion = globals;
        // Values of this draw alone: compared with what is bound, so a run of draws of one object sets them once.
        foreach (var i in _perDraw) ApplyPerDraw(ref _bindings[i], material, values);
        // Units are shared by every program, so the textures are checked each draw. A texture made on the way
        // may have taken a unit bound before it: then the walk runs once more.
        cache.UnitsLost = false;
        BindTextures(material, cache, values);
        if (cache.UnitsLost) BindTextures(material, cache, values);
    }

    private void BindTextures(Material material, GraphicsCache cache, in DrawValues values)
    {
        for (var i = 0; i < _bindings.Length; i++)
        {
            ref var b = ref _bindings[i];
            if (b.Type != UniformType.Sampler2D) continue;
            var texture = b.PerDraw == PerDrawValue.Lightmap && values.HasLightmap ? values.Lightmap : material.ResolveTexture(b.Id);
            // A new program's samplers all read unit 0 until told theirs, so the first bind sets it even when
            // the unit already holds the texture.
            cache.BindTexture(b.Location, b.Unit, cache.TextureFor(texture, b.DefaultTexture), force: !b.UnitSet);
            b.UnitSet = true;
        }
    }

    private void ApplyPerDraw(ref Binding b, Material material, in DrawValues values)
    {
        switch (b.PerDraw)
        {
            case PerDrawValue.Model when values.HasModel:
                SetMatrix(ref b, values.Model);
                return;
            case PerDrawValue.ModelInverse when values.HasModel:
                SetMatrix(ref b, Matrix4x4.Invert(values.Model, out var inverse) ? inverse : Matrix4x4.Identity);
                return;
            case PerDrawValue.LightmapScaleOffset when values.HasLightmap:
                SetVector(ref b, values.LightmapScaleOffset);
                return;
            case PerDrawValue.Lightmap:
                return;
        }
        Apply(ref b, material, perDraw: true);
    }

    private void SetMatrix(ref Binding b, in Matrix4x4 m)
    {
        if (b.Bound && b.Matrix.Equals(m)) return;
        b.Matrix = m;
        b.Bound = true;
        _gpu.SetUniform(b.Location, m);
    }

    private void SetVector(ref Binding b, Vector4 v)
    {
        if (b.Bound && b.Vector.Equals(v)) return;
        b.Vector = v;
        b.Bound = true;
        _gpu.SetUniform(b.Location, v);
    }

    private void Apply(ref Binding b, Material material, bool perDraw = false)
    {
        if (b.PerDraw != PerDrawValue.None && !perDraw) return;
        switch (b.Type)
        {
            case UniformType.Float:
                var f = material.ResolveFloat(b.Id);
                if (b.Bound && b.Float.Equals(f)) return;
                b.Float = f;
                b.Bound = true;
                _gpu.SetUniform(b.Location, f);
                break;
            case UniformType.Vec4:
                SetVector(ref b, b.ScaleOffset ? material.GetTextureScaleOffset(b.Id) : material.ResolveVector(b.Id));
                break;
            case UniformType.Mat4:
                SetMatrix(ref b, material.ResolveMatrix(b.Id));
                break;
        }
    }
}
