using Nimbo.Engine;

namespace Nimbo.Shell;

/// <summary>
/// The main manager: the component on the kept scene object "TotalManager" that hosts the script
/// environment, drives the shell every frame and hosts the bundle loaders' routines.
/// </summary>
public sealed class TotalManager : Component
{
    private static TotalManager? _instance;

    public TotalManager() => _instance = this;

    /// <summary>The live instance, or a new one on a new kept scene object "TotalManager".</summary>
    public static TotalManager GetInstance()
    {
        if (IsAlive(_instance) && IsAlive(_instance.SceneObject)) return _instance;
        var obj = new SceneObject("TotalManager");
        obj.KeepAcrossSceneLoads();
        return obj.AddComponent<TotalManager>();
    }
}
