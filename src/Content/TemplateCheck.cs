/*
 * Walks a template's JSON once, depth first, and throws a ContentException at the first thing it
 * refuses. On the way the walk builds a small tree of object names, adds asset names to the
 * caller's list and sets reference paths aside in _refPaths. The paths are looked up in the tree
 * only after the walk, because a component may refer to an object that comes later in the JSON. So
 * a structural error is reported before a missing reference target.
 */
using System.Text.Json;

namespace Nimbo.Content;

/// <summary>
/// Checks a template's structure as the engine's reader would, without the component types: those live in
/// the client, so component names, field names and field types are checked when the client loads the
/// template. Collects the names of {"asset": name} values.
/// </summary>
internal sealed class TemplateCheck
{
    /// <summary>
    /// Keys compares with these lists exactly, case included, so a misspelt key or "Name" is
    /// refused instead of being ignored.
    /// </summary>
    private static readonly string[] NodeKeys = ["name", "active", "layer", "tag", "position", "rotation", "scale", "components", "children"];
    private static readonly string[] ComponentKeys = ["type", "enabled", "fields"];

    /// <summary>
    /// Holds just the names and the nesting, which is what Exists needs to follow a path.
    /// </summary>
    private sealed class Node(string name)
    {
        public string Name { get; } = name;
        public List<Node> Children { get; } = new();
    }

    private readonly string _template;
    private readonly List<string> _refs;
    /// <summary>
    /// Where is the label of the field that holds the reference, kept so that the later lookup can
    /// still name it.
    /// </summary>
    private readonly List<(string Path, string Where)> _refPaths = new();

    private TemplateCheck(string template, List<string> refs)
    {
        _template = template;
        _refs = refs;
    }

    /// <summary>
    /// Fills assetRefs during the walk, so after an exception the list can already hold some names.
    /// </summary>
    public static void Check(string template, JsonElement root, List<string> assetRefs)
    {
        var check = new TemplateCheck(template, assetRefs);
        var tree = check.ReadNode(root, "", "(root)", isRoot: true);
        foreach (var (path, where) in check._refPaths)
            if (!Exists(tree, path)) throw check.Error(where, $"no object at \"{path}\" in the template");
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so that callers write "throw" and the compiler
    /// sees that the path ends there.
    /// </summary>
    private ContentException Error(string where, string detail) => new($"Template {_template}: {where}: {detail}");

    private Dictionary<string, JsonElement> Keys(JsonElement e, string where, string[] allowed)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Error(where, $"expected an object, got {Describe(e)}");
        var keys = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        foreach (var p in e.EnumerateObject())
        {
            if (!allowed.Contains(p.Name)) throw Error(where, $"unknown key \"{p.Name}\"");
            // JsonDocument keeps both of two equal keys, so a duplicate shows up only here.
            if (!keys.TryAdd(p.Name, p.Value)) throw Error(where, $"key \"{p.Name}\" appears twice");
        }
        return keys;
    }

    /// <summary>
    /// The path argument is the parent's path and where is a position such as "(root):
    /// children[0]". Once the name is known, both are replaced by the object's own path, which
    /// later errors use.
    /// </summary>
    private Node ReadNode(JsonElement e, string path, string where, bool isRoot)
    {
        var keys = Keys(e, where, NodeKeys);
        if (!keys.TryGetValue("name", out var nameElement) || nameElement.ValueKind != JsonValueKind.String)
            throw Error(where, "an object needs a text \"name\"");
        var name = nameElement.GetString()!;
        // Reference paths are split at '/' and empty parts are dropped, so no path could reach an
        // object with such a name.
        if (name.Length == 0 || name.Contains('/')) throw Error(where, $"object name \"{name}\" must be non-empty and have no '/'");
        // The root adds nothing to paths: below it, "Turret" has the path "Turret" and its child
        // "Gun" has "Turret/Gun".
        if (!isRoot) path = path.Length == 0 ? name : path + "/" + name;
        where = isRoot ? "(root)" : path;
        var node = new Node(name);

        if (keys.TryGetValue("active", out var active)) Bool(active, where + ": active");
        if (keys.TryGetValue("tag", out var tag) && tag.ValueKind != JsonValueKind.String) throw Error(where, "tag must be a text");
        if (keys.TryGetValue("layer", out var layer))
        {
            // Any text passes, as layer names aren't looked up here. A number must be whole: 31
            // passes, 32 and 1.5 don't.
            var ok = layer.ValueKind == JsonValueKind.String
                || (layer.ValueKind == JsonValueKind.Number && layer.TryGetInt32(out var n) && n is >= 0 and <= 31);
            if (!ok) throw Error(where, "layer must be a layer name or a number 0..31");
        }
        // A missing vector passes. The kind is tested before the length because GetArrayLength
        // throws on anything but an array.
        foreach (var v in (string[])["position", "rotation", "scale"])
            if (keys.TryGetValue(v, out var vec) && (vec.ValueKind != JsonValueKind.Array || vec.GetArrayLength() != 3 || vec.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.Number)))
                throw Error(where, $"{v} must be an array of 3 numbers");

