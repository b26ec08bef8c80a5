/*
 * Checks AnimationCurve against values worked out by hand: interpolation between keys, wrapping
 * outside them, and editing of the key list. The wrap tests use a straight line, so the value
 * returned reveals which time the curve was really read at. The last test measures that evaluation
 * allocates no memory on the calling thread.
 */
namespace Nimbo.Engine.Tests.Animation;

public sealed class CurveTests
{
    // Hermite by hand: s = (t - t0) / dt, v = h00 v0 + h10 dt m0 + h01 v1 + h11 dt m1.
    [Theory]
    [InlineData(0.25f, 0.15625f)]  // flat tangents: h01(0.25) = 3/16 - 2/64
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.75f, 0.84375f)]
    [InlineData(0f, 0f)]
    [InlineData(1f, 1f)]
    public void Flat_tangents_ease_in_and_out(float t, float expected) =>
        Assert.Equal(expected, new AnimationCurve(new Keyframe(0, 0), new Keyframe(1, 1)).Evaluate(t), 6);

    [Fact]
    public void Tangents_are_slopes_scaled_by_the_segment()
    {
        // dt = 2, s = 0.25: h10 = 0.140625, h01 = 0.15625, h11 = -0.046875.
        // 0.140625·2·2 + 0.15625·1 + (-0.046875)·2·(-1) = 0.8125
        var curve = new AnimationCurve(new Keyframe(0, 0, 0, 2), new Keyframe(2, 1, -1, 0));
        Assert.Equal(0.8125f, curve.Evaluate(0.5f), 6);
        // Between the second and a third key, the second key's out tangent counts, not its in tangent.
        curve.AddKey(new Keyframe(3, 1, 0, 0));
        // Both keys have value 1 and the slopes facing this segment are 0, so it stays flat; using
        // the in slope of −1 instead would give 0.875.
        Assert.Equal(1f, curve.Evaluate(2.5f), 6);
    }

    [Fact]
    public void Linear_and_constant_helpers_and_step_tangents()
    {
        var line = AnimationCurve.Linear(1, 2, 3, 6);
        // The slope is (6 − 2) / (3 − 1) = 2, so half a second past the start gives 3.
        Assert.Equal([3f, 4f, 5f], new[] { 1.5f, 2f, 2.5f }.Select(line.Evaluate));
        Assert.Equal(7f, AnimationCurve.Constant(0, 1, 7).Evaluate(0.3f));
        // An infinite slope on a segment makes it hold the left key's value until the right key's
        // time.
        var step = new AnimationCurve(new Keyframe(0, 1, 0, float.PositiveInfinity), new Keyframe(1, 3, float.PositiveInfinity, 0));
        Assert.Equal((1f, 1f, 3f), (step.Evaluate(0.5f), step.Evaluate(0.999f), step.Evaluate(1f)));
    }

    [Theory]
    // Keys on 1…3 with value = t - 1, so a wrapped time shows in the value.
    [InlineData(WrapMode.Once, 4f, 2f)]
    [InlineData(WrapMode.ClampForever, 4f, 2f)]
    [InlineData(WrapMode.Default, 9f, 2f)]
    [InlineData(WrapMode.Loop, 3.5f, 0.5f)]
    [InlineData(WrapMode.Loop, 8.25f, 1.25f)]
    [InlineData(WrapMode.PingPong, 3.5f, 1.5f)]
    [InlineData(WrapMode.PingPong, 5.5f, 0.5f)]
    [InlineData(WrapMode.PingPong, 6.5f, 1.5f)]
    public void Post_wrap_modes(WrapMode mode, float t, float expected)
    {
        // The range is 2 long and starts at 1. Looping 8.25 leaves 7.25 mod 2 = 1.25 past the
        // start, so the value is 1.25. Ping-pong repeats every 4: 3.5 is 2.5 past the start, which
        // folds back to 1.5.
        var curve = AnimationCurve.Linear(1, 0, 3, 2);
        curve.PostWrapMode = mode;
        curve.PreWrapMode = WrapMode.Once;
        Assert.Equal(expected, curve.Evaluate(t), 5);
    }

    [Theory]
    [InlineData(WrapMode.Once, 0f, 0f)]
    [InlineData(WrapMode.ClampForever, -5f, 0f)]
    [InlineData(WrapMode.Loop, 0.5f, 1.5f)]
    [InlineData(WrapMode.Loop, -2.25f, 0.75f)]
    [InlineData(WrapMode.PingPong, 0.5f, 0.5f)]
    [InlineData(WrapMode.PingPong, -1.5f, 1.5f)]
    public void Pre_wrap_modes(WrapMode mode, float t, float expected)
    {
        // Times before the first key wrap upwards: looping −2.25 is −3.25 from the start, and
        // adding two ranges gives 0.75. For ping-pong, −1.5 is −2.5 from the start, and one period
        // of 4 brings it to 1.5.
        var curve = AnimationCurve.Linear(1, 0, 3, 2);
        curve.PreWrapMode = mode;
        Assert.Equal(expected, curve.Evaluate(t), 5);
    }

    [Fact]
    public void Keys_stay_sorted_through_add_move_and_remove()
    {
        var curve = new AnimationCurve();
        // AddKey returns the key's place in sorted order, and −1 when a key already has that time;
        // the old key then keeps its value, 10 rather than 99.
        Assert.Equal(0, curve.AddKey(2, 20));
        Assert.Equal(0, curve.AddKey(0, 0));
        Assert.Equal(1, curve.AddKey(1, 10));
        Assert.Equal(-1, curve.AddKey(1, 99));
        Assert.Equal((3, 2f), (curve.Length, curve.Duration));

        // The index returned is the one after sorting: the key at 0 moves to 3 and becomes the
        // last.
        Assert.Equal(2, curve.MoveKey(0, new Keyframe(3, 30)));
        Assert.Equal([1f, 2f, 3f], curve.Keys.Select(k => k.Time));
        // A move onto another key's time is refused, and the values checked next show that nothing
        // changed.
        Assert.Equal(-1, curve.MoveKey(0, new Keyframe(2, 5)));
        Assert.Equal([10f, 20f, 30f], curve.Keys.Select(k => k.Value));

        curve.RemoveKey(1);
        Assert.Equal([1f, 3f], curve.Keys.Select(k => k.Time));
        Assert.Throws<ArgumentOutOfRangeException>(() => curve.RemoveKey(2));
        // With no keys the result is 0; with one key its value holds even before its time.
        Assert.Equal(0f, new AnimationCurve().Evaluate(1));
        Assert.Equal(4f, new AnimationCurve(new Keyframe(5, 4)).Evaluate(-1));
    }

    [Fact]
    public void Evaluating_allocates_nothing()
    {
        var curve = new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.5f, 2, 1, 1), new Keyframe(1, 1)) { PostWrapMode = WrapMode.PingPong };
        // Evaluated once before the count is taken, so anything allocated on a first call stays
        // out of the measurement.
        var sum = curve.Evaluate(0.1f);
        var before = GC.GetAllocatedBytesForCurrentThread();
        // Times reach 9.999 while the keys end at 1, so the ping-pong path is measured too.
        for (var i = 0; i < 10_000; i++) sum += curve.Evaluate(i * 0.001f);
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
        Assert.True(float.IsFinite(sum));
    }
}
