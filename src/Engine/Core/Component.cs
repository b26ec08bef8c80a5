using System.Collections;

namespace Nimbo.Engine.Core;

/// <summary>
/// Behaviour attached to a scene object. Override the notifications you need; the frame loop only
/// calls the per-frame, after-update and end-of-frame steps of types that override them.
/// Order: creation (once, when the object first is active), enable, start (before the first
/// per-frame step), per-frame step, after-update step, end of frame, disable, destroy.
/// </summary>
public abstract class Component : EngineObject
{
    private SceneObject? _sceneObject;
    private bool _enabled = true;

    // Lifecycle state, owned by the world.
    internal bool Created;
    internal bool Started;
    internal bool Live;
    internal bool PendingStart;
    internal int UpdateSlot = -1, AfterUpdateSlot = -1, EndOfFrameSlot = -1, AnimationSlot = -1;
    internal int RoutineCount;

    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException("Component is not attached");

    public Transform Transform => SceneObject.Transform;

    public override string Name
    {
        get => _sceneObject?.Name ?? GetType().Name;
        set => SceneObject.Name = value;
    }

    /// <summary>An enabled component runs while its object is active in the hierarchy.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_sceneObject is null || IsDestroyed) return;
            if (value) _sceneObject.World.TryEnable(this);
            else if (Live) _sceneObject.World.Disable(this);
        }
    }

    public bool IsActiveAndEnabled => Live;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    /// <summary>Starts a routine hosted by this component; it runs to its first wait before this returns.</summary>
    public Routine StartRoutine(IEnumerator body)
    {
        if (IsDestroyed || !SceneObject.ActiveInHierarchy)
            throw new InvalidOperationException($"Routine cannot start: \"{Name}\" is inactive or destroyed");
        return SceneObject.World.StartRoutine(this, body);
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && routine.Host == this) routine.Stop();
    }

    public void StopAllRoutines()
    {
        if (_sceneObject is not null) _sceneObject.World.StopRoutines(this);
    }

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnUpdate() { }
    protected internal virtual void OnAfterUpdate() { }
    protected internal virtual void OnEndOfFrame() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnPause() { }
    protected internal virtual void OnResume() { }
    protected internal virtual void OnQuit() { }

    // Sent by a renderer on this object: seen by some camera after none, seen by none after some, about to be drawn.
    protected internal virtual void OnBecameVisible() { }
    protected internal virtual void OnBecameInvisible() { }
    protected internal virtual void OnWillRender() { }

    // Sent by the physics step to every component of both objects, with the other object's collider.
    protected internal virtual void OnTriggerEnter(Physics.Collider other) { }
    protected internal virtual void OnTriggerStay(Physics.Collider other) { }
    protected internal virtual void OnTriggerExit(Physics.Collider other) { }
    protected internal virtual void OnCollisionEnter(Physics.Collider other) { }
    protected internal virtual void OnCollisionExit(Physics.Collider other) { }

    internal void Attach(SceneObject owner) => _sceneObject = owner;

    /// <summary>A field-for-field copy for a copied scene object, with fresh lifecycle state.</summary>
    internal Component CloneDormant()
    {
        var c = (Component)MemberwiseClone();
        c.RenewInstanceId();
        c._sceneObject = null;
        c.Created = c.Started = c.Live = c.PendingStart = false;
        c.UpdateSlot = c.AfterUpdateSlot = c.EndOfFrameSlot = c.AnimationSlot = -1;
        c.RoutineCount = 0;
        c.IsDestroyed = false;
        c.ForgetCopiedState();
        return c;
    }

    /// <summary>Lets go of what a copy took over from its original that is the original's alone (engine-side
    /// state such as a physics body), before the copy starts.</summary>
    private protected virtual void ForgetCopiedState() { }
}
