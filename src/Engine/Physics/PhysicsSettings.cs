namespace Nimbo.Engine.Physics;

/// <summary>Section "Physics" of the settings file.</summary>
public sealed class PhysicsSettings
{
    /// <summary>Seconds of game time one physics step covers.</summary>
    public float Step { get; set; } = 0.02f;

    /// <summary>Steps one frame may take at most; a longer frame lets the physics fall behind rather than stall.</summary>
    public int MaxStepsPerFrame { get; set; } = 8;

    public GravitySettings Gravity { get; set; } = new();

    /// <summary>Layer name to the layer names it does not collide with; everything else collides (both ways).</summary>
    public Dictionary<string, List<string>>? IgnoreCollisions { get; set; }

    /// <summary>Checks the values and makes them the process's physics settings.</summary>
    public void Apply()
    {
        if (!(Step > 0) || Step > 1) throw new ArgumentException($"\"Step\" is {Step}: it must be above 0 and at most 1 second");
        if (MaxStepsPerFrame < 1) throw new ArgumentException($"\"MaxStepsPerFrame\" is {MaxStepsPerFrame}: it must be at least 1");
        var matrix = CollisionMatrix.All();
        foreach (var (name, others) in IgnoreCollisions ?? [])
            foreach (var other in others)
                matrix.Set(LayerOf(name), LayerOf(other), false);
        Core.EngineProcess.Current.Physics = new PhysicsConfig(Step, MaxStepsPerFrame, new System.Numerics.Vector3(Gravity.X, Gravity.Y, Gravity.Z), matrix);
    }

    private static int LayerOf(string name)
    {
        var layer = Core.Layers.NameToLayer(name);
        return layer >= 0 ? layer : throw new ArgumentException($"\"IgnoreCollisions\" names layer \"{name}\", which has no number");
    }
}

/// <summary>Section "Physics:Gravity", in units per second squared.</summary>
public sealed class GravitySettings
{
    public float X { get; set; }
    public float Y { get; set; } = -9.81f;
    public float Z { get; set; }
}

/// <summary>The physics settings in force for this process.</summary>
internal sealed record PhysicsConfig(float Step, int MaxStepsPerFrame, System.Numerics.Vector3 Gravity, CollisionMatrix Matrix)
{
    public static PhysicsConfig Default() => new(0.02f, 8, new System.Numerics.Vector3(0, -9.81f, 0), CollisionMatrix.All());
}

/// <summary>Which layer pairs collide: one bit mask per layer, kept symmetric.</summary>
internal sealed class CollisionMatrix
{
    private readonly uint[] _masks = new uint[32];

    public static CollisionMatrix All()
    {
        var m = new CollisionMatrix();
        Array.Fill(m._masks, uint.MaxValue);
        return m;
    }

    public bool Collides(int a, int b) => (_masks[a] & (1u << b)) != 0;

    public void Set(int a, int b, bool collide)
    {
        if (collide)
        {
            _masks[a] |= 1u << b;
            _masks[b] |= 1u << a;
        }
        else
        {
            _masks[a] &= ~(1u << b);
            _masks[b] &= ~(1u << a);
        }
    }
}
