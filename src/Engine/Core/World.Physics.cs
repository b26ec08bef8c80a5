namespace Nimbo.Engine.Core;

public sealed partial class World
{
    private Physics.PhysicsScene? _physics;

    /// <summary>Counts transform changes in this world (each change takes the next number; see <see cref="Transform.ChangedSince"/>).</summary>
    internal long TransformStamp;

    /// <summary>The world's physics, made when the first collider or body appears.</summary>
    internal Physics.PhysicsScene Physics => _physics ??= new Physics.PhysicsScene(this);

    /// <summary>Whether any physics exists yet (queries on a world without it find nothing).</summary>
    internal Physics.PhysicsScene? PhysicsIfAny => _physics;

    private void RunPhysics()
    {
        if (_physics is null) return;
        try { _physics.Advance(DeltaTime); }
        catch (Exception e) { Diagnostics.Log.Exception("Physics step:", e); }
    }
}
