using System.Numerics;
using Nimbo.Engine.Core;
using Nimbo.Engine.Rendering;

namespace Nimbo.Engine.Physics;

/// <summary>
/// A shape on a scene object. With a rigid body on the object or above it the shape moves with that body;
/// without one it is static. The object's scale is applied when the shape is built (at the next step or query).
/// </summary>
public abstract class Collider : Component
{
    // The step reads it for every collider: one hop fewer than through the scene object. Taken at each
    // enable, so a copied collider never keeps its original's.
    internal Transform Placed = null!;

    private Vector3 _center;
    private bool _isTrigger;

    // Set by the physics scene: the body the shapes sit on, and whether they need building again.
    internal BodyEntry? Entry;
    internal RigidBody? Owner;
    internal bool Dirty = true;
    internal Vector3 BuiltScale;
    internal List<Jitter2.Collision.Shapes.RigidBodyShape> Shapes { get; private set; } = new();
    internal readonly long Order = Interlocked.Increment(ref _nextOrder);
    private static long _nextOrder;

    /// <summary>The shape's centre in the object's local space.</summary>
    public Vector3 Center { get => _center; set { _center = value; Changed(); } }

    /// <summary>A trigger reports what enters and leaves it and pushes nothing.</summary>
    public bool IsTrigger { get => _isTrigger; set => _isTrigger = value; }

    /// <summary>The rigid body this collider moves with, or none for a static one.</summary>
    public RigidBody? AttachedRigidBody
    {
        get
        {
            if (Live) SceneObject.World.Physics.Sync();
            return Owner;
        }
    }

    /// <summary>The world-space box around the shape.</summary>
    public MeshBounds Bounds
    {
        get
        {
            if (!Live) return new MeshBounds(Transform.Position, Transform.Position);
            SceneObject.World.Physics.Sync();
            if (Shapes.Count == 0) return new MeshBounds(Transform.Position, Transform.Position);
            var box = Shapes[0].WorldBoundingBox;
            var min = Convert.ToVector(box.Min);
            var max = Convert.ToVector(box.Max);
            for (var i = 1; i < Shapes.Count; i++)
            {
                var b = Shapes[i].WorldBoundingBox;
                min = Vector3.Min(min, Convert.ToVector(b.Min));
                max = Vector3.Max(max, Convert.ToVector(b.Max));
            }
            return new MeshBounds(min, max);
        }
    }

    /// <summary>The nearest point on the collider's bounds to <paramref name="point"/>.</summary>
    public Vector3 ClosestPointOnBounds(Vector3 point)
    {
        var b = Bounds;
        return Vector3.Clamp(point, b.Min, b.Max);
    }

    protected void Changed()
    {
        Dirty = true;
        if (Live) SceneObject.World.Physics.MarkDirty(this);
    }

    // A copy builds its own shapes on its own body when it starts.
    private protected override void ForgetCopiedState()
    {
        Entry = null;
        Owner = null;
        Dirty = true;
        Shapes = new();
    }

    protected internal override void OnEnable()
    {
        Placed = Transform;
        SceneObject.World.Physics.Add(this);
    }

    protected internal override void OnDisable() => SceneObject.World.PhysicsIfAny?.Remove(this);

    /// <summary>The shape at the object's scale, centred on the object's origin (the centre is applied by the caller).</summary>
    /// <param name="owned">The shape itself names the collider (it goes on a body unwrapped).</param>
    internal abstract Jitter2.Collision.Shapes.RigidBodyShape? BuildShape(Vector3 scale, bool owned);

    // The layer as a mask bit for the filters and queries, read when asked: a changed layer counts at once.
    internal int LayerBit => 1 << Placed.SceneObject.Layer;

    internal virtual bool IsMesh => false;
}

/// <summary>A box of <see cref="Size"/> around its centre.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size { get => _size; set { _size = value; Changed(); } }

    internal override Jitter2.Collision.Shapes.RigidBodyShape BuildShape(Vector3 scale, bool owned)
    {
        var s = Vector3.Max(Vector3.Abs(_size * scale), new Vector3(1e-4f));
        return owned ? new BoxPart(s, this) : new Jitter2.Collision.Shapes.BoxShape(s.X, s.Y, s.Z);
    }
}

/// <summary>A sphere; a non-uniform scale takes its largest axis.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius { get => _radius; set { _radius = value; Changed(); } }

    internal override Jitter2.Collision.Shapes.RigidBodyShape BuildShape(Vector3 scale, bool owned)
    {
        var r = MathF.Max(1e-4f, MathF.Abs(_radius) * Convert.MaxAbs(scale));
        return owned ? new SpherePart(r, this) : new Jitter2.Collision.Shapes.SphereShape(r);
    }
}

