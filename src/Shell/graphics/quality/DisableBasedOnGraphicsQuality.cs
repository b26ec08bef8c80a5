using Nimbo.Engine.Core;

namespace Nimbo.Shell.Graphics.Quality;

/// <summary>Switches its scene object off below a tier and on again at or above it.</summary>
public sealed class DisableBasedOnGraphicsQuality : Component
{
    public GraphicsDetails.Quality _graphicsDetailsLevel { get; set; } = GraphicsDetails.Quality.Medium;

    protected override void OnCreate()
    {
        if (Enabled) DBOPMgr.Instance.RegisterDBOP(this);
    }

    // Deactivating the object keeps the entry, so the object comes back when the tier rises.
    protected override void OnDestroy() => DBOPMgr.Instance.UnregisterDBOP(this);
}

/// <summary>The registry of tier-gated objects.</summary>
public sealed class DBOPMgr
{
    private static DBOPMgr? _instance;
    private List<DisableBasedOnGraphicsQuality>? _dbops;

    public static DBOPMgr Instance => _instance ??= new DBOPMgr();

    public void RegisterDBOP(DisableBasedOnGraphicsQuality c)
    {
        _dbops ??= [];
        if (_dbops.Contains(c)) return;
        Gate(c);
        _dbops.Add(c);
    }

    public void UnregisterDBOP(DisableBasedOnGraphicsQuality c) => _dbops?.Remove(c);

    public void OnGraphicsDetailsChanged()
    {
        if (_dbops is null) return;
        // By index: switching an object on may register or unregister others while the walk goes on.
        for (var i = 0; i < _dbops.Count; i++) Gate(_dbops[i]);
    }

    private static void Gate(DisableBasedOnGraphicsQuality c)
    {
        if (!EngineObject.IsAlive(c)) return;
        var o = c.SceneObject;
        var tier = GraphicsDetails.QualityLevel;
        if (o.ActiveSelf && tier < c._graphicsDetailsLevel) o.SetActive(false);
        else if (!o.ActiveSelf && tier >= c._graphicsDetailsLevel) o.SetActive(true);
    }

    internal static void Reset() => _instance = null;
}

/// <summary>Puts every holder of the tiers back to tier 3, as at start.</summary>
public static class GraphicsQualityProcess
{
    public static void Reset()
    {
        GraphicsSetup.Reset();
        GraphicsDetails.Reset();
        ShaderQuality.Reset();
        PostEffectsQuality.Reset();
        VegetationQuality.Reset();
        WaterQuality.Reset();
        DBOPMgr.Reset();
        Benchmark.Reset();
        ShaderCache.Clear();
    }
}
