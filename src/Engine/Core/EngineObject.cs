using System.Diagnostics.CodeAnalysis;

namespace Nimbo.Engine.Core;

/// <summary>
/// Base of everything that lives in the world and can be destroyed. A destroyed object keeps
/// existing as a .NET object but tests as missing, so holders (scripts among them) can tell.
/// </summary>
public abstract class EngineObject
{
    private static int _nextId;

    protected EngineObject() => InstanceId = NextId();

    public int InstanceId { get; private set; }

    public bool IsDestroyed { get; internal set; }

    public abstract string Name { get; set; }

    /// <summary>True when <paramref name="obj"/> is set and not destroyed: the missing-object test.</summary>
    public static bool IsAlive([NotNullWhen(true)] EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>Destroys the object at the end of the current frame.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (IsAlive(obj)) World.Current.QueueDestroy(obj);
    }

    /// <summary>Destroys the object at once: notifications run before this returns.</summary>
    public static void DestroyNow(EngineObject? obj)
    {
        if (IsAlive(obj)) World.Current.DestroyNow(obj);
    }

    internal void RenewInstanceId() => InstanceId = NextId();

    private static int NextId() => Interlocked.Increment(ref _nextId);

    public override string ToString() => IsDestroyed ? $"{Name} (destroyed)" : Name;
}
