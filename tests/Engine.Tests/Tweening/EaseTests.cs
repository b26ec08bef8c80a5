
/*
 * Checks Easing.Evaluate at its ends, outside its range and at known points, and pins the numbers
 * behind the Ease enum.
 */
namespace Nimbo.Engine.Tests.Tweening;

public sealed class EaseTests
{
    /// <summary>
    /// Rows come from the enum itself, so a newly added ease is tested without a change here.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>()) data.Add(e);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_starts_at_0_and_ends_at_1(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 6);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 6);
        // Outside the range the progress is clamped, never extrapolated.
        Assert.Equal(Easing.Evaluate(ease, 1f), Easing.Evaluate(ease, 3f));
        Assert.Equal(Easing.Evaluate(ease, 0f), Easing.Evaluate(ease, -1f));
    }

    /// <summary>
    /// Expected values follow from the formulas. OutSine at 1/3 is the sine of 30 degrees, 0.5.
    /// InBack dips below zero before it rises, hence about -0.0877. The InOut curves are symmetric,
    /// so they pass 0.5 halfway.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutSine, 1f / 3, 0.5f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.InOutQuint, 0.5f, 0.5f)]
    [InlineData(Ease.InOutExpo, 0.5f, 0.5f)]
    [InlineData(Ease.InOutCirc, 0.5f, 0.5f)]
    [InlineData(Ease.InOutElastic, 0.5f, 0.5f)]
    [InlineData(Ease.InOutBack, 0.5f, 0.5f)]
    [InlineData(Ease.InOutBounce, 0.5f, 0.5f)]
    public void Midpoints_follow_the_standard_curves(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 5);

    /// <summary>
    /// A member inserted in the middle would shift the numbers after it; the checks at 0, 5, 23 and
    /// 30 and the total of 31 catch that.
    /// </summary>
    [Fact]
    public void Numbering_is_fixed_for_scripts()
    {
        Assert.Equal(31, Enum.GetValues<Ease>().Length);
        Assert.Equal(0, (int)Ease.Linear);
        Assert.Equal(5, (int)Ease.OutQuad);
        Assert.Equal(23, (int)Ease.OutElastic);
        Assert.Equal(30, (int)Ease.InOutBounce);
        Assert.Equal(Ease.OutQuad, Easing.Default);
    }
}
