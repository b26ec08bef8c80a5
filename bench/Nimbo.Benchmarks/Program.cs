using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(Nimbo.Benchmarks.FrameStepBenchmarks).Assembly).Run(args);
