namespace Nimbo.Engine.Rendering;

/// <summary>The enabled renderers (swap-removed, so order is not kept) and the sorting layer names of a process.</summary>
internal sealed class RendererRegistry
{
    public readonly List<Renderer> Live = new();
    public readonly List<string> SortingLayerNames = ["Default"];

    public void Add(Renderer r)
    {
        if (r.RegistryIndex >= 0) return;
        r.RegistryIndex = Live.Count;
        Live.Add(r);
    }

    public void Remove(Renderer r)
    {
        var i = r.RegistryIndex;
        if (i < 0) return;
        var last = Live[^1];
        Live[i] = last;
        last.RegistryIndex = i;
        Live.RemoveAt(Live.Count - 1);
        r.RegistryIndex = -1;
    }
}

/// <summary>
/// Sorting layers by id: "Default" is 0, and each added name takes the next id. A layer's id is also its
/// place in the drawing order (lower first).
/// </summary>
public static class SortingLayers
{
    private static List<string> Names => Core.EngineProcess.Current.Renderers.SortingLayerNames;

    /// <summary>The id of <paramref name="name"/>, adding it after the others when new.</summary>
    public static int Add(string name)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        var id = NameToId(name);
        if (id >= 0) return id;
        Names.Add(name);
        return Names.Count - 1;
    }

    /// <summary>The id of a layer, or -1 when no layer has that name.</summary>
    public static int NameToId(string name) => Names.IndexOf(name);

    /// <summary>The name of a layer, or an empty text for an unknown id.</summary>
    public static string IdToName(int id) => IsValid(id) ? Names[id] : "";

    public static bool IsValid(int id) => (uint)id < (uint)Names.Count;

    public static int Count => Names.Count;
}
