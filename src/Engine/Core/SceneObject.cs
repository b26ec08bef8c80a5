using Nimbo.Engine.Diagnostics;

namespace Nimbo.Engine.Core;

/// <summary>
/// A named node of a scene: a transform, a layer, a tag and an ordered list of components.
/// New objects go to the world's active scene (or the scene being loaded) as roots.
/// </summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<Component> _components = new();
    private string _name;
    private bool _activeSelf = true;
    private int _layer;

    public SceneObject(string name = "Object") : this(name, World.Current, null) { }

    internal SceneObject(string name, World world, Scene? scene)
    {
        _name = name;
        World = world;
        Transform = new Transform(this);
        Scene = scene ?? world.SceneForNewObjects;
        Scene.AddRoot(this);
    }

    public World World { get; }

    public override string Name { get => _name; set => _name = value ?? ""; }

    public Transform Transform { get; }

    /// <summary>The scene this object belongs to; the object keeps it after being destroyed.</summary>
    public Scene Scene { get; private set; }

    public string Tag { get; set; } = "Untagged";

    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "Layer must be 0..31");
            _layer = value;
        }
    }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
                if (!t.SceneObject._activeSelf || t.SceneObject.IsDestroyed) return false;
            return true;
        }
    }

    public IReadOnlyList<Component> Components => _components;

    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed) return;
        var was = ActiveInHierarchy;
        _activeSelf = active;
        OnHierarchyActiveMaybeChanged(was);
    }

    internal void OnHierarchyActiveMaybeChanged(bool wasActive)
    {
        var now = ActiveInHierarchy;
        if (now == wasActive) return;
        if (now) World.ActivateTree(this);
        else World.DeactivateTree(this);
    }

    public T AddComponent<T>() where T : Component, new() => (T)World.AddComponent(this, new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type");
        return World.AddComponent(this, (Component)Activator.CreateInstance(type)!);
    }

    internal void AttachComponent(Component c)
    {
        c.Attach(this);
        _components.Add(c);
    }

    internal void DetachComponent(Component c) => _components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>This object's component or the first one found depth-first below it.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        if (GetComponent<T>() is { } own) return own;
        foreach (var child in Transform.Children)
            if (child.SceneObject.GetComponentInChildren<T>(includeInactive) is { } found) return found;
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        // Like the single lookup: an object under an inactive parent is inactive itself.
        if (includeInactive || ActiveInHierarchy) Collect(this, list, includeInactive);
        return list;

        static void Collect(SceneObject o, List<T> list, bool includeInactive)
        {
            if (!includeInactive && !o._activeSelf) return;
            foreach (var c in o._components)
                if (c is T t && !c.IsDestroyed) list.Add(t);
            foreach (var child in o.Transform.Children) Collect(child.SceneObject, list, includeInactive);
        }
    }

    /// <summary>This object's component or the nearest one above it.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
            if (t.SceneObject.GetComponent<T>() is { } found) return found;
        return null;
    }

    /// <summary>The first active object with this name in any loaded scene; null if none.</summary>
    public static SceneObject? Find(string name) => World.Current.FindActive(name);

    /// <summary>Every enabled component of this type on an active object in the loaded scenes.</summary>
    public static List<T> FindActiveComponents<T>() where T : class => World.Current.FindActiveComponents<T>();

    /// <summary>Copies an object with its children and components under <paramref name="parent"/>.</summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null, bool keepWorld = false) =>
        ObjectCopier.Copy(original, parent, keepWorld);

    /// <summary>Moves this root object to the scene that survives scene loads.</summary>
    public void KeepAcrossSceneLoads()
    {
        var root = Transform.Root.SceneObject;
        if (root != this)
        {
            Log.Warning($"KeepAcrossSceneLoads: \"{Name}\" is not a root object; keeping its root \"{root.Name}\"");
            root.KeepAcrossSceneLoads();
            return;
        }
        Scene.RemoveRoot(this);
        SetSceneRecursive(World.KeptScene);
        World.KeptScene.AddRoot(this);
    }

    internal void MoveToScene(Scene scene)
    {
        if (Scene == scene) return;
        SetSceneRecursive(scene);
    }

    private void SetSceneRecursive(Scene scene)
    {
        Scene = scene;
        foreach (var child in Transform.Children) child.SceneObject.SetSceneRecursive(scene);
    }

    /// <summary>Visits this object and its descendants, parents before children.</summary>
    internal void Walk(Action<SceneObject> visit)
    {
        visit(this);
        // Children may be re-parented by the visit; walk a copy.
        foreach (var child in Transform.Children.ToArray()) child.SceneObject.Walk(visit);
    }
}
