using BenchmarkDotNet.Attributes;
using Nimbo.Engine;

namespace Nimbo.Benchmarks;

/// <summary>
/// One frame of 10,000 components whose per-frame step does nothing, against the floor: a plain loop
/// of 10,000 virtual calls. The frame should stay within a small factor of the floor and allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class FrameStepBenchmarks
{
    public const int Count = 10_000;

    private World _world = null!;
    private Stepper[] _plain = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        _world = new World(new WorldOptions { FixedDeltaTime = 1f / 30 });
        for (var i = 0; i < Count; i++) new SceneObject("o" + i).AddComponent<EmptyStep>();
        _plain = new Stepper[Count];
        for (var i = 0; i < Count; i++) _plain[i] = new EmptyStepper();
        // Past the first frame every component has started and joined the per-frame list.
        _world.Step();
        _world.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Shutdown();

    [Benchmark(Baseline = true, Description = "plain loop, 10,000 virtual calls")]
    public void PlainLoop()
    {
        var items = _plain;
        for (var i = 0; i < items.Length; i++) items[i].Step();
    }

    [Benchmark(Description = "world frame, 10,000 empty components")]
    public void WorldFrame() => _world.Step();

    public sealed class EmptyStep : Component
    {
        protected internal override void OnUpdate() { }
    }

    public abstract class Stepper
    {
        public abstract void Step();
    }

    public sealed class EmptyStepper : Stepper
    {
        public override void Step() { }
    }
}
