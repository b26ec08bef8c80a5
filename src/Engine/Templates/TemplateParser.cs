/*
 * Turns template JSON into the flat node array that Template instantiates, in two passes over one
 * parser's state. ReadNode walks the tree depth first, adds nodes and components, and queues each
 * "fields" object; ReadFields then turns every queued value into a ValuePlan through Value, which
 * calls itself for arrays, lists and structs. The second pass must wait for the first, because a
 * reference is resolved to node and component indices. A parser serves a single Read call, and any
 * broken rule ends it with a TemplateException that says where in the tree it happened.
 */
using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Nimbo.Engine.Core;

namespace Nimbo.Engine.Templates;

/// <summary>
/// Reads a template's JSON into node entries. Everything that can be checked without building is checked
/// here (structure, types, fields, values, reference paths), so a bad template fails when it is loaded.
/// Without types (the content tool, which has no client components) the same grammar is checked, but any
/// component type, field and layer name passes and a value is checked by its form only.
/// </summary>
internal sealed class TemplateParser
{
    /// <summary>
    /// Used only when Parse starts from text. CheckUntyped receives an element that is already
    /// parsed, so there the caller's own options decide about comments, commas and depth.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        // UI trees run deep; each level of objects costs two levels of JSON.
        MaxDepth = 256,
    };

    private static readonly string[] NodeKeys = ["name", "active", "layer", "tag", "position", "rotation", "scale", "components", "children"];
    private static readonly string[] ComponentKeys = ["type", "enabled", "fields"];

    /// <summary>
    /// Shared by all parsers, so reflection over a component type is not repeated for each
    /// template. Two threads may both build the entry for a type, but one result is kept and the
    /// dictionaries are only read afterwards.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, Dictionary<string, (Type Type, Action<object, object?> Set)>> MemberCache = new();

    private readonly string _template;
    private readonly bool _typed;
    private readonly List<NodeEntry> _nodes = new();
    /// <summary>
    /// Filled by the first pass and emptied of meaning by the second. The elements point into the
    /// JsonDocument, so they must be read before Parse disposes it.
    /// </summary>
    private readonly List<(NodeEntry Node, ComponentEntry Component, JsonElement Fields)> _fieldsToRead = new();
    /// <summary>
    /// Collected in both modes, though only CheckUntyped returns it. A name used by two fields is
    /// listed twice.
    /// </summary>
    private readonly List<string> _assets = new();

    private TemplateParser(string template, bool typed)
    {
        _template = template;
        _typed = typed;
    }

    public static NodeEntry[] Parse(string template, string json)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, Options);
        }
        catch (JsonException e)
        {
            throw new TemplateException(template, $"not valid JSON: {e.Message}", e);
        }
        // The document can be disposed here because the finished entries hold plans and plain
        // values, no JsonElement.
        using (doc) return Read(template, doc.RootElement, typed: true)._nodes.ToArray();
    }

    /// <summary>Checks the grammar without component types; the names of {"asset": name} values, in order.</summary>
    public static IReadOnlyList<string> CheckUntyped(string template, JsonElement root) =>
        Read(template, root, typed: false)._assets;

    private static TemplateParser Read(string template, JsonElement root, bool typed)
    {
        var parser = new TemplateParser(template, typed);
        // The root must be the first node read: Template.RootName, Instantiate and FindNode all
        // take index 0 to be the root.
        parser.ReadNode(root, parent: -1, path: "", where: "(root)");
        // Fields last: references need the whole tree and its components.
        foreach (var (node, component, fields) in parser._fieldsToRead) parser.ReadFields(node, component, fields);
        return parser;
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write "throw Error(...)" inside
    /// an expression and the compiler sees that the path ends.
    /// </summary>
    private TemplateException Error(string where, string detail) => new(_template, $"{where}: {detail}");

    // ---- structure ----

    private void ReadNode(JsonElement e, int parent, string path, string where)
    {
        var keys = Keys(e, where, NodeKeys);
        if (!keys.TryGetValue("name", out var nameElement)) throw Error(where, "an object needs a \"name\"");
        var name = String(nameElement, where + ": name");
        // Paths are split at '/' and FindNode skips empty parts, so an object with such a name
        // could not be reached by a reference. An empty name would also give a child of the root
        // the root's own path, "".
        if (name.Length == 0 || name.Contains('/')) throw Error(where, $"object name \"{name}\" must be non-empty and have no '/'");
        // The root's name stays out of paths. With root "Window", child "Panel" and grandchild
        // "Title", the paths are "", "Panel" and "Panel/Title".
        if (parent >= 0) path = path.Length == 0 ? name : path + "/" + name;

        // Until the name is known, errors can only give a position such as "Panel: children[0]";
        // from here on they give the node's path.
        var node = new NodeEntry { Name = name, Parent = parent, Path = path };
        where = node.Where;
        // Taken before any child is read, so a parent always has a lower index than its
        // descendants. Template.Instantiate builds in index order and relies on this.
        var index = _nodes.Count;
        _nodes.Add(node);
        if (parent >= 0) _nodes[parent].Children.Add(index);

        // A key left out keeps the default set in NodeEntry: active, layer 0, tag "Untagged", no
        // rotation and scale one.
        if (keys.TryGetValue("active", out var active)) node.Active = Bool(active, where + ": active");
        if (keys.TryGetValue("tag", out var tag)) node.Tag = String(tag, where + ": tag");
        if (keys.TryGetValue("layer", out var layer)) node.Layer = Layer(layer, where + ": layer");
        if (keys.TryGetValue("position", out var pos)) node.Position = Vector3Of(pos, where + ": position");
        // A node's rotation is written as three Euler angles, unlike a Quaternion field of a
        // component, which takes four numbers.
        if (keys.TryGetValue("rotation", out var rot)) node.Rotation = Transform.FromEuler(Vector3Of(rot, where + ": rotation"));
        if (keys.TryGetValue("scale", out var scale)) node.Scale = Vector3Of(scale, where + ": scale");

        if (keys.TryGetValue("components", out var components))
        {
            var i = 0;
            foreach (var c in Array(components, where + ": components"))
                node.Components.Add(ReadComponent(node, c, $"{where}: components[{i++}]"));
        }
        if (keys.TryGetValue("children", out var children))
        {
            var i = 0;
            foreach (var child in Array(children, where + ": children"))
                ReadNode(child, index, path, $"{where}: children[{i++}]");
        }
    }

    private ComponentEntry ReadComponent(NodeEntry node, JsonElement e, string where)
    {
        var keys = Keys(e, where, ComponentKeys);
        if (!keys.TryGetValue("type", out var typeElement)) throw Error(where, "a component needs a \"type\"");
        var typeName = String(typeElement, where + ": type");
        var entry = new ComponentEntry { TypeName = typeName, Type = ResolveComponentType(typeName, node.Where) };
        if (keys.TryGetValue("enabled", out var enabled)) entry.Enabled = Bool(enabled, $"{node.Where}: {typeName}.enabled");
        if (keys.TryGetValue("fields", out var fields))
        {
            // Checked now because ReadFields enumerates the element as an object without looking
            // at its kind again.
            if (fields.ValueKind != JsonValueKind.Object)
                throw Error($"{node.Where}: {typeName}", $"\"fields\" must be an object, got {Describe(fields)}");
            _fieldsToRead.Add((node, entry, fields));
        }
        return entry;
    }

    private Type ResolveComponentType(string name, string where)
    {
        // The registry is asked first in both modes, so an untyped check still uses the real type
        // when it happens to be registered.
        if (ComponentRegistry.TryResolve(name, out var type)) return type;
        // Untyped, any name that could be registered passes; the placeholder type is never built.
        if (!_typed && !string.IsNullOrWhiteSpace(name)) return typeof(Component);
        throw Error(where, $"component type \"{name}\" is not registered");
    }

    private void ReadFields(NodeEntry node, ComponentEntry component, JsonElement fields)
    {
        // Null marks the untyped mode, in which there is no real type to look members up on.
        var members = _typed ? MembersOf(component.Type) : null;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in fields.EnumerateObject())
        {
            // JsonDocument keeps repeated properties and enumerates them all, so without this
            // check a field written twice would be set twice and the last value would win
            // unnoticed.
            if (!seen.Add(p.Name)) throw Error(node.Where, $"{component.TypeName} field \"{p.Name}\" appears twice");
            var label = $"{node.Where}: {component.TypeName}.{p.Name}";
            if (members is null)
            {
                // The plan is thrown away. The call is made for its checks and because it records
                // asset names, so the component's Fields list stays empty in this mode.
                Value(p.Value, null, label);
                continue;
            }
            if (!members.TryGetValue(p.Name, out var member))
                throw Error(node.Where, $"{component.TypeName} has no field \"{p.Name}\"");
            component.Fields.Add(new FieldEntry { Label = label, Set = member.Set, Value = Value(p.Value, member.Type, label) });
        }
    }

    /// <summary>
    /// Settable members by exact name: instance fields (any access) and public settable properties, from the
    /// type up to but not including Component; a derived member hides a base one of the same name.
    /// </summary>
    private static Dictionary<string, (Type Type, Action<object, object?> Set)> MembersOf(Type type) => MemberCache.GetOrAdd(type, static t =>
    {
        var members = new Dictionary<string, (Type, Action<object, object?>)>(StringComparer.Ordinal);
        const BindingFlags Declared = BindingFlags.Instance | BindingFlags.DeclaredOnly;
        // Goes from the derived type towards the base, and TryAdd keeps the first entry for a
        // name; this is what makes a derived member hide a base one. Reversing the walk would
        // reverse that rule.
        for (var x = t; x is not null && x != typeof(Component); x = x.BaseType)
        {
            foreach (var f in x.GetFields(Declared | BindingFlags.Public | BindingFlags.NonPublic))
            {
                // Leaves out readonly fields and compiler-made ones, such as the backing field of
                // an auto-property, which is reached through the property instead.
                if (f.IsInitOnly || f.IsDefined(typeof(CompilerGeneratedAttribute))) continue;
                members.TryAdd(f.Name, (f.FieldType, f.SetValue));
            }
            foreach (var p in x.GetProperties(Declared | BindingFlags.Public))
            {
                // GetSetMethod without an argument finds public setters only, so a property with a
                // private setter is passed over. Indexers are skipped because a template has no
                // way to write their arguments.
                if (p.GetSetMethod() is null || p.GetIndexParameters().Length > 0) continue;
                members.TryAdd(p.Name, (p.PropertyType, (o, v) => p.SetValue(o, v)));
            }
        }
        return members;
    });

    // ---- values ----

    /// <summary>A field value; <paramref name="type"/> null when untyped, where only its form is checked.</summary>
    private ValuePlan Value(JsonElement e, Type? type, string label)
    {
        // Without a type, an object must still be a well-formed reference or asset, and arrays are
        // searched for more of them. Texts, numbers, booleans and null pass as they are.
        if (type is null)
            return e.ValueKind switch
            {
                JsonValueKind.Object => Special(e, null, label),
                JsonValueKind.Array => new ArrayPlan(typeof(object), Items(e, null, label)),
                _ => new ConstantPlan(null),
            };
        if (e.ValueKind == JsonValueKind.Null)
        {
            // Null fits reference types and Nullable<T>; for a plain int or a vector it is an
            // error at load.
            if (type.IsValueType && Nullable.GetUnderlyingType(type) is null)
                throw Error(label, $"null is not a value for {TypeNames.Of(type)}");
            return new ConstantPlan(null);
        }
        // From here int? is treated as int: reflection accepts a boxed int for an int? member.
        type = Nullable.GetUnderlyingType(type) ?? type;
        // A JSON object stands for a reference or an asset whatever the field's type, so this
        // comes before the type tests. Structs are therefore written as arrays, not as objects.
        if (e.ValueKind == JsonValueKind.Object) return Special(e, type, label);

        if (type == typeof(string)) return new ConstantPlan(String(e, label));
        if (type == typeof(bool)) return new ConstantPlan(Bool(e, label));
        if (type.IsEnum) return new ConstantPlan(EnumOf(e, type, label));
        if (IsWhole(type)) return new ConstantPlan(Whole(e, type, label));
        if (type == typeof(float)) return new ConstantPlan((float)Number(e, label));
        if (type == typeof(double)) return new ConstantPlan(Number(e, label));
        // Read straight from the JSON text rather than through double, so 0.1 stays exactly 0.1.
        if (type == typeof(decimal))
            return new ConstantPlan(e.ValueKind == JsonValueKind.Number && e.TryGetDecimal(out var m) ? m : throw Expected(label, "a number", e));
        if (type == typeof(Vector2)) { var v = Numbers(e, 2, label); return new ConstantPlan(new Vector2(v[0], v[1])); }
        if (type == typeof(Vector3)) { var v = Numbers(e, 3, label); return new ConstantPlan(new Vector3(v[0], v[1], v[2])); }
        if (type == typeof(Vector4)) { var v = Numbers(e, 4, label); return new ConstantPlan(new Vector4(v[0], v[1], v[2], v[3])); }
        if (type == typeof(Rect)) { var v = Numbers(e, 4, label); return new ConstantPlan(new Rect(v[0], v[1], v[2], v[3])); }
        if (type == typeof(Quaternion)) { var v = Numbers(e, 4, label); return new ConstantPlan(new Quaternion(v[0], v[1], v[2], v[3])); }
        if (type == typeof(Color)) return new ConstantPlan(ColorOf(e, label));

        // Must stay below the vector tests. Vector3 and its kin are structs too and would match
        // IsRecord, which would read them by reflection field by field.
        if (IsRecord(type) && e.ValueKind == JsonValueKind.Array) return Record(e, type, label);
        // True only for one-dimensional arrays that start at zero; int[,] falls through to the
        // error at the end.
        if (type.IsSZArray)
        {
            var element = type.GetElementType()!;
            return new ArrayPlan(element, Items(e, element, label));
        }
        // Matches List<T> itself and nothing else: a field declared as IList<T> or as a subclass
        // of List<T> is refused.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            return new ListPlan(type, Items(e, type.GetGenericArguments()[0], label));

        if (IsReferenceTarget(type)) throw Expected(label, "a reference {\"ref\": path}", e);
        throw Expected(label, $"an asset {{\"asset\": name}} for {TypeNames.Of(type)}", e);
    }

    /// <summary>
    /// Each item is read with the element type, so nested lists work by recursion. The index goes
    /// into the label, as in "Panel: Menu.items[2]", and an empty array gives no plans.
    /// </summary>
    private ValuePlan[] Items(JsonElement e, Type? element, string label)
    {
        if (e.ValueKind != JsonValueKind.Array) throw Expected(label, "an array", e);
        var items = new ValuePlan[e.GetArrayLength()];
        var i = 0;
        foreach (var item in e.EnumerateArray())
        {
            items[i] = Value(item, element, $"{label}[{i}]");
            i++;
        }
        return items;
    }

    /// <summary>
    /// Decimal is named because the runtime does not count it as primitive, though it is written as
    /// a single number here.
    /// </summary>
    private static bool IsRecord(Type type) => type.IsValueType && !type.IsPrimitive && !type.IsEnum && type != typeof(decimal);

    /// <summary>A struct of plain fields, written as the vectors are: an array of its fields' values in declaration order.</summary>
    private ValuePlan Record(JsonElement e, Type type, string label)
    {
        // Reflection does not promise an order for GetFields, so the fields are sorted by metadata
        // token to follow their declaration. Reordering a struct's fields in code therefore
        // changes what existing templates mean.
        var fields = type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Where(f => !f.IsInitOnly && !f.IsDefined(typeof(CompilerGeneratedAttribute)))
            .OrderBy(f => f.MetadataToken)
            .ToArray();
        // Every field that is left must be given, as no name in the JSON says which one was
        // omitted. A struct of an int and a string takes [3, "a"]; [3] is an error that lists the
        // expected fields.
        if (e.GetArrayLength() != fields.Length)
            throw Expected(label, $"an array of {fields.Length} values ({string.Join(", ", fields.Select(f => f.Name))})", e);
        var plans = new (FieldInfo, ValuePlan)[fields.Length];
        var i = 0;
        foreach (var item in e.EnumerateArray())
        {
            plans[i] = (fields[i], Value(item, fields[i].FieldType, $"{label}.{fields[i].Name}"));
            i++;
        }
        return new RecordPlan(type, plans);
    }

    /// <summary>
    /// Accepts null, for which all three tests are false, since Special also asks this in untyped
    /// mode.
    /// </summary>
    private static bool IsReferenceTarget(Type? type) =>
        type == typeof(Transform) || type == typeof(SceneObject) || typeof(Component).IsAssignableFrom(type);

    /// <summary>{"ref": path}, {"ref": path, "component": name} or {"asset": name}.</summary>
    private ValuePlan Special(JsonElement e, Type? type, string label)
    {
        if (e.TryGetProperty("asset", out _))
        {
            // Refuses any other key, so an object with both "asset" and "ref" fails here instead
            // of one of them being ignored.
            var keys = Keys(e, label, ["asset"]);
            var name = String(keys["asset"], label + ": asset");
            if (name.Length == 0) throw Error(label, "asset name is empty");
            _assets.Add(name);
            // Only the form is checked at load. Whether the asset exists and fits the field is
            // found out in AssetPlan.Make, when resolvers are asked.
            return new AssetPlan(name, type ?? typeof(object), label);
        }
        if (e.TryGetProperty("ref", out _))
        {
            var keys = Keys(e, label, ["ref", "component"]);
            var path = String(keys["ref"], label + ": ref");
            // A reference may point to any node, even one written later or the node itself,
            // because all nodes were read before the first field.
            var node = FindNode(path) ?? throw Error(label, $"no object at \"{path}\" in the template");
            var target = _nodes[node];
            // Read before the untyped exit below, so that mode also checks that "component" is a
            // text.
            var componentName = keys.TryGetValue("component", out var componentElement) ? String(componentElement, label + ": component") : null;
            // Untyped, what the reference gives is the client's to check.
            if (type is null) return new ObjectRefPlan(node, transform: false);

            if (componentName is not null)
            {
                if (!ComponentRegistry.TryResolve(componentName, out var wanted))
                    throw Error(label, $"component type \"{componentName}\" is not registered");
                // Takes the first component, in written order, whose type is the named one or
                // derives from it. With two matches on an object, the second cannot be reached by
                // that name.
                var index = target.Components.FindIndex(c => wanted.IsAssignableFrom(c.Type));
                if (index < 0) throw Error(label, $"object \"{path}\" has no {componentName} component");
                // Compares the type of the component that was found, not the registered one, so a
                // name registered for a base class can fill a field of the derived type.
                if (!type.IsAssignableFrom(target.Components[index].Type))
                    throw Error(label, $"a {componentName} component does not fit a field of type {TypeNames.Of(type)}");
                return new ComponentRefPlan(node, index);
            }
            // A Transform field gets the object's own transform, without a search through the
            // component entries.
            if (type == typeof(Transform)) return new ObjectRefPlan(node, transform: true);
            // Written this way round, the test also lets a field of type object take a scene
            // object.
            if (type.IsAssignableFrom(typeof(SceneObject))) return new ObjectRefPlan(node, transform: false);
            if (typeof(Component).IsAssignableFrom(type))
            {
                // The field's type says which component is meant.
                var index = target.Components.FindIndex(c => type.IsAssignableFrom(c.Type));
                if (index < 0) throw Error(label, $"object \"{path}\" has no component of type {TypeNames.Of(type)}");
                return new ComponentRefPlan(node, index);
            }
            throw Error(label, $"a reference does not fit a field of type {TypeNames.Of(type)}");
        }
        throw Expected(label, IsReferenceTarget(type) ? "a reference {\"ref\": path}" : "{\"ref\": path} or {\"asset\": name}", e);
    }

    /// <summary>The node at a '/'-separated path of names from the root, first match per level, as Transform.Find goes.</summary>
    private int? FindNode(string path)
    {
        // An empty path, or one of slashes only, gives the root, and "A//B" is read as "A/B".
        var node = 0;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0) continue;
            // The default is -1 because 0 is a real node index. When siblings share a name only
            // the first is followed: if it lacks the next part the search fails, without trying
            // the second.
            var next = _nodes[node].Children.FirstOrDefault(c => _nodes[c].Name == part, -1);
            if (next < 0) return null;
            node = next;
        }
        return node;
    }

    // ---- scalars ----

    private int Layer(JsonElement e, string where)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            var name = e.GetString()!;
            var n = Layers.NameToLayer(name);
            // Layer names come from the client's settings: untyped, any name passes.
            if (n < 0 && !_typed) return 0;
            return n >= 0 ? n : throw Error(where, $"no layer is named \"{name}\"");
        }
        // A fraction such as 2.5 fails TryGetInt32 and ends in the error below, as does 32.
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var layer) && layer is >= 0 and <= 31) return layer;
        throw Expected(where, "a layer name or a number 0..31", e);
    }

    private static bool IsWhole(Type t) =>
        t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte) ||
        t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) || t == typeof(sbyte);

    /// <summary>
    /// Returns the number boxed as exactly the requested type, which EnumOf also uses to check an
    /// enum's underlying range. For byte, 200 gives a boxed byte, 300 overflows and is reported as
    /// out of range, and 1.5 is reported as not whole.
    /// </summary>
    private object Whole(JsonElement e, Type type, string label)
    {
        if (e.ValueKind == JsonValueKind.Number)
        {
            try
            {
                if (e.TryGetInt64(out var l)) return System.Convert.ChangeType(l, type);
                // Reached by whole numbers above long.MaxValue, which only ulong can hold; for any
                // other type the conversion overflows.
                if (e.TryGetUInt64(out var u)) return System.Convert.ChangeType(u, type);
            }
            catch (OverflowException)
            {
                throw Error(label, $"{e.GetRawText()} is out of range for {TypeNames.Of(type)}");
            }
        }
        throw Expected(label, $"a whole number for {TypeNames.Of(type)}", e);
    }

    private object EnumOf(JsonElement e, Type type, string label)
    {
        // The number must fit the underlying type but need not match a declared name, so combined
        // flags can be written as their sum.
        if (e.ValueKind == JsonValueKind.Number)
            return Enum.ToObject(type, Whole(e, Enum.GetUnderlyingType(type), label));
        if (e.ValueKind == JsonValueKind.String)
        {
            var text = e.GetString()!;
            // Names only: Enum.TryParse would also take a number written as text.
            var isName = text.Length > 0 && !char.IsDigit(text[0]) && text[0] is not ('-' or '+');
            // Names must match in case. TryParse also takes a comma-separated list such as "A, B"
            // and combines the values.
            if (isName && Enum.TryParse(type, text, ignoreCase: false, out var value)) return value!;
            throw Error(label, $"\"{text}\" is not a value of {type.Name} ({string.Join(", ", Enum.GetNames(type))})");
        }
        throw Expected(label, $"a {type.Name} name or number", e);
    }

    private double Number(JsonElement e, string label) =>
        e.ValueKind == JsonValueKind.Number ? e.GetDouble() : throw Expected(label, "a number", e);

    private float[] Numbers(JsonElement e, int count, string label)
    {
        // The count must match exactly; missing numbers are not filled with zeros and extra ones
        // are not dropped.
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != count) throw Expected(label, $"an array of {count} numbers", e);
        var values = new float[count];
        var i = 0;
        foreach (var item in e.EnumerateArray()) values[i++] = (float)Number(item, label);
        return values;
    }

    /// <summary>[r, g, b] or [r, g, b, a] (0..1, alpha 1 when left out), or "#RRGGBB" / "#RRGGBBAA".</summary>
    private Color ColorOf(JsonElement e, string label)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            var s = e.GetString()!;
            // The length counts the '#', so 7 means six digits and 9 means eight. The hex style
            // allows no sign, spaces or "0x".
            if (s.Length is 7 or 9 && s[0] == '#'
                && uint.TryParse(s.AsSpan(1), System.Globalization.NumberStyles.AllowHexSpecifier, System.Globalization.CultureInfo.InvariantCulture, out var hex))
            {
                // Six digits are moved up to make room for an opaque alpha. "#FF8000" becomes
                // FF8000FF, which gives red 1, green 128/255 (about 0.5), blue 0 and alpha 1.
                if (s.Length == 7) hex = (hex << 8) | 0xFF;
                return new Color((hex >> 24) / 255f, ((hex >> 16) & 0xFF) / 255f, ((hex >> 8) & 0xFF) / 255f, (hex & 0xFF) / 255f);
            }
            throw Expected(label, "a colour \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b(, a)]", e);
        }
        // Any length other than four is read as three numbers, so an array of two fails with a
        // message that asks for three.
        var four = e.ValueKind == JsonValueKind.Array && e.GetArrayLength() == 4;
        var v = Numbers(e, four ? 4 : 3, label);
        return new Color(v[0], v[1], v[2], four ? v[3] : 1f);
    }

    private Vector3 Vector3Of(JsonElement e, string where)
    {
        var v = Numbers(e, 3, where);
        return new Vector3(v[0], v[1], v[2]);
    }

    /// <summary>
    /// An empty text passes; callers that need content, such as object and asset names, test for it
    /// themselves.
    /// </summary>
    private string String(JsonElement e, string where) =>
        e.ValueKind == JsonValueKind.String ? e.GetString()! : throw Expected(where, "a text", e);

    private bool Bool(JsonElement e, string where) => e.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw Expected(where, "true or false", e),
    };

    /// <summary>
    /// Inside this class the name Array means this method, which is why Keys has to write
    /// System.Array.
    /// </summary>
    private JsonElement.ArrayEnumerator Array(JsonElement e, string where) =>
        e.ValueKind == JsonValueKind.Array ? e.EnumerateArray() : throw Expected(where, "an array", e);

    /// <summary>The keys of an object, each allowed and at most once.</summary>
    private Dictionary<string, JsonElement> Keys(JsonElement e, string where, string[] allowed)
    {
        // Names are compared by exact case, so "Name" is an unknown key. Refusing unknown keys
        // turns a misspelt optional key into an error instead of a silent default.
        if (e.ValueKind != JsonValueKind.Object) throw Expected(where, "an object", e);
        var keys = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        foreach (var p in e.EnumerateObject())
        {
            if (System.Array.IndexOf(allowed, p.Name) < 0)
                throw Error(where, $"unknown key \"{p.Name}\" (expected {string.Join(", ", allowed)})");
            if (!keys.TryAdd(p.Name, p.Value)) throw Error(where, $"key \"{p.Name}\" appears twice");
        }
        return keys;
    }

    private TemplateException Expected(string where, string what, JsonElement got) => Error(where, $"expected {what}, got {Describe(got)}");

    private static string Describe(JsonElement e)
    {
        var raw = e.GetRawText();
        // Keeps messages short when a whole subtree is in the wrong place: 37 characters and three
        // dots make 40 at most.
        if (raw.Length > 40) raw = raw[..37] + "...";
        return e.ValueKind switch
        {
            JsonValueKind.Object => "an object " + raw,
            JsonValueKind.Array => "an array " + raw,
            JsonValueKind.String => "the text " + raw,
            JsonValueKind.Number => "the number " + raw,
            _ => raw,
        };
    }
}
