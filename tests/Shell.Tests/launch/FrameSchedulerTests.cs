
/*
 * Exercises countdowns measured in update passes rather than seconds. Constructing a FrameTick
 * registers it with the single FrameManager, and each Update moves the registered ticks one step
 * on, firing and removing those that are due. The constructor resets the shell before fetching the
 * manager, so that no countdown from an earlier test is still registered.
 */
namespace Nimbo.Shell.Tests.Launch;

public sealed class FrameSchedulerTests
{
    private readonly FrameManager _manager;

    public FrameSchedulerTests()
    {
        TestProcess.ResetShell();
        _manager = FrameManager.GetInstance();
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    public void NonPositiveCountFiresAtOnceAndRegistersNothing(int frame)
    {
        var calls = 0;
        // The result can be discarded because the constructor does all the work: with nothing to
        // wait for, it calls the function itself, before any pass.
        _ = new FrameTick(frame, () => calls++);

        Assert.Equal(1, calls);
        Assert.Equal(0, _manager.Count);
        _manager.Update();
        Assert.Equal(1, calls);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void FiresOnTheNthPassExactlyOnce(int frame)
    {
        var firedOn = new List<int>();
        var pass = 0;
        // The lambda captures the variable, not its value, so it records the pass that is running
        // when it fires. For a count of 3, passes 1 to 6 run and the list must be just [3].
        _ = new FrameTick(frame, () => firedOn.Add(pass));

        for (pass = 1; pass <= frame + 3; pass++)
            _manager.Update();

        Assert.Equal(new[] { frame }, firedOn);
        Assert.Equal(0, _manager.Count);
    }

    [Fact]
    public void DestroyedTickNeverFires()
    {
        var calls = 0;
        var tick = new FrameTick(2, () => calls++);

        // Uses up one of the two steps, so the tick is destroyed when the very next pass would
        // have fired it.
        _manager.Update();
        tick.Destroy();
        for (var i = 0; i < 4; i++)
            _manager.Update();

        Assert.Equal(0, calls);
        Assert.Equal(0, _manager.Count);
    }

    [Fact]
    public void SecondDestroyDoesNothing()
    {
        var tick = new FrameTick(2, () => { });
        _manager.AddTimer(tick); // registered twice: a second removal would be visible

        tick.Destroy();
        tick.Destroy();

        // Two registrations less one removal leave 1. Had the second Destroy removed again, the
        // count would be 0.
        Assert.Equal(1, _manager.Count);
    }

    [Fact]
    public void TickCreatedDuringAPassWaitsForTheNextPass()
    {
        var log = new List<string>();
        _ = new FrameTick(1, () =>
        {
            log.Add("outer");
            _ = new FrameTick(1, () => log.Add("inner"));
        });

        _manager.Update();
        Assert.Equal(new[] { "outer" }, log);
        _manager.Update();
        Assert.Equal(new[] { "outer", "inner" }, log);
    }

    [Fact]
    public void ThrowingFunctionFiresAgainOnTheNextPass()
    {
        var calls = 0;
        _ = new FrameTick(1, () =>
        {
            calls++;
            if (calls == 1) throw new InvalidOperationException("boom");
        });

        var error = Assert.Throws<InvalidOperationException>(_manager.Update);
        Assert.Equal("boom", error.Message);
        // The tick is removed only after its function returns, so an exception leaves it
        // registered and due again.
        Assert.Equal(1, _manager.Count);

        _manager.Update();
        Assert.Equal(2, calls);
        Assert.Equal(0, _manager.Count);
    }

    [Fact]
    public void TickRemovedDuringAPassStillGetsItsStep()
    {
        var secondFired = 0;
        FrameTick? second = null;
        // The variable is still null here but is assigned before the first pass runs. This tick
        // must be registered first, so that it removes the other one before that one's turn; the
        // pass works from a snapshot and steps it anyway.
        _ = new FrameTick(1, () => _manager.RemoveTimer(second!));
        second = new FrameTick(1, () => secondFired++);

        _manager.Update();
        _manager.Update();

        Assert.Equal(1, secondFired);
        Assert.Equal(0, _manager.Count);
    }

    [Fact]
    public void ManyTicksInOnePassKeepRegistrationOrder()
    {
        // More than the snapshot buffer held before, so it has to grow mid-life.
        var order = new List<int>();
        _ = new FrameTick(1, () => order.Add(-1));
        _manager.Update();
        for (var i = 0; i < 20; i++)
        {
            // A for loop shares one variable among its iterations, so without this copy all twenty
            // functions would add 20.
            var n = i;
            _ = new FrameTick(1, () => order.Add(n));
        }

        _manager.Update();

        Assert.Equal(new[] { -1 }.Concat(Enumerable.Range(0, 20)), order);
    }

    [Fact]
    public void SecondConstructionFailsAndKeepsTheFirstInstance()
    {
        var error = Assert.Throws<SingletonException>(() => new FrameManager());

        Assert.Equal("单件实例错误", error.Message);
        Assert.Same(_manager, FrameManager.GetInstance());
    }

    [Fact]
    public void DisposeForgetsEveryCountdown()
    {
        var calls = 0;
        _ = new FrameTick(1, () => calls++);
        _ = new FrameTick(2, () => calls++);

        _manager.Dispose();
        // Two passes are enough for both countdowns, 1 and 2, to have fired had either survived.
        _manager.Update();
        _manager.Update();

        Assert.Equal(0, calls);
        Assert.Equal(0, _manager.Count);
    }
}
