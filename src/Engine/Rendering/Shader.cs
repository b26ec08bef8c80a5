using System.Numerics;
using System.Text;
using Nimbo.Engine.Core;

namespace Nimbo.Engine.Rendering;

/// <summary>A variant of one pass: the pass index and the keywords on in it, as bits of the shader's keyword list.</summary>
public readonly record struct ShaderVariantKey(int Pass, ulong Keywords);

/// <summary>
/// A shader made from a shader asset. Every keyword it declares gets a bit (in declaration order); a variant
/// key is the pass with the bits of the keywords on, at most one per group: when two of a group are enabled
/// the one declared later wins, and a group without "_" falls back to its first keyword when none is.
/// Keywords the shader does not declare are ignored.
/// </summary>
public sealed partial class Shader : EngineObject
{
    private readonly struct Group(ulong mask, ulong fallback)
    {
        public readonly ulong Mask = mask;
        public readonly ulong Fallback = fallback;
    }

    private string _name;
    private readonly PassSource[] _passes;
    private readonly Group[][] _passGroups;
    private readonly string[] _keywords;
    private readonly Dictionary<string, ulong> _bits = new(StringComparer.Ordinal);

    // Global keywords as bits of this shader, for one process state and one change count of its keywords.
    private ShaderState? _globalOwner;
    private int _globalVersion = -1;
    private ulong _globalBits;

    public Shader(ShaderSource source) : this(source, 0)
    {
    }

    // The first sub-shader is the one in use (every device this runs on takes GLSL 330); the others are drawn
    // only as replacements, each through a shader of its own (SubShader).
    private Shader(ShaderSource source, int subShader)
    {
        Source = source ?? throw new ArgumentNullException(nameof(source));
        _name = source.Name;
        SubShaderIndex = subShader;
        var sub = source.SubShaders[subShader];
        _passes = sub.Passes.ToArray();

        var names = new List<string>();
        Group Declare(ShaderKeywordGroup g)
        {
            ulong mask = 0;
            foreach (var k in g.Keywords)
            {
                var bit = 1UL << names.Count;
                names.Add(k);
                _bits[k] = bit;
                mask |= bit;
            }
            return new Group(mask, g.AllowsNone ? 0 : _bits[g.Keywords[0]]);
        }
        var shared = source.KeywordGroups.Select(Declare).ToArray();
        _passGroups = new Group[_passes.Length][];
        foreach (var s in source.SubShaders)
            for (var i = 0; i < s.Passes.Count; i++)
            {
                var own = s.Passes[i].KeywordGroups.Select(Declare).ToArray();
                if (ReferenceEquals(s, sub)) _passGroups[i] = [.. shared, .. own];
            }
        _keywords = names.ToArray();
    }

    /// <summary>Parses a shader asset's text; <see cref="ShaderFormatException"/> when its header is malformed.</summary>
    public static Shader Parse(string file, string text) => new(ShaderParser.Parse(file, text));

    /// <summary>The shader's own name from its header, which <see cref="Find"/> looks up.</summary>
    public override string Name { get => _name; set => _name = value ?? ""; }

    public ShaderSource Source { get; }

    public IReadOnlyList<PassSource> Passes => _passes;

    public int PassCount => _passes.Length;

    private Shader[]? _subShaders;

    /// <summary>Which of the source's sub-shaders this shader draws.</summary>
    public int SubShaderIndex { get; }

    public int SubShaderCount => Source.SubShaders.Count;

    /// <summary>The sub-shader's tag, else the shader's; "" when neither has it.</summary>
    public string GetSubShaderTag(int subShader, string tag)
    {
        if ((uint)subShader >= (uint)Source.SubShaders.Count)
            throw new ArgumentOutOfRangeException(nameof(subShader), subShader, $"Shader \"{_name}\" has {Source.SubShaders.Count} sub-shader(s)");
        return Source.SubShaders[subShader].Tags.TryGetValue(tag, out var v) || Source.Tags.TryGetValue(tag, out v) ? v : "";
    }

    /// <summary>A shader drawing sub-shader <paramref name="index"/> of the same source, made once and kept (0 is this one).</summary>
    internal Shader SubShader(int index)
    {
        if (index == SubShaderIndex) return this;
        var root = SubShaderIndex == 0 ? this : throw new InvalidOperationException("Ask the shader of the first sub-shader");
        root._subShaders ??= new Shader[Source.SubShaders.Count];
        return root._subShaders[index] ??= new Shader(Source, index) { _name = _name };
    }

    /// <summary>The shader's own tags; sub-shader and pass tags are on <see cref="Source"/>.</summary>
    public IReadOnlyDictionary<string, string> Tags => Source.Tags;

