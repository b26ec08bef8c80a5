namespace Nimbo.Engine.Core;

public sealed partial class EngineProcess
{
    /// <summary>The physics settings bound at start (step, gravity, layer matrix).</summary>
    internal Physics.PhysicsConfig Physics { get; set; } = Engine.Physics.PhysicsConfig.Default();
}
