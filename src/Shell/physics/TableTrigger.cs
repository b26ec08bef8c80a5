using System.Numerics;
using Nimbo.Engine.Core;
using Nimbo.Engine.Physics;

namespace Nimbo.Shell.Physics;

/// <summary>What a <see cref="TableTrigger"/> hands to scripts: the tag of the object that entered or left.</summary>
public delegate void EventPhysical(TablePhysical physical);

/// <summary>
/// A sphere or box trigger volume for scripts: reports each object with a <see cref="TablePhysical"/> that enters
/// or leaves it. The first of <see cref="Radius"/> and <see cref="Rect"/> fixes the shape.
/// </summary>
public sealed class TableTrigger : Component
{
    private static readonly EventPhysical Nothing = _ => { };

    private EventPhysical _enterEvent = Nothing;
    private EventPhysical _exitEvent = Nothing;
    private SphereCollider? _sphereCollider;
    private BoxCollider? _boxCollider;
    private bool _isDestroy;
    private int _destroyFrame;

    /// <summary>Called when a tagged object enters; clearing it puts back the one that does nothing.</summary>
    public EventPhysical? EnterEvent { get => _enterEvent; set => _enterEvent = value ?? Nothing; }

    /// <summary>Called when a tagged object leaves; clearing it puts back the one that does nothing.</summary>
    public EventPhysical? ExitEvent { get => _exitEvent; set => _exitEvent = value ?? Nothing; }

    /// <summary>Makes the trigger a sphere of this radius, unless it is a box already.</summary>
    public float Radius
    {
        set
        {
            if (_boxCollider is not null) return;
            _sphereCollider ??= AddShape<SphereCollider>();
            _sphereCollider.Radius = value;
        }
    }

    /// <summary>Makes the trigger a box of this size, unless it is a sphere already.</summary>
    public void Rect(float x, float y, float z)
    {
        if (_sphereCollider is not null) return;
        _boxCollider ??= AddShape<BoxCollider>();
        _boxCollider.Size = new Vector3(x, y, z);
    }

    /// <summary>Destroys the trigger's object once the next physics step has run.</summary>
    public void Destroy()
    {
        if (_isDestroy || IsDestroyed) return;
        _isDestroy = true;
        _destroyFrame = SceneObject.World.FrameCount;
    }

    protected override void OnCreate()
    {
        var layer = Layers.NameToLayer("Trigger");
        if (layer >= 0) SceneObject.Layer = layer;
    }

    // The physics phase comes before the per-frame steps: a later frame's step has had its physics step.
    protected override void OnUpdate()
    {
        if (_isDestroy && SceneObject.World.FrameCount > _destroyFrame) EngineObject.Destroy(SceneObject);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.GetComponent<TablePhysical>() is { } tagged) _enterEvent(tagged);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.SceneObject.GetComponent<TablePhysical>() is { } tagged) _exitEvent(tagged);
    }

    private T AddShape<T>() where T : Collider, new()
    {
        var shape = SceneObject.AddComponent<T>();
        shape.IsTrigger = true;
        var body = GetComponent<RigidBody>() ?? SceneObject.AddComponent<RigidBody>();
        body.UseGravity = false;
        body.IsKinematic = false;
        return shape;
    }
}
