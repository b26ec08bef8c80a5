using System.Reflection;
using System.Text.Json;
using Nimbo.Engine.Core;

namespace Nimbo.Engine.Templates;

/// <summary>
/// A tree of scene objects with their components and field values, read from JSON (docs/templates.md).
/// Reading checks everything it can, so a bad template fails when it is loaded; each
/// <see cref="Instantiate"/> builds a fresh, independent copy of the tree.
/// </summary>
public sealed class Template
{
    private readonly NodeEntry[] _nodes;

    private Template(string name, NodeEntry[] nodes)
    {
        Name = name;
        _nodes = nodes;
    }

    /// <summary>The name errors are reported under, such as the resource path "CSWindow/Prefabs/HotFixView".</summary>
    public string Name { get; }

    /// <summary>The name of the root object.</summary>
    public string RootName => _nodes[0].Name;

    /// <exception cref="TemplateException">The JSON is malformed, or names an unknown component, field, layer or object, or a value does not fit.</exception>
    public static Template Parse(string name, string json)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(json);
        return new Template(name, TemplateParser.Parse(name, json));
    }

    /// <summary>
    /// Checks a template as <see cref="Parse"/> does, for a tool without the client's component types and
    /// settings: any component type, field and layer name passes, and a field value is checked by its form
    /// only (a ref must still name an object of the template). Returns the names of its {"asset": name}
    /// values in the order written.
    /// </summary>
    /// <exception cref="TemplateException">The template breaks a rule that does not need the types.</exception>
    public static IReadOnlyList<string> CheckUntyped(string name, JsonElement root)
    {
        ArgumentNullException.ThrowIfNull(name);
        return TemplateParser.CheckUntyped(name, root);
    }

    /// <summary>
    /// Builds the tree under <paramref name="parent"/> (its placement is local to the parent), or as a root of
    /// the scene new objects go to. Every field is set before any notification: the tree then wakes once,
    /// parents before children, as an added object would.
    /// </summary>
    /// <exception cref="TemplateException">An asset is unknown, or a component could not be made or a field set; nothing is left behind.</exception>
    public SceneObject Instantiate(Transform? parent = null)
    {
        var world = parent?.SceneObject.World ?? World.Current;
        var objects = new SceneObject[_nodes.Length];
        var components = new Component[_nodes.Length][];
        var parts = new InstanceParts(Name, objects, components);
        world.BeginDormant();
        try
        {
            for (var i = 0; i < _nodes.Length; i++) Build(_nodes[i], world, objects, components, i);
            for (var i = 0; i < _nodes.Length; i++)
                for (var c = 0; c < components[i].Length; c++) SetFields(_nodes[i].Components[c], components[i][c], parts);
            if (parent is not null) objects[0].Transform.SetParent(parent, keepWorld: false);
        }
        catch (Exception e)
        {
            // Still dormant: nothing was created, so destroying runs no notifications.
            foreach (var obj in objects)
                if (obj is not null) world.DestroyNow(obj);
            world.EndDormant(null);
            if (e is TemplateException) throw;
            throw new TemplateException(Name, e.Message, e);
        }
        world.EndDormant(objects[0]);
        return objects[0];
    }

    private void Build(NodeEntry node, World world, SceneObject[] objects, Component[][] components, int index)
    {
        var obj = objects[index] = new SceneObject(node.Name, world, null) { Tag = node.Tag, Layer = node.Layer };
        // Set before the object goes anywhere, so the placement is local to its parent.
        obj.Transform.LocalPosition = node.Position;
        obj.Transform.LocalRotation = node.Rotation;
        obj.Transform.LocalScale = node.Scale;
        if (!node.Active) obj.SetActive(false);
        if (node.Parent >= 0) obj.Transform.SetParent(objects[node.Parent].Transform, keepWorld: false);

        var list = new Component[node.Components.Count];
        components[index] = list;
        for (var i = 0; i < list.Length; i++)
        {
            var entry = node.Components[i];
            Component c;
            try
            {
                c = (Component)Activator.CreateInstance(entry.Type)!;
            }
            catch (TargetInvocationException e)
            {
                throw new TemplateException(Name, $"{node.Where}: {entry.TypeName} could not be made: {e.InnerException?.Message}", e.InnerException ?? e);
            }
            c.Enabled = entry.Enabled;
            list[i] = world.AddComponent(obj, c);
        }
    }

    private void SetFields(ComponentEntry entry, Component c, InstanceParts parts)
    {
        foreach (var field in entry.Fields)
        {
            var value = field.Value.Make(parts);
            try
            {
                field.Set(c, value);
            }
            catch (TargetInvocationException e)
            {
                throw new TemplateException(Name, $"{field.Label}: setting it failed: {e.InnerException?.Message}", e.InnerException ?? e);
            }
        }
    }

    public override string ToString() => Name;
}
