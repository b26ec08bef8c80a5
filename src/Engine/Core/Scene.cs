using Nimbo.Engine.Rendering;

namespace Nimbo.Engine.Core;

/// <summary>A named set of root scene objects that is loaded and unloaded as a whole.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();

    internal Scene(string name, bool kept = false)
    {
        Name = name;
        IsKept = kept;
        IsLoaded = true;
        Settings = new SceneSettings(this);
    }

    /// <summary>Fog, skybox, lightmaps and sun of this scene.</summary>
    public SceneSettings Settings { get; }

    public string Name { get; }

    public bool IsLoaded { get; internal set; }

    /// <summary>True for the scene that holds objects kept across scene loads.</summary>
    public bool IsKept { get; }

    public IReadOnlyList<SceneObject> Roots => _roots;

    internal void AddRoot(SceneObject obj)
    {
        if (!_roots.Contains(obj)) _roots.Add(obj);
    }

    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);

    internal int IndexOfRoot(SceneObject obj) => _roots.IndexOf(obj);

    internal void MoveRoot(SceneObject obj, int index)
    {
        if (!_roots.Remove(obj)) return;
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), obj);
    }

    public override string ToString() => Name;
}
