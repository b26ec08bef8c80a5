using System.Numerics;
using Nimbo.Engine.Rendering;

namespace Nimbo.Engine.Physics;

// The forms scripts use: the binding leaves out out-parameters and spans, so these return the hit (or null)
// and fresh arrays. They allocate; host code keeps to the buffer forms.
public static partial class Physics
{
    /// <summary>The nearest hit on the ray, or null when nothing is hit.</summary>
    public static RayHit? RaycastHit(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool includeTriggers = true) =>
        Raycast(origin, direction, out var hit, maxDistance, layerMask, includeTriggers) ? hit : null;

    public static RayHit? RaycastHit(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool includeTriggers = true) =>
        RaycastHit(ray.Origin, ray.Direction, maxDistance, layerMask, includeTriggers);

    /// <summary>The first hit on the segment from <paramref name="start"/> to <paramref name="end"/>, or null.</summary>
    public static RayHit? LinecastHit(Vector3 start, Vector3 end, int layerMask = AllLayers, bool includeTriggers = true) =>
        Linecast(start, end, out var hit, layerMask, includeTriggers) ? hit : null;

    /// <summary>The first collider the moving sphere meets, or null.</summary>
    public static RayHit? SphereCastHit(Vector3 origin, float radius, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool includeTriggers = true) =>
        SphereCast(origin, radius, direction, out var hit, maxDistance, layerMask, includeTriggers) ? hit : null;

    /// <summary>Every collider the moving sphere meets, nearest first, once each.</summary>
    public static RayHit[] SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers, bool includeTriggers = true) =>
        Collect<RayHit>(buffer => SphereCast(origin, radius, direction, buffer, maxDistance, layerMask, includeTriggers));

    /// <summary>Every collider touching the sphere, in the order they were made.</summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers, bool includeTriggers = true) =>
        Collect<Collider?>(buffer => OverlapSphere(position, radius, buffer, layerMask, includeTriggers))!;

    /// <summary>Every collider touching the box (half extents, turned by <paramref name="rotation"/>), as <see cref="OverlapSphere(Vector3, float, int, bool)"/>.</summary>
    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, int layerMask = AllLayers, bool includeTriggers = true) =>
        Collect<Collider?>(buffer => OverlapBox(center, halfExtents, rotation, buffer, layerMask, includeTriggers))!;

    private delegate int BufferQuery<T>(Span<T> buffer);

    // The buffer queries stop at the buffer's size, so a full buffer is asked again with twice the room.
    private static T[] Collect<T>(BufferQuery<T> query)
    {
        var buffer = new T[16];
        int count;
        while ((count = query(buffer)) == buffer.Length) buffer = new T[buffer.Length * 2];
        return buffer[..count];
    }
}
