namespace Nimbo.Engine.Animation;

/// <summary>
/// A keyframed curve: keys kept sorted by time, cubic Hermite between neighbours, a wrap mode before the
/// first key and one after the last. Evaluating allocates nothing.
/// </summary>
public sealed class AnimationCurve
{
    private Keyframe[] _keys;
    private int _count;

    public AnimationCurve(params Keyframe[] keys)
    {
        _keys = new Keyframe[Math.Max(4, keys.Length)];
        foreach (var k in keys) AddKey(k);
    }

    public WrapMode PreWrapMode { get; set; } = WrapMode.ClampForever;
    public WrapMode PostWrapMode { get; set; } = WrapMode.ClampForever;

    public int Length => _count;

    public Keyframe this[int index] =>
        (uint)index < (uint)_count ? _keys[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>A copy of the keys in time order.</summary>
    public Keyframe[] Keys => _keys.AsSpan(0, _count).ToArray();

    /// <summary>Seconds from the first key to the last; 0 with fewer than two keys.</summary>
    public float Duration => _count < 2 ? 0f : _keys[_count - 1].Time - _keys[0].Time;

    public float StartTime => _count == 0 ? 0f : _keys[0].Time;

    public float EndTime => _count == 0 ? 0f : _keys[_count - 1].Time;

    /// <summary>One value over <paramref name="start"/>…<paramref name="end"/> (flat tangents).</summary>
    public static AnimationCurve Constant(float start, float end, float value) =>
        new(new Keyframe(start, value), new Keyframe(end, value));

    /// <summary>A straight line from (start, from) to (end, to): both tangents are the slope.</summary>
    public static AnimationCurve Linear(float start, float from, float end, float to)
    {
        var slope = end == start ? 0f : (to - from) / (end - start);
        return new AnimationCurve(new Keyframe(start, from, slope, slope), new Keyframe(end, to, slope, slope));
    }

    /// <summary>Counts key changes of every curve, so a clip can keep its length until one changes.</summary>
    internal static int Edits;

    /// <summary>Adds a key in time order and returns its index; -1 when a key already has that time.</summary>
    public int AddKey(Keyframe key)
    {
        Edits++;
        var at = Search(key.Time);
        if (at >= 0) return -1;
        at = ~at;
        if (_count == _keys.Length) Array.Resize(ref _keys, _keys.Length * 2);
        Array.Copy(_keys, at, _keys, at + 1, _count - at);
        _keys[at] = key;
        _count++;
        return at;
    }

    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    /// <summary>Replaces key <paramref name="index"/> and keeps the order; returns its new index, or -1 (the time is taken, nothing changed).</summary>
    public int MoveKey(int index, Keyframe key)
    {
        _ = this[index];
        var other = Search(key.Time);
        if (other >= 0 && other != index) return -1;
        RemoveKey(index);
        return AddKey(key);
    }

    public void RemoveKey(int index)
    {
        _ = this[index];
        Edits++;
        Array.Copy(_keys, index + 1, _keys, index, _count - index - 1);
        _count--;
    }

    /// <summary>The curve's value at <paramref name="time"/>, wrapped by the pre- and post-wrap modes outside the keys.</summary>
    public float Evaluate(float time)
    {
        var n = _count;
        if (n == 0) return 0f;
        var keys = _keys;
        if (n == 1) return keys[0].Value;
        var first = keys[0].Time;
        var last = keys[n - 1].Time;
        if (time < first)
        {
            if (!Wraps(PreWrapMode)) return keys[0].Value;
            time = Wrap(time, first, last, PreWrapMode);
        }
        else if (time > last)
        {
            if (!Wraps(PostWrapMode)) return keys[n - 1].Value;
            time = Wrap(time, first, last, PostWrapMode);
        }
        // The segment: last key at or before the time.
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time) lo = mid;
            else hi = mid;
        }
        return Hermite(in keys[lo], in keys[hi], time);
    }

    /// <summary>Cubic Hermite between two keys; the tangents are slopes, so they scale with the segment's length.</summary>
    public static float Hermite(in Keyframe a, in Keyframe b, float time)
    {
        var dt = b.Time - a.Time;
        if (dt <= 0f || float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent)) return time >= b.Time ? b.Value : a.Value;
        var s = (time - a.Time) / dt;
        var s2 = s * s;
        var s3 = s2 * s;
        var h00 = 2f * s3 - 3f * s2 + 1f;
        var h10 = s3 - 2f * s2 + s;
        var h01 = 3f * s2 - 2f * s3;
        var h11 = s3 - s2;
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }

    private static bool Wraps(WrapMode mode) => mode is WrapMode.Loop or WrapMode.PingPong;

    /// <summary>A time outside first…last brought inside by looping or ping-ponging.</summary>
    internal static float Wrap(float time, float first, float last, WrapMode mode)
    {
        var span = last - first;
        if (span <= 0f) return first;
        if (mode == WrapMode.Loop) return first + Mod(time - first, span);
        var p = Mod(time - first, 2f * span);
        return first + (p > span ? 2f * span - p : p);
    }

    private static float Mod(float x, float m)
    {
        var r = x % m;
        return r < 0f ? r + m : r;
    }

    private int Search(float time)
    {
        int lo = 0, hi = _count - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) >> 1;
            var t = _keys[mid].Time;
            if (t == time) return mid;
            if (t < time) lo = mid + 1;
            else hi = mid - 1;
        }
        return ~lo;
    }
}
