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

    /// <param name="keys">(time, value) pairs; sorted here by time. At least one.</param>
    public ParticleCurve(params (float Time, float Value)[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("A particle curve needs at least one key", nameof(keys));
        var sorted = keys.OrderBy(k => k.Time).ToArray();
        _times = sorted.Select(k => k.Time).ToArray();
        _values = sorted.Select(k => k.Value).ToArray();
    }

    /// <summary>From <paramref name="start"/> at birth to <paramref name="end"/> at death.</summary>
    public static ParticleCurve Linear(float start, float end) => new((0, start), (1, end));

    public int KeyCount => _times.Length;

    /// <summary>The largest value anywhere on the curve (a linear curve peaks at a key).</summary>
    public float Largest => _values.Max();

    public float Evaluate(float t)
    {
        var i = Segment(_times, t, out var f);
        return i < 0 ? _values[0] : i >= _times.Length - 1 ? _values[^1] : _values[i] + (_values[i + 1] - _values[i]) * f;
    }

    /// <summary>
    /// The key index whose segment holds <paramref name="t"/> (-1 before the first key, the last index after the
    /// last) and the fraction along it.
    /// </summary>
    internal static int Segment(float[] times, float t, out float fraction)
    {
        fraction = 0;
        if (t <= times[0]) return -1;
        var last = times.Length - 1;
        if (t >= times[last]) return last;
        var i = 0;
        while (times[i + 1] < t) i++;
        var span = times[i + 1] - times[i];
        fraction = span > 0 ? (t - times[i]) / span : 1;
        return i;
    }
}

/// <summary>Colours over a particle's life, linear between keys, held outside their range.</summary>
public sealed class ParticleGradient
{
    private readonly float[] _times;
    private readonly Color[] _colors;

    public ParticleGradient(params (float Time, Color Color)[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("A particle gradient needs at least one key", nameof(keys));
        var sorted = keys.OrderBy(k => k.Time).ToArray();
        _times = sorted.Select(k => k.Time).ToArray();
        _colors = sorted.Select(k => k.Color).ToArray();
    }

    public static ParticleGradient Linear(Color start, Color end) => new((0, start), (1, end));

    public int KeyCount => _times.Length;

    public Color Evaluate(float t)
    {
        var i = ParticleCurve.Segment(_times, t, out var f);
        return i < 0 ? _colors[0] : i >= _times.Length - 1 ? _colors[^1] : Color.Lerp(_colors[i], _colors[i + 1], f);
    }
}
