using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Nimbo.Engine.Physics;

/// <summary>Between System.Numerics and Jitter2's math (both right-handed; Jitter2's matrices act on column vectors).</summary>
internal static class Convert
{
    public static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);

    public static Vector3 ToVector(in JVector v) => new(v.X, v.Y, v.Z);

    public static JQuaternion ToJ(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static Quaternion ToQuaternion(in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>The column-vector form of a row-vector linear part.</summary>
    public static JMatrix ToJ(in Matrix4x4 m) => new(m.M11, m.M21, m.M31, m.M12, m.M22, m.M32, m.M13, m.M23, m.M33);

    public static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
}

/// <summary>A shape that knows its collider (the filters and queries start from the shape).</summary>
internal interface IColliderShape
{
    Collider Collider { get; }
}

// Shapes at the body's origin go on unwrapped: a wrapper costs every bounding box and ray test.
internal sealed class BoxPart(System.Numerics.Vector3 size, Collider collider) : BoxShape(size.X, size.Y, size.Z), IColliderShape
{
    public Collider Collider { get; } = collider;
}

internal sealed class SpherePart(float radius, Collider collider) : SphereShape(radius), IColliderShape
{
    public Collider Collider { get; } = collider;
}

internal sealed class CapsulePart(float radius, float length, Collider collider) : CapsuleShape(radius, length), IColliderShape
{
    public Collider Collider { get; } = collider;
}

/// <summary>A collider's shape on its body, placed by the collider's centre and its pose relative to the body.</summary>
internal sealed class ColliderShape : TransformedShape, IColliderShape
{
    public Collider Collider { get; }

    public ColliderShape(RigidBodyShape inner, JVector translation, JMatrix transform, Collider collider)
        : base(inner, translation, transform) => Collider = collider;
}

/// <summary>One face of a mesh collider.</summary>
internal sealed class FaceShape : TriangleShape, IColliderShape
{
    public readonly MeshCollider Owner;

    public FaceShape(TriangleMesh mesh, int index, MeshCollider collider) : base(mesh, index) => Owner = collider;

    public Collider Collider => Owner;
}
