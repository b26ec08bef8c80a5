using System.Numerics;
using System.Runtime.CompilerServices;
using Nimbo.Engine.Core;

namespace Nimbo.Engine.Rendering;

/// <summary>
/// A piecewise-linear curve over a particle's life (0 at birth, 1 at death), held outside the keys' range.
/// Kept small on purpose: keys of (time, value), evaluated without allocating.
/// </summary>
public sealed class ParticleCurve
{
    private readonly float[] _times;
    private readonly float[] _values;
    // Per segment, the value's change per unit of time: a lookup is a search and one multiply-add.
    private readonly float[] _slopes;

    /// <param name="keys">(time, value) pairs; sorted here by time. At least one.</param>
    public ParticleCurve(params (float Time, float Value)[] keys)
    {
        _times = ParticleKeys.Times(keys.Select(k => k.Time).ToArray(), out var order, "curve");
        _values = order.Select(i => keys[i].Value).ToArray();
        _slopes = new float[_times.Length];
        for (var i = 0; i + 1 < _times.Length; i++) _slopes[i] = ParticleKeys.Slope(_times, i) * (_values[i + 1] - _values[i]);
    }

    /// <summary>From <paramref name="start"/> at birth to <paramref name="end"/> at death.</summary>
    public static ParticleCurve Linear(float start, float end) => new((0, start), (1, end));

    public int KeyCount => _times.Length;

    /// <summary>The largest value anywhere on the curve (a linear curve peaks at a key).</summary>
    public float Largest => _values.Max();

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public float Evaluate(float t)
    {
        var i = ParticleKeys.Segment(_times, t);
        return _values[i] + _slopes[i] * MathF.Max(0, t - _times[i]);
    }
}

/// <summary>Colours over a particle's life, linear between keys, held outside their range.</summary>
public sealed class ParticleGradient
{
    private readonly float[] _times;
    private readonly Vector4[] _colors;
    private readonly Vector4[] _slopes;

    public ParticleGradient(params (float Time, Color Color)[] keys)
    {
        _times = ParticleKeys.Times(keys.Select(k => k.Time).ToArray(), out var order, "gradient");
        _colors = order.Select(i => keys[i].Color.ToVector4()).ToArray();
        _slopes = new Vector4[_times.Length];
        for (var i = 0; i + 1 < _times.Length; i++) _slopes[i] = ParticleKeys.Slope(_times, i) * (_colors[i + 1] - _colors[i]);
    }

    public static ParticleGradient Linear(Color start, Color end) => new((0, start), (1, end));

    public int KeyCount => _times.Length;

    public Color Evaluate(float t)
    {
        var c = EvaluateVector(t);
        return new Color(c.X, c.Y, c.Z, c.W);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal Vector4 EvaluateVector(float t)
    {
        var i = ParticleKeys.Segment(_times, t);
        return _colors[i] + _slopes[i] * MathF.Max(0, t - _times[i]);
    }
}

/// <summary>What curves and gradients share: sorted key times and the search for a time's segment.</summary>
internal static class ParticleKeys
{
    public static float[] Times(float[] times, out int[] order, string what)
    {
        if (times.Length == 0) throw new ArgumentException($"A particle {what} needs at least one key", nameof(times));
        order = Enumerable.Range(0, times.Length).OrderBy(i => times[i]).ToArray();
        var sorted = new float[times.Length];
        for (var i = 0; i < sorted.Length; i++) sorted[i] = times[order[i]];
        return sorted;
    }

    /// <summary>1 / the length of segment i (0 for a step: two keys at one time).</summary>
    public static float Slope(float[] times, int i)
    {
        var span = times[i + 1] - times[i];
        return span > 0 ? 1 / span : 0;
    }

    /// <summary>The key whose segment holds <paramref name="t"/>: 0 before the first key, the last one after the last (its slope is 0).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Segment(float[] times, float t)
    {
        var i = 0;
        var last = times.Length - 1;
        while (i < last && times[i + 1] <= t) i++;
        return i;
    }
}
