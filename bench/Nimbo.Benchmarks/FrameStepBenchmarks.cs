using BenchmarkDotNet.Attributes;
using Nimbo.Engine.Core;
using Nimbo.Engine.Diagnostics;

namespace Nimbo.Benchmarks;

/// <summary>
/// One frame of 10,000 components whose per-frame step does nothing, against the floor: a plain loop
/// of 10,000 virtual calls on the same components (same objects, same memory), so the ratio is what the
/// frame loop adds. The packed loop shows the same calls on small objects allocated side by side, where
/// the JIT inlines the empty call away and no cache misses happen: the cost of the objects' layout.
/// The frame should stay within 1.5x the baseline (the paired rounds' target) and allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class FrameStepBenchmarks
{
    public const int Count = 10_000;

    private World _world = null!;
    private Stepper[] _plain = null!;
    private Component[] _components = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        _world = new World(new WorldOptions { FixedDeltaTime = 1f / 30 });
        _components = new Component[Count];
        for (var i = 0; i < Count; i++) _components[i] = new SceneObject("o" + i).AddComponent<EmptyStep>();
        _plain = new Stepper[Count];
        for (var i = 0; i < Count; i++) _plain[i] = new EmptyStepper();
        // Past the first frame every component has started and joined the per-frame list.
        _world.Step();
        _world.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Shutdown();

    [Benchmark(Baseline = true, Description = "plain loop, 10,000 virtual calls on the components")]
    public void PlainLoopOnComponents()
    {
        var items = _components;
        for (var i = 0; i < items.Length; i++) items[i].OnUpdate();
    }

    [Benchmark(Description = "plain loop, 10,000 virtual calls on packed objects")]
    public void PlainLoopPacked()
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

/// <summary>The world's frame against the plain loop on the same components, interleaved in rounds.</summary>
public sealed class FrameStepRounds : IPairedBenchmarks
{
    private readonly FrameStepBenchmarks _b = new();

    public FrameStepRounds() => _b.Setup();

    public IEnumerable<Pair> Pairs()
    {
        yield return new Pair("world frame, 10,000 empty components", "plain loop of virtual calls on the same components",
            Rounds.Repeat(_b.PlainLoopOnComponents),
            Rounds.Repeat(_b.WorldFrame),
            Target: 1.5);
    }

    public void Dispose() => _b.Cleanup();
}
