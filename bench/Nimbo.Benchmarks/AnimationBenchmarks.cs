using System.Numerics;
using BenchmarkDotNet.Attributes;
using Nimbo.Engine.Animation;
using Nimbo.Engine.Core;
using Nimbo.Engine.Diagnostics;

namespace Nimbo.Benchmarks;

/// <summary>
/// Curve evaluation (target: at most 30 ns a call, no allocation) against the same Hermite on bare arrays, and
/// posing a 40-bone hierarchy (a rotation and three position curves each) through the player against a
/// hand-written loop doing the same sampling and transform writes.
/// </summary>
[MemoryDiagnoser]
public class AnimationBenchmarks
{
    public const int N = 10_000;
    private const int Bones = 40;

    private AnimationCurve _curve = null!;
    private float[] _times = null!, _values = null!, _ins = null!, _outs = null!;
    private AnimationPlayer _player = null!;
    private AnimationState _state = null!;
    private Transform[] _bones = null!;
    private AnimationCurve[] _positions = null!;
    private RotationCurve[] _rotations = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineProcess.Reset();
        Log.ToConsole = false;
        var keys = new Keyframe[16];
        for (var i = 0; i < keys.Length; i++) keys[i] = new Keyframe(i * 0.1f, MathF.Sin(i), MathF.Cos(i), MathF.Cos(i));
        _curve = new AnimationCurve(keys) { PostWrapMode = WrapMode.Loop };
        _times = keys.Select(k => k.Time).ToArray();
        _values = keys.Select(k => k.Value).ToArray();
        _ins = keys.Select(k => k.InTangent).ToArray();
        _outs = keys.Select(k => k.OutTangent).ToArray();

        _ = new World();
        var root = new SceneObject("Root");
        var clip = new AnimationClip("pose") { WrapMode = WrapMode.Loop };
        _bones = new Transform[Bones];
        _positions = new AnimationCurve[Bones * 3];
        _rotations = new RotationCurve[Bones];
        var parent = root.Transform;
        var path = "";
        for (var b = 0; b < Bones; b++)
        {
            var bone = new SceneObject($"B{b}").Transform;
            bone.SetParent(parent);
            parent = bone;
            path = b == 0 ? bone.SceneObject.Name : $"{path}/{bone.SceneObject.Name}";
            _bones[b] = bone;
            for (var c = 0; c < 3; c++)
            {
                _positions[b * 3 + c] = new AnimationCurve(keys);
                clip.SetCurve(path, AnimatedProperty.LocalPositionX + c, _positions[b * 3 + c]);
            }
            _rotations[b] = new RotationCurve(_times, _times.Select(t => Quaternion.CreateFromYawPitchRoll(t, t * 0.5f, b * 0.01f)).ToArray());
            clip.SetRotation(path, _rotations[b]);
        }
        _player = root.AddComponent<AnimationPlayer>();
        _player.AddClip(clip);
        _player.Play("pose");
        _state = _player["pose"]!;
    }

    [GlobalCleanup]
    public void Cleanup() => EngineProcess.Reset();

    [Benchmark(Baseline = true, OperationsPerInvoke = N)]
    public float HermiteOnArrays()
    {
        var sum = 0f;
        for (var i = 0; i < N; i++) sum += Bare((i % 1500) * 0.001f);
        return sum;
    }

    [Benchmark(OperationsPerInvoke = N)]
    public float CurveEvaluate()
    {
        var sum = 0f;
        for (var i = 0; i < N; i++) sum += _curve.Evaluate((i % 1500) * 0.001f);
        return sum;
    }

    [Benchmark(OperationsPerInvoke = 100)]
    public void PoseByHand()
    {
        for (var i = 0; i < 100; i++)
        {
            var t = i * 0.01f;
            for (var b = 0; b < Bones; b++)
            {
                var tr = _bones[b];
                tr.LocalPosition = new Vector3(_positions[b * 3].Evaluate(t), _positions[b * 3 + 1].Evaluate(t), _positions[b * 3 + 2].Evaluate(t));
                tr.LocalRotation = _rotations[b].Evaluate(t);
            }
        }
    }

    [Benchmark(OperationsPerInvoke = 100)]
    public void PoseByPlayer()
    {
        for (var i = 0; i < 100; i++)
        {
            _state.Time = i * 0.01f;
            _player.Sample();
        }
    }

    private float Bare(float t)
    {
        var times = _times;
        int lo = 0, hi = times.Length - 1;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (times[mid] <= t) lo = mid;
            else hi = mid;
        }
        var dt = times[hi] - times[lo];
        var s = (t - times[lo]) / dt;
        var s2 = s * s;
        var s3 = s2 * s;
        return (2 * s3 - 3 * s2 + 1) * _values[lo] + (s3 - 2 * s2 + s) * dt * _outs[lo] + (3 * s2 - 2 * s3) * _values[hi] + (s3 - s2) * dt * _ins[hi];
    }
}
