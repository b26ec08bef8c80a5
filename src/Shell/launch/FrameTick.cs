using Nimbo.Shell.Common;

namespace Nimbo.Shell.Launch;

/// <summary>
/// Calls a function after a number of <see cref="FrameManager.Update"/> passes, then
/// removes itself. A finished tick can't be restarted; make a new one.
/// </summary>
public sealed class FrameTick
{
    private int _frame;
    private readonly EventUtils.Event _tickFun;
    private bool _isDestroy;

    /// <summary>
    /// With <paramref name="frame"/> = N the function runs during the N-th pass from now;
    /// with N ≤ 0 it runs here and now and nothing is registered.
    /// </summary>
    public FrameTick(int frame, EventUtils.Event tickFun)
    {
        _tickFun = tickFun;
        if (frame <= 0)
        {
            _isDestroy = true;
            tickFun();
            return;
        }
        _frame = frame;
        FrameManager.GetInstance().AddTimer(this);
    }

    /// <summary>
    /// One step. If the function throws, the tick stays registered with nothing left to
    /// count, so it fires again on the next pass.
    /// </summary>
    public void Update()
    {
        _frame--;
        if (_frame > 0) return;
        _tickFun();
        Destroy();
    }

    /// <summary>Cancels the countdown; later calls do nothing.</summary>
    public void Destroy()
    {
        if (_isDestroy) return;
        _isDestroy = true;
        FrameManager.GetInstance().RemoveTimer(this);
    }
}
