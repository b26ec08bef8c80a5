/*
 * Turns linear tween progress into eased progress, with the curve chosen by an integer-backed enum
 * value. Evaluate is the way in: it sanitizes the input, then Curve picks a formula in double
 * precision, using InOutPower for symmetric power curves and OutBounce for the bounce family.
 * Nothing here keeps state, so calls may come in any order. Tween checks IsDefined when an ease is
 * set and calls Evaluate for steps short of the end; the end value is applied without a curve.
 */
namespace Nimbo.Engine.Tweening;

/// <summary>
/// Easing curves. The numbers are fixed: scripts pass them as plain integers, so never renumber.
/// </summary>
public enum Ease
{
    Linear = 0,
    InSine = 1,
    OutSine = 2,
    InOutSine = 3,
    InQuad = 4,
    OutQuad = 5,
    InOutQuad = 6,
    InCubic = 7,
    OutCubic = 8,
    InOutCubic = 9,
    InQuart = 10,
    OutQuart = 11,
    InOutQuart = 12,
    InQuint = 13,
    OutQuint = 14,
    InOutQuint = 15,
    InExpo = 16,
    OutExpo = 17,
    InOutExpo = 18,
    InCirc = 19,
    OutCirc = 20,
    InOutCirc = 21,
    InElastic = 22,
    OutElastic = 23,
    InOutElastic = 24,
    InBack = 25,
    OutBack = 26,
    InOutBack = 27,
    InBounce = 28,
    OutBounce = 29,
    InOutBounce = 30,
}

/// <summary>The curves behind <see cref="Ease"/>: progress 0..1 in, eased progress out (Back and Elastic overshoot).</summary>
public static class Easing
{
    /// <summary>The ease a new tween starts with.</summary>
    public const Ease Default = Ease.OutQuad;

    /// <summary>
    /// Sets how far the Back curves overshoot: with this value OutBack peaks at about 1.1 near t =
    /// 0.58.
    /// </summary>
    private const double BackC1 = 1.70158;
    private const double BackC2 = BackC1 * 1.525;
    /// <summary>
    /// One more than BackC1, so that InBack lands on 1 at t = 1 (BackC3 - BackC1 = 1).
    /// </summary>
    private const double BackC3 = BackC1 + 1;
    /// <summary>
    /// Multiplied by 10t in the sine, this gives one oscillation per 0.3 of progress.
    /// </summary>
    private const double ElasticC4 = 2 * Math.PI / 3;
    private const double ElasticC5 = 2 * Math.PI / 4.5;

    /// <summary>
    /// A plain range test, valid only while the values stay contiguous; a member added past
    /// InOutBounce needs this bound moved too.
    /// </summary>
    public static bool IsDefined(Ease ease) => ease is >= Ease.Linear and <= Ease.InOutBounce;

