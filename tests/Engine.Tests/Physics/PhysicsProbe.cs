/*
 * Gives the physics tests a component that logs trigger and collision callbacks as text, and
 * helpers that build small one-collider objects. A test adds the probe to an object, runs steps,
 * then checks the log for counts or order. The helpers place the object before adding its
 * components and return the collider or body, through which the caller reaches the object.
 */
using System.Numerics;
using Nimbo.Engine.Physics;

namespace Nimbo.Engine.Tests.Physics;

/// <summary>Records the physics notifications its object receives, as "kind other-object".</summary>
internal sealed class PhysicsProbe : Component
{
    public readonly List<string> Events = new();

    /// <summary>
    /// Compares the whole entry, so the argument must include the other object's name, as in
    /// "trigger-enter Ball".
    /// </summary>
    public int Count(string e) => Events.Count(x => x == e);

    protected internal override void OnTriggerEnter(Collider other) => Events.Add("trigger-enter " + other.SceneObject.Name);
    protected internal override void OnTriggerStay(Collider other) => Events.Add("trigger-stay " + other.SceneObject.Name);
    protected internal override void OnTriggerExit(Collider other) => Events.Add("trigger-exit " + other.SceneObject.Name);
    protected internal override void OnCollisionEnter(Collider other) => Events.Add("collision-enter " + other.SceneObject.Name);
    protected internal override void OnCollisionExit(Collider other) => Events.Add("collision-exit " + other.SceneObject.Name);
}

/// <summary>Small scenes for the physics tests.</summary>
internal static class Bodies
{
    public static BoxCollider Floor(string name = "Floor", int layer = 0)
    {
        var o = new SceneObject(name) { Layer = layer };
        // Half the height of 1 below zero puts the top face at y = 0, so a unit box rests with its
        // centre at 0.5.
        o.Transform.Position = new Vector3(0, -0.5f, 0);
        var c = o.AddComponent<BoxCollider>();
        c.Size = new Vector3(40, 1, 40);
        return c;
    }

    public static RigidBody Box(string name, Vector3 at, int layer = 0, bool gravity = true)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>();
        var rb = o.AddComponent<RigidBody>();
        rb.UseGravity = gravity;
        return rb;
    }

    public static BoxCollider Trigger(string name, Vector3 at, Vector3 size, int layer = 0)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = at;
        var c = o.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = true;
        return c;
    }

    /// <summary>
    /// No RigidBody is added, which is what makes the collider static.
    /// </summary>
    public static T Static<T>(string name, Vector3 at, int layer = 0) where T : Collider, new()
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = at;
        return o.AddComponent<T>();
    }
}
