using Nimbo.Engine.Core;

namespace Nimbo.Engine.Rendering;

/// <summary>A start value: one constant, or a random one between two (each particle draws its own).</summary>
public readonly record struct ParticleValue(float Min, float Max)
{
    public ParticleValue(float constant) : this(constant, constant) { }

    public static implicit operator ParticleValue(float constant) => new(constant);

    public bool IsConstant => Min == Max;

    internal float Sample(ref ParticleRandom random) => IsConstant ? Min : Min + (Max - Min) * random.NextFloat();
}

/// <summary>A start colour: one constant, or a random one between two (blended per particle).</summary>
public readonly record struct ParticleColor(Color Min, Color Max)
{
    public ParticleColor(Color constant) : this(constant, constant) { }

    public static implicit operator ParticleColor(Color constant) => new(constant);

    public bool IsConstant => Min == Max;

    internal Color Sample(ref ParticleRandom random) => IsConstant ? Min : Color.Lerp(Min, Max, random.NextFloat());
}

/// <summary>When and how many particles a burst emits, in seconds from the start of each loop.</summary>
public readonly record struct ParticleBurst(float Time, int Count);

/// <summary>A small seeded generator (xorshift32): the same seed gives the same particles.</summary>
internal struct ParticleRandom
{
    private uint _state;

    public ParticleRandom(uint seed) => _state = seed == 0 ? 0x9E3779B9u : seed;

    /// <summary>In [0, 1).</summary>
    public float NextFloat()
    {
        var x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return (x >> 8) * (1f / 16777216f);
    }
}
