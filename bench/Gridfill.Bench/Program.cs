using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(Gridfill.Bench.FrameBenchmarks).Assembly).Run(args);
