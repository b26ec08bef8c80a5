using BenchmarkDotNet.Running;
using Nimbo.Benchmarks;

// "rounds [filter...]": the paired measures, candidate and baseline interleaved; anything else goes to BenchmarkDotNet.
if (args.Length > 0 && args[0] == "rounds") return Rounds.Run(args[1..]);
BenchmarkSwitcher.FromAssembly(typeof(FrameStepBenchmarks).Assembly).Run(args);
return 0;
