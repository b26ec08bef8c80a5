using System.Collections;
using Nimbo.Engine.Diagnostics;

namespace Nimbo.Engine.Core;

/// <summary>Yield from a routine to resume after this many seconds of game time.</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield from a routine to resume after this many real seconds, whatever the time scale.</summary>
public sealed class WaitRealSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yield from a routine to resume at the end of the current frame, after rendering.</summary>
public sealed class WaitEndOfFrame
{
    public static readonly WaitEndOfFrame Instance = new();
}

/// <summary>
/// A resumable routine hosted by a component. Yield null to wait a frame, or a <see cref="WaitSeconds"/>,
/// <see cref="WaitRealSeconds"/>, <see cref="WaitEndOfFrame"/>, an <see cref="IWaitable"/> (a web request,
/// another routine) or a nested <see cref="IEnumerator"/> (run as a routine and awaited). Every wait but
/// the end of the frame resumes no earlier than the next frame. The routine ends when its body ends,
/// throws (logged), or its host is destroyed or its object deactivated.
/// </summary>
public sealed class Routine : IWaitable
{
    internal enum WaitKind { Frame, GameTime, RealTime, EndOfFrame, Waitable }

    // Float steps summed in double fall a hair short of the float wait (3 x 0.1f < 0.3f): allow for it.
    private const double Slack = 1e-5;

    private readonly IEnumerator _body;
    private WaitKind _kind;
    private double _until;
    private long _frame;
    private IWaitable? _waitFor;

    internal Routine(Component host, IEnumerator body)
    {
        Host = host;
        _body = body;
    }

    public Component Host { get; }

    public bool IsDone { get; private set; }

    internal bool WaitsForEndOfFrame => _kind == WaitKind.EndOfFrame;

    /// <summary>Whether the wait is over in the routine phase of the current frame.</summary>
    internal bool ReadyInFrame(World w)
    {
        if (IsDone || _kind == WaitKind.EndOfFrame || w.FrameCountLong <= _frame) return false;
        return _kind switch
        {
            WaitKind.Frame => true,
            WaitKind.GameTime => w.TimeD >= _until,
            WaitKind.RealTime => w.RealTimeD >= _until,
            _ => _waitFor!.IsDone,
        };
    }

    internal bool ReadyAtEndOfFrame(World w) => !IsDone && _kind == WaitKind.EndOfFrame && w.FrameCountLong >= _frame;

    /// <summary>Runs the body to its next wait.</summary>
    internal void Step(World w)
    {
        bool more;
        try
        {
            more = _body.MoveNext();
        }
        catch (Exception e)
        {
            Log.Exception($"Routine on \"{Host.Name}\" failed:", e);
            more = false;
        }
        if (!more || IsDone)
        {
            Finish();
            return;
        }
        _frame = w.FrameCountLong;
        _waitFor = null;
        switch (_body.Current)
        {
            case null:
                _kind = WaitKind.Frame;
                break;
            case WaitSeconds s:
                _kind = WaitKind.GameTime;
                _until = w.TimeD + s.Seconds - Slack;
                break;
            case WaitRealSeconds r:
                _kind = WaitKind.RealTime;
                // The wall clock: a fixed frame time must not shorten a real wait.
                _until = w.RealTimeD + r.Seconds;
                break;
            case WaitEndOfFrame:
                _kind = WaitKind.EndOfFrame;
                // Asked for during the end of a frame: that frame's end is over, take the next one.
                if (w.InEndOfFrame) _frame++;
                break;
            case IWaitable waitable:
                _kind = WaitKind.Waitable;
                _waitFor = waitable;
                break;
            case IEnumerator nested:
                _kind = WaitKind.Waitable;
                _waitFor = w.StartRoutine(Host, nested);
                break;
            default:
                // Anything else is a plain one-frame wait.
                _kind = WaitKind.Frame;
                break;
        }
    }

    internal void Stop()
    {
        if (IsDone) return;
        Finish();
    }

    private void Finish()
    {
        if (IsDone) return;
        IsDone = true;
        _waitFor = null;
        Host.RoutineCount--;
    }
}
