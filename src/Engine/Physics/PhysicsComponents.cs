using Nimbo.Engine.Templates;

namespace Nimbo.Engine.Physics;

/// <summary>Registers the physics component types with the template registry under their type names.</summary>
public static class PhysicsComponents
{
    public static readonly IReadOnlyList<Type> Types =
        [typeof(BoxCollider), typeof(SphereCollider), typeof(CapsuleCollider), typeof(MeshCollider), typeof(RigidBody)];

    public static void Register()
    {
        foreach (var t in Types) ComponentRegistry.Register(t.Name, t);
    }
}
