using System.Numerics;

namespace Nimbo.Engine.Physics;

/// <summary>
/// What a ray or sphere cast hit: the point, the surface normal there, the face of a mesh collider (-1 for other
/// shapes), the distance along the cast, the uv0 at the point on a mesh that has one, and the collider.
/// An empty record (nothing hit) has no collider and distance 0.
/// </summary>
public struct RayHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public int FaceIndex;
    public float Distance;
    public Vector2 TextureCoord;
    public Collider? Collider;

    public readonly RigidBody? RigidBody => Collider?.AttachedRigidBody;

    public readonly Core.Transform? Transform => Collider?.Transform;
}
