/*
 * Hands the command line to BenchmarkDotNet, which selects among this assembly's benchmarks.
 */
using BenchmarkDotNet.Running;

BenchmarkSwitcher.FromAssembly(typeof(Gridfill.Bench.MidGameFrame).Assembly).Run(args);
