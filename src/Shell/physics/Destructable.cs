using System.Numerics;
using Nimbo.Engine.Core;
using Nimbo.Engine.Physics;
using Nimbo.Engine.Rendering;

namespace Nimbo.Shell.Physics;

/// <summary>
/// A breakable object: its own colliders are triggers that answer damage queries while it is intact; the
/// piece colliders below it wait disabled on kinematic bodies until <see cref="ApplyDamage"/> sets them loose.
/// </summary>
public sealed class Destructable : Component
{
    public readonly List<Collider> triggers = new();
    public readonly List<Collider> destrbs = new();
    public readonly List<Vector3> destrbsPosition = new();
    public readonly List<Quaternion> destrbsRotation = new();
    public SkinnedMeshRenderer? skinnedMeshRenderer;

    protected override void OnStart()
    {
        foreach (var c in SceneObject.GetComponents<Collider>())
        {
            c.IsTrigger = true;
            triggers.Add(c);
        }
        foreach (var c in SceneObject.GetComponentsInChildren<Collider>())
        {
            if (c.IsTrigger || c.AttachedRigidBody is not { } body) continue;
            body.IsKinematic = true;
            c.Enabled = false;
            destrbs.Add(c);
            destrbsPosition.Add(body.Position);
            destrbsRotation.Add(body.Rotation);
        }
        var skins = SceneObject.GetComponentsInChildren<SkinnedMeshRenderer>();
        skinnedMeshRenderer = skins.Count > 0 ? skins[0] : null;
    }

    /// <summary>Sets the pieces loose with an explosion at <paramref name="pos"/>; the object stops answering queries.</summary>
    public void ApplyDamage(float force, Vector3 pos, float radius)
    {
        foreach (var c in destrbs)
        {
            // Enabled first: a disabled collider has no body attached.
            c.Enabled = true;
            if (c.AttachedRigidBody is not { } body) continue;
            body.IsKinematic = false;
            body.AddExplosionForce(force, pos, radius);
        }
        foreach (var t in triggers) t.Enabled = false;
        if (skinnedMeshRenderer is not null) skinnedMeshRenderer.UpdateWhenOffscreen = true;
    }
}
