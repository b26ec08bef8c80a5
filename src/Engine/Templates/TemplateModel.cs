/*
 * Holds the parsed form of a template: a flat array of nodes, each with component entries whose
 * fields pair a setter with a plan for the value. TemplateParser fills the entries once at load,
 * and Template.Instantiate reads them for each copy. It builds the objects and components first,
 * then calls Make on each field's plan with that copy's InstanceParts. Plans for collections and
 * structs call the plans nested in them, while reference plans look up the parts by index.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using Nimbo.Engine.Core;

namespace Nimbo.Engine.Templates;

/// <summary>One scene object of a template, in depth-first order (parents before children).</summary>
internal sealed class NodeEntry
{
    public required string Name { get; init; }
    /// <summary>
    /// An index into the template's node array, -1 for the root. It is lower than the node's own
    /// index, so the parent object exists by the time Build attaches the child.
    /// </summary>
    public required int Parent { get; init; }
    /// <summary>Names from the template root down, '/'-separated; "" for the root.</summary>
    public required string Path { get; init; }
    public List<int> Children { get; } = new();
    public bool Active { get; set; } = true;
    public int Layer { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Vector3 Position { get; set; }
    public Quaternion Rotation { get; set; } = Quaternion.Identity;
    public Vector3 Scale { get; set; } = Vector3.One;
    public List<ComponentEntry> Components { get; } = new();

    public string Where => Path.Length == 0 ? "(root)" : Path;
}

internal sealed class ComponentEntry
{
    public required string TypeName { get; init; }
    public required Type Type { get; init; }
    public bool Enabled { get; set; } = true;
    public List<FieldEntry> Fields { get; } = new();
}

/// <summary>A field or property and the value to put there.</summary>
internal sealed class FieldEntry
{
    public required string Label { get; init; }
    /// <summary>
    /// Takes the component, then the value. It works through reflection, so an exception thrown by
    /// a property setter arrives wrapped, and Template.SetFields unwraps it.
    /// </summary>
    public required Action<object, object?> Set { get; init; }
    public required ValuePlan Value { get; init; }
}

/// <summary>The objects of one instance being built, indexed like the template's nodes and components.</summary>
internal sealed class InstanceParts(string templateName, SceneObject[] objects, Component[][] components)
{
    public string TemplateName { get; } = templateName;
    public SceneObject[] Objects { get; } = objects;
    public Component[][] Components { get; } = components;
}

/// <summary>How to make a field's value for one instance: fresh collections and references into that instance.</summary>
internal abstract class ValuePlan
{
    public abstract object? Make(InstanceParts parts);
}

/// <summary>
/// The same object is handed to every instance, so only values that instances may share belong
/// here; anything mutable needs a plan that builds a new one.
/// </summary>
internal sealed class ConstantPlan(object? value) : ValuePlan
{
    public override object? Make(InstanceParts parts) => value;
}

internal sealed class ArrayPlan(Type elementType, ValuePlan[] items) : ValuePlan
{
    public override object? Make(InstanceParts parts)
    {
        var array = Array.CreateInstance(elementType, items.Length);
        for (var i = 0; i < items.Length; i++) array.SetValue(items[i].Make(parts), i);
        return array;
    }
}

internal sealed class ListPlan(Type listType, ValuePlan[] items) : ValuePlan
{
    public override object? Make(InstanceParts parts)
    {
        // The argument is List<T>'s capacity, not its count, so Add starts at index 0.
        var list = (IList)Activator.CreateInstance(listType, items.Length)!;
        foreach (var item in items) list.Add(item.Make(parts));
        return list;
    }
}

internal sealed class RecordPlan(Type type, (FieldInfo Field, ValuePlan Value)[] fields) : ValuePlan
{
    public override object? Make(InstanceParts parts)
    {
        // Set on the box, so the struct's own fields change.
        var boxed = Activator.CreateInstance(type)!;
        foreach (var (field, value) in fields) field.SetValue(boxed, value.Make(parts));
        return boxed;
    }
}

internal sealed class ObjectRefPlan(int node, bool transform) : ValuePlan
{
    public override object? Make(InstanceParts parts) =>
        transform ? parts.Objects[node].Transform : parts.Objects[node];
}

/// <summary>
/// The index counts within the node's component entries; it fits the instance because Build makes
/// components in that same order.
/// </summary>
internal sealed class ComponentRefPlan(int node, int index) : ValuePlan
{
    public override object? Make(InstanceParts parts) => parts.Components[node][index];
}

internal sealed class AssetPlan(string name, Type type, string label) : ValuePlan
{
    /// <summary>
    /// Asked again for each instance, so a resolver added after the template was parsed still
    /// counts.
    /// </summary>
    public override object? Make(InstanceParts parts)
    {
        var asset = AssetResolvers.Resolve(name, type)
            ?? throw new TemplateException(parts.TemplateName, $"{label}: asset \"{name}\" ({TypeNames.Of(type)}) is not known to any asset resolver");
        if (!type.IsInstanceOfType(asset))
            throw new TemplateException(parts.TemplateName,
                $"{label}: asset \"{name}\" resolved to a {TypeNames.Of(asset.GetType())}, not a {TypeNames.Of(type)}");
        return asset;
    }
}

internal static class TypeNames
{
    /// <summary>A readable type name for messages: "List<Int32>", "Single[]".</summary>
    public static string Of(Type t)
    {
        if (t.IsArray) return Of(t.GetElementType()!) + "[]";
        if (!t.IsGenericType) return t.Name;
        // The runtime name carries the argument count, as in List`1; only the part before the
        // backtick is kept.
        var name = t.Name[..t.Name.IndexOf('`')];
        return $"{name}<{string.Join(", ", t.GetGenericArguments().Select(Of))}>";
    }
}