    /// <summary>Every group the shader declares, the shared ones first.</summary>
    public IReadOnlyList<ShaderKeywordGroup> KeywordGroups =>
        [.. Source.KeywordGroups, .. Source.SubShaders.SelectMany(s => s.Passes).SelectMany(p => p.KeywordGroups)];

    /// <summary>Declared keywords by bit: keyword i is bit 1 &lt;&lt; i of a variant key.</summary>
    public IReadOnlyList<string> Keywords => _keywords;

    public IReadOnlyList<ShaderProperty> Properties => Source.Properties;

    /// <summary>The queue of the first pass.</summary>
    public int RenderQueue => _passes[0].State.Queue;

    /// <summary>Whether the device runs this shader; always so until a backend says otherwise.</summary>
    public bool IsSupported { get; internal set; } = true;

    /// <summary>Index of the pass of that name, or -1.</summary>
    public int FindPass(string name) => Array.FindIndex(_passes, p => p.Name == name);

    /// <summary>The pass's tag, else its sub-shader's, else the shader's; "" when none has it.</summary>
    public string GetTag(int pass, string tag)
    {
        CheckPass(pass);
        return _passes[pass].Tags.TryGetValue(tag, out var v) || Source.SubShaders[SubShaderIndex].Tags.TryGetValue(tag, out v) || Source.Tags.TryGetValue(tag, out v) ? v : "";
    }

    /// <summary>The bit of a declared keyword, 0 for any other.</summary>
    public ulong KeywordBit(string keyword) => _bits.TryGetValue(keyword, out var b) ? b : 0;

    /// <summary>
    /// The variant of <paramref name="pass"/> for the global keywords and <paramref name="local"/> (a material's),
    /// without allocating: both sides keep their bits for this shader until they change.
    /// </summary>
    public ShaderVariantKey VariantKey(int pass, KeywordSet? local = null)
    {
        CheckPass(pass);
        var on = GlobalBits() | (local?.BitsFor(this) ?? 0);
        return new ShaderVariantKey(pass, Resolve(_passGroups[pass], on));
    }

    /// <summary>The variant of a pass for a set of keyword bits, resolved group by group.</summary>
    public ShaderVariantKey VariantKey(int pass, ulong keywordBits)
    {
        CheckPass(pass);
        return new ShaderVariantKey(pass, Resolve(_passGroups[pass], keywordBits));
    }

    private static ulong Resolve(Group[] groups, ulong on)
    {
        ulong key = 0;
        foreach (var g in groups)
        {
            var m = on & g.Mask;
            key |= m == 0 ? g.Fallback : 1UL << (63 - BitOperations.LeadingZeroCount(m));
        }
        return key;
    }

    private ulong GlobalBits()
    {
        var state = EngineProcess.Current.ShaderState;
        if (!ReferenceEquals(_globalOwner, state) || _globalVersion != state.GlobalKeywordVersion)
        {
            ulong bits = 0;
            lock (state.Gate)
            {
                for (var i = 0; i < _keywords.Length; i++)
                    if (state.GlobalKeywords.Contains(_keywords[i])) bits |= 1UL << i;
                _globalVersion = state.GlobalKeywordVersion;
            }
            _globalBits = bits;
            _globalOwner = state;
        }
        return _globalBits;
    }

    /// <summary>The keywords of a variant as "#define NAME" lines, in declaration order.</summary>
    public string Defines(ShaderVariantKey key)
    {
        var sb = new StringBuilder();
        AppendDefines(sb, key.Keywords);
        return sb.ToString();
    }

    /// <summary>
    /// The text the backend compiles for one stage of a variant: the version line, the stage and keyword
    /// defines, then the pass's code with #line marks so compiler messages name lines of the asset.
    /// </summary>
    public string StageSource(ShaderVariantKey key, ShaderStage stage)
    {
        CheckPass(key.Pass);
        var sb = new StringBuilder("#version 330\n");
        sb.Append(stage == ShaderStage.Vertex ? "#define VERTEX\n" : "#define FRAGMENT\n");
        AppendDefines(sb, key.Keywords);
        foreach (var c in _passes[key.Pass].Code)
            sb.Append("#line ").Append(c.FirstLine).Append('\n').Append(c.Text);
        return sb.ToString();
    }

    private void AppendDefines(StringBuilder sb, ulong bits)
    {
        for (var i = 0; i < _keywords.Length; i++)
            if ((bits & (1UL << i)) != 0) sb.Append("#define ").Append(_keywords[i]).Append('\n');
    }

    private void CheckPass(int pass)
    {
        if ((uint)pass >= (uint)_passes.Length)
            throw new ArgumentOutOfRangeException(nameof(pass), pass, $"Shader \"{_name}\" has {_passes.Length} pass(es)");
    }
}
