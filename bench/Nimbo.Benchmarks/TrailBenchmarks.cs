using System.Numerics;
using Nimbo.Engine.Animation;
using Nimbo.Engine.Core;
using Nimbo.Engine.Diagnostics;
using Nimbo.Engine.Rendering;
using Nimbo.Shell.Graphics.Trails;

namespace Nimbo.Benchmarks;

/// <summary>
/// One blade trail of 333 rows and two shape points over a frame of 33 ms of animation (11 steps, each posing a
/// 40-bone chain with the blade at its end), the frame's animation step included, against a hand-written loop
/// doing the same posing, the same section ring and the same row layout into an array. Target 1.5×.
/// </summary>
public sealed class TrailRounds : IPairedBenchmarks
{
    private readonly Swordsman _swordsman = new();

    public IEnumerable<Pair> Pairs()
    {
        yield return new Pair("one trail, 333 rows, 11 steps of a 40-bone pose a frame: world step", "hand-written loop on arrays, same curves",
            Rounds.Repeat(_swordsman.FrameByHand), Rounds.Repeat(_swordsman.FrameByEngine), Target: 1.5);
    }

    public void Dispose() => _swordsman.Dispose();
}

/// <summary>The character of <see cref="TrailRounds"/>, its trail recorded either way.</summary>
internal sealed class Swordsman : IDisposable
{
    public const int Bones = 40, Rows = 333;
    // A little under 33 ms, so the frame is 11 steps of 3 ms whatever the rounding.
    private const float Frame = 0.0329f, Step = 0.003f;

    private readonly World _world;
    private readonly ProceduralSimpleNew _trail;
    private readonly AnimationCurve[] _positions = new AnimationCurve[Bones * 3];
    private readonly RotationCurve[] _rotations = new RotationCurve[Bones];
    private readonly Matrix4x4[] _pose = new Matrix4x4[Bones];
    private readonly Vector3 _tipAt = new(0, 1, 0), _hiltAt = new(0, 0.2f, 0);
    private readonly float _length;
    private float _time;

    // The hand-written side: a ring of sections (outer, inner) and the rows.
    private readonly Vector3[] _ring = new Vector3[2 * (Rows + 16)];
    private int _head, _count;
    private readonly Vector3[] _rowsByHand = new Vector3[2 * Rows];
    private MeshBounds _bounds;

    public Swordsman()
    {
        EngineProcess.Reset();
        Log.ToConsole = false;
        _world = new World(new WorldOptions { FixedDeltaTime = Frame });
        var keys = new Keyframe[16];
        for (var i = 0; i < keys.Length; i++) keys[i] = new Keyframe(i * 0.1f, MathF.Sin(i) * 0.1f, MathF.Cos(i), MathF.Cos(i));
        var times = keys.Select(k => k.Time).ToArray();
        _length = times[^1];
        var clip = new AnimationClip("slash") { WrapMode = WrapMode.Loop };
        var root = new SceneObject("Swordsman");
        var parent = root.Transform;
        var path = "";
        for (var b = 0; b < Bones; b++)
        {
            var bone = new SceneObject($"B{b}").Transform;
            bone.SetParent(parent, false);
            bone.LocalPosition = new Vector3(0, 0.1f, 0);
            path = b == 0 ? bone.SceneObject.Name : $"{path}/{bone.SceneObject.Name}";
            for (var c = 0; c < 3; c++)
            {
                _positions[b * 3 + c] = new AnimationCurve(keys.Select(k => k with { Value = k.Value + (c == 1 ? 0.1f : 0) }).ToArray());
                clip.SetCurve(path, AnimatedProperty.LocalPositionX + c, _positions[b * 3 + c]);
            }
            _rotations[b] = new RotationCurve(times, times.Select(t => Quaternion.CreateFromYawPitchRoll(t * 0.3f, t * 0.2f, b * 0.01f)).ToArray());
            clip.SetRotation(path, _rotations[b]);
            parent = bone;
        }
        var tip = new SceneObject("Tip").Transform;
        tip.SetParent(parent, false);
        tip.LocalPosition = _tipAt;
        var hilt = new SceneObject("Hilt").Transform;
        hilt.SetParent(parent, false);
        hilt.LocalPosition = _hiltAt;
        var player = root.AddComponent<AnimationPlayer>();
        player.PlayAutomatically = false;
        player.AddClip(clip);
        player.Play("slash");

        var trailObject = new SceneObject("Trail");
        trailObject.SetActive(false);
        trailObject.AddComponent<MeshHolder>();
        trailObject.AddComponent<MeshRenderer>().SharedMaterial = new Material(BenchShaders.OnePass("""
            // @shader "Bench/Trail"
            // @property _Color color (1, 1, 1, 1)
            // @property _Brightness float 1
            """));
        _trail = trailObject.AddComponent<ProceduralSimpleNew>();
        (_trail._outerPoint, _trail._innerPoint) = (tip, hilt);
        trailObject.SetActive(true);
        _trail.SetHostInfo(root.Transform, player);
        _trail.StartTrail();
        // Fill the trail (and the hand ring) to its full length first: the steady frame keeps 333 sections.
        _world.Step();
        _time = player["slash"]!.Time;
        for (var i = 0; i < 40; i++) FrameByEngine();
        for (var i = 0; i < 40; i++) FrameByHand();
        Check(player["slash"]!.Time);
    }