    /// <summary>Eased progress at <paramref name="t"/>, clamped to 0..1 first; an unknown ease is linear.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        // Clamping lets NaN through, and a NaN progress would poison the animated value.
        double x = float.IsNaN(t) ? 0 : Math.Clamp(t, 0f, 1f);
        return (float)Curve(ease, x);
    }

    /// <summary>
    /// Expects t within 0..1: beyond 1 the Circ square roots would go negative and yield NaN.
    /// Linear has no arm of its own and takes the default.
    /// </summary>
    private static double Curve(Ease ease, double t) => ease switch
    {
        Ease.InSine => 1 - Math.Cos(t * Math.PI / 2),
        Ease.OutSine => Math.Sin(t * Math.PI / 2),
        Ease.InOutSine => -(Math.Cos(Math.PI * t) - 1) / 2,
        Ease.InQuad => t * t,
        Ease.OutQuad => 1 - (1 - t) * (1 - t),
        Ease.InOutQuad => InOutPower(t, 2),
        Ease.InCubic => t * t * t,
        Ease.OutCubic => 1 - Math.Pow(1 - t, 3),
        Ease.InOutCubic => InOutPower(t, 3),
        Ease.InQuart => Math.Pow(t, 4),
        Ease.OutQuart => 1 - Math.Pow(1 - t, 4),
        Ease.InOutQuart => InOutPower(t, 4),
        Ease.InQuint => Math.Pow(t, 5),
        Ease.OutQuint => 1 - Math.Pow(1 - t, 5),
        Ease.InOutQuint => InOutPower(t, 5),
        // The exponential curves never reach 0 or 1 by formula alone: pin the ends.
        Ease.InExpo => t == 0 ? 0 : Math.Pow(2, 10 * t - 10),
        Ease.OutExpo => t == 1 ? 1 : 1 - Math.Pow(2, -10 * t),
        Ease.InOutExpo => t == 0 ? 0 : t == 1 ? 1
            : t < 0.5 ? Math.Pow(2, 20 * t - 10) / 2 : (2 - Math.Pow(2, -20 * t + 10)) / 2,
        Ease.InCirc => 1 - Math.Sqrt(1 - t * t),
        Ease.OutCirc => Math.Sqrt(1 - (t - 1) * (t - 1)),
        Ease.InOutCirc => t < 0.5
            ? (1 - Math.Sqrt(1 - 4 * t * t)) / 2
            : (Math.Sqrt(1 - Math.Pow(-2 * t + 2, 2)) + 1) / 2,
        Ease.InElastic => t == 0 ? 0 : t == 1 ? 1
            : -Math.Pow(2, 10 * t - 10) * Math.Sin((t * 10 - 10.75) * ElasticC4),
        Ease.OutElastic => t == 0 ? 0 : t == 1 ? 1
            : Math.Pow(2, -10 * t) * Math.Sin((t * 10 - 0.75) * ElasticC4) + 1,
        Ease.InOutElastic => t == 0 ? 0 : t == 1 ? 1
            : t < 0.5
                ? -(Math.Pow(2, 20 * t - 10) * Math.Sin((20 * t - 11.125) * ElasticC5)) / 2
                : Math.Pow(2, -20 * t + 10) * Math.Sin((20 * t - 11.125) * ElasticC5) / 2 + 1,
        Ease.InBack => BackC3 * t * t * t - BackC1 * t * t,
        Ease.OutBack => 1 + BackC3 * Math.Pow(t - 1, 3) + BackC1 * Math.Pow(t - 1, 2),
        Ease.InOutBack => t < 0.5
            ? Math.Pow(2 * t, 2) * ((BackC2 + 1) * 2 * t - BackC2) / 2
            : (Math.Pow(2 * t - 2, 2) * ((BackC2 + 1) * (t * 2 - 2) + BackC2) + 2) / 2,
        Ease.InBounce => 1 - OutBounce(1 - t),
        Ease.OutBounce => OutBounce(t),
        Ease.InOutBounce => t < 0.5 ? (1 - OutBounce(1 - 2 * t)) / 2 : (1 + OutBounce(2 * t - 1)) / 2,
        _ => t,
    };

    /// <summary>
    /// Both halves meet at 0.5; for power 3, t = 0.25 gives 4 * 0.015625 = 0.0625 and t = 0.75
    /// gives 0.9375.
    /// </summary>
    private static double InOutPower(double t, int power) =>
        t < 0.5 ? Math.Pow(2, power - 1) * Math.Pow(t, power) : 1 - Math.Pow(-2 * t + 2, power) / 2;

    private static double OutBounce(double t)
    {
        // n equals d squared, so the first arc reaches exactly 1 at t = 1 / d.
        const double n = 7.5625, d = 2.75;
        if (t < 1 / d) return n * t * t;
        // Shifting t centres the parabola on its low point, 0.75; at either edge the offset is 0.5
        // / d, adding 0.25 to reach 1.
        if (t < 2 / d) { t -= 1.5 / d; return n * t * t + 0.75; }
        if (t < 2.5 / d) { t -= 2.25 / d; return n * t * t + 0.9375; }
        // The last arc ends at 1: t = 1 leaves 0.125 / d, which adds 0.015625 to 0.984375.
        t -= 2.625 / d;
        return n * t * t + 0.984375;
    }
}
