/*
 * Turns the text of one shader asset into a ShaderSource, or stops at the first problem with an
 * exception that names file and line. Parse walks the lines once: GLSL collects in a buffer, and
 * each directive first sends that buffer to the scope in force, then changes the scope or has a
 * Read helper interpret its arguments. The helpers work on what Parse passes in, including a
 * callback that builds the exception for the current line. After the last line, Parse checks for a
 * name, passes and stage blocks, and turns the mutable builders into the result records.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;

namespace Nimbo.Engine.Rendering;

/// <summary>A shader asset whose header can't be read: the message is one line, "file:line: what is wrong".</summary>
public sealed class ShaderFormatException(string file, int line, string detail)
    : FormatException($"{file}:{line}: {detail}")
{
    public string File { get; } = file;
    public int Line { get; } = line;
}

/// <summary>
/// Reads the shader asset format (docs/shaders.md): directive lines "// @word ..." anywhere in the file, and
/// GLSL between them. Code before the first @subshader is shared by every pass, code before a sub-shader's
/// first @pass by that sub-shader's passes, the rest belongs to the pass above it.
/// </summary>
public static partial class ShaderParser
{
    /// <summary>More would not fit the 64-bit keyword set of a variant.</summary>
    public const int MaxKeywords = 64;

    private enum Scope
    {
        Shader,
        SubShader,
        Pass,
    }

    private sealed class PassBuilder(string name, int line)
    {
        public readonly string Name = name;
        public readonly int Line = line;
        public readonly Dictionary<string, string> Tags = new(StringComparer.Ordinal);
        public readonly List<ShaderKeywordGroup> Groups = [];
        public readonly List<CodeChunk> Code = [];
        public RenderState State = RenderState.Default;
    }

    private sealed class SubShaderBuilder(int line)
    {
        public readonly int Line = line;
        public readonly Dictionary<string, string> Tags = new(StringComparer.Ordinal);
        public readonly List<CodeChunk> Code = [];
        public readonly List<PassBuilder> Passes = [];
    }

    public static ShaderSource Parse(string file, string text)
    {
        ArgumentNullException.ThrowIfNull(file);
        ArgumentNullException.ThrowIfNull(text);
        string? name = null;
        var tags = new Dictionary<string, string>(StringComparer.Ordinal);
        var groups = new List<ShaderKeywordGroup>();
        var properties = new List<ShaderProperty>();
        var shared = new List<CodeChunk>();
        var subShaders = new List<SubShaderBuilder>();
        // Shared by the groups of the shader and of all its passes, so a keyword may be declared
        // once per file and the limit counts them together.
        var keywords = new HashSet<string>(StringComparer.Ordinal);
        var scope = Scope.Shader;
        SubShaderBuilder? sub = null;
        PassBuilder? pass = null;

        var code = new StringBuilder();
        var codeStart = 0;
        var lineNo = 0;
        // Reads lineNo when called, not when declared, so lineNo must be set to the line at fault
        // before a check runs. It returns the exception instead of throwing it, which lets callers
        // use it in throw expressions.
        Exception Fail(string detail) => new ShaderFormatException(file, lineNo, detail);

        // Stores the buffered GLSL as one chunk under the current scope. Must run before scope,
        // sub or pass change, or the code would land in the block that follows it. The
        // null-forgiving marks hold because scope becomes SubShader or Pass just where sub or pass
        // is set.
        void Flush()
        {
            if (code.Length > 0)
            {
                var target = scope switch { Scope.Shader => shared, Scope.SubShader => sub!.Code, _ => pass!.Code };
                target.Add(new CodeChunk(codeStart, code.ToString()));
            }
            code.Clear();
        }

        var lines = text.ReplaceLineEndings("\n").Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            lineNo = i + 1;
            var line = lines[i];
            var m = Directive().Match(line);
            if (!m.Success)
            {
                if (VersionLine().IsMatch(line))
                    throw Fail("leave out #version: each stage is compiled as GLSL 330 with the version line written first");
                if (code.Length == 0)
                {
                    if (line.Trim().Length == 0) continue;
                    codeStart = lineNo;
                }
                code.Append(line).Append('\n');
                continue;
            }
            Flush();
            var word = m.Groups[1].Value;
            var rest = m.Groups[2].Value.Trim();
            switch (word)
            {
                case "shader":
                    if (scope != Scope.Shader) throw Fail("@shader belongs before the first @subshader or @pass");
                    if (name is not null) throw Fail("the shader is named twice");
                    var q = Quoted().Match(rest);
                    // Quoted must match all of the remaining text, so a word after the closing
                    // quote is an error, as is a name of nothing but spaces.
                    if (!q.Success || q.Groups[1].Value.Trim().Length == 0)
                        throw Fail("@shader needs the shader's name in double quotes: @shader \"Vantrel/Example\"");
                    name = q.Groups[1].Value;
                    break;
                case "tags":
                    ReadTags(rest, scope switch { Scope.Shader => tags, Scope.SubShader => sub!.Tags, _ => pass!.Tags }, Fail);
                    break;
                case "keywords":
                    if (scope == Scope.SubShader) throw Fail("@keywords belongs to the shader (before @subshader) or to a pass");
                    var group = ReadGroup(rest, keywords, lineNo, Fail);
                    (scope == Scope.Shader ? groups : pass!.Groups).Add(group);
                    // Checked after ReadGroup because that call adds the names to the set: the
                    // 64th keyword passes, the 65th fails. The "_" entry is not counted.
                    if (keywords.Count > MaxKeywords) throw Fail($"more than {MaxKeywords} keywords in one shader");
                    break;
                case "property":
                    if (scope != Scope.Shader) throw Fail("@property belongs before the first @subshader or @pass");
                    var p = ReadProperty(rest, Fail);
                    if (properties.Any(x => x.Name == p.Name)) throw Fail($"property \"{p.Name}\" is declared twice");
                    properties.Add(p);
                    break;
                case "subshader":
                    if (rest.Length > 0) throw Fail("@subshader takes nothing after it; tags go on an @tags line");
                    sub = new SubShaderBuilder(lineNo);
                    subShaders.Add(sub);
                    pass = null;
                    scope = Scope.SubShader;
                    break;
                case "pass":
                    if (sub is null)
                    {
                        sub = new SubShaderBuilder(lineNo);
                        subShaders.Add(sub);
                    }
                    // The name is optional, and several passes may go unnamed. Named ones must be
                    // unique within their sub-shader, while another sub-shader may reuse the name.
                    if (rest.Length > 0 && !Identifier().IsMatch(rest)) throw Fail($"pass name \"{rest}\" must be one word of letters, digits and '_'");
                    if (rest.Length > 0 && sub.Passes.Any(x => x.Name == rest)) throw Fail($"pass \"{rest}\" is named twice in this sub-shader");
                    pass = new PassBuilder(rest, lineNo);
                    sub.Passes.Add(pass);
                    scope = Scope.Pass;
                    break;
                case "blend" or "cull" or "zwrite" or "ztest" or "queue":
                    if (pass is null) throw Fail($"@{word} belongs to a pass: put it after @pass");
                    pass.State = ReadState(word, rest, pass.State, Fail);
                    break;
                default:
                    throw Fail($"unknown directive \"@{word}\" (known: shader, tags, keywords, property, subshader, pass, blend, cull, zwrite, ztest, queue)");
            }
        }
        lineNo = lines.Length;
        Flush();

        lineNo = 1;
        if (name is null) throw Fail("the shader has no name: start it with a line // @shader \"Name\"");
        if (subShaders.Count == 0 || subShaders.All(s => s.Passes.Count == 0)) throw Fail("the shader has no pass: add a line // @pass");

        var built = new List<SubShaderSource>();
        foreach (var s in subShaders)
        {
            lineNo = s.Line;
            if (s.Passes.Count == 0) throw Fail("a sub-shader has no pass");
            var passes = new List<PassSource>();
            foreach (var b in s.Passes)
            {
                // Widest scope first, so a pass can use functions and declarations from the shared
                // code and from its sub-shader.
                var chunks = shared.Concat(s.Code).Concat(b.Code).ToArray();
                lineNo = b.Line;
                // Any chunk may supply the block, so one #ifdef VERTEX in the shared code
                // satisfies every pass.
                foreach (var stage in new[] { "VERTEX", "FRAGMENT" })
                    if (!chunks.Any(c => StageBlock(stage).IsMatch(c.Text)))
                        throw Fail($"pass{(b.Name.Length > 0 ? " " + b.Name : "")} has no #ifdef {stage} block");
                passes.Add(new PassSource(b.Name, b.Line, b.Tags, b.State, b.Groups, chunks));
            }
            built.Add(new SubShaderSource(s.Tags, passes));
        }
        return new ShaderSource(file, name, tags, groups, properties, built);
    }

    private static void ReadTags(string rest, Dictionary<string, string> into, Func<string, Exception> fail)
    {
        var pos = 0;
        foreach (Match t in Tag().Matches(rest))
        {
            // Text between two pairs ends the loop with pos left before it, so the check below
            // fails. In A=1 junk B=2, pos stays at 3 and the rest is not blank.
            if (rest[pos..t.Index].Trim().Length > 0) break;
            // Tests Success rather than length, so a quoted empty value is kept as an empty
            // string.
            into[t.Groups[1].Value] = t.Groups[2].Success ? t.Groups[2].Value : t.Groups[3].Value;
            pos = t.Index + t.Length;
        }
        if (pos == 0 || rest[pos..].Trim().Length > 0)
            throw fail($"@tags needs Key=Value pairs (a value with spaces in double quotes), not \"{rest}\"");
    }

    private static ShaderKeywordGroup ReadGroup(string rest, HashSet<string> declared, int line, Func<string, Exception> fail)
    {
        var words = rest.Split(' ', '\t', StringSplitOptions.RemoveEmptyEntries);
        var none = false;
        var list = new List<string>();
        foreach (var w in words)
        {
            // Handled before the identifier check, which "_" would pass and so become a keyword of
            // its own.
            if (w == "_")
            {
                if (none) throw fail("\"_\" appears twice in one keyword group");
                none = true;
                continue;
            }
            if (!Identifier().IsMatch(w)) throw fail($"keyword \"{w}\" must be letters, digits and '_', not starting with a digit");
            if (!declared.Add(w)) throw fail($"keyword \"{w}\" is declared twice");
            list.Add(w);
        }
        if (list.Count == 0) throw fail("a keyword group needs at least one keyword besides \"_\"");
        return new ShaderKeywordGroup(list, none, line);
    }

    private static ShaderProperty ReadProperty(string rest, Func<string, Exception> fail)
    {
        var m = Property().Match(rest);
        if (!m.Success)
            throw fail($"@property needs a name, a type (float, range(min, max), color, vector, texture) and a default, not \"{rest}\"");
        var name = m.Groups[1].Value;
        var type = m.Groups[2].Value;
        var value = m.Groups[5].Value.Trim();
        switch (type)
        {
            case "float":
                return new ShaderProperty(name, ShaderPropertyType.Float, new Vector4(Number(value, name, fail), 0, 0, 0), 0, 0, null);
            case "color" or "vector":
                var v = Four(value, name, fail);
                return new ShaderProperty(name, type == "color" ? ShaderPropertyType.Color : ShaderPropertyType.Vector, v, 0, 0, null);
            case "texture":
                if (value is not ("white" or "black" or "gray")) throw fail($"texture property \"{name}\" defaults to white, black or gray, not \"{value}\"");
                return new ShaderProperty(name, ShaderPropertyType.Texture, Vector4.Zero, 0, 0, value);
            // Only a range is left, since its type text holds the brackets too. Gloss range(0, 1)
            // 0.5 gives minimum 0, maximum 1 and default 0.5; both bounds are themselves allowed
            // as defaults.
            default:
                var min = Number(m.Groups[3].Value, name, fail);
                var max = Number(m.Groups[4].Value, name, fail);
                var d = Number(value, name, fail);
                if (min > max) throw fail($"range of \"{name}\" has its minimum above its maximum");
                if (d < min || d > max) throw fail($"default of \"{name}\" lies outside its range");
                return new ShaderProperty(name, ShaderPropertyType.Range, new Vector4(d, 0, 0, 0), min, max, null);
        }
    }

    /// <summary>
    /// Uses the invariant culture, so the decimal point is a dot on every machine. The finite check
    /// turns away NaN and infinities, which also keeps the range comparisons meaningful.
    /// </summary>
    private static float Number(string s, string name, Func<string, Exception> fail) =>
        float.TryParse(s.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f)
            ? f
            : throw fail($"\"{s.Trim()}\" is not a number (property \"{name}\")");

    private static Vector4 Four(string s, string name, Func<string, Exception> fail)
    {
        if (s.Length < 2 || s[0] != '(' || s[^1] != ')') throw fail($"default of \"{name}\" must be four numbers in brackets: (0, 0, 0, 1)");
        var parts = s[1..^1].Split(',');
        if (parts.Length != 4) throw fail($"default of \"{name}\" must be four numbers in brackets: (0, 0, 0, 1)");
        return new Vector4(Number(parts[0], name, fail), Number(parts[1], name, fail), Number(parts[2], name, fail), Number(parts[3], name, fail));
    }

    private static RenderState ReadState(string word, string rest, RenderState state, Func<string, Exception> fail)
    {
        var words = rest.Split(' ', '\t', StringSplitOptions.RemoveEmptyEntries);
        switch (word)
        {
            case "blend":
                // Stored as One and Zero, the pair that RenderState.Blends reports as not
                // blending.
                if (words is ["off"]) return state with { SrcBlend = BlendFactor.One, DstBlend = BlendFactor.Zero };
                if (words.Length == 2 && Named<BlendFactor>(words[0], out var src) && Named<BlendFactor>(words[1], out var dst))
                    return state with { SrcBlend = src, DstBlend = dst };
                throw fail($"@blend needs off or two factors ({string.Join(", ", Enum.GetNames<BlendFactor>())}), not \"{rest}\"");
            case "cull":
                return words is [var c] && Named<CullMode>(c, out var cull)
                    ? state with { Cull = cull }
                    : throw fail($"@cull needs back, front or off, not \"{rest}\"");
            case "zwrite":
                return words switch
                {
                    ["on"] => state with { ZWrite = true },
                    ["off"] => state with { ZWrite = false },
                    _ => throw fail($"@zwrite needs on or off, not \"{rest}\""),
                };
            case "ztest":
                return words is [var z] && Named<CompareFunction>(z, out var test)
                    ? state with { ZTest = test }
                    : throw fail($"@ztest needs one of {string.Join(", ", Enum.GetNames<CompareFunction>()).ToLowerInvariant()}, not \"{rest}\"");
            default:
                return words is [var q] && Queue(q) is { } queue
                    ? state with { Queue = queue }
                    : throw fail($"@queue needs a number or Background, Geometry, AlphaTest, Transparent, Overlay with an optional +n or -n, not \"{rest}\"");
        }
    }

    // By name only, any case: Enum.TryParse would also take numbers and comma lists.
    private static bool Named<T>(string s, out T value) where T : struct, Enum
    {
        foreach (var v in Enum.GetValues<T>())
            if (string.Equals(v.ToString(), s, StringComparison.OrdinalIgnoreCase))
            {
                value = v;
                return true;
            }
        value = default;
        return false;
    }

    /// <summary>
    /// Gives the queue number, or null for anything unreadable or outside 0 to 5000. Transparent+1
    /// gives 3001; Overlay+1500 would be 5500 and gives null.
    /// </summary>
    private static int? Queue(string s)
    {
        // NumberStyles.None takes bare digits only, so a signed number such as -5 falls through to
        // the name pattern and is refused there.
        if (int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var n)) return n <= 5000 ? n : null;
        var m = QueueName().Match(s);
        if (!m.Success) return null;
        var b = m.Groups[1].Value.ToLowerInvariant() switch
        {
            "background" => RenderQueue.Background,
            "geometry" => RenderQueue.Geometry,
            "alphatest" => RenderQueue.AlphaTest,
            "transparent" => RenderQueue.Transparent,
            "overlay" => RenderQueue.Overlay,
            _ => -1,
        };
        if (b < 0) return null;
        if (!m.Groups[2].Success) return b;
        // Cannot overflow, because the pattern allows at most four digits.
        var offset = int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture);
        var q = m.Groups[2].Value == "+" ? b + offset : b - offset;
        return q is >= 0 and <= 5000 ? q : null;
    }

    private static readonly Dictionary<string, Regex> StageBlocks = new()
    {
        ["VERTEX"] = StageRegex("VERTEX"),
        ["FRAGMENT"] = StageRegex("FRAGMENT"),
    };

    private static Regex StageBlock(string stage) => StageBlocks[stage];

    /// <summary>
    /// Matches the text without evaluating the preprocessor: #ifdef VERTEX and #if defined(VERTEX)
    /// count, #ifdef VERTEX_LIT does not because of the word boundary. Multiline lets ^ match at
    /// each line of a chunk.
    /// </summary>
    private static Regex StageRegex(string stage) =>
        new($@"^[ \t]*#[ \t]*(ifdef[ \t]+{stage}\b|if[ \t]+defined[ \t]*\(?[ \t]*{stage}\b)", RegexOptions.Multiline | RegexOptions.CultureInvariant);

    /// <summary>
    /// An ordinary comment that opens with @ is also taken as a directive and fails as unknown. A
    /// comment after code on the same line does not match and stays GLSL.
    /// </summary>
    [GeneratedRegex(@"^\s*//\s*@([A-Za-z]*)(.*)$")]
    private static partial Regex Directive();

    [GeneratedRegex(@"^\s*#\s*version\b")]
    private static partial Regex VersionLine();

    [GeneratedRegex("^\"([^\"]*)\"$")]
    private static partial Regex Quoted();

    [GeneratedRegex(@"^[A-Za-z_][A-Za-z0-9_]*$")]
    private static partial Regex Identifier();

    [GeneratedRegex("([A-Za-z_][A-Za-z0-9_]*)=(?:\"([^\"]*)\"|([^\\s\"]+))")]
    private static partial Regex Tag();

    /// <summary>
    /// Only splits the declaration; the numbers are checked by Number. Groups 3 and 4 are the range
    /// bounds, empty for other types, and group 5 is the default, which must be present.
    /// </summary>
    [GeneratedRegex(@"^([A-Za-z_][A-Za-z0-9_]*)\s+(float|color|vector|texture|range\s*\(\s*([^,()]+)\s*,\s*([^,()]+)\s*\))\s+(\S.*)$")]
    private static partial Regex Property();

    [GeneratedRegex(@"^([A-Za-z]+)(?:([+-])([0-9]{1,4}))?$")]
    private static partial Regex QueueName();
}
