using Nimbo.Engine.Core;
using Nimbo.Engine.Physics;

namespace Nimbo.Shell.Physics;

/// <summary>Breaks every breakable object that enters its trigger, with an explosion centred on itself.</summary>
public sealed class Destructor : Component
{
    public float explosionForce = 100;
    public float explosionRadius = 1;

    protected override void OnStart()
    {
        if (GetComponent<RigidBody>() is { } body) body.IsKinematic = true;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        other.SceneObject.GetComponent<Destructable>()?.ApplyDamage(explosionForce, Transform.Position, explosionRadius);
    }
}
