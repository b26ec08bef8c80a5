using System.Numerics;
using Nimbo.Engine.Core;
using Nimbo.Engine.Physics;
using Queries = Nimbo.Engine.Physics.Physics;

namespace Nimbo.Shell.Physics;

/// <summary>
/// Damage in a sphere or an oriented box on the destructible layer: breakable objects break, other bodies in
/// range are pushed away from the centre. Main thread only: the result buffer is shared.
/// </summary>
public static class Destruction
{
    public static readonly int destructableMask = 0x8000;

    /// <summary>A query reports at most this many colliders.</summary>
    public static readonly Collider?[] destrubaleObjs = new Collider?[16];

    /// <summary>The half extents of the last box query.</summary>
    public static Vector3 halfExtends;

    // Breakable objects explode over this radius whatever the query's own size.
    private const float ExplosionRadius = 10;

    /// <summary>Damage in the sphere (<paramref name="positon"/>, <paramref name="radius"/>).</summary>
    public static void ApplyDamage(Vector3 positon, float radius, float force)
    {
        var n = Queries.OverlapSphere(positon, radius, destrubaleObjs, destructableMask);
        Apply(n, positon, force);
    }

    /// <summary>Damage in a box <paramref name="x"/> by 2 × <paramref name="y"/> by <paramref name="z"/> centred on <paramref name="positon"/>.</summary>
    public static void ApplyDamage(Vector3 positon, Quaternion rotation, float x, float y, float z, float force)
    {
        halfExtends = new Vector3(x * 0.5f, y, z * 0.5f);
        var n = Queries.OverlapBox(positon, halfExtends, rotation, destrubaleObjs, destructableMask);
        Apply(n, positon, force);
    }

    private static void Apply(int count, Vector3 positon, float force)
    {
        for (var i = 0; i < count; i++)
        {
            var c = destrubaleObjs[i]!;
            destrubaleObjs[i] = null;
            if (c.IsDestroyed) continue;
            if (c.SceneObject.GetComponent<Destructable>() is { } d)
            {
                d.ApplyDamage(force, positon, ExplosionRadius);
            }
            else if (c.AttachedRigidBody is { } body)
            {
                var away = body.Position - positon;
                if (away.LengthSquared() > 1e-12f) body.AddForce(Vector3.Normalize(away) * force, ForceMode.Force);
            }
        }
    }
}
