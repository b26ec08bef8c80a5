/*
 * Takes components through creation, enabling, starting and destruction. Activate runs OnCreate
 * once, then TryEnable sets Live and runs OnEnable. A component that has not started waits in
 * _pendingStarts until RunStarts calls OnStart and joins it to the step lists; one that has
 * started rejoins straight from TryEnable. Disable takes it off the lists, and destruction
 * disables first, then runs OnDestroy if the component was created. Notifications go through Guard
 * and may change any of this state, so flags are set before the call and later steps test them
 * again.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Nimbo.Engine.Diagnostics;

namespace Nimbo.Engine.Core;

public sealed partial class World
{
    private readonly struct Hooks(bool update, bool afterUpdate, bool endOfFrame)
    {
        public readonly bool Update = update, AfterUpdate = afterUpdate, EndOfFrame = endOfFrame;
    }

    private static readonly ConcurrentDictionary<Type, Hooks> HookCache = new();

    private static Hooks HooksOf(Type t) => HookCache.GetOrAdd(t, static type => new Hooks(
        Overrides(type, nameof(Component.OnUpdate)),
        Overrides(type, nameof(Component.OnAfterUpdate)),
        Overrides(type, nameof(Component.OnEndOfFrame))));

    /// <summary>
    /// The declaring type is Component only while no subclass overrides the method: if A overrides
    /// OnUpdate, both A and a plain subclass of A report A, giving true. A failed lookup gives
    /// null, which also counts as true.
    /// </summary>
    private static bool Overrides(Type type, string name) =>
        type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)?.DeclaringType != typeof(Component);

    private int _dormant;

    /// <summary>While building a copy or a template, components attach without notifications.</summary>
    internal void BeginDormant() => _dormant++;

    /// <summary>Ends a dormant section; the built tree (if any) then wakes with its notifications.</summary>
    internal void EndDormant(SceneObject? root)
    {
        _dormant--;
        // Sections nest: with two open, the inner end drops the count to 1 and wakes nothing, so
        // its tree wakes here only as part of the outer root.
        if (_dormant == 0 && root is not null && !root.IsDestroyed && root.ActiveInHierarchy) ActivateTree(root);
    }

    internal Component AddComponent(SceneObject obj, Component c)
    {
        if (obj.IsDestroyed) throw new InvalidOperationException($"Cannot add a component to destroyed \"{obj.Name}\"");
        obj.AttachComponent(c);
        if (_dormant == 0 && obj.ActiveInHierarchy) Activate(c);
        return c;
    }

    internal void ActivateTree(SceneObject root)
    {
        if (_dormant > 0) return;
        Visit(root);

        void Visit(SceneObject o)
        {
            if (!o.ActiveInHierarchy) return;
            foreach (var c in o.Components.ToArray())
                if (!c.IsDestroyed && o.ActiveInHierarchy) Activate(c);
            foreach (var child in o.Transform.Children.ToArray()) Visit(child.SceneObject);
        }
    }

    /// <summary>
    /// The root must already be inactive when this is called: an object with components that still
    /// reads as active ends its branch of the walk.
    /// </summary>
    internal void DeactivateTree(SceneObject root)
    {
        Visit(root);

        void Visit(SceneObject o)
        {
            // A child whose own flag is off was inactive already.
            if (o != root && !o.ActiveSelf) return;
            foreach (var c in o.Components.ToArray())
            {
                // A notification of this walk may have made the object active again (re-parented, re-activated).
                if (o.ActiveInHierarchy) return;
                if (c.Live) Disable(c);
                // Outside the Live test, so routines of a component that was already disabled end
                // too; Disable itself does not stop them.
                StopRoutines(c);
            }
            foreach (var child in o.Transform.Children.ToArray()) Visit(child.SceneObject);
        }
    }

    private void Activate(Component c)
    {
        // OnCreate runs even when Enabled is off, since only TryEnable looks at that flag.
        if (!c.Created)
        {
            c.Created = true;
            Guard(c, static x => x.OnCreate());
            if (c.IsDestroyed) return;
        }
        TryEnable(c);
    }

    internal void TryEnable(Component c)
    {
        if (c.Live || !c.Enabled || c.IsDestroyed || !c.Created || !c.SceneObject.ActiveInHierarchy) return;
        c.Live = true;
        Guard(c, static x => x.OnEnable());
        // OnEnable may have disabled the component again; joining it now would step one that is
        // not live.
        if (!c.Live) return;
        if (!c.Started)
        {
            // Disable leaves the entry queued, so enabling, disabling and enabling again before
            // the next starts still gives one entry.
            if (!c.PendingStart)
            {
                c.PendingStart = true;
                _pendingStarts.Add(c);
            }
        }
        else Join(c);
    }

    internal void Disable(Component c)
    {
        if (!c.Live) return;
        c.Live = false;
        Leave(c);
        Guard(c, static x => x.OnDisable());
    }

    private void RunStarts()
    {
        // Components enabled by a start join the same pass.
        for (var i = 0; i < _pendingStarts.Count; i++)
        {
            var c = _pendingStarts[i];
            // Cleared before the checks, so a component skipped here for being disabled is queued
            // again when next enabled.
            c.PendingStart = false;
            if (c.Started || !c.Live || c.IsDestroyed) continue;
            c.Started = true;
            Guard(c, static x => x.OnStart());
            if (c.Live && !c.IsDestroyed) Join(c);
        }
        _pendingStarts.Clear();
    }

    private void Join(Component c)
    {
        var hooks = HooksOf(c.GetType());
        if (hooks.Update) _updaters.Add(c);
        if (hooks.AfterUpdate) _afterUpdaters.Add(c);
        if (hooks.EndOfFrame) _endOfFrame.Add(c);
        if (c is Animation.AnimationPlayer) _animated.Add(c);
    }

    private void Leave(Component c)
    {
        _updaters.Remove(c);
        _afterUpdaters.Remove(c);
        _endOfFrame.Remove(c);
        _animated.Remove(c);
    }

    /// <summary>
    /// A failure is logged and the caller carries on: a component whose OnCreate threw stays
    /// Created and is still enabled.
    /// </summary>
    private static void Guard(Component c, Action<Component> notify)
    {
        try { notify(c); }
        catch (Exception e) { Log.Exception($"\"{c.Name}\" {c.GetType().Name}:", e); }
    }

    // ---- destroying ----

    internal void QueueDestroy(EngineObject obj)
    {
        // The set rejects duplicates while the list keeps the order of requests; EndFrame empties
        // both together.
        if (_destroyQueued.Add(obj)) _destroyQueue.Add(obj);
    }

    internal void DestroyNow(EngineObject obj)
    {
        if (obj.IsDestroyed) return;
        switch (obj)
        {
            case SceneObject o: DestroyObject(o); break;
            case Component c: DestroyComponent(c); break;
            default: obj.IsDestroyed = true; break;
        }
    }

    private void DestroyObject(SceneObject root)
    {
        var all = new List<SceneObject>();
        root.Walk(all.Add);
        // The whole tree is disabled before the first OnDestroy runs.
        foreach (var o in all)
            foreach (var c in o.Components.ToArray())
            {
                if (c.Live) Disable(c);
                StopRoutines(c);
            }
        foreach (var o in all)
            foreach (var c in o.Components.ToArray())
            {
                if (c.IsDestroyed) continue;
                c.IsDestroyed = true;
                if (c.Created) Guard(c, static x => x.OnDestroy());
            }
        root.Transform.Detach();
        // Marked only after the notifications, so AddComponent still accepts these objects during
        // them and throws from here on.
        foreach (var o in all) o.IsDestroyed = true;
        // The notifications may have added components or started routines here: end those too.
        foreach (var o in all)
            foreach (var c in o.Components.ToArray())
            {
                if (c.Live) Disable(c);
                StopRoutines(c);
                if (c.IsDestroyed) continue;
                c.IsDestroyed = true;
                if (c.Created) Guard(c, static x => x.OnDestroy());
            }
    }

    private void DestroyComponent(Component c)
    {
        if (c.Live) Disable(c);
        StopRoutines(c);
        // Set before OnDestroy, so a nested DestroyNow returns at once; detaching comes last, so
        // the component is still attached during the notification.
        c.IsDestroyed = true;
        if (c.Created) Guard(c, static x => x.OnDestroy());
        c.SceneObject.DetachComponent(c);
    }
}
