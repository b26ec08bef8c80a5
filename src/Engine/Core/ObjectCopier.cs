/*
 * Copies a scene object tree in two passes that share one map from originals to copies. CopyTree
 * first builds the objects, components and children and fills the map; Remap then walks the new
 * components' fields and swaps in the mapped copies. The order matters because a field may point
 * at an object that is built later in the tree. Both passes run between the world's BeginDormant
 * and EndDormant, which receives the new root, or null when a step throws.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Nimbo.Engine.Core;

/// <summary>
/// Copies a scene object tree. Component fields are copied one by one; references to objects, transforms
/// and components inside the copied tree are pointed at their copies, and arrays and lists are copied so
/// the copy never shares a mutable collection with its original.
/// </summary>
internal static class ObjectCopier
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    public static SceneObject Copy(SceneObject original, Transform? parent, bool keepWorld)
    {
        if (original.IsDestroyed) throw new InvalidOperationException("Cannot copy a destroyed object");
        var world = original.World;
        // Compares by identity, so a field value that merely equals a mapped object is not
        // replaced.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var components = new List<Component>();
        world.BeginDormant();
        SceneObject root;
        try
        {
            root = CopyTree(original, world, map, components);
            if (keepWorld)
            {
                // The copy starts as a root with the original's local placement; give it the world one first.
                root.Transform.Position = original.Transform.Position;
                root.Transform.Rotation = original.Transform.Rotation;
                // With an original of scale 2 under a parent of scale 3 this sets 6; SetParent
                // under a new parent of scale 2 then divides it to 3.
                root.Transform.LocalScale = original.Transform.LossyScale;
            }
            if (parent is not null) root.Transform.SetParent(parent, keepWorld);
            foreach (var c in components) Remap(c, map);
        }
        catch
        {
            world.EndDormant(null);
            throw;
        }
        world.EndDormant(root);
        return root;
    }

    private static SceneObject CopyTree(SceneObject src, World world, Dictionary<object, object> map, List<Component> components)
    {
        var copy = new SceneObject(src.Name, world, null) { Tag = src.Tag, Layer = src.Layer };
        if (!src.ActiveSelf) copy.SetActive(false);
        copy.Transform.CopyLocalFrom(src.Transform);
        map[src] = copy;
        map[src.Transform] = copy.Transform;
        foreach (var c in src.Components)
        {
            if (c.IsDestroyed) continue;
            var cc = c.CloneDormant();
            world.AddComponent(copy, cc);
            map[c] = cc;
            components.Add(cc);
        }
        foreach (var child in src.Transform.Children)
        {
            var childCopy = CopyTree(child.SceneObject, world, map, components);
            // The child was created as a scene root; this takes it off the root list and appends
            // it, which keeps sibling order and the local placement copied above.
            childCopy.Transform.SetParent(copy.Transform, keepWorld: false);
        }
        return copy;
    }

    private static void Remap(Component c, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(c.GetType()))
        {
            var value = f.GetValue(c);
            if (value is null) continue;
            var mapped = MapValue(value, map);
            if (!ReferenceEquals(mapped, value)) f.SetValue(c, mapped);
        }
    }

    private static object MapValue(object value, Dictionary<object, object> map)
    {
        // Must come before the collection cases and the default, which returns references outside
        // the tree unchanged.
        if (map.TryGetValue(value, out var copy)) return copy;
        switch (value)
        {
            case Array array when !array.GetType().GetElementType()!.IsPrimitive:
                var arr = (Array)array.Clone();
                for (var i = 0; i < arr.Length; i++)
                    if (arr.GetValue(i) is { } e) arr.SetValue(MapValue(e, map), i);
                return arr;
            // Primitive elements hold no references, so a shallow clone is enough.
            case Array array:
                return array.Clone();
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                var newList = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var e in list) newList.Add(e is null ? null : MapValue(e, map));
                return newList;
            default:
                return value;
        }
    }

    private static FieldInfo[] FieldsOf(Type type) => FieldCache.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        // Reflection omits a base class's private fields, so each level is read separately,
        // stopping before Component's own. Non-generic value types are skipped, so references
        // inside such structs are not remapped.
        for (var x = t; x is not null && x != typeof(Component); x = x.BaseType)
            fields.AddRange(x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Where(f => !f.FieldType.IsValueType || f.FieldType.IsGenericType));
        return fields.ToArray();
    });
}
