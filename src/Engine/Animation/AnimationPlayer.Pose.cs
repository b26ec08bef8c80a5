using System.Numerics;
using Nimbo.Engine.Core;
using Nimbo.Engine.Rendering;

namespace Nimbo.Engine.Animation;

public sealed partial class AnimationPlayer
{
    /// <summary>One posed value: a channel of a transform or of a renderer's own material, with its blend sums.</summary>
    private struct Target
    {
        public Transform Transform;
        public Material? Material;
        public int PropertyId;
        public AnimatedProperty Property;
        // This layer's weighted sum, the blend so far and the weight the layers above left.
        public Vector4 LayerSum, Sum;
        public float LayerWeight, Total, Remaining;
        public int LayerStamp;
    }

    private Target[] _targets = new Target[8];
    private int _targetCount;
    private Dictionary<(object Owner, AnimatedProperty Property, int Id), int> _targetIndex = new();
    private int[] _touched = new int[8];
    private AnimationState[] _byLayer = new AnimationState[4];
    private int _layerStamp;

    private void ForgetTargets()
    {
        _targets = new Target[8];
        _targetCount = 0;
        _targetIndex = new();
        _touched = new int[8];
        _byLayer = new AnimationState[4];
    }

    /// <summary>
    /// Poses every bound transform and material from the enabled states' current times and weights, now, without
    /// advancing time. Higher layers first; within a layer states blend by weight; where the weights do not add up
    /// to 1 the result is normalised, so one state at half weight still poses fully.
    /// </summary>
    public void Sample()
    {
        OwnStates();
        var n = OrderByLayer();
        if (n == 1 && SampleAlone(_byLayer[0])) return;
        for (var i = 0; i < _targetCount; i++)
        {
            ref var t = ref _targets[i];
            t.Sum = default;
            t.Total = 0f;
            t.Remaining = 1f;
        }
        var at = 0;
        while (at < n)
        {
            var layer = _byLayer[at].Layer;
            var touched = 0;
            var stamp = ++_layerStamp;
            for (; at < n && _byLayer[at].Layer == layer; at++)
            {
                var s = _byLayer[at];
                if (s.Weight <= 0f || s.Clip.IsDestroyed) continue;
                var map = Bind(s);
                var time = s.ClipTime;
                var w = s.Weight;
                for (var c = 0; c < map.Length; c++)
                {
                    var ti = map[c];
                    if (ti < 0) continue;
                    ref var t = ref _targets[ti];
                    if (t.Remaining <= 0f) continue;
                    if (t.LayerStamp != stamp)
                    {
                        t.LayerStamp = stamp;
                        t.LayerSum = default;
                        t.LayerWeight = 0f;
                        _touched[touched++] = ti;
                    }
                    var v = Sampled(s, c, time);
                    if (t.Property == AnimatedProperty.LocalRotation && t.LayerWeight > 0f && Vector4.Dot(v, t.LayerSum) < 0f) v = -v;
                    t.LayerSum += v * w;
                    t.LayerWeight += w;
                }
            }
            for (var i = 0; i < touched; i++)
            {
                ref var t = ref _targets[_touched[i]];
                var f = t.Remaining * Math.Min(1f, t.LayerWeight);
                var mean = t.LayerSum / t.LayerWeight;
                if (t.Property == AnimatedProperty.LocalRotation && t.Total > 0f && Vector4.Dot(mean, t.Sum) < 0f) mean = -mean;
                t.Sum += mean * f;
                t.Total += f;
                t.Remaining -= f;
            }
        }
        for (var i = 0; i < _targetCount; i++)
        {
            ref var t = ref _targets[i];
            if (t.Total > 0f) Apply(ref t, t.Sum / t.Total);
        }
    }

    /// <summary>
    /// One state at full weight whose curves pose distinct targets: the blend would give each sampled value as it
    /// is, so they are applied directly. False, having done nothing, when the blend is needed.
    /// </summary>
    private bool SampleAlone(AnimationState s)
    {
        if (s.Weight != 1f || s.Clip.IsDestroyed) return false;
        var map = Bind(s);
        if (!s.DistinctTargets) return false;
        var time = s.ClipTime;
        for (var c = 0; c < map.Length; c++)
            if (map[c] >= 0) Apply(ref _targets[map[c]], Sampled(s, c, time));
        return true;
    }

