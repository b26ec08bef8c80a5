using System.Runtime.CompilerServices;
using Nimbo.Engine.Diagnostics;

namespace Nimbo.Engine.Core;

public sealed partial class World
{
    /// <summary>
    /// Runs one frame. <paramref name="deltaTime"/> overrides the measured frame time (a fixed step);
    /// <paramref name="render"/> is the host's drawing, called between the after-update step and the end.
    /// </summary>
    public void Step(float? deltaTime = null, Action? render = null)
    {
        FrameSplit.BeginFrame();
        BeginFrame(deltaTime ?? Options.FixedDeltaTime);
        DeliverMessages();
        RunStarts();
        FrameSplit.Enter(FramePhase.Physics);
        RunPhysics();
        FrameSplit.Exit(FramePhase.Physics);
        RunSteps<UpdateStep>(_updaters);
        ResumeRoutines();
        FrameSplit.Enter(FramePhase.Animation);
        RunSteps<AnimationStep>(_animated);
        FrameSplit.Exit(FramePhase.Animation);
        RunSteps<AfterUpdateStep>(_afterUpdaters);
        if (render is not null)
        {
            try { render(); }
            catch (Exception e) { Log.Exception("Rendering failed:", e); }
        }
        EndFrame();
        FrameSplit.EndFrame();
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

    // Only players join the list; a hole is the one other thing a slot can hold.
    private struct AnimationStep : IStep
    {
        public static void Invoke(Component c)
        {
            if (c is Animation.AnimationPlayer player) player.Advance();
        }

        public static string Label => "animation step";
    }

    private struct EndOfFrameStep : IStep
    {
        public static void Invoke(Component c) => c.OnEndOfFrame();
        public static string Label => "end of frame";
    }

    /// <summary>
    /// One step over a list, in order, skipping holes. Components joining during the pass wait for the next one.
    /// A failing component is logged and skipped. The handler lives here and the loop in <see cref="Pass{TStep}"/>,
    /// a method without one: a counter that a handler can see stays in memory, which made the loop twice a bare one.
    /// </summary>
    private static void RunSteps<TStep>(ComponentList list) where TStep : struct, IStep
    {
        var items = list.Items;
        var n = list.Count;
        var at = 0;
        while (at < n)
        {
            var offset = 0;
            try
            {
                Pass<TStep>(items.AsSpan(at, n - at), ref offset);
                return;
            }
            catch (Exception e)
            {
                var c = list[at + offset];
                Log.Exception($"\"{c?.Name}\" {c?.GetType().Name} {TStep.Label}:", e);
                at += offset + 1;
            }
        }
    }

    /// <summary>Steps every item (holes do nothing), leaving in <paramref name="offset"/> the one being stepped.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Pass<TStep>(ReadOnlySpan<Component> items, ref int offset) where TStep : struct, IStep
    {
        for (var i = 0; i < items.Length; i++)
        {
            offset = i;
            TStep.Invoke(items[i]);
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
        // A pass may add or remove passes while drawing: walk the array of the passes as they were.
        foreach (var (pass, phase) in _renderPassOrder)
        {
            FrameSplit.Enter(phase);
            try { pass.Render(); }
            catch (Exception e) { Log.Exception($"Render pass {pass.GetType().Name}:", e); }
            finally { FrameSplit.Exit(phase); }
        }
    }

    /// <summary>Adds a pass; the frame split counts its time in <paramref name="phase"/>.</summary>
    public void AddRenderPass(IRenderPass pass, FramePhase phase = FramePhase.Cameras)
    {
        if (_renderPasses.Exists(p => p.Pass == pass)) return;
        _renderPasses.Add((pass, phase));
        _renderPasses.Sort((a, b) => a.Pass.Order.CompareTo(b.Pass.Order));
        _renderPassOrder = _renderPasses.ToArray();
    }

    public void RemoveRenderPass(IRenderPass pass)
    {
        if (_renderPasses.RemoveAll(p => p.Pass == pass) > 0) _renderPassOrder = _renderPasses.ToArray();
    }

    /// <summary>Runs once at the end of the current frame, after the end-of-frame steps (screenshots).</summary>
    public void AtEndOfFrame(Action action) => _endOfFrameActions.Add(action);

    /// <summary>Runs at the end of every frame, before queued destroys (preferences, logs).</summary>
    public event Action? FrameEnded;

    private void EndFrame()
    {
        InEndOfFrame = true;
        try
        {
            Rendering.RenderTexture.EndFrame();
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
            _animated.Compact();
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
}
