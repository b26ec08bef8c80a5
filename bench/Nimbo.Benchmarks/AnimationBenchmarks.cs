/*
 * Times keyframe animation at two scales, a single curve or bone chain under BenchmarkDotNet and a
 * whole crowd in paired rounds, always next to a plain loop fed with the same key data. Setup
 * builds the keys, the curves and a clip that holds those same curve objects, so the engine path
 * and the hand path differ only in how they sample and write. The crowd keeps two separate clocks,
 * the players' own and an array of floats, which must start equal and advance by the same frame.
 * Its constructor compares both results before any timing starts. EngineProcess.Reset brackets
 * each run, because the engine's state is process-wide.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Nimbo.Engine.Animation;
using Nimbo.Engine.Core;
using Nimbo.Engine.Diagnostics;
using Nimbo.Engine.Rendering;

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
    /// <summary>
    /// The keys of _curve split into parallel arrays, index for index, so that Bare reads the same
    /// numbers without going through the engine.
    /// </summary>
    private float[] _times = null!, _values = null!, _ins = null!, _outs = null!;
    private AnimationPlayer _player = null!;
    private AnimationState _state = null!;
    private Transform[] _bones = null!;
    /// <summary>
    /// Three curves a bone in x, y, z order: bone b has its own at b * 3, b * 3 + 1 and b * 3 + 2,
    /// so bone 5 uses 15 to 17.
    /// </summary>
    private AnimationCurve[] _positions = null!;
    private RotationCurve[] _rotations = null!;

    [GlobalSetup]
    public void Setup()
    {
        EngineProcess.Reset();
        Log.ToConsole = false;
        var keys = new Keyframe[16];
        // Sixteen keys 0.1 apart span 0 to 1.5; every sampling loop below relies on that span.
        for (var i = 0; i < keys.Length; i++) keys[i] = new Keyframe(i * 0.1f, MathF.Sin(i), MathF.Cos(i), MathF.Cos(i));
        _curve = new AnimationCurve(keys) { PostWrapMode = WrapMode.Loop };
        _times = keys.Select(k => k.Time).ToArray();
        _values = keys.Select(k => k.Value).ToArray();
        _ins = keys.Select(k => k.InTangent).ToArray();
        _outs = keys.Select(k => k.OutTangent).ToArray();

        // The world is not kept in a field, so Cleanup can only let go of it through
        // EngineProcess.Reset.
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
            // Each bone becomes the next one's parent, which makes a single chain 40 deep rather
            // than a branching skeleton.
            parent = bone;
            // Paths are relative to the root and leave its name out: B0, then B0/B1, then
            // B0/B1/B2.
            path = b == 0 ? bone.SceneObject.Name : $"{path}/{bone.SceneObject.Name}";
            _bones[b] = bone;
            for (var c = 0; c < 3; c++)
            {
                _positions[b * 3 + c] = new AnimationCurve(keys);
                // Adding c to LocalPositionX needs the X, Y and Z members to be consecutive. The
                // clip gets the same curve object that PoseByHand evaluates.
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
        // Times run from 0 to 1.499 and then repeat, staying below the last key at 1.5, so neither
        // side has to wrap and Bare needs no range check.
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

    /// <summary>
    /// One operation is one pose of all 40 bones, at times 0 to 0.99.
    /// </summary>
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
            // Setting the state's time directly gives the player the same 100 times as PoseByHand,
            // with no world step in the measurement.
            _state.Time = i * 0.01f;
            _player.Sample();
        }
    }

    /// <summary>
    /// Cubic Hermite value at t, which must lie within the first and last key; there is no clamping
    /// or looping here.
    /// </summary>
    private float Bare(float t)
    {
        var times = _times;
        int lo = 0, hi = times.Length - 1;
        // Halves the range while keeping times[lo] <= t < times[hi], until the two are neighbours.
        // For t = 0.25, hi goes 15, 7, 3 and lo goes 0, 1, 2, leaving the segment from 0.2 to 0.3.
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
        // Tangents are slopes per unit of time, so they are scaled by dt to fit s, which runs from
        // 0 to 1. At s = 0.5 and dt = 0.1 the values weigh 0.5 each and the tangents 0.0125 and
        // -0.0125.
        return (2 * s3 - 3 * s2 + 1) * _values[lo] + (s3 - 2 * s2 + s) * dt * _outs[lo] + (3 * s2 - 2 * s3) * _values[hi] + (s3 - s2) * dt * _ins[hi];
    }
}

/// <summary>
/// A crowd of 100 skinned characters of 40 bones (a spine of ten, two arms of ten from its top, a leg of ten from
/// the hips; a rotation and three position curves a bone, each character at its own time of one looping clip)
/// posed a frame: the players' animation step (<c>World.Step</c>) and every renderer's <c>SkinMatrices()</c>,
/// against a hand-written loop on arrays sampling the same curves, composing each bone's local TRS, its parent's
/// matrix and the bind pose. Target at most 2x, no allocation a frame:
/// dotnet run -c Release --project bench/Nimbo.Benchmarks -- rounds AnimationRounds
/// </summary>
public sealed class AnimationRounds : IPairedBenchmarks
{
    /// <summary>
    /// Building the crowd also runs its check, so a mismatch throws here, before any pair is handed
    /// out.
    /// </summary>
    private readonly Crowd _crowd = new();

    public IEnumerable<Pair> Pairs()
    {
        yield return new Pair("100 characters of 40 bones posed: player step + SkinMatrices", "hand-written loop on arrays, same curves",
            Rounds.Repeat(_crowd.PoseByHand), Rounds.Repeat(_crowd.PoseByEngine), Target: 2);
    }

    public void Dispose() => _crowd.Dispose();
}

/// <summary>The crowd of <see cref="AnimationRounds"/>, posed either way.</summary>
internal sealed class Crowd : IDisposable
{
    public const int Characters = 100, Bones = 40;
    private const float Frame = 1 / 60f;

    private readonly World _world;
    private readonly SkinnedMeshRenderer[] _renderers = new SkinnedMeshRenderer[Characters];
    private readonly int[] _parents = new int[Bones];
    private readonly Vector3[] _rest = new Vector3[Bones];
    private readonly Matrix4x4[] _bind = new Matrix4x4[Bones];
    private readonly AnimationCurve[] _positions = new AnimationCurve[Bones * 3];
    private readonly RotationCurve[] _rotations = new RotationCurve[Bones];
    /// <summary>
    /// The hand loop's clock for each character. It keeps growing; only the sampled time is
    /// wrapped.
    /// </summary>
    private readonly float[] _times = new float[Characters];
    /// <summary>
    /// Scratch for one character at a time. Reuse is sound because bone 0 has no parent and every
    /// other bone reads an entry already rewritten for the same character.
    /// </summary>
    private readonly Matrix4x4[] _pose = new Matrix4x4[Bones];
    private readonly Matrix4x4[] _skin = new Matrix4x4[Characters * Bones];
    private readonly float _length;

    public Crowd()
    {
        EngineProcess.Reset();
        Log.ToConsole = false;
        // The step must equal Frame, the amount PoseByHand adds, or the two clocks would part.
        _world = new World(new WorldOptions { FixedDeltaTime = Frame });
        var keys = new Keyframe[16];
        for (var i = 0; i < keys.Length; i++) keys[i] = new Keyframe(i * 0.1f, MathF.Sin(i) * 0.1f, MathF.Cos(i), MathF.Cos(i));
        var times = keys.Select(k => k.Time).ToArray();
        _length = times[^1];
        for (var b = 0; b < Bones; b++)
        {
            // Spine 0…9; arms 10…19 and 20…29 from the spine's top; a leg 30…39 from the hips.
            _parents[b] = b is 0 ? -1 : b is 10 or 20 ? 9 : b is 30 ? 0 : b - 1;
            // Offsets from the parent, 0.1 up for each bone; bones 10 and 20 also move 0.2 to
            // either side, to start the arms.
            _rest[b] = new Vector3(b is 10 ? 0.2f : b is 20 ? -0.2f : 0, 0.1f, 0);
        }
        var paths = new string[Bones];
        var clip = new AnimationClip("walk") { WrapMode = WrapMode.Loop };
        for (var b = 0; b < Bones; b++)
        {
            // Works in one pass because a parent's index is always lower than its child's; the
            // bone creation and PoseByHand lean on the same order.
            paths[b] = _parents[b] < 0 ? $"B{b}" : $"{paths[_parents[b]]}/B{b}";
            for (var c = 0; c < 3; c++)
            {
                // Shifts the shared keys by the bone's rest offset, so the motion swings around
                // the rest position instead of the parent's origin.
                var k = keys.Select(key => key with { Value = key.Value + _rest[b][c] }).ToArray();
                _positions[b * 3 + c] = new AnimationCurve(k);
                clip.SetCurve(paths[b], AnimatedProperty.LocalPositionX + c, _positions[b * 3 + c]);
            }
            _rotations[b] = new RotationCurve(times, times.Select(t => Quaternion.CreateFromYawPitchRoll(t * 0.3f, t * 0.2f, b * 0.01f)).ToArray());
            clip.SetRotation(paths[b], _rotations[b]);
        }
        for (var b = 0; b < Bones; b++)
        {
            var restWorld = Matrix4x4.CreateTranslation(_rest[b]) * (_parents[b] < 0 ? Matrix4x4.Identity : RestWorld(_parents[b]));
            // The bind pose undoes the rest pose. Bone 10 rests at (0.2, 1.1, 0), after ten spine
            // bones of 0.1 and its own offset, so its bind matrix translates by (-0.2, -1.1, 0). A
            // pure translation can always be inverted, so the result flag is not read.
            Matrix4x4.Invert(restWorld, out _bind[b]);
        }
        var mesh = new Mesh("crowd");
        // One vertex and one degenerate triangle are enough: the mesh is there to carry the bind
        // poses, and no vertex is skinned in the measured work.
        mesh.SetPositions([Vector3.Zero]);
        mesh.SetBoneWeights([new BoneWeight(0, 0, 0, 0, 1, 0, 0, 0)]);
        mesh.SetBindPoses(_bind);
        mesh.SetTriangles([0, 0, 0]);
        for (var c = 0; c < Characters; c++)
        {
            var root = new SceneObject($"Character {c}");
            // Ten by ten grid, so character 37 stands at (7, 0, 3). PoseByHand leaves this
            // position out and Check still demands equal matrices, so SkinMatrices has to be free
            // of it.
            root.Transform.Position = new Vector3(c % 10, 0, c / 10);
            var bones = new Transform[Bones];
            for (var b = 0; b < Bones; b++)
            {
                bones[b] = new SceneObject($"B{b}").Transform;
                bones[b].SetParent(_parents[b] < 0 ? root.Transform : bones[_parents[b]], false);
                bones[b].LocalPosition = _rest[b];
            }
            var renderer = root.AddComponent<SkinnedMeshRenderer>();
            renderer.SharedMesh = mesh;
            renderer.Bones = [.. bones];
            _renderers[c] = renderer;
            var player = root.AddComponent<AnimationPlayer>();
            player.AddClip(clip);
            player.Play("walk");
            // Both clocks start from the same offset, 0 to 1.287 across the crowd, all inside the
            // clip's 1.5.
            _times[c] = player["walk"]!.Time = c * 0.013f;
        }
        _world.Step();
        // Catches the hand clocks up with the step just taken; without it Check would compare
        // poses one frame apart.
        for (var c = 0; c < Characters; c++) _times[c] += Frame;
        Check();
    }

    /// <summary>
    /// Row-vector order: the bone's own offset first, then its parent's matrix, recursing until the
    /// parent index is negative.
    /// </summary>
    private Matrix4x4 RestWorld(int b) =>
        Matrix4x4.CreateTranslation(_rest[b]) * (_parents[b] < 0 ? Matrix4x4.Identity : RestWorld(_parents[b]));

    public void PoseByEngine()
    {
        _world.Step();
        foreach (var r in _renderers) r.SkinMatrices();
    }

    public void PoseByHand()
    {
        for (var c = 0; c < Characters; c++)
        {
            // Advances the stored clock, then wraps a copy the way the looping clip does: 1.51
            // samples at 0.01.
            var t = (_times[c] += Frame) % _length;
            for (var b = 0; b < Bones; b++)
            {
                var local = Matrix4x4.CreateFromQuaternion(_rotations[b].Evaluate(t));
                // Overwrites only the translation row, giving rotation followed by translation; no
                // scale is animated, so it stays 1.
                local.Translation = new Vector3(_positions[b * 3].Evaluate(t), _positions[b * 3 + 1].Evaluate(t), _positions[b * 3 + 2].Evaluate(t));
                var parent = _parents[b];
                _pose[b] = parent < 0 ? local : local * _pose[parent];
                // Bind comes first, taking a vertex into bone space before the pose moves it. Rows
                // are laid out by character: character 2, bone 5 is entry 85.
                _skin[c * Bones + b] = _bind[b] * _pose[b];
            }
        }
    }

    // Both sides pose alike: one frame each from the same times gives the same matrices.
    private void Check()
    {
        // Each call moves its own clock on by one frame, so the two are still level when the
        // timing begins.
        PoseByEngine();
        PoseByHand();
        for (var c = 0; c < Characters; c++)
        {
            var engine = _renderers[c].SkinMatrices();
            for (var b = 0; b < Bones; b++)
                if (!Near(engine[b], _skin[c * Bones + b]))
                    throw new InvalidOperationException($"character {c} bone {b}: {engine[b]} against {_skin[c * Bones + b]}");
        }
    }

    /// <summary>
    /// Compares element by element with an absolute tolerance of 0.001, since the two sides may
    /// round differently; i = 6 is row 1, column 2.
    /// </summary>
    private static bool Near(in Matrix4x4 a, in Matrix4x4 b)
    {
        for (var i = 0; i < 16; i++)
            if (MathF.Abs(a[i / 4, i % 4] - b[i / 4, i % 4]) > 1e-3f) return false;
        return true;
    }

    public void Dispose() => EngineProcess.Reset();
}
