using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Reflection;
using Nimbo.Engine.Diagnostics;

namespace Nimbo.Engine.Core;

/// <summary>Draws one part of the frame (cameras, UI); passes run in ascending <see cref="Order"/>.</summary>
public interface IRenderPass
{
    int Order { get; }
    void Render();
}

/// <summary>
/// The running engine: scenes and their objects, the clock, the routines and the frame order.
/// One frame (<see cref="Step"/>): messages delivered, starts, per-frame steps, routines resumed,
/// after-update steps, rendering, end of frame (end-of-frame routines and steps, queued destroys).
/// </summary>
public sealed class World
{
    private static volatile World? _current;

    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly List<Scene> _scenes = new();
    private readonly Dictionary<string, Action<Scene>> _sceneBuilders = new(StringComparer.Ordinal);
    private readonly List<Func<string, Action<Scene>?>> _sceneSources = new();
    private readonly List<Component> _pendingStarts = new();
    private readonly ComponentList _updaters = new(ComponentList.Kind.Update);
    private readonly ComponentList _afterUpdaters = new(ComponentList.Kind.AfterUpdate);
    private readonly ComponentList _endOfFrame = new(ComponentList.Kind.EndOfFrame);
    private readonly List<Routine> _routines = new();
    private readonly List<EngineObject> _destroyQueue = new();
    private readonly HashSet<EngineObject> _destroyQueued = new(ReferenceEqualityComparer.Instance);
    private readonly ConcurrentQueue<(string Target, string Method, string Argument)> _messages = new();
    private readonly List<IRenderPass> _renderPasses = new();
    private readonly List<Action> _endOfFrameActions = new();
    private Scene? _loading;
    private double _lastReal = -1;
    private double _sceneLoadTime;

    public WorldOptions Options { get; }

    public World(WorldOptions? options = null)
    {
        Options = options ?? new WorldOptions();
        KeptScene = new Scene("KeptAcrossLoads", kept: true);
        ActiveScene = new Scene("Untitled");
        _scenes.Add(ActiveScene);
        TargetFrameRate = Options.TargetFrameRate;
        _current = this;
    }

    /// <summary>The world of this process (the last one made).</summary>
    public static World Current => _current ?? throw new InvalidOperationException("No world has been made yet");

    public static bool Exists => _current is not null;

    // ---- clock ----

    internal double TimeD { get; private set; }
    internal double UnscaledTimeD { get; private set; }
    internal long FrameCountLong { get; private set; }
    public int FrameCount => (int)FrameCountLong;
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public float TimeScale { get; set; } = 1f;
    public int TargetFrameRate { get; set; }
    public float RealTimeSinceStart => (float)RealTimeD;
    internal double RealTimeD => _clock.Elapsed.TotalSeconds;
    public float TimeSinceSceneLoad => (float)(TimeD - _sceneLoadTime);
    internal bool InEndOfFrame { get; private set; }

    // ---- quitting and pausing ----

    public bool QuitRequested { get; private set; }
    public int ExitCode { get; private set; }
    public bool IsPaused { get; private set; }
    public bool IsShutDown { get; private set; }

    /// <summary>Asks the host to stop after the current frame with this exit status.</summary>
    public void Quit(int exitCode = 0)
    {
        if (QuitRequested) return;
        QuitRequested = true;
        ExitCode = exitCode;
        Log.Info($"Quit requested with exit status {exitCode}");
    }

    public void Pause()
    {
        if (IsPaused) return;
        IsPaused = true;
        ForEachLive(c => c.OnPause());
    }

    public void Resume()
    {
        if (!IsPaused) return;
        IsPaused = false;
        ForEachLive(c => c.OnResume());
    }

    /// <summary>Quit notifications, then every object is destroyed. The host calls this once at the end.</summary>
    public void Shutdown()
    {
        if (IsShutDown) return;
        IsShutDown = true;
        ForEachLive(c => c.OnQuit());
        foreach (var scene in _scenes.Append(KeptScene).ToArray())
            foreach (var root in scene.Roots.ToArray()) DestroyNow(root);
        RunEndOfFrameActions();
        if (_current == this) _current = null;
    }

    private void ForEachLive(Action<Component> notify)
    {
        var all = new List<Component>();
        foreach (var scene in _scenes.Append(KeptScene))
            foreach (var root in scene.Roots.ToArray())
                root.Walk(o => all.AddRange(o.Components));
        foreach (var c in all)
            if (c.Live) Guard(c, notify);
    }

