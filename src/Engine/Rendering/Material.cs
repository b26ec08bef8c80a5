using Nimbo.Engine.Core;

namespace Nimbo.Engine.Rendering;

/// <summary>The kinds of value a material keeps; colours are kept as vectors (r, g, b, a).</summary>
public enum MaterialPropertyKind
{
    Float,
    Vector,
    Matrix,
    Texture,
}

/// <summary>A property slot changed since some version: the backend rebinds only these.</summary>
public readonly record struct MaterialPropertyChange(int Id, MaterialPropertyKind Kind);

/// <summary>
/// A shader with the values and keywords to draw it with. Values are kept by property id; a read gives the
/// material's own value, else the shader's declared default, else the kind's zero. <see cref="Version"/> goes
/// up on every change, and each property slot remembers the version of its own last change.
/// </summary>
public sealed partial class Material : EngineObject
{
    /// <summary>The <see cref="RenderQueue"/> value that means "the shader's queue".</summary>
    public const int QueueFromShader = -1;

    private Shader _shader;
    private string _name = "";
    private int _queue = QueueFromShader;
    private readonly KeywordSet _keywords = new();

    public Material(Shader shader) => _shader = shader ?? throw new ArgumentNullException(nameof(shader));

    /// <summary>A copy with its own storage: shader, queue, every value, the keywords and the name.</summary>
    public Material(Material other)
    {
        ArgumentNullException.ThrowIfNull(other);
        _shader = other._shader;
        _name = other._name;
        _queue = other._queue;
        _keywords.CopyFrom(other._keywords);
        _floats = new MaterialSlots<float>(other._floats);
        _vectors = new MaterialSlots<System.Numerics.Vector4>(other._vectors);
        _matrices = new MaterialSlots<System.Numerics.Matrix4x4>(other._matrices);
        _textures = new MaterialSlots<TextureSlot>(other._textures);
    }

    public override string Name
    {
        get => _name;
        set
        {
            value ??= "";
            if (value == _name) return;
            _name = value;
            Version++;
        }
    }

    /// <summary>Goes up on every change of the material: shader, queue, name, a value or a keyword.</summary>
    public int Version { get; private set; }

    /// <summary>The version at the last change of the shader or the keywords, which choose the program.</summary>
    public int ProgramVersion { get; private set; }

    /// <summary>Values and keywords stay when the shader changes; every value counts as changed.</summary>
    public Shader Shader
    {
        get => _shader;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (ReferenceEquals(value, _shader)) return;
            _shader = value;
            ProgramVersion = ++Version;
            _floats.StampAll(Version);
            _vectors.StampAll(Version);
            _matrices.StampAll(Version);
            _textures.StampAll(Version);
        }
    }

    /// <summary>The material's own queue if set, else the shader's; <see cref="QueueFromShader"/> goes back to the shader's.</summary>
    public int RenderQueue
    {
        get => _queue == QueueFromShader ? _shader.RenderQueue : _queue;
        set
        {
            if (value != QueueFromShader && (value < 0 || value > 5000))
                throw new ArgumentOutOfRangeException(nameof(value), value, $"Material \"{_name}\": a render queue is 0…5000, or -1 for the shader's");
            if (value == _queue) return;
            _queue = value;
            Version++;
        }
    }

    /// <summary>Whether the material's own queue is set rather than the shader's.</summary>
    public bool HasRenderQueueOverride => _queue != QueueFromShader;

    public void EnableKeyword(string keyword)
    {
        if (_keywords.IsEnabled(keyword)) return;
        _keywords.Enable(keyword);
        ProgramVersion = ++Version;
    }

    public void DisableKeyword(string keyword)
    {
        if (!_keywords.IsEnabled(keyword)) return;
        _keywords.Disable(keyword);
        ProgramVersion = ++Version;
    }

    public bool IsKeywordEnabled(string keyword) => _keywords.IsEnabled(keyword);

    /// <summary>The enabled keywords in the order they were enabled; setting replaces them all.</summary>
    public IReadOnlyList<string> ShaderKeywords
    {
        get => _keywords.Names;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            foreach (var k in value) ArgumentNullException.ThrowIfNull(k, nameof(value));
            _keywords.Clear();
            foreach (var k in value) _keywords.Enable(k);
            ProgramVersion = ++Version;
        }
    }

    /// <summary>The material's keywords as the shader's set, for the backend's own lookups.</summary>
    public KeywordSet Keywords => _keywords;

    /// <summary>The variant of a pass for these keywords and the global ones, without allocating.</summary>
    public ShaderVariantKey VariantKey(int pass) => _shader.VariantKey(pass, _keywords);

    /// <summary>Whether the shader declares the property.</summary>
    public bool HasProperty(string name) => Declared(Shader.PropertyToID(name)) is not null;

    public bool HasProperty(int id) => Declared(id) is not null;

    /// <summary>The property slots changed after <paramref name="version"/>; walking them allocates nothing.</summary>
    public ChangeList ChangesSince(int version) => new(this, version);

    /// <summary>Property slots whose last change came after a version, floats first, then vectors, matrices, textures.</summary>
    public readonly struct ChangeList(Material material, int version)
    {
        public Enumerator GetEnumerator() => new(material, version);

        public struct Enumerator(Material material, int version)
        {
            private MaterialPropertyKind _kind = MaterialPropertyKind.Float;
            private int _slot = -1;

            public MaterialPropertyChange Current { get; private set; }

            public bool MoveNext()
            {
                while (_kind <= MaterialPropertyKind.Texture)
                {
                    var (count, id, stamp) = Probe(++_slot);
                    if (_slot >= count)
                    {
                        _kind++;
                        _slot = -1;
                        continue;
                    }
                    if (stamp <= version) continue;
                    Current = new MaterialPropertyChange(id, _kind);
                    return true;
                }
                return false;
            }

            private readonly (int Count, int Id, int Stamp) Probe(int slot) => _kind switch
            {
                MaterialPropertyKind.Float => Read(material._floats, slot),
                MaterialPropertyKind.Vector => Read(material._vectors, slot),
                MaterialPropertyKind.Matrix => Read(material._matrices, slot),
                _ => Read(material._textures, slot),
            };

            private static (int, int, int) Read<T>(MaterialSlots<T> slots, int slot) where T : IEquatable<T> =>
                slot < slots.Count ? (slots.Count, slots.IdAt(slot), slots.StampAt(slot)) : (slots.Count, 0, 0);
        }
    }
}
