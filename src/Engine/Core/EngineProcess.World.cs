namespace Nimbo.Engine.Core;

public sealed partial class EngineProcess
{
    private volatile World? _world;

    /// <summary>The world of this process: the last one made, until it shuts down.</summary>
    internal World? World
    {
        get => _world;
        set => _world = value;
    }
}
