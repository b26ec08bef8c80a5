using System.Numerics;

namespace Nimbo.Engine.Navigation;

// The forms scripts use: the binding leaves out out-parameters, so these return the record.
public static partial class NavMesh
{
    /// <summary>The nearest point as <see cref="SamplePosition(Vector3, out NavMeshHit, float, int)"/> finds it, or null when there is none.</summary>
    public static NavMeshHit? SamplePosition(Vector3 source, float maxDistance, int areaMask) =>
        SamplePosition(source, out var hit, maxDistance, areaMask) ? hit : null;

    /// <summary>The record of <see cref="Raycast(Vector3, Vector3, out NavMeshHit, int)"/>; its <c>Hit</c> tells whether the walk was stopped.</summary>
    public static NavMeshHit Raycast(Vector3 source, Vector3 target, int areaMask)
    {
        Raycast(source, target, out var hit, areaMask);
        return hit;
    }
}