        if (keys.TryGetValue("components", out var components))
        {
            if (components.ValueKind != JsonValueKind.Array) throw Error(where, "components must be an array");
            var i = 0;
            foreach (var c in components.EnumerateArray()) ReadComponent(c, $"{where}: components[{i++}]");
        }
        if (keys.TryGetValue("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array) throw Error(where, "children must be an array");
            var i = 0;
            foreach (var child in children.EnumerateArray())
                node.Children.Add(ReadNode(child, path, $"{where}: children[{i++}]", isRoot: false));
        }
        return node;
    }

    private void ReadComponent(JsonElement e, string where)
    {
        var keys = Keys(e, where, ComponentKeys);
        if (!keys.TryGetValue("type", out var type) || type.ValueKind != JsonValueKind.String || type.GetString()!.Trim().Length == 0)
            throw Error(where, "a component needs a text \"type\"");
        where = $"{where} ({type.GetString()})";
        if (keys.TryGetValue("enabled", out var enabled)) Bool(enabled, where + ": enabled");
        if (!keys.TryGetValue("fields", out var fields)) return;
        if (fields.ValueKind != JsonValueKind.Object) throw Error(where, $"\"fields\" must be an object, got {Describe(fields)}");
        // Field names are free, so Keys with its fixed list can't be used, and duplicates are
        // caught here instead.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in fields.EnumerateObject())
        {
            if (!seen.Add(p.Name)) throw Error(where, $"field \"{p.Name}\" appears twice");
            Value(p.Value, $"{where}.{p.Name}");
        }
    }

    /// <summary>
    /// Recurses into arrays, so references inside them are found too, with labels such as "Turret:
    /// components[0] (Gun).targets[2]". Texts, numbers, booleans and null match no case and pass.
    /// </summary>
    private void Value(JsonElement e, string label)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Array:
                var i = 0;
                foreach (var item in e.EnumerateArray()) Value(item, $"{label}[{i++}]");
                break;
            // Tested before "ref": an object with both keys lands here, and Keys then refuses
            // "ref" as unknown.
            case JsonValueKind.Object when e.TryGetProperty("asset", out _):
                var a = Keys(e, label, ["asset"])["asset"];
                if (a.ValueKind != JsonValueKind.String || a.GetString()!.Length == 0) throw Error(label, "asset name must be a non-empty text");
                // Not made unique: a name used twice is added twice.
                _refs.Add(a.GetString()!);
                break;
            case JsonValueKind.Object when e.TryGetProperty("ref", out _):
                var keys = Keys(e, label, ["ref", "component"]);
                if (keys["ref"].ValueKind != JsonValueKind.String) throw Error(label, "ref must be a text path");
                if (keys.TryGetValue("component", out var c) && c.ValueKind != JsonValueKind.String) throw Error(label, "component must be a text");
                // Only the path is looked up later; the component name is checked for being text
                // and then dropped.
                _refPaths.Add((keys["ref"].GetString()!, label));
                break;
            case JsonValueKind.Object:
                throw Error(label, "expected {\"ref\": path} or {\"asset\": name}");
        }
    }

    private void Bool(JsonElement e, string where)
    {
        if (e.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw Error(where, $"expected true or false, got {Describe(e)}");
    }

    /// <summary>As the engine finds reference targets: first child of that name per level, empty parts skipped.</summary>
    private static bool Exists(Node root, string path)
    {
        // Paths start below the root and leave out its name, so an empty path or "/" means the
        // root itself.
        var node = root;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            // There is no going back to a later sibling: with two children "A" of which only the
            // second has a "B", "A/B" isn't found.
            node = node.Children.FirstOrDefault(c => c.Name == part);
            if (node is null) return false;
        }
        return true;
    }

    private static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => $"the text \"{e.GetString()}\"",
        JsonValueKind.Number => $"the number {e.GetRawText()}",
        JsonValueKind.Array => "an array",
        JsonValueKind.Object => "an object",
        JsonValueKind.Null => "null",
        _ => e.GetRawText(),
    };
}