    /// <summary>Curve <paramref name="c"/> of a state at a time: a rotation as (x, y, z, w), a float in x.</summary>
    private static Vector4 Sampled(AnimationState s, int c, float time)
    {
        if (s.RotationCurves[c] is { } r)
        {
            var q = r.Evaluate(time);
            return new Vector4(q.X, q.Y, q.Z, q.W);
        }
        return new Vector4(s.FloatCurves[c]!.Evaluate(time), 0f, 0f, 0f);
    }

    private static void Apply(ref Target t, Vector4 v)
    {
        var tr = t.Transform;
        switch (t.Property)
        {
            case AnimatedProperty.LocalPositionX: tr.LocalPosition = tr.LocalPosition with { X = v.X }; break;
            case AnimatedProperty.LocalPositionY: tr.LocalPosition = tr.LocalPosition with { Y = v.X }; break;
            case AnimatedProperty.LocalPositionZ: tr.LocalPosition = tr.LocalPosition with { Z = v.X }; break;
            case AnimatedProperty.LocalScaleX: tr.LocalScale = tr.LocalScale with { X = v.X }; break;
            case AnimatedProperty.LocalScaleY: tr.LocalScale = tr.LocalScale with { Y = v.X }; break;
            case AnimatedProperty.LocalScaleZ: tr.LocalScale = tr.LocalScale with { Z = v.X }; break;
            case AnimatedProperty.LocalRotation: tr.LocalRotation = new Quaternion(v.X, v.Y, v.Z, v.W); break;
            case AnimatedProperty.MaterialFloat: t.Material!.SetFloat(t.PropertyId, v.X); break;
            default:
                var m = t.Material!;
                var c = m.GetVector(t.PropertyId);
                switch (t.Property)
                {
                    case AnimatedProperty.MaterialColorR: c.X = v.X; break;
                    case AnimatedProperty.MaterialColorG: c.Y = v.X; break;
                    case AnimatedProperty.MaterialColorB: c.Z = v.X; break;
                    default: c.W = v.X; break;
                }
                m.SetVector(t.PropertyId, c);
                break;
        }
    }

    /// <summary>The enabled states, highest layer first, in state order within a layer; returns how many.</summary>
    private int OrderByLayer()
    {
        if (_byLayer.Length < _states.Count) _byLayer = new AnimationState[_states.Count * 2];
        var n = 0;
        foreach (var s in _states)
        {
            if (!s.Enabled) continue;
            // Insertion keeps equal layers in state order.
            var i = n++;
            while (i > 0 && _byLayer[i - 1].Layer < s.Layer)
            {
                _byLayer[i] = _byLayer[i - 1];
                i--;
            }
            _byLayer[i] = s;
        }
        return n;
    }

    /// <summary>The targets of a state's curves, resolved by path once per clip version and kept.</summary>
    private int[] Bind(AnimationState s)
    {
        if (s.TargetOf is { } map && s.BoundVersion == s.Clip.Version) return map;
        var curves = s.Clip.Curves;
        map = new int[curves.Count];
        s.FloatCurves = new AnimationCurve?[curves.Count];
        s.RotationCurves = new RotationCurve?[curves.Count];
        for (var c = 0; c < curves.Count; c++)
        {
            map[c] = TargetFor(curves[c]);
            s.FloatCurves[c] = curves[c].Curve;
            s.RotationCurves[c] = curves[c].Rotation;
        }
        s.DistinctTargets = map.Where(i => i >= 0).Distinct().Count() == map.Count(i => i >= 0);
        s.TargetOf = map;
        s.BoundVersion = s.Clip.Version;
        return map;
    }

    private int TargetFor(ClipCurve curve)
    {
        var tr = curve.Path.Length == 0 ? Transform : Transform.Find(curve.Path);
        if (tr is null) return -1;
        Material? material = null;
        var id = 0;
        object owner = tr;
        if (curve.Property >= AnimatedProperty.MaterialFloat)
        {
            if (tr.SceneObject.GetComponent<Renderer>() is not { } renderer || renderer.Material is not { } m) return -1;
            material = m;
            owner = m;
            id = Shader.PropertyToID(curve.MaterialProperty);
        }
        var key = (owner, curve.Property, id);
        if (_targetIndex.TryGetValue(key, out var index)) return index;
        if (_targetCount == _targets.Length)
        {
            Array.Resize(ref _targets, _targets.Length * 2);
            Array.Resize(ref _touched, _targets.Length);
        }
        _targets[_targetCount] = new Target { Transform = tr, Material = material, PropertyId = id, Property = curve.Property, Remaining = 1f };
        _targetIndex[key] = _targetCount;
        return _targetCount++;
    }
}