    // ---- the frame ----

    /// <summary>
    /// Runs one frame. <paramref name="deltaTime"/> overrides the measured frame time (a fixed step);
    /// <paramref name="render"/> is the host's drawing, called between the after-update step and the end.
    /// </summary>
    public void Step(float? deltaTime = null, Action? render = null)
    {
        BeginFrame(deltaTime ?? Options.FixedDeltaTime);
        DeliverMessages();
        RunStarts();
        RunSteps<UpdateStep>(_updaters);
        ResumeRoutines();
        RunSteps<AfterUpdateStep>(_afterUpdaters);
        if (render is not null)
        {
            try { render(); }
            catch (Exception e) { Log.Exception("Rendering failed:", e); }
        }
        EndFrame();
    }

    private interface IStep
    {
        static abstract void Invoke(Component c);
        static abstract string Label { get; }
    }

    private struct UpdateStep : IStep
    {
        public static void Invoke(Component c) => c.OnUpdate();
        public static string Label => "per-frame step";
    }

    private struct AfterUpdateStep : IStep
    {
        public static void Invoke(Component c) => c.OnAfterUpdate();
        public static string Label => "after-update step";
    }

    private struct EndOfFrameStep : IStep
    {
        public static void Invoke(Component c) => c.OnEndOfFrame();
        public static string Label => "end of frame";
    }

    /// <summary>
    /// One step over a list, in order, skipping holes. Components joining during the pass wait for the next one.
    /// The handler sits outside the loop so the loop itself stays tight; a failing component is logged and skipped.
    /// </summary>
    private static void RunSteps<TStep>(ComponentList list) where TStep : struct, IStep
    {
        var n = list.Count;
        var i = 0;
        while (i < n)
        {
            try
            {
                for (; i < n; i++)
                {
                    // Read through the list each time: a join during the pass may replace its array.
                    var c = list[i];
                    if (c is not null) TStep.Invoke(c);
                }
            }
            catch (Exception e)
            {
                var c = list[i];
                Log.Exception($"\"{c?.Name}\" {c?.GetType().Name} {TStep.Label}:", e);
                i++;
            }
        }
    }

    private void BeginFrame(float? fixedDelta)
    {
        var real = _clock.Elapsed.TotalSeconds;
        double unscaled = fixedDelta ?? (_lastReal < 0 ? 0 : real - _lastReal);
        _lastReal = real;
        FrameCountLong++;
        UnscaledDeltaTime = (float)unscaled;
        UnscaledTimeD += unscaled;
        var scaled = Math.Min(unscaled, Options.MaximumDeltaTime) * TimeScale;
        DeltaTime = (float)scaled;
        TimeD += scaled;
    }

    /// <summary>Draws every render pass in order; hosts with a screen call this from their render step.</summary>
    public void Render()
    {
        foreach (var pass in _renderPasses.ToArray())
        {
            try { pass.Render(); }
            catch (Exception e) { Log.Exception($"Render pass {pass.GetType().Name}:", e); }
        }
    }

    public void AddRenderPass(IRenderPass pass)
    {
        if (_renderPasses.Contains(pass)) return;
        _renderPasses.Add(pass);
        _renderPasses.Sort((a, b) => a.Order.CompareTo(b.Order));
    }

    public void RemoveRenderPass(IRenderPass pass) => _renderPasses.Remove(pass);

    /// <summary>Runs once at the end of the current frame, after the end-of-frame steps (screenshots).</summary>
    public void AtEndOfFrame(Action action) => _endOfFrameActions.Add(action);

    /// <summary>Runs at the end of every frame, before queued destroys (preferences, logs).</summary>
    public event Action? FrameEnded;

    private void EndFrame()
    {
        InEndOfFrame = true;
        try
        {
            for (int i = 0, n = _routines.Count; i < n; i++)
            {
                var r = _routines[i];
                if (r.ReadyAtEndOfFrame(this)) r.Step(this);
            }
            RunSteps<EndOfFrameStep>(_endOfFrame);
            RunEndOfFrameActions();
            try { FrameEnded?.Invoke(); }
            catch (Exception e) { Log.Exception("End of frame:", e); }
            for (var i = 0; i < _destroyQueue.Count; i++) DestroyNow(_destroyQueue[i]);
            _destroyQueue.Clear();
            _destroyQueued.Clear();
            _routines.RemoveAll(r => r.IsDone);
            _updaters.Compact();
            _afterUpdaters.Compact();
            _endOfFrame.Compact();
        }
        finally
        {
            InEndOfFrame = false;
        }
    }

