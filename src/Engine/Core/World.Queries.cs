namespace Nimbo.Engine.Core;

// Searches over every loaded scene and the kept one, in load order, each scene's roots in order, depth first.
public sealed partial class World
{
    /// <summary>Every component of type <typeparamref name="T"/> that is enabled on an active object.</summary>
    public List<T> FindActiveComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var scene in SearchedScenes())
            foreach (var root in scene.Roots)
                root.Walk(o =>
                {
                    foreach (var c in o.Components)
                        if (c is T t && c.IsActiveAndEnabled) list.Add(t);
                });
        return list;
    }

    /// <summary>The first object named <paramref name="name"/>, active or not; null if none.</summary>
    public SceneObject? FindIncludingInactive(string name)
    {
        foreach (var scene in SearchedScenes())
            foreach (var root in scene.Roots)
                if (Search(root, name) is { } found) return found;
        return null;

        static SceneObject? Search(SceneObject o, string name)
        {
            if (o.IsDestroyed) return null;
            if (o.Name == name) return o;
            foreach (var child in o.Transform.Children)
                if (Search(child.SceneObject, name) is { } found) return found;
            return null;
        }
    }

    /// <summary>Every object named <paramref name="name"/>; inactive ones too unless <paramref name="includeInactive"/> is false.</summary>
    public List<SceneObject> FindAll(string name, bool includeInactive = true)
    {
        var list = new List<SceneObject>();
        foreach (var scene in SearchedScenes())
            foreach (var root in scene.Roots)
                root.Walk(o =>
                {
                    if (o.Name == name && !o.IsDestroyed && (includeInactive || o.ActiveInHierarchy)) list.Add(o);
                });
        return list;
    }

    private IEnumerable<Scene> SearchedScenes()
    {
        foreach (var s in _scenes) yield return s;
        yield return KeptScene;
    }
}
