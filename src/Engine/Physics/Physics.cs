using System.Numerics;
using Nimbo.Engine.Core;
using Nimbo.Engine.Rendering;

namespace Nimbo.Engine.Physics;

/// <summary>
/// Queries against the colliders of the current world. Masks are layer bit masks (bit n for layer n); triggers
/// count unless <c>includeTriggers</c> is false. Shapes changed since the last step are rebuilt first; a
/// transform a script moved reaches the physics at the next step. The buffer forms allocate nothing.
/// </summary>
public static partial class Physics
{
    public const int AllLayers = -1;

    private static PhysicsScene? Scene => World.Exists ? World.Current.PhysicsIfAny : null;

    public static bool Raycast(Vector3 origin, Vector3 direction, out RayHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool includeTriggers = true)
    {
        hit = default;
        return Scene?.Raycast(origin, direction, maxDistance, layerMask, includeTriggers, out hit) ?? false;
    }

    public static bool Raycast(Ray ray, out RayHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool includeTriggers = true) =>
        Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask, includeTriggers);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool includeTriggers = true) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, includeTriggers);

    /// <summary>Every collider on the ray, nearest first.</summary>
    public static RayHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool includeTriggers = true) =>
        Scene?.RaycastAll(origin, direction, maxDistance, layerMask, includeTriggers) ?? [];

    public static RayHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool includeTriggers = true) =>
        RaycastAll(ray.Origin, ray.Direction, maxDistance, layerMask, includeTriggers);

    /// <summary>Whether anything lies on the segment from <paramref name="start"/> to <paramref name="end"/>.</summary>
    public static bool Linecast(Vector3 start, Vector3 end, out RayHit hit, int layerMask = AllLayers, bool includeTriggers = true) =>
        Raycast(start, end - start, out hit, (end - start).Length(), layerMask, includeTriggers);

    public static bool Linecast(Vector3 start, Vector3 end, int layerMask = AllLayers, bool includeTriggers = true) =>
        Linecast(start, end, out _, layerMask, includeTriggers);

    /// <summary>The first collider a sphere of <paramref name="radius"/> meets moving from <paramref name="origin"/>.</summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RayHit hit, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool includeTriggers = true)
    {
        hit = default;
        return Scene?.SphereCast(origin, radius, direction, maxDistance, layerMask, includeTriggers, out hit) ?? false;
    }

    /// <summary>Sphere-cast hits into <paramref name="results"/>, nearest first, one per collider; the count written.</summary>
    public static int SphereCast(Vector3 origin, float radius, Vector3 direction, Span<RayHit> results, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool includeTriggers = true) =>
        Scene?.SphereCast(origin, radius, direction, results, maxDistance, layerMask, includeTriggers) ?? 0;

    /// <summary>Colliders touching the sphere into <paramref name="results"/> in the order they were made; the count written.</summary>
    public static int OverlapSphere(Vector3 position, float radius, Span<Collider?> results, int layerMask = AllLayers, bool includeTriggers = true) =>
        Scene?.OverlapSphere(position, radius, results, layerMask, includeTriggers) ?? 0;

    /// <summary>Colliders touching the box (half extents, turned by <paramref name="rotation"/>), as <see cref="OverlapSphere"/>.</summary>
    public static int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, Span<Collider?> results, int layerMask = AllLayers, bool includeTriggers = true) =>
        Scene?.OverlapBox(center, halfExtents, rotation, results, layerMask, includeTriggers) ?? 0;

    /// <summary>The gravity of the current world's physics.</summary>
    public static Vector3 Gravity => EngineProcess.Current.Physics.Gravity;

    /// <summary>Whether colliders on these two layers touch (the settings' matrix).</summary>
    public static bool LayersCollide(int a, int b) => EngineProcess.Current.Physics.Matrix.Collides(a & 31, b & 31);
}
