using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace Nimbo.Engine.Diagnostics;

/// <summary>The parts a frame's time is split into; <see cref="Present"/> is the window's swap and pacing wait, kept out of the frame.</summary>
public enum FramePhase
{
    Physics,
    Scripts,
    Animation,
    Cameras,
    PostEffects,
    UI,
    Present,
}

/// <summary>
/// Where one world's frames go: each phase's time per frame, from Stopwatch timestamps. Phases nest and are
/// exclusive: a phase entered inside another pauses the outer one (a camera drawn from a per-frame step counts
/// as cameras, an image effect inside the camera as post effects), so the phases never add up to more than the
/// frame. Off unless <see cref="Enabled"/>, and then a field test per hook. With a <see cref="GpuFinish"/> the
/// GPU is finished at every boundary of a drawing phase, so its work lands in the phase that issued it.
/// </summary>
public sealed class FrameSplit
{
    /// <summary>The six reported phases (<see cref="FramePhase.Present"/> is not one).</summary>
    public const int PhaseCount = 6;

    private const int MaxDepth = 32;

    private readonly long[] _ticks = new long[PhaseCount + 1];
    private readonly long[] _last = new long[PhaseCount];
    private readonly FramePhase[] _stack = new FramePhase[MaxDepth];
    private bool _enabled, _inFrame, _on;
    private int _depth;
    private long _mark, _frameStart, _lastFrame;

    /// <summary>Measures from the next frame on.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            _enabled = value;
            if (!value) _inFrame = _on = false;
        }
    }

    /// <summary>False times whole frames only (and the present): the split's own cost is the difference.</summary>
    public bool Phases { get; set; } = true;

    /// <summary>Waits for the GPU to finish what was issued (the window's glFinish); null headless.</summary>
    public Action? GpuFinish { get; set; }

    /// <summary>Called at the end of every measured frame; the last frame's figures are readable then.</summary>
    public Action<FrameSplit>? Measured { get; set; }

    /// <summary>Frames measured since the split was made.</summary>
    public long Frames { get; private set; }

    /// <summary>The last measured frame's time, the present left out.</summary>
    public double FrameMs => Ms(_lastFrame);

    /// <summary>The last measured frame's time in <paramref name="phase"/>.</summary>
    public double PhaseMs(FramePhase phase) => phase == FramePhase.Present ? 0 : Ms(_last[(int)phase]);

    /// <summary>The last measured frame's time outside the six phases.</summary>
    public double OtherMs
    {
        get
        {
            var rest = _lastFrame;
            for (var i = 0; i < PhaseCount; i++) rest -= _last[i];
            return Ms(Math.Max(0, rest));
        }
    }

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    /// <summary>Starts a frame (the world's step does).</summary>
    public void BeginFrame()
    {
        if (!_enabled) return;
        Array.Clear(_ticks);
        _depth = 0;
        _inFrame = _on = true;
        _frameStart = _mark = Stopwatch.GetTimestamp();
    }

    /// <summary>Ends the frame: a last GPU finish, then the figures and <see cref="Measured"/>.</summary>
    public void EndFrame()
    {
        if (!_on) return;
        GpuFinish?.Invoke();
        var now = Stopwatch.GetTimestamp();
        if (_depth > 0 && _depth <= MaxDepth) _ticks[(int)_stack[_depth - 1]] += now - _mark;
        _on = _inFrame = false;
        _lastFrame = now - _frameStart - _ticks[PhaseCount];
        Array.Copy(_ticks, _last, PhaseCount);
        Frames++;
        Measured?.Invoke(this);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Enter(FramePhase phase)
    {
        if (_on) Push(phase);
    }

    /// <summary>Leaves <paramref name="phase"/>, and any phase entered inside it that a failure did not leave.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Exit(FramePhase phase)
    {
        if (_on) Pop(phase);
    }

    private bool Counted(FramePhase phase) => Phases || phase == FramePhase.Present;

    private static bool Draws(FramePhase phase) => phase >= FramePhase.Cameras;

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Push(FramePhase phase)
    {
        if (!Counted(phase)) return;
        var outer = _depth > 0 && _depth <= MaxDepth ? _stack[_depth - 1] : (FramePhase?)null;
        // What was issued before the boundary lands before it (the window's clear in "other" too).
        if (Draws(phase) || outer is { } o && Draws(o)) GpuFinish?.Invoke();
        var now = Stopwatch.GetTimestamp();
        if (outer is { } current) _ticks[(int)current] += now - _mark;
        if (_depth < MaxDepth) _stack[_depth] = phase;
        _depth++;
        _mark = now;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Pop(FramePhase phase)
    {
        if (!Counted(phase) || _depth == 0) return;
        // Deeper than the stack holds: nothing was counted there.
        if (_depth > MaxDepth)
        {
            _depth--;
            return;
        }
        var at = _depth - 1;
        while (at >= 0 && _stack[at] != phase) at--;
        if (at < 0) return;
        var inner = _stack[_depth - 1];
        if (Draws(inner) || Draws(phase)) GpuFinish?.Invoke();
        var now = Stopwatch.GetTimestamp();
        _ticks[(int)inner] += now - _mark;
        _depth = at;
        _mark = now;
    }
}
