using Nimbo.Engine.Diagnostics;

namespace Nimbo.Engine.Core;

public sealed partial class World
{
    /// <summary>Scenes loaded now, in load order; the kept scene is not among them.</summary>
    public IReadOnlyList<Scene> LoadedScenes => _scenes;

    public Scene ActiveScene { get; private set; }

    /// <summary>Holds the objects kept across scene loads.</summary>
    public Scene KeptScene { get; }

    internal Scene SceneForNewObjects => _loading ?? ActiveScene;

    /// <summary>Makes a scene loadable by name; <paramref name="build"/> creates its objects.</summary>
    public void RegisterScene(string name, Action<Scene> build) => _sceneBuilders[name] = build;

    /// <summary>Adds a source that may know a scene by name (bundles); asked after the registered scenes.</summary>
    public void AddSceneSource(Func<string, Action<Scene>?> source) => _sceneSources.Add(source);

    public bool CanLoadScene(string name) => FindBuilder(name) is not null;

    private Action<Scene>? FindBuilder(string name)
    {
        if (_sceneBuilders.TryGetValue(name, out var b)) return b;
        foreach (var source in _sceneSources)
            if (source(name) is { } found) return found;
        return null;
    }

    /// <summary>
    /// Loads a scene at once. Unless <paramref name="additive"/>, every loaded scene is unloaded first
    /// (the kept objects stay) and the new one becomes active, restarting the time since scene load.
    /// </summary>
    public Scene LoadScene(string name, bool additive = false)
    {
        var build = FindBuilder(name) ?? throw new ArgumentException($"No scene named \"{name}\"");
        var scene = new Scene(name);
        var old = _scenes.ToArray();
        _scenes.Add(scene);
        if (!additive)
        {
            // Active before the old ones go, so unloading them leaves no empty stand-in scene behind.
            ActiveScene = scene;
            _sceneLoadTime = TimeD;
            foreach (var s in old) UnloadScene(s);
        }
        var outer = _loading;
        _loading = scene;
        try { build(scene); }
        finally { _loading = outer; }
        Log.Info($"Scene \"{name}\" loaded");
        return scene;
    }

    public bool UnloadScene(string name)
    {
        var scene = _scenes.FirstOrDefault(s => s.Name == name);
        if (scene is null) return false;
        UnloadScene(scene);
        return true;
    }

    private void UnloadScene(Scene scene)
    {
        foreach (var root in scene.Roots.ToArray()) DestroyNow(root);
        scene.IsLoaded = false;
        _scenes.Remove(scene);
        if (ActiveScene == scene)
        {
            if (_scenes.Count == 0) _scenes.Add(new Scene("Untitled"));
            ActiveScene = _scenes[^1];
        }
    }

    public void SetActiveScene(Scene scene)
    {
        if (!_scenes.Contains(scene)) throw new ArgumentException($"Scene \"{scene.Name}\" is not loaded");
        ActiveScene = scene;
    }

    internal SceneObject? FindActive(string name)
    {
        foreach (var scene in _scenes.Append(KeptScene))
            foreach (var root in scene.Roots)
                if (Search(root) is { } found) return found;
        return null;

        SceneObject? Search(SceneObject o)
        {
            if (!o.ActiveSelf) return null;
            if (o.Name == name) return o;
            foreach (var child in o.Transform.Children)
                if (Search(child.SceneObject) is { } found) return found;
            return null;
        }
    }
}
