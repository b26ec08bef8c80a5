using System.Numerics;
using Nimbo.Engine.Core;

namespace Nimbo.Engine.Rendering;

public enum ParticleSimulationSpace { Local, World }

public enum ParticleShapeType { Point, Sphere, Cone, Box }

/// <summary>One particle as read back (<see cref="ParticleSystem.GetParticles"/>): size and colour are the current ones.</summary>
public readonly record struct Particle(Vector3 Position, Vector3 Velocity, float Age, float Lifetime, float Size, Color Color);

/// <summary>
/// Emits and simulates particles (docs/particles.md). The particles live in fixed arrays sized by
/// <see cref="MaxParticles"/>; a steady frame allocates nothing. A <see cref="ParticleSystemRenderer"/> on the
/// same object draws them.
/// </summary>
public sealed class ParticleSystem : Component
{
    /// <summary>Gravity at a modifier of 1, in world units per second squared.</summary>
    public static readonly Vector3 Gravity = new(0, -9.81f, 0);

    private Vector3[] _position = [];
    private Vector3[] _velocity = [];
    private float[] _age = [];
    private float[] _lifetime = [];
    private float[] _startSize = [];
    private Color[] _startColor = [];
    private int _count;
    private int _maxParticles = 1000;
    private ParticleBurst[] _bursts = [];

    private bool _playing, _emitting, _paused;
    private double _time;
    private double _emitCarry;
    private ParticleRandom _random;
    // The emitter's place for world particles, taken once a step.
    private Matrix4x4 _emitterToWorld;
    private Quaternion _emitterRotation;
    private Vector3 _centersMin, _centersMax;
    private static uint _autoSeeds;

    // ---- main ----

    /// <summary>Seconds one loop of emission lasts.</summary>
    public float Duration { get; set; } = 5f;

    public bool Looping { get; set; } = true;

    /// <summary>Seconds between play and the first emission.</summary>
    public float StartDelay { get; set; }

    /// <summary>Starts playing at its first frame (before its first step).</summary>
    public bool PlayOnAwake { get; set; } = true;

    public ParticleValue StartLifetime { get; set; } = 5f;

    public ParticleValue StartSpeed { get; set; } = 5f;

    public ParticleValue StartSize { get; set; } = 1f;

    public ParticleColor StartColor { get; set; } = Color.White;

    /// <summary>Times <see cref="Gravity"/>; 0 is none.</summary>
    public float GravityModifier { get; set; }

    public ParticleSimulationSpace SimulationSpace { get; set; }

