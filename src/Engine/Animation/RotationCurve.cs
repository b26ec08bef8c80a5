using System.Numerics;

namespace Nimbo.Engine.Animation;

/// <summary>
/// Rotation keys as quaternions, spherically interpolated between neighbours (or held, for step keys), so an
/// imported rotation plays as its file defines it. Outside its keys it holds the end rotation.
/// </summary>
public sealed class RotationCurve
{
    private readonly float[] _times;
    private readonly Quaternion[] _values;

    /// <summary>Keys in time order; each rotation is normalised and flipped to the near side of the one before.</summary>
    public RotationCurve(float[] times, Quaternion[] values, bool step = false)
    {
        if (times.Length != values.Length) throw new ArgumentException("one rotation per time");
        if (times.Length == 0) throw new ArgumentException("a rotation curve needs a key");
        for (var i = 1; i < times.Length; i++)
            if (!(times[i] > times[i - 1])) throw new ArgumentException("key times must increase");
        _times = (float[])times.Clone();
        _values = new Quaternion[values.Length];
        for (var i = 0; i < values.Length; i++)
        {
            var q = Quaternion.Normalize(values[i]);
            if (i > 0 && Quaternion.Dot(q, _values[i - 1]) < 0f) q = -q;
            _values[i] = q;
        }
        Step = step;
    }

    public bool Step { get; }

    public int Length => _times.Length;

    public float TimeAt(int index) => _times[index];

    public Quaternion ValueAt(int index) => _values[index];

    public float EndTime => _times[^1];

    public Quaternion Evaluate(float time)
    {
        var times = _times;
        var n = times.Length;
        if (time <= times[0]) return _values[0];
        if (time >= times[n - 1]) return _values[n - 1];
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (times[mid] <= time) lo = mid;
            else hi = mid;
        }
        if (Step) return _values[lo];
        var s = (time - times[lo]) / (times[hi] - times[lo]);
        return Quaternion.Slerp(_values[lo], _values[hi], s);
    }
}