    public void FrameByEngine() => _world.Step();

    public void FrameByHand()
    {
        var t0 = _time;
        var now = t0 + Frame;
        // The frame's own pose, as the animation step makes it.
        Pose(now % _length);
        var c = t0;
        do
        {
            c += Step;
            Pose(c % _length);
            Record();
        } while (c < now);
        _time = now;
        if (_count > Rows) _count = Rows;
        Layout();
    }

    private void Pose(float t)
    {
        for (var b = 0; b < Bones; b++)
        {
            var local = Matrix4x4.CreateFromQuaternion(_rotations[b].Evaluate(t));
            local.Translation = new Vector3(_positions[b * 3].Evaluate(t), _positions[b * 3 + 1].Evaluate(t), _positions[b * 3 + 2].Evaluate(t));
            _pose[b] = b == 0 ? local : local * _pose[b - 1];
        }
    }

    private void Record()
    {
        var capacity = _ring.Length / 2;
        _head = (_head + capacity - 1) % capacity;
        if (_count < capacity) _count++;
        _ring[2 * _head] = Vector3.Transform(_tipAt, _pose[Bones - 1]);
        _ring[2 * _head + 1] = Vector3.Transform(_hiltAt, _pose[Bones - 1]);
    }

    private Vector3 Section(int k, int j) => _ring[2 * ((_head + k) % (_ring.Length / 2)) + j];

    private void Layout()
    {
        var n = _count;
        var t = Rows / (n - 1);
        for (var i = 0; i < Rows; i++)
        {
            var k = Math.Min(i / t, n - 2);
            var f = k == n - 2 ? (i - k * t) / (float)(Rows - t * (n - 2)) : i % t / (float)t;
            for (var j = 0; j < 2; j++) _rowsByHand[2 * i + j] = Vector3.Lerp(Section(k, j), Section(k + 1, j), f);
        }
        _bounds = MeshBounds.Of(_rowsByHand);
    }

    // Both sides record alike: from the same time, one more frame each gives the same rows.
    private void Check(float engineTime)
    {
        _time = engineTime;
        FrameByEngine();
        FrameByHand();
        var mesh = _trail.TrailMesh!.Positions;
        for (var i = 0; i < 2 * Rows; i += 37)
            if (Vector3.Distance(mesh[i], _rowsByHand[i]) > 1e-3f)
                throw new InvalidOperationException($"vertex {i}: {mesh[i]} against {_rowsByHand[i]}");
        if (Vector3.Distance(_trail.TrailMesh.Bounds.Min, _bounds.Min) > 1e-3f)
            throw new InvalidOperationException($"bounds {_trail.TrailMesh.Bounds} against {_bounds}");
    }

    public void Dispose() => EngineProcess.Reset();
}
