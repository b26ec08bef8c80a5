using System.Numerics;
using Nimbo.Engine.Core;

namespace Nimbo.Engine.Navigation;

/// <summary>
/// Queries on the process's active navigation mesh: the one loaded last (or set here). With none, a sample
/// finds nothing and a ray cast stops at its source.
/// </summary>
public static partial class NavMesh
{
    public const int AllAreas = NavigationMesh.AllAreas;

    public static NavigationMesh? Active
    {
        get => EngineProcess.Current.ActiveNavigationMesh;
        set => EngineProcess.Current.ActiveNavigationMesh = value;
    }

    /// <inheritdoc cref="NavigationMesh.SamplePosition"/>
    public static bool SamplePosition(Vector3 source, out NavMeshHit hit, float maxDistance, int areaMask)
    {
        if (Active is { } mesh) return mesh.SamplePosition(source, out hit, maxDistance, areaMask);
        hit = default;
        return false;
    }

    /// <inheritdoc cref="NavigationMesh.Raycast"/>
    public static bool Raycast(Vector3 source, Vector3 target, out NavMeshHit hit, int areaMask)
    {
        if (Active is { } mesh) return mesh.Raycast(source, target, out hit, areaMask);
        hit = new NavMeshHit(source, Vector3.Zero, 0, 0, -1, true);
        return true;
    }
}