    /// <summary>Particles alive at once; emission past it is dropped. Changing it resizes the arrays, keeping the first ones.</summary>
    public int MaxParticles
    {
        get => _maxParticles;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            if (value == _maxParticles) return;
            _maxParticles = value;
            if (_position.Length != 0) Allocate(value);
        }
    }

    /// <summary>The seed used when <see cref="AutoRandomSeed"/> is off: every play and restarted simulate starts from it.</summary>
    public uint Seed { get; set; }

    /// <summary>On: each play draws a fresh seed. Off: <see cref="Seed"/>, so runs repeat.</summary>
    public bool AutoRandomSeed { get; set; } = true;

    // ---- emission ----

    /// <summary>Particles a second, spread evenly over time.</summary>
    public float RateOverTime { get; set; } = 10f;

    /// <summary>Bursts at times within each loop, kept in time order; a copy.</summary>
    public ParticleBurst[] Bursts
    {
        get => (ParticleBurst[])_bursts.Clone();
        set => _bursts = value is null ? [] : value.OrderBy(b => b.Time).ToArray();
    }

    // ---- shape (in the emitter's space; it emits along +Z) ----

    public ParticleShapeType ShapeType { get; set; } = ParticleShapeType.Cone;

    /// <summary>The sphere's radius, or the radius of the cone's base disc.</summary>
    public float ShapeRadius { get; set; } = 1f;

    /// <summary>The cone's half angle in degrees, from +Z.</summary>
    public float ShapeAngle { get; set; } = 25f;

    /// <summary>The box's full size, centred on the emitter.</summary>
    public Vector3 ShapeBoxSize { get; set; } = Vector3.One;

    // ---- over lifetime ----

    /// <summary>Multiplies the start size by the curve at age / lifetime; null: off.</summary>
    public ParticleCurve? SizeOverLifetime { get; set; }

    /// <summary>Multiplies the start colour by the gradient at age / lifetime; null: off.</summary>
    public ParticleGradient? ColorOverLifetime { get; set; }

    // ---- texture sheet ----

    /// <summary>Off: every quad shows the whole texture.</summary>
    public bool TextureSheetEnabled { get; set; }

    public int TextureSheetTilesX { get; set; } = 1;

    public int TextureSheetTilesY { get; set; } = 1;

    /// <summary>The frame over life as a fraction of the frames (0: the first, 1: past the last); null: 0 to 1.</summary>
    public ParticleCurve? TextureSheetFrameOverTime { get; set; }

    /// <summary>How many times the frames run over one life.</summary>
    public float TextureSheetCycles { get; set; } = 1f;

    // ---- state ----

    /// <summary>Frames advance it and it emits: from play until stop, or until a finished non-looping run has no particle left.</summary>
    public bool IsPlaying => _playing && !_paused;

    /// <summary>Advanced by <see cref="Simulate"/>: frames leave it alone until the next play.</summary>
    public bool IsPaused => _paused;

    public bool IsEmitting => _emitting && _playing;

    public int ParticleCount => _count;

    /// <summary>Seconds since play, the start delay included, up to the end of a non-looping run's emission.</summary>
    public float Time => (float)_time;

    /// <summary>Goes up whenever the particles change (a step, an emission, a clear), so a drawer rebuilds only then.</summary>
    public int Version { get; private set; }

    /// <summary>Goes up when the arrays are resized (<see cref="MaxParticles"/>).</summary>
    public int CapacityVersion { get; private set; }

    // ---- control ----

    /// <summary>Starts from the beginning (keeping live particles), or resumes after <see cref="Simulate"/>.</summary>
    public void Play()
    {
        EnsureArrays();
        if (_paused) { _paused = false; return; }
        if (_playing) return;
        Restart();
    }

    /// <summary>Stops emitting; the live particles run out their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _playing = _emitting = _paused = false;
        if (clear) Clear();
    }

    /// <summary>Removes every particle; playing goes on.</summary>
    public void Clear()
    {
        if (_count == 0) return;
        _count = 0;
        Version++;
    }

    /// <summary>
    /// Advances by <paramref name="seconds"/> now, in one step whose emission is timed exactly, so the result
    /// does not depend on how it is cut; with <paramref name="restart"/> it first clears and starts over
    /// (reseeding). Leaves the system paused: frames do not advance it until <see cref="Play"/>.
    /// </summary>
    public void Simulate(float seconds, bool restart = true)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        EnsureArrays();
        if (restart)
        {
            _count = 0;
            Restart();
        }
        else if (!_playing && _count == 0) Restart();
        _paused = true;
        Advance(seconds);
    }

    /// <summary>Copies the live particles into <paramref name="into"/> and returns how many there were.</summary>
    public int GetParticles(Span<Particle> into)
    {
        var n = Math.Min(into.Length, _count);
        for (var i = 0; i < n; i++)
        {
            var t = LifeFraction(i);
            into[i] = new Particle(_position[i], _velocity[i], _age[i], _lifetime[i], SizeAt(i, t), ColorAt(i, t));
        }
        return n;
    }

    // ---- what the renderer reads ----

    internal ReadOnlySpan<Vector3> Positions => _position.AsSpan(0, _count);

    /// <summary>The box around the live particles' centres in simulation space, kept by the step that moves them (it may be larger after a cut).</summary>
    internal Vector3 CentersMin => _centersMin;
    internal Vector3 CentersMax => _centersMax;
    internal ReadOnlySpan<float> Ages => _age.AsSpan(0, _count);
    internal ReadOnlySpan<float> Lifetimes => _lifetime.AsSpan(0, _count);
    internal ReadOnlySpan<float> StartSizes => _startSize.AsSpan(0, _count);
    internal ReadOnlySpan<Color> StartColors => _startColor.AsSpan(0, _count);

    /// <summary>No particle is larger than this (before the emitter's scale), for bounds without a walk over sizes.</summary>
    internal float LargestSize => MathF.Max(StartSize.Min, StartSize.Max) * (SizeOverLifetime?.Largest ?? 1);

    internal float LifeFraction(int i) => _lifetime[i] > 0 ? _age[i] / _lifetime[i] : 1;

    internal float SizeAt(int i, float t) => SizeOverLifetime is { } c ? _startSize[i] * c.Evaluate(t) : _startSize[i];

    internal Color ColorAt(int i, float t) => ColorOverLifetime is { } g ? _startColor[i] * g.Evaluate(t) : _startColor[i];

    /// <summary>Where a point of the simulation space is in the world.</summary>
    internal Matrix4x4 SimulationToWorld => SimulationSpace == ParticleSimulationSpace.Local ? Transform.LocalToWorld : Matrix4x4.Identity;

    // ---- lifecycle ----

    protected internal override void OnCreate()
    {
        // A copied system starts empty with arrays of its own.
        _position = [];
        _count = 0;
        _playing = _emitting = _paused = false;
    }

    // A system played or simulated before its first frame is left as it is.
    protected internal override void OnStart()
    {
        if (PlayOnAwake && !_playing) Play();
    }

    protected internal override void OnUpdate()
    {
        if (_paused || (!_playing && _count == 0)) return;
        Advance(GameTime.DeltaTime);
    }

    // ---- simulation ----

    private void Restart()
    {
        _time = 0;
        _emitCarry = 0;
        _random = new ParticleRandom(AutoRandomSeed ? unchecked((uint)InstanceId * 2654435761u + ++_autoSeeds) : Seed);
        _playing = _emitting = true;
        _paused = false;
        Version++;
    }

    private void EnsureArrays()
    {
        if (_position.Length != _maxParticles) Allocate(_maxParticles);
    }

    private void Allocate(int n)
    {
        Array.Resize(ref _position, n);
        Array.Resize(ref _velocity, n);
        Array.Resize(ref _age, n);
        Array.Resize(ref _lifetime, n);
        Array.Resize(ref _startSize, n);
        Array.Resize(ref _startColor, n);
        _count = Math.Min(_count, n);
        CapacityVersion++;
        Version++;
    }

    private void Advance(float dt)
    {
        if (dt <= 0) return;
        var gravity = GravityInSimulationSpace();
        _centersMin = new Vector3(float.MaxValue);
        _centersMax = new Vector3(float.MinValue);
        Age(dt, gravity);
        if (_emitting && _playing) Emit(dt, gravity);
        Version++;
        if (!_emitting && _count == 0) _playing = false;
    }

    private Vector3 GravityInSimulationSpace()
    {
        var g = Gravity * GravityModifier;
        if (g == Vector3.Zero || SimulationSpace == ParticleSimulationSpace.World) return g;
        return Matrix4x4.Invert(Transform.LocalToWorld, out var inv) ? Vector3.TransformNormal(g, inv) : g;
    }

    // Constant acceleration: the step is exact for any dt, so how frames cut time does not change the paths.
    private void Age(float dt, Vector3 g)
    {
        var half = 0.5f * dt * dt * g;
        var dv = g * dt;
        for (var i = 0; i < _count;)
        {
            var age = _age[i] + dt;
            if (age >= _lifetime[i])
            {
                RemoveAt(i);
                continue;
            }
            _age[i] = age;
            var p = _position[i] + _velocity[i] * dt + half;
            _position[i] = p;
            _velocity[i] += dv;
            _centersMin = Vector3.Min(_centersMin, p);
            _centersMax = Vector3.Max(_centersMax, p);
            i++;
        }
    }

    private void RemoveAt(int i)
    {
        var last = --_count;
        if (i == last) return;
        _position[i] = _position[last];
        _velocity[i] = _velocity[last];
        _age[i] = _age[last];
        _lifetime[i] = _lifetime[last];
        _startSize[i] = _startSize[last];
        _startColor[i] = _startColor[last];
    }

    /// <summary>Emits for the step's time, cut at loop ends; each particle is born at its exact moment and aged to the step's end.</summary>
    private void Emit(float dt, Vector3 g)
    {
        if (SimulationSpace == ParticleSimulationSpace.World)
        {
            _emitterToWorld = Transform.LocalToWorld;
            _emitterRotation = Transform.Rotation;
        }
        var start = _time;
        var end = _time + dt;
        _time = end;
        double a = start - StartDelay, b = end - StartDelay;
        if (b <= 0) return;
        if (a < 0) a = 0;
        double duration = Math.Max(Duration, 1e-4f);
        while (a < b)
        {
            var loop = Math.Floor(a / duration);
            if (!Looping && loop >= 1)
            {
                _emitting = false;
                _time = StartDelay + duration;
                return;
            }
            var loopStart = loop * duration;
            var from = a - loopStart;
            var to = Math.Min(b - loopStart, duration);
            EmitBetween(from, to, b - loopStart, g);
            a = loopStart + to;
        }
        if (!Looping && b >= duration)
        {
            _emitting = false;
            _time = StartDelay + duration;
        }
    }

    /// <summary>
    /// Emission within one loop over [from, to), in time order (a burst before a rate particle born later), so the
    /// random draws fall to the same particles however the time is cut. <paramref name="now"/> is the step's end in the same loop time.
    /// </summary>
    private void EmitBetween(double from, double to, double now, Vector3 g)
    {
        var burst = 0;
        while (burst < _bursts.Length && _bursts[burst].Time < from) burst++;
        var rate = RateOverTime;
        if (rate > 0)
        {
            var carry = _emitCarry;
            var after = carry + rate * (to - from);
            var n = (int)Math.Floor(after);
            // The k-th particle is born when the running count reaches k.
            for (var k = 1; k <= n; k++)
            {
                var born = from + (k - carry) / rate;
                for (; burst < _bursts.Length && _bursts[burst].Time < born; burst++) Burst(_bursts[burst], now, g);
                Spawn((float)(now - born), g);
            }
            _emitCarry = after - n;
        }
        for (; burst < _bursts.Length && _bursts[burst].Time < to; burst++) Burst(_bursts[burst], now, g);
    }

    private void Burst(ParticleBurst burst, double now, Vector3 g)
    {
        for (var k = 0; k < burst.Count; k++) Spawn((float)(now - burst.Time), g);
    }

    private void Spawn(float age, Vector3 g)
    {
        // Every draw is taken even for a particle not kept, so one dropped does not shift the others.
        SampleShape(out var position, out var direction);
        var lifetime = StartLifetime.Sample(ref _random);
        var speed = StartSpeed.Sample(ref _random);
        var size = StartSize.Sample(ref _random);
        var color = StartColor.Sample(ref _random);
        if (_count >= _position.Length || age >= lifetime) return;
        if (age < 0) age = 0;

        var velocity = direction * speed;
        if (SimulationSpace == ParticleSimulationSpace.World)
        {
            position = Vector3.Transform(position, _emitterToWorld);
            velocity = Vector3.Transform(direction, _emitterRotation) * speed;
        }
        var i = _count++;
        var at = position + velocity * age + 0.5f * age * age * g;
        _position[i] = at;
        _centersMin = Vector3.Min(_centersMin, at);
        _centersMax = Vector3.Max(_centersMax, at);
        _velocity[i] = velocity + g * age;
        _age[i] = age;
        _lifetime[i] = lifetime;
        _startSize[i] = size;
        _startColor[i] = color;
    }

    private void SampleShape(out Vector3 position, out Vector3 direction)
    {
        switch (ShapeType)
        {
            case ParticleShapeType.Sphere:
                direction = RandomDirection();
                // Cube root: uniform over the ball's volume.
                position = direction * (ShapeRadius * MathF.Cbrt(_random.NextFloat()));
                break;
            case ParticleShapeType.Cone:
            {
                var r = ShapeRadius * MathF.Sqrt(_random.NextFloat());
                var phi = _random.NextFloat() * MathF.Tau;
                position = new Vector3(r * MathF.Cos(phi), r * MathF.Sin(phi), 0);
                // Uniform over the cap of directions within the half angle around +Z.
                var cosMax = MathF.Cos(Math.Clamp(ShapeAngle, 0f, 90f) * (MathF.PI / 180f));
                var cos = 1 - _random.NextFloat() * (1 - cosMax);
                var sin = MathF.Sqrt(MathF.Max(0, 1 - cos * cos));
                var psi = _random.NextFloat() * MathF.Tau;
                direction = new Vector3(sin * MathF.Cos(psi), sin * MathF.Sin(psi), cos);
                break;
            }
            case ParticleShapeType.Box:
                position = (new Vector3(_random.NextFloat(), _random.NextFloat(), _random.NextFloat()) - new Vector3(0.5f)) * ShapeBoxSize;
                direction = Vector3.UnitZ;
                break;
            default:
                position = Vector3.Zero;
                direction = RandomDirection();
                break;
        }
    }

    private Vector3 RandomDirection()
    {
        var z = 2 * _random.NextFloat() - 1;
        var phi = _random.NextFloat() * MathF.Tau;
        var s = MathF.Sqrt(MathF.Max(0, 1 - z * z));
        return new Vector3(s * MathF.Cos(phi), s * MathF.Sin(phi), z);
    }
}
