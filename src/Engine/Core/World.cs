using System.Collections.Concurrent;
using System.Diagnostics;
using Nimbo.Engine.Diagnostics;

namespace Nimbo.Engine.Core;

/// <summary>Draws one part of the frame (cameras, UI); passes run in ascending <see cref="Order"/>.</summary>
public interface IRenderPass
{
    int Order { get; }
    void Render();
}

/// <summary>
/// The running engine: scenes and their objects, the clock, the routines and the frame order.
/// One frame (<see cref="Step"/>): messages delivered, starts, physics steps, per-frame steps, routines resumed,
/// animation step, after-update steps, rendering, end of frame (end-of-frame routines and steps, queued destroys).
/// </summary>
public sealed partial class World
{
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly List<Scene> _scenes = new();
    private readonly Dictionary<string, Action<Scene>> _sceneBuilders = new(StringComparer.Ordinal);
    private readonly List<Func<string, Action<Scene>?>> _sceneSources = new();
    private readonly List<Component> _pendingStarts = new();
    private readonly ComponentList _updaters = new(ComponentList.Kind.Update);
    private readonly ComponentList _afterUpdaters = new(ComponentList.Kind.AfterUpdate);
    private readonly ComponentList _endOfFrame = new(ComponentList.Kind.EndOfFrame);
    private readonly ComponentList _animated = new(ComponentList.Kind.Animation);
    private readonly List<Routine> _routines = new();
    private readonly List<EngineObject> _destroyQueue = new();
    private readonly HashSet<EngineObject> _destroyQueued = new(ReferenceEqualityComparer.Instance);
    private readonly ConcurrentQueue<(string Target, string Method, string Argument)> _messages = new();
    private readonly List<(IRenderPass Pass, FramePhase Phase)> _renderPasses = new();
    private (IRenderPass Pass, FramePhase Phase)[] _renderPassOrder = [];
    private readonly List<Action> _endOfFrameActions = new();
    private Scene? _loading;
    private double _lastReal = -1;
    private double _sceneLoadTime;

    public WorldOptions Options { get; }

    public World(WorldOptions? options = null)
    {
        Options = options ?? new WorldOptions();
        KeptScene = new Scene("KeptAcrossLoads", kept: true);
        ActiveScene = new Scene("Untitled");
        _scenes.Add(ActiveScene);
        TargetFrameRate = Options.TargetFrameRate;
        EngineProcess.Current.World = this;
    }

    /// <summary>The world of this process (the last one made).</summary>
    public static World Current => EngineProcess.Current.World ?? throw new InvalidOperationException("No world has been made yet");

    public static bool Exists => EngineProcess.Current.World is not null;

    /// <summary>Where this world's frames go, phase by phase; off unless enabled.</summary>
    public FrameSplit FrameSplit { get; } = new();
}


/// <summary>How a world runs its frames.</summary>
public sealed class WorldOptions
{
    /// <summary>A fixed frame time in seconds instead of the measured one (tests, automation).</summary>
    public float? FixedDeltaTime { get; set; }

    /// <summary>The longest game-time step one frame may take (a stall does not jump the game ahead).</summary>
    public double MaximumDeltaTime { get; set; } = 1.0 / 3.0;

    /// <summary>Initial target frame rate; -1 for as fast as the host can.</summary>
    public int TargetFrameRate { get; set; } = -1;
}