/// <summary>A capsule standing on the local Y axis; <see cref="Height"/> includes both caps.</summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;

    public float Radius { get => _radius; set { _radius = value; Changed(); } }

    public float Height { get => _height; set { _height = value; Changed(); } }

    internal override Jitter2.Collision.Shapes.RigidBodyShape BuildShape(Vector3 scale, bool owned)
    {
        var r = MathF.Max(1e-4f, MathF.Abs(_radius) * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z)));
        var length = MathF.Max(0, MathF.Abs(_height * scale.Y) - 2 * r);
        return owned ? new CapsulePart(r, length, this) : new Jitter2.Collision.Shapes.CapsuleShape(r, length);
    }
}

/// <summary>
/// The triangles of a mesh. Always static: a rigid body above it does not carry it (triangles have no volume to
/// give a body its mass). Ray hits on it report the face index and, when the mesh has uv0, the texture coordinate.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Mesh? _mesh;

    public Mesh? Mesh { get => _mesh; set { _mesh = value; Changed(); } }

    // Jitter triangle number to the mesh's face number (degenerate faces are left out).
    internal int[] Faces = [];
    internal Vector3 MeshScale;

    internal override bool IsMesh => true;

    internal override Jitter2.Collision.Shapes.RigidBodyShape? BuildShape(Vector3 scale, bool owned) => null;

    /// <summary>The face shapes at this scale, in the object's local frame.</summary>
    internal List<Jitter2.Collision.Shapes.RigidBodyShape> BuildFaces(Vector3 scale)
    {
        var shapes = new List<Jitter2.Collision.Shapes.RigidBodyShape>();
        MeshScale = scale;
        if (_mesh is null || !_mesh.IsReadable) { Faces = []; return shapes; }
        var positions = _mesh.Positions;
        var vertices = new Vector3[positions.Length];
        for (var i = 0; i < positions.Length; i++) vertices[i] = (positions[i] + Center) * scale;
        var triangles = new List<int>();
        var faces = new List<int>();
        var face = 0;
        for (var sub = 0; sub < _mesh.SubMeshCount; sub++)
        {
            var idx = _mesh.GetTriangles(sub);
            for (var i = 0; i + 2 < idx.Length; i += 3, face++)
            {
                var (a, b, c) = (idx[i], idx[i + 1], idx[i + 2]);
                if (Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]).LengthSquared() < 1e-12f) continue;
                triangles.Add(a); triangles.Add(b); triangles.Add(c);
                faces.Add(face);
            }
        }
        Faces = faces.ToArray();
        if (triangles.Count == 0) return shapes;
        var jv = new Jitter2.LinearMath.JVector[vertices.Length];
        for (var i = 0; i < vertices.Length; i++) jv[i] = Convert.ToJ(vertices[i]);
        var tm = new Jitter2.Collision.Shapes.TriangleMesh(jv, triangles.ToArray(), false);
        for (var i = 0; i < faces.Count; i++) shapes.Add(new FaceShape(tm, i, this));
        return shapes;
    }

    /// <summary>The uv0 at a world point on a face, or zero when the mesh has none.</summary>
    internal Vector2 TextureCoordAt(int face, Vector3 worldPoint, Jitter2.Dynamics.RigidBody body)
    {
        if (_mesh is null || !_mesh.IsReadable) return Vector2.Zero;
        var uv = _mesh.GetUVs(0);
        if (uv.Length == 0) return Vector2.Zero;
        var f = face;
        for (var sub = 0; sub < _mesh.SubMeshCount; sub++)
        {
            var idx = _mesh.GetTriangles(sub);
            if (f * 3 >= idx.Length) { f -= idx.Length / 3; continue; }
            var (ia, ib, ic) = (idx[f * 3], idx[f * 3 + 1], idx[f * 3 + 2]);
            var inv = Quaternion.Inverse(Convert.ToQuaternion(body.Orientation));
            var local = Vector3.Transform(worldPoint - Convert.ToVector(body.Position), inv);
            var p = _mesh.Positions;
            var (a, b, c) = ((p[ia] + Center) * MeshScale, (p[ib] + Center) * MeshScale, (p[ic] + Center) * MeshScale);
            var w = Barycentric(local, a, b, c);
            return uv[ia] * w.X + uv[ib] * w.Y + uv[ic] * w.Z;
        }
        return Vector2.Zero;
    }

    private static Vector3 Barycentric(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        Vector3 v0 = b - a, v1 = c - a, v2 = p - a;
        float d00 = Vector3.Dot(v0, v0), d01 = Vector3.Dot(v0, v1), d11 = Vector3.Dot(v1, v1);
        float d20 = Vector3.Dot(v2, v0), d21 = Vector3.Dot(v2, v1);
        var denom = d00 * d11 - d01 * d01;
        if (MathF.Abs(denom) < 1e-20f) return new Vector3(1, 0, 0);
        var v = (d11 * d20 - d01 * d21) / denom;
        var w = (d00 * d21 - d01 * d20) / denom;
        return new Vector3(1 - v - w, v, w);
    }
}
