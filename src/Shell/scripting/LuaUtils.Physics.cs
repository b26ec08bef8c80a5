using System.Numerics;
using Nimbo.Engine.Navigation;
using Nimbo.Engine.Physics;
using Nimbo.Engine.Rendering;
using Queries = Nimbo.Engine.Physics.Physics;

namespace Nimbo.Shell.Scripting;

public static partial class LuaUtils
{
    /// <summary>How far <see cref="NavMeshSamplePosition"/> looks for the mesh.</summary>
    internal const float NavMeshSampleDistance = 50f;

    /// <summary>The nearest point on the navigation mesh within 50 units in the area mask, or <paramref name="position"/> unchanged.</summary>
    public static Vector3 NavMeshSamplePosition(Vector3 position, int areaMask) =>
        NavMesh.SamplePosition(position, out var hit, NavMeshSampleDistance, areaMask) ? hit.Position : position;

    /// <summary>Where the surface walk from <paramref name="from"/> toward <paramref name="to"/> ends: the border it left by, or its end.</summary>
    public static Vector3 NavMeshRaycast(Vector3 from, Vector3 to, int areaMask) => NavMesh.Raycast(from, to, areaMask).Position;

    /// <summary>The hit record of a ray cast (triggers count); the empty record (no collider, distance 0) when nothing is hit.</summary>
    public static RayHit RaycastHitRay(Ray ray, float distance, int layerMask) =>
        RaycastHitRay(ray.Origin, ray.Direction, layerMask, distance);

    /// <summary>As <see cref="RaycastHitRay(Ray, float, int)"/> with the origin and direction apart; the mask comes before the distance.</summary>
    public static RayHit RaycastHitRay(Vector3 start, Vector3 direction, int layerMask, float distance)
    {
        Queries.Raycast(start, direction, out var hit, distance, layerMask);
        return hit;
    }
}
