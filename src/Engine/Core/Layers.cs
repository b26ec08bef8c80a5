namespace Nimbo.Engine.Core;

/// <summary>
/// The 32 layer names. "Default" (0) and "Water" (4) are fixed; the others come from settings.
/// </summary>
public static class Layers
{
    public const int Default = 0;
    public const int Water = 4;

    /// <summary>Names the deployment gives when its settings say nothing.</summary>
    public static readonly IReadOnlyDictionary<string, int> DefaultNamed = new Dictionary<string, int>
    {
        ["Trigger"] = 8,
        ["ShadowObject"] = 9,
        ["Scene"] = 10,
        ["Vegetation"] = 11,
        ["Destructible"] = 15,
    };

    /// <summary>Replaces the configurable names. Numbers outside 1..31, 4, and duplicate numbers are errors.</summary>
    public static void Configure(IReadOnlyDictionary<string, int> named)
    {
        var names = Build(named);
        var current = EngineProcess.Current.LayerNames;
        lock (current) Array.Copy(names, current, 32);
    }

    /// <summary>The 32 names (null where a layer has none) for these configurable names, or an error.</summary>
    internal static string[] Build(IReadOnlyDictionary<string, int> named)
    {
        var names = new string[32];
        names[Default] = "Default";
        names[Water] = "Water";
        foreach (var (name, layer) in named)
        {
            if (name is "Default" or "Water")
            {
                if (layer != NameToLayerFixed(name))
                    throw new ArgumentException($"Layer \"{name}\" is fixed at {NameToLayerFixed(name)}");
                continue;
            }
            if (layer is < 1 or > 31 || layer == Water)
                throw new ArgumentException($"Layer \"{name}\" has number {layer}, outside 1..31 or taken by \"Water\"");
            if (names[layer] is { } taken)
                throw new ArgumentException($"Layers \"{taken}\" and \"{name}\" both have number {layer}");
            names[layer] = name;
        }
        return names;
    }

    private static int NameToLayerFixed(string name) => name == "Default" ? Default : Water;

    /// <summary>The layer number of <paramref name="name"/>, or -1 when no layer has that name.</summary>
    public static int NameToLayer(string name)
    {
        var names = EngineProcess.Current.LayerNames;
        for (var i = 0; i < 32; i++)
            if (names[i] == name) return i;
        return -1;
    }

    /// <summary>The name of a layer, or an empty text when it has none.</summary>
    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? EngineProcess.Current.LayerNames[layer] ?? "" : "";

    /// <summary>Bit mask of the named layers; unknown names add nothing.</summary>
    public static int Mask(params string[] names)
    {
        var mask = 0;
        foreach (var n in names)
        {
            var l = NameToLayer(n);
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }
}
