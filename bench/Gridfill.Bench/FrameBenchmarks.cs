using BenchmarkDotNet.Attributes;
using Gridfill.Content;
using Gridfill.Platform;

namespace Gridfill.Bench;

/// <summary>Whole headless frames of the real game.</summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(GridfillGame.Definition, new HeadlessOptions { Seed = 7 });
        _host.RunFrames(120);
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>A frame with nothing happening: the per-frame searches and rules only.</summary>
    [Benchmark]
    public void IdleFrame() => _host.RunFrames(1);
}
