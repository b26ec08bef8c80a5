using System.Numerics;
using System.Text.Json;
using Nimbo.Engine.Rendering;

namespace Nimbo.Engine.Bundles;

/// <summary>
/// A material asset's JSON (docs/templates.md, "Materials as assets"): the shader by name, the queue, keywords,
/// values and textures by asset name. Read when the asset loads, so a malformed one fails there; the material
/// itself is made when first asked for, since its shader and pictures may be in bundles loaded later.
/// </summary>
public sealed class MaterialJson
{
    private static readonly string[] Keys = ["shader", "queue", "keywords", "values", "textures"];

    private static readonly JsonDocumentOptions Options = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    private MaterialJson(string shader) => Shader = shader;

    /// <summary>A shader asset's name, or a shader's own name (<see cref="Rendering.Shader.Find"/>).</summary>
    public string Shader { get; }

    /// <summary>The render queue, or <see cref="Material.QueueFromShader"/>.</summary>
    public int Queue { get; private set; } = Material.QueueFromShader;

    public IReadOnlyList<string> Keywords { get; private set; } = [];

    /// <summary>Floats and vectors (colours are vectors) by property name, in the order written.</summary>
    public IReadOnlyList<(string Name, Vector4 Value, bool IsFloat)> Values { get; private set; } = [];

    /// <summary>Texture asset names by property name (null: no texture), in the order written.</summary>
    public IReadOnlyList<(string Name, string? Asset)> Textures { get; private set; } = [];

    /// <summary>Every asset name the material refers to: its shader first, then its textures.</summary>
    public IEnumerable<string> References => Textures.Where(t => t.Asset is not null).Select(t => t.Asset!).Prepend(Shader);

    public static MaterialJson Parse(string name, string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, Options);
            return Parse(name, doc.RootElement);
        }
        catch (JsonException e) { throw new InvalidDataException($"Material \"{name}\": not valid JSON: {e.Message}", e); }
    }

    public static MaterialJson Parse(string name, JsonElement root)
    {
        InvalidDataException Bad(string what) => new($"Material \"{name}\": {what}");
        if (root.ValueKind != JsonValueKind.Object) throw Bad("must be a JSON object");
        var seen = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        foreach (var p in root.EnumerateObject())
        {
            if (!Keys.Contains(p.Name)) throw Bad($"unknown key \"{p.Name}\" (allowed: {string.Join(", ", Keys)})");
            if (!seen.TryAdd(p.Name, p.Value)) throw Bad($"key \"{p.Name}\" appears twice");
        }
        if (!seen.TryGetValue("shader", out var shader) || shader.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(shader.GetString()))
            throw Bad("\"shader\" must be a shader's name");
        var m = new MaterialJson(shader.GetString()!);
        if (seen.TryGetValue("queue", out var queue))
        {
            if (!queue.TryGetInt32(out var q) || q is < 0 or > 5000) throw Bad("\"queue\" must be a whole number from 0 to 5000");
            m.Queue = q;
        }
        if (seen.TryGetValue("keywords", out var keywords))
        {
            if (keywords.ValueKind != JsonValueKind.Array || keywords.EnumerateArray().Any(k => k.ValueKind != JsonValueKind.String))
                throw Bad("\"keywords\" must be a list of texts");
            m.Keywords = keywords.EnumerateArray().Select(k => k.GetString()!).ToArray();
        }
        if (seen.TryGetValue("values", out var values))
        {
            if (values.ValueKind != JsonValueKind.Object) throw Bad("\"values\" must be an object");
            var list = new List<(string, Vector4, bool)>();
            foreach (var v in values.EnumerateObject())
            {
                if (v.Value.ValueKind == JsonValueKind.Number) list.Add((v.Name, new Vector4(v.Value.GetSingle(), 0, 0, 0), true));
                else if (v.Value.ValueKind == JsonValueKind.Array && v.Value.GetArrayLength() == 4
                         && v.Value.EnumerateArray().All(n => n.ValueKind == JsonValueKind.Number))
                {
                    var n = v.Value.EnumerateArray().Select(e => e.GetSingle()).ToArray();
                    list.Add((v.Name, new Vector4(n[0], n[1], n[2], n[3]), false));
                }
                else throw Bad($"value \"{v.Name}\" must be a number or four numbers");
            }
            m.Values = list;
        }
        if (seen.TryGetValue("textures", out var textures) && textures.ValueKind != JsonValueKind.Null)
        {
            if (textures.ValueKind != JsonValueKind.Object) throw Bad("\"textures\" must be an object");
            var list = new List<(string, string?)>();
            foreach (var t in textures.EnumerateObject())
            {
                if (t.Value.ValueKind == JsonValueKind.Null) list.Add((t.Name, null));
                else if (t.Value.ValueKind == JsonValueKind.String && t.Value.GetString() is { Length: > 0 } asset) list.Add((t.Name, asset));
                else throw Bad($"texture \"{t.Name}\" must be an asset name");
            }
            m.Textures = list;
        }
        return m;
    }

    /// <summary>
    /// The material, named <paramref name="name"/>. The shader and textures come from <paramref name="resolve"/>
    /// (asked as the template resolvers are: name and type), a shader also by its own name; one that nobody knows
    /// is an <see cref="InvalidDataException"/> naming it.
    /// </summary>
    public Material Create(string name, Func<string, Type, object?> resolve)
    {
        var shader = resolve(Shader, typeof(Shader)) as Shader ?? Rendering.Shader.Find(Shader)
            ?? throw new InvalidDataException($"Material \"{name}\": no shader \"{Shader}\" is loaded");
        var material = new Material(shader) { Name = name };
        if (Queue != Material.QueueFromShader) material.RenderQueue = Queue;
        foreach (var k in Keywords) material.EnableKeyword(k);
        foreach (var (property, value, isFloat) in Values)
        {
            if (isFloat) material.SetFloat(property, value.X);
            else material.SetVector(property, value);
        }
        foreach (var (property, asset) in Textures)
        {
            var texture = asset is null ? null
                : resolve(asset, typeof(Texture)) as Texture ?? throw new InvalidDataException($"Material \"{name}\": texture \"{property}\": no texture \"{asset}\" is loaded");
            material.SetTexture(property, texture);
        }
        return material;
    }
}
