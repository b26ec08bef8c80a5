using BenchmarkDotNet.Running;
using Nimbo.Benchmarks;

// "rounds [filter...]": the paired measures, candidate and baseline interleaved; anything else goes to BenchmarkDotNet.
if (args.Length > 0 && args[0] == "rounds") return Rounds.Run(args[1..]);
// "compile": per-variant compile and first-draw cost, cold and warm, each from a process of its own.
if (args.Length > 0 && args[0] == "compile") return CompileCost.Run(args[1..]);
BenchmarkSwitcher.FromAssembly(typeof(FrameStepBenchmarks).Assembly).Run(args);
return 0;
