using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(Gridfill.Bench.IdleFrame).Assembly).Run(args);