    private void RunEndOfFrameActions()
    {
        if (_endOfFrameActions.Count == 0) return;
        var actions = _endOfFrameActions.ToArray();
        _endOfFrameActions.Clear();
        foreach (var a in actions)
        {
            try { a(); }
            catch (Exception e) { Log.Exception("End of frame:", e); }
        }
    }

    // ---- messages ----

    /// <summary>
    /// Queues a message for the active object named <paramref name="target"/>: at the start of the next frame
    /// every component there with a public method <paramref name="method"/>(string) receives it. Any thread.
    /// </summary>
    public void SendMessage(string target, string method, string argument) =>
        _messages.Enqueue((target, method, argument ?? ""));

    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Receivers = new();

    private void DeliverMessages()
    {
        // Only what was queued before this frame: a message sent while delivering waits a frame.
        var n = _messages.Count;
        for (var i = 0; i < n && _messages.TryDequeue(out var m); i++)
        {
            var target = FindActive(m.Target);
            if (target is null)
            {
                Log.Warning($"Message {m.Method} for \"{m.Target}\" dropped: no active object has that name");
                continue;
            }
            var delivered = false;
            foreach (var c in target.Components.ToArray())
            {
                if (c.IsDestroyed) continue;
                var method = Receivers.GetOrAdd((c.GetType(), m.Method), static key =>
                    key.Item1.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public, [typeof(string)]));
                if (method is null) continue;
                delivered = true;
                try { method.Invoke(c, [m.Argument]); }
                catch (TargetInvocationException e) { Log.Exception($"Message {m.Method} to \"{m.Target}\":", e.InnerException ?? e); }
            }
            if (!delivered) Log.Warning($"Message {m.Method} for \"{m.Target}\" dropped: no component takes it");
        }
    }

    // ---- routines ----

    internal Routine StartRoutine(Component host, IEnumerator body)
    {
        var r = new Routine(host, body);
        host.RoutineCount++;
        _routines.Add(r);
        r.Step(this);
        return r;
    }

    internal void StopRoutines(Component host)
    {
        if (host.RoutineCount <= 0) return;
        foreach (var r in _routines)
            if (r.Host == host) r.Stop();
    }

    private void ResumeRoutines()
    {
        for (int i = 0, n = _routines.Count; i < n; i++)
        {
            var r = _routines[i];
            if (r.ReadyInFrame(this)) r.Step(this);
        }
    }

    internal int RoutineCountForTests => _routines.Count(r => !r.IsDone);

    // ---- lifecycle ----

    private readonly struct Hooks(bool update, bool afterUpdate, bool endOfFrame)
    {
        public readonly bool Update = update, AfterUpdate = afterUpdate, EndOfFrame = endOfFrame;
    }

    private static readonly ConcurrentDictionary<Type, Hooks> HookCache = new();

    private static Hooks HooksOf(Type t) => HookCache.GetOrAdd(t, static type => new Hooks(
        Overrides(type, nameof(Component.OnUpdate)),
        Overrides(type, nameof(Component.OnAfterUpdate)),
        Overrides(type, nameof(Component.OnEndOfFrame))));

    private static bool Overrides(Type type, string name) =>
        type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)?.DeclaringType != typeof(Component);

    private int _dormant;

    /// <summary>While building a copy or a template, components attach without notifications.</summary>
    internal void BeginDormant() => _dormant++;

    /// <summary>Ends a dormant section; the built tree (if any) then wakes with its notifications.</summary>
    internal void EndDormant(SceneObject? root)
    {
        _dormant--;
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
                StopRoutines(c);
            }
            foreach (var child in o.Transform.Children.ToArray()) Visit(child.SceneObject);
        }
    }

    private void Activate(Component c)
    {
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
        if (!c.Live) return;
        if (!c.Started)
        {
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
    }

    private void Leave(Component c)
    {
        _updaters.Remove(c);
        _afterUpdaters.Remove(c);
        _endOfFrame.Remove(c);
    }

    private static void Guard(Component c, Action<Component> notify)
    {
        try { notify(c); }
        catch (Exception e) { Log.Exception($"\"{c.Name}\" {c.GetType().Name}:", e); }
    }

    // ---- destroying ----

    internal void QueueDestroy(EngineObject obj)
    {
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
        c.IsDestroyed = true;
        if (c.Created) Guard(c, static x => x.OnDestroy());
        c.SceneObject.DetachComponent(c);
    }

    // ---- scenes ----

    /// <summary>Scenes loaded now, in load order; the kept scene is not among them.</summary>
    public IReadOnlyList<Scene> LoadedScenes => _scenes;

    public Scene ActiveScene { get; private set; }

    /// <summary>Holds the objects kept across scene loads.</summary>
    public Scene KeptScene { get; }

    internal Scene SceneForNewObjects => _loading ?? ActiveScene;

    /// <summary>Makes a scene loadable by name; <paramref name="build"/> creates its objects.</summary>
    public void RegisterScene(string name, Action<Scene> build) => _sceneBuilders[name] = build;

    /// <summary>Adds a source that may know a scene by name (bundles); asked after the registered scenes.</summary>
    public void AddSceneSource(Func<string, Action<Scene>?> source) => _sceneSources.Add(source);

    public bool CanLoadScene(string name) => FindBuilder(name) is not null;

    private Action<Scene>? FindBuilder(string name)
    {
        if (_sceneBuilders.TryGetValue(name, out var b)) return b;
        foreach (var source in _sceneSources)
            if (source(name) is { } found) return found;
        return null;
    }

    /// <summary>
    /// Loads a scene at once. Unless <paramref name="additive"/>, every loaded scene is unloaded first
    /// (the kept objects stay) and the new one becomes active, restarting the time since scene load.
    /// </summary>
    public Scene LoadScene(string name, bool additive = false)
    {
        var build = FindBuilder(name) ?? throw new ArgumentException($"No scene named \"{name}\"");
        var scene = new Scene(name);
        var old = _scenes.ToArray();
        _scenes.Add(scene);
        if (!additive)
        {
            // Active before the old ones go, so unloading them leaves no empty stand-in scene behind.
            ActiveScene = scene;
            _sceneLoadTime = TimeD;
            foreach (var s in old) UnloadScene(s);
        }
        var outer = _loading;
        _loading = scene;
        try { build(scene); }
        finally { _loading = outer; }
        Log.Info($"Scene \"{name}\" loaded");
        return scene;
    }

    public bool UnloadScene(string name)
    {
        var scene = _scenes.FirstOrDefault(s => s.Name == name);
        if (scene is null) return false;
        UnloadScene(scene);
        return true;
    }

    private void UnloadScene(Scene scene)
    {
        foreach (var root in scene.Roots.ToArray()) DestroyNow(root);
        scene.IsLoaded = false;
        _scenes.Remove(scene);
        if (ActiveScene == scene)
        {
            if (_scenes.Count == 0) _scenes.Add(new Scene("Untitled"));
            ActiveScene = _scenes[^1];
        }
    }

    public void SetActiveScene(Scene scene)
    {
        if (!_scenes.Contains(scene)) throw new ArgumentException($"Scene \"{scene.Name}\" is not loaded");
        ActiveScene = scene;
    }

    internal SceneObject? FindActive(string name)
    {
        foreach (var scene in _scenes.Append(KeptScene))
            foreach (var root in scene.Roots)
                if (Search(root) is { } found) return found;
        return null;

        SceneObject? Search(SceneObject o)
        {
            if (!o.ActiveSelf) return null;
            if (o.Name == name) return o;
            foreach (var child in o.Transform.Children)
                if (Search(child.SceneObject) is { } found) return found;
            return null;
        }
    }
}

/// <summary>How a world runs its frames.</summary>
public sealed class WorldOptions
{
    /// <summary>A fixed frame time in seconds instead of the measured one (tests, automation).</summary>
    public float? FixedDeltaTime { get; set; }

    /// <summary>The longest game-time step one frame may take (a stall does not jump the game ahead).</summary>
    public double MaximumDeltaTime { get; set; } = 1.0 / 3.0;

    /// <summary>Initial target frame rate; -1 for as fast as the host can.</summary>
    public int TargetFrameRate { get; set; } = -1;
}
