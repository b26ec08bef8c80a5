/*
 * Answers ray, sphere-sweep and overlap queries against the shapes in the physics world's dynamic
 * tree. Each query rejects unusable input where it checks for it, then calls Begin, which brings
 * the shapes up to date and stores the mask and trigger choice that Accept reads. Single-hit casts
 * leave the search to the tree, while the others gather candidates by bounding box or ray, test
 * each shape exactly, then sort and copy out the results. The scratch lists and filter fields are
 * shared by all these queries, so one must finish before the next begins.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Nimbo.Engine.Physics;

internal sealed partial class PhysicsScene
{
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.SweepCastFilterPre _sweepPre;
    /// <summary>
    /// Scratch lists, emptied just before each use rather than after, so they keep the last query's
    /// entries until then. Callers get copies, never the lists themselves.
    /// </summary>
    private readonly List<IDynamicTreeProxy> _candidates = new();
    private readonly List<RayHit> _hits = new();
    private readonly List<Collider> _found = new();
    private int _mask;
    private bool _triggers;

    private static readonly Comparison<RayHit> ByDistance = static (a, b) => a.Distance.CompareTo(b.Distance);
    /// <summary>
    /// Order is unique to each collider, so this sort has no ties and gives the same result
    /// whatever order the tree yields its candidates in.
    /// </summary>
    private static readonly Comparison<Collider> ByOrder = static (a, b) => a.Order.CompareTo(b.Order);

    private bool AcceptProxy(IDynamicTreeProxy proxy) => Accept(OwnerOf(proxy));

    /// <summary>
    /// A proxy without a collider is refused. The mask holds one bit per layer: mask 5 (binary 101)
    /// accepts layers 0 and 2, and -1 has all bits set.
    /// </summary>
    private bool Accept(Collider? c) =>
        c is not null && (_mask & c.LayerBit) != 0 && (_triggers || !c.IsTrigger);

    /// <summary>
    /// Must run before the tree is read: Sync comes first so the tree holds current shapes, and the
    /// filters would otherwise use the previous query's mask.
    /// </summary>
    private void Begin(int mask, bool triggers)
    {
        Sync();
        _mask = mask;
        _triggers = triggers;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int mask, bool triggers, out RayHit hit)
    {
        hit = default;
        // The negated comparison also turns away NaN. A near-zero direction has to stop here
        // because normalizing it gives no usable direction.
        if (direction.LengthSquared() < 1e-20f || !(maxDistance > 0)) return false;
        Begin(mask, triggers);
        // With a unit direction, lambda is a distance in world units and can go straight into the
        // hit.
        var d = Vector3.Normalize(direction);
        if (!_world.DynamicTree.RayCast(Convert.ToJ(origin), Convert.ToJ(d), Limit(maxDistance), _rayPre, null,
                out var proxy, out var normal, out var lambda)) return false;
        hit = Record(proxy!, origin + d * lambda, normal, lambda);
        return true;
    }

    /// <summary>Every collider on the ray, nearest first, once each.</summary>
    public RayHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int mask, bool triggers)
    {
        if (direction.LengthSquared() < 1e-20f || !(maxDistance > 0)) return [];
        Begin(mask, triggers);
        var d = Vector3.Normalize(direction);
        JVector o = Convert.ToJ(origin), jd = Convert.ToJ(d);
        _candidates.Clear();
        _world.DynamicTree.Query(_candidates, o, jd);
        _hits.Clear();
        foreach (var proxy in _candidates)
        {
            if (!AcceptProxy(proxy) || proxy is not RigidBodyShape shape) continue;
            // The raw maxDistance works here even when infinite, since no lambda exceeds infinity.
            if (!shape.RayCast(o, jd, out var normal, out var lambda) || lambda > maxDistance || lambda < 0) continue;
            Keep(Record(proxy, origin + d * lambda, normal, lambda));
        }
        _hits.Sort(ByDistance);
        return _hits.ToArray();
    }

    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, int mask, bool triggers, out RayHit hit)
    {
        hit = default;
        // Unlike a ray, a sweep of zero length is allowed; a zero or NaN radius is not.
        if (direction.LengthSquared() < 1e-20f || !(maxDistance >= 0) || !(radius > 0)) return false;
        Begin(mask, triggers);
        var d = Vector3.Normalize(direction);
        JVector o = Convert.ToJ(origin), jd = Convert.ToJ(d);
        if (!_world.DynamicTree.SweepCastSphere(radius, o, jd, Limit(maxDistance), _sweepPre, null,
                out var proxy, out _, out var pointB, out var normal, out var lambda)) return false;
        // The point is the contact on the collider, while the distance is how far the sphere's
        // centre travelled.
        hit = Record(proxy!, Convert.ToVector(pointB), normal, lambda);
        return true;
    }

    /// <summary>Sphere-cast hits, nearest first, one per collider, at most the buffer's length.</summary>
    public int SphereCast(Vector3 origin, float radius, Vector3 direction, Span<RayHit> results, float maxDistance, int mask, bool triggers)
    {
        if (direction.LengthSquared() < 1e-20f || !(maxDistance >= 0) || !(radius > 0)) return 0;
        Begin(mask, triggers);
        var d = Vector3.Normalize(direction);
        // The reach must be finite: infinity times a zero component of d would be NaN and spoil
        // the box below.
        var reach = Limit(maxDistance);
        var end = origin + d * reach;
        // Encloses the whole sweep. From the origin along X with reach 10 and radius 1, it runs
        // from (-1,-1,-1) to (11,1,1).
        var box = new JBoundingBox(Convert.ToJ(Vector3.Min(origin, end) - new Vector3(radius)), Convert.ToJ(Vector3.Max(origin, end) + new Vector3(radius)));
        _candidates.Clear();
        _world.DynamicTree.Query(_candidates, box);
        _hits.Clear();
        var sphere = SupportPrimitives.CreateSphere(radius);
        var identity = JQuaternion.Identity;
        JVector o = Convert.ToJ(origin), sweep = Convert.ToJ(d);
        foreach (var proxy in _candidates)
        {
            if (!AcceptProxy(proxy) || proxy is not RigidBodyShape shape) continue;
            if (!shape.Sweep(sphere, identity, o, sweep, out _, out var pointB, out var normal, out var lambda)) continue;
            if (lambda < 0 || lambda > reach) continue;
            Keep(Record(proxy, Convert.ToVector(pointB), normal, lambda));
        }
        _hits.Sort(ByDistance);
        // Cutting after the sort keeps the nearest hits when the buffer is too small. A count
        // equal to the buffer's length may therefore mean more were found.
        var n = Math.Min(_hits.Count, results.Length);
        for (var i = 0; i < n; i++) results[i] = _hits[i];
        return n;
    }

    public int OverlapSphere(Vector3 centre, float radius, Span<Collider?> results, int mask, bool triggers)
    {
        if (!(radius >= 0)) return 0;
        Begin(mask, triggers);
        var box = new JBoundingBox(Convert.ToJ(centre - new Vector3(radius)), Convert.ToJ(centre + new Vector3(radius)));
        // A zero radius is valid and becomes a tiny sphere, so the query acts as a point test.
        var sphere = SupportPrimitives.CreateSphere(MathF.Max(radius, 1e-5f));
        var identity = JQuaternion.Identity;
        var c = Convert.ToJ(centre);
        return Overlap(box, results, ref sphere, ref identity, ref c);
    }

    public int OverlapBox(Vector3 centre, Vector3 halfExtents, Quaternion rotation, Span<Collider?> results, int mask, bool triggers)
    {
        Begin(mask, triggers);
        var half = Vector3.Abs(halfExtents);
        // Row i is where local axis i points, so each world axis reads a column. Half extents
        // (2,1,1) turned 90 degrees about Z give a reach of (1,2,1).
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        // The world box around the turned one: each world axis takes the absolute projections of the half extents.
        var reach = new Vector3(
            MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
            MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
            MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
        var box = new JBoundingBox(Convert.ToJ(centre - reach), Convert.ToJ(centre + reach));
        var shape = SupportPrimitives.CreateBox(Convert.ToJ(Vector3.Max(half, new Vector3(1e-5f))));
        var q = Convert.ToJ(rotation);
        var c = Convert.ToJ(centre);
        return Overlap(box, results, ref shape, ref q, ref c);
    }

    /// <summary>Colliders whose shapes overlap the query shape, once each, in the order they were made.</summary>
    private int Overlap<T>(JBoundingBox box, Span<Collider?> results, ref T query, ref JQuaternion rotation, ref JVector position)
        where T : struct, ISupportMappable
    {
        _candidates.Clear();
        _world.DynamicTree.Query(_candidates, box);
        _found.Clear();
        foreach (var proxy in _candidates)
        {
            var owner = OwnerOf(proxy);
            // Skipping colliders already found saves the exact test for the remaining faces of a
            // mesh.
            if (!Accept(owner) || proxy is not RigidBodyShape shape || _found.Contains(owner!)) continue;
            var body = shape.RigidBody;
            var bodyRotation = body.Orientation;
            var bodyPosition = body.Position;
            if (NarrowPhase.Overlap(query, shape, rotation, bodyRotation, position, bodyPosition)) _found.Add(owner!);
        }
        _found.Sort(ByOrder);
        var n = Math.Min(_found.Count, results.Length);
        for (var i = 0; i < n; i++) results[i] = _found[i];
        return n;
    }

    /// <summary>
    /// Infinity becomes 1e9; finite distances pass unchanged.
    /// </summary>
    private static float Limit(float distance) => float.IsFinite(distance) ? distance : 1e9f;

    /// <summary>Adds a hit unless its collider already has a nearer one.</summary>
    private void Keep(in RayHit hit)
    {
        // A mesh collider can be hit on several faces. Hits at 5, 3 and 4 on one collider leave
        // only the one at 3, so the list never holds a collider twice.
        for (var i = 0; i < _hits.Count; i++)
        {
            if (!ReferenceEquals(_hits[i].Collider, hit.Collider)) continue;
            if (hit.Distance < _hits[i].Distance) _hits[i] = hit;
            return;
        }
        _hits.Add(hit);
    }

    private static RayHit Record(IDynamicTreeProxy proxy, Vector3 point, JVector normal, float distance)
    {
        // A zero normal is passed on as it is, because normalizing it would give NaN.
        var n = Convert.ToVector(normal);
        var hit = new RayHit
        {
            Point = point,
            Normal = n.LengthSquared() > 0 ? Vector3.Normalize(n) : n,
            Distance = distance,
            FaceIndex = -1,
            Collider = OwnerOf(proxy),
        };
        if (proxy is FaceShape face)
        {
            // Faces skips degenerate triangles, so the shape's index must be mapped back. If face
            // 1 of three was dropped, Faces is [0, 2] and index 1 reports face 2.
            hit.FaceIndex = face.Index < face.Owner.Faces.Length ? face.Owner.Faces[face.Index] : -1;
            if (hit.FaceIndex >= 0) hit.TextureCoord = face.Owner.TextureCoordAt(hit.FaceIndex, point, face.RigidBody);
        }
        return hit;
    }
}
