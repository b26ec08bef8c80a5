/*
 * Compares the engine's particle system with a plain array loop doing equal work. ParticleScene
 * holds both sides with the same rate, lifetime, cone, gravity and camera, and its constructor
 * runs both up to a steady count. StepEngine and StepHand then advance one side by a fixed Dt and
 * rebuild its quads; DrawEngine and DrawHand step first and draw after. ParticleBenchmarks times
 * the steps without a window, while ParticleRounds pairs the steps and then the drawn frames.
 * Scenes reset the process-wide engine state when built and disposed, so two must not be in use at
 * once.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Nimbo.Engine.Core;
using Nimbo.Engine.Diagnostics;
using Nimbo.Engine.Raylib;
using Nimbo.Engine.Rendering;
using Raylib_cs;
using Color = Nimbo.Engine.Core.Color;
using Material = Nimbo.Engine.Rendering.Material;
using Mesh = Nimbo.Engine.Rendering.Mesh;

namespace Nimbo.Benchmarks;

/// <summary>
/// 10,000 live particles a frame (a cone of 5,000 a second living two seconds, gravity, size and colour over
/// life): a <see cref="ParticleSystem"/> stepped by <c>Simulate</c> and its renderer's quads built, against a
/// hand-written loop updating the same arrays (position, velocity, age, lifetime, size, colour per particle) with
/// the same curve and gradient written inline, and writing the same quads into a mesh of its own. Drawn: both
/// then draw their mesh through <c>Graphics.DrawMesh</c> with the same material, in whole frames. Target at most
/// 1.5x (median of <see cref="ParticleRounds"/>). The drawn pair needs a display:
/// xvfb-run -a -s "-screen 0 1280x800x24" dotnet run -c Release --project bench/Nimbo.Benchmarks -- rounds ParticleRounds
/// </summary>
[MemoryDiagnoser]
public class ParticleBenchmarks
{
    private ParticleScene _scene = null!;

    [GlobalSetup]
    public void Setup() => _scene = new ParticleScene(window: false);

    [GlobalCleanup]
    public void Cleanup() => _scene.Dispose();

    [Benchmark(Baseline = true, Description = "hand-written loop: 10,000 particles stepped, quads written")]
    public void HandLoop() => _scene.StepHand();

    [Benchmark(Description = "ParticleSystem.Simulate + renderer quads: 10,000 particles")]
    public void ParticleSystem() => _scene.StepEngine();
}

/// <summary>The pairs: simulation and quads alone (headless), then the same drawn in whole frames.</summary>
public sealed class ParticleRounds : IPairedBenchmarks
{
    private readonly ParticleScene _headless = new(window: false);
    private ParticleScene? _window;

    public IEnumerable<Pair> Pairs()
    {
        // The hand loop's delegate goes first, as the baseline, although its description comes
        // second.
        yield return new Pair("10,000 particles: Simulate and the renderer's quads", "hand-written loop on arrays, same quads",
            Rounds.Repeat(_headless.StepHand), Rounds.Repeat(_headless.StepEngine), Target: 1.5);
        // The iterator resumes here once the next pair is asked for. The headless scene must be
        // finished by then, because building the windowed one resets the engine state it relies
        // on.
        _headless.Dispose();
        _window = new ParticleScene(window: true);
        var frames = TimeSpan.FromMilliseconds(150);
        yield return new Pair("10,000 particles simulated and drawn, whole frames", "hand-written loop, same quads drawn, whole frames",
            n => UiScene.Frames(n, _window.DrawHand), n => UiScene.Frames(n, _window.DrawEngine), Target: 1.5)
        { RoundTime = frames, RoundCount = 41 };
    }

    public void Dispose()
    {
        _headless.Dispose();
        _window?.Dispose();
    }
}

internal sealed class ParticleScene : IDisposable
{
    public const int Max = 10_000;
    /// <summary>
    /// Rate × Lifetime is 5,000 × 2 = 10,000, exactly Max, so the pool stays about full; raising
    /// either one without Max would make emission drop particles.
    /// </summary>
    public const float Rate = 5_000, Lifetime = 2, Speed = 3, Size = 0.1f, Dt = 1 / 60f, ConeDegrees = 25;

    private readonly bool _window;
    private readonly World _world;
    private readonly Camera _camera;
    private readonly ParticleSystem _system;
    private readonly ParticleSystemRenderer _renderer;
    private readonly Material _material;

    // The hand-written side's arrays and mesh.
    private readonly Vector3[] _position = new Vector3[Max], _velocity = new Vector3[Max];
    private readonly float[] _age = new float[Max], _lifetime = new float[Max], _size = new float[Max];
    private readonly Color[] _startColor = new Color[Max];
    private readonly Color[] _colors = new Color[4 * Max];
    private readonly Mesh _mesh = new("hand particles");
    private int _count;
    /// <summary>
    /// The fraction of a particle left over from the last step's emission, below 1.
    /// </summary>
    private double _carry;
    /// <summary>
    /// The generator's state, which must not be zero: xorshift maps zero to itself. The fixed seed
    /// gives the same particles on every run.
    /// </summary>
    private uint _random = 12345;

    public ParticleScene(bool window)
    {
        _window = window;
        EngineProcess.Reset();
        Log.ToConsole = false;
        if (window)
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.InitWindow(UiScene.Width, UiScene.Height, "particle benchmark");
            // InitWindow does not throw when there is no display, so readiness is checked before
            // anything draws.
            if (!Raylib.IsWindowReady()) throw new InvalidOperationException("No window: run under xvfb-run");
            EngineProcess.Current.Drawing = new RaylibDrawing();
        }
        _world = new World(new WorldOptions());
        _camera = new SceneObject("Camera").AddComponent<Camera>();
        _camera.Transform.Position = new Vector3(0, 2, -12);
        _camera.Aspect = (float)UiScene.Width / UiScene.Height;
        Camera.Current = _camera;

        _system = new SceneObject("Fountain").AddComponent<ParticleSystem>();
        _system.MaxParticles = Max;
        _system.RateOverTime = Rate;
        _system.StartLifetime = Lifetime;
        _system.StartSpeed = Speed;
        _system.StartSize = Size;
        _system.ShapeType = ParticleShapeType.Cone;
        _system.ShapeRadius = 0;
        _system.ShapeAngle = ConeDegrees;
        _system.GravityModifier = 0.3f;
        _system.SimulationSpace = ParticleSimulationSpace.World;
        _system.SizeOverLifetime = ParticleCurve.Linear(1, 0);
        _system.ColorOverLifetime = ParticleGradient.Linear(Color.White, new Color(1, 1, 1, 0));
        // A quarter turn that takes local +Z to world +Y, to match the hand loop's cone around +Y.
        _system.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);
        _renderer = _system.SceneObject.AddComponent<ParticleSystemRenderer>();
        _material = new Material(ParticleShaders.Additive);

        _mesh.MarkDynamic();
        _mesh.SetPositions(new Vector3[4 * Max]);
        _mesh.SetColors(_colors);
        var uvs = new Vector2[4 * Max];
        var triangles = new int[6 * Max];
        // Indices and texture coordinates are set once for all Max quads; steps rewrite only
        // positions and colours. Corners go bottom left, bottom right, top right, top left, the
        // order StepHand writes them in. Quad 1 starts at vertex 4 and gets the triangles 4, 5, 6
        // and 4, 6, 7.
        for (int q = 0, v = 0; q < Max; q++, v += 4)
        {
            uvs[v] = new(0, 1); uvs[v + 1] = new(1, 1); uvs[v + 2] = new(1, 0); uvs[v + 3] = new(0, 0);
            triangles[6 * q] = v; triangles[6 * q + 1] = v + 1; triangles[6 * q + 2] = v + 2;
            triangles[6 * q + 3] = v; triangles[6 * q + 4] = v + 2; triangles[6 * q + 5] = v + 3;
        }
        _mesh.SetUVs(0, uvs);
        _mesh.SetTriangles(triangles);

        // Both at their steady count before anything is timed.
        _system.Simulate(Lifetime + 0.5f);
        // About 150 steps, half a second more than a lifetime, so that deaths as well as births
        // are under way.
        for (var i = 0; i < (int)((Lifetime + 0.5f) / Dt); i++) StepHand();
    }

    public int EngineCount => _system.ParticleCount;

    public int HandCount => _count;

    public void StepEngine()
    {
        // Without a restart the step continues from the warmed-up state. The two reads after it
        // ask the renderer for its quads, so that building them is part of the timed work.
        _system.Simulate(Dt, restart: false);
        _ = _renderer.Bounds;
        _ = _renderer.RenderedMesh;
    }

    public void DrawEngine()
    {
        StepEngine();
        Graphics.DrawMesh(_renderer.RenderedMesh!, _renderer.LocalToWorld * _camera.ViewProjectionMatrix, _material, -1, 0);
    }

    public void DrawHand()
    {
        StepHand();
        // The hand-written positions are already in world space, so no object matrix is applied
        // here.
        Graphics.DrawMesh(_mesh, _camera.ViewProjectionMatrix, _material, -1, 0);
    }

    /// <summary>The same work written straight on arrays: age, gravity, deaths, emission, then the quads.</summary>
    public void StepHand()
    {
        var g = ParticleSystem.Gravity * 0.3f;
        // The ½·g·t² term of constant acceleration. It belongs with the velocity from before the
        // step, which is why the position is updated ahead of the velocity below.
        var half = 0.5f * Dt * Dt * g;
        for (var i = 0; i < _count;)
        {
            var age = _age[i] + Dt;
            if (age >= _lifetime[i])
            {
                // The last live particle fills the gap, keeping the live ones packed in 0 to
                // _count - 1. i stays put because the moved one has not been aged yet: with 5
                // alive and slot 2 dying, slot 4 moves to 2 and slot 2 is tested again.
                var last = --_count;
                _position[i] = _position[last];
                _velocity[i] = _velocity[last];
                _age[i] = _age[last];
                _lifetime[i] = _lifetime[last];
                _size[i] = _size[last];
                _startColor[i] = _startColor[last];
                continue;
            }
            _age[i] = age;
            _position[i] += _velocity[i] * Dt + half;
            _velocity[i] += g * Dt;
            i++;
        }
        // Rate × Dt is about 83.33, so from an empty carry the steps emit 83, 83 and 84. The carry
        // is settled before the Max check, so births refused by a full pool are not made up later.
        var after = _carry + Rate * Dt;
        var n = (int)after;
        _carry = after - n;
        var cosMax = MathF.Cos(ConeDegrees * MathF.PI / 180);
        for (var k = 0; k < n && _count < Max; k++)
        {
            // A cosine drawn evenly between cos 25° (about 0.906) and 1 spreads directions evenly
            // over the cone's solid angle; an evenly drawn angle would crowd them near the axis.
            var cos = 1 - Next() * (1 - cosMax);
            var sin = MathF.Sqrt(1 - cos * cos);
            var psi = Next() * MathF.Tau;
            // The cone turned to point up.
            var direction = new Vector3(sin * MathF.Cos(psi), cos, sin * MathF.Sin(psi));
            _position[_count] = Vector3.Zero;
            _velocity[_count] = direction * Speed;
            _age[_count] = 0;
            _lifetime[_count] = Lifetime;
            _size[_count] = Size;
            _startColor[_count] = Color.White;
            _count++;
        }

        var right = _camera.Transform.Right;
        var up = _camera.Transform.Up;
        var positions = _mesh.PositionsForWrite();
        for (var i = 0; i < _count; i++)
        {
            // Survivors are younger than their lifetime, so t stays below 1 and size and alpha
            // fade towards zero. At age 0.5 of 2, t is 0.25 and the half size 0.5 × 0.1 × 0.75 =
            // 0.0375.
            var t = _age[i] / _lifetime[i];
            var h = 0.5f * _size[i] * (1 - t);
            var r = right * h;
            var u = up * h;
            var c = _position[i];
            var v = 4 * i;
            positions[v] = c - r - u;
            positions[v + 1] = c + r - u;
            positions[v + 2] = c + r + u;
            positions[v + 3] = c - r + u;
            var s = _startColor[i];
            var color = new Color(s.R, s.G, s.B, s.A * (1 - t));
            _colors[v] = _colors[v + 1] = _colors[v + 2] = _colors[v + 3] = color;
        }
        // The index list still covers all Max quads, so unused ones are collapsed to a point;
        // otherwise dead particles would keep their last quads on screen.
        for (var v = 4 * _count; v < positions.Length; v++) positions[v] = Vector3.Zero;
        // Positions were written in place, so the mesh has to be told that they changed.
        _mesh.MarkPositionsChanged();
        _mesh.SetColors(_colors);
    }

    private float Next()
    {
        var x = _random;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _random = x;
        // The top 24 bits times 2^-24 fit a float exactly, giving values from 0 up to but never
        // reaching 1.
        return (x >> 8) * (1f / 16777216f);
    }

    public void Dispose()
    {
        // A headless scene never opened a window and must not close one. Disposing it twice, as
        // ParticleRounds can, just repeats the reset.
        if (_window && Raylib.IsWindowReady()) Raylib.CloseWindow();
        EngineProcess.Reset();
    }
}
