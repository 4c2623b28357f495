using System.Numerics;
using BenchmarkDotNet.Attributes;
using Gridfill.Pieces;
using Gridfill.Platform;

namespace Gridfill.Bench;

/// <summary>Whole headless frames mid-game (about 40 blocks on the board), nothing carried.</summary>
[MemoryDiagnoser]
public class MidGameFrame
{
    private HeadlessHost _host = null!;

    [GlobalSetup]
    public void Setup() => _host = MidGame.Start();

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    /// <summary>Nothing happening: the per-frame searches and rules only.</summary>
    [Benchmark]
    public void Idle() => _host.RunFrames(1);

    /// <summary>The frame after a deal: the frame driver runs the move detector's sweep over the board.</summary>
    [Benchmark]
    public void SweepAfterDeal()
    {
        // What the spawner's deal leaves for the next frame.
        _host.Engine.Events.Publish(TrayShown.Instance);
        _host.RunFrames(1);
    }
}

/// <summary>A whole frame while a piece is carried over the board, the pointer moving every frame.</summary>
[MemoryDiagnoser]
public class CarryingFrame
{
    private HeadlessHost _host = null!;
    private Vector2 _over;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _host = MidGame.Start();
        var fit = MidGame.FirstFit(_host, 1) ?? throw new InvalidOperationException("slot 1 fits nowhere");
        var plan = TrayDrag.Plan(_host.Engine, 1, fit.X, fit.Y);
        _host.Press(plan.From);
        _host.MoveTo(plan.To);
        _over = plan.To;
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame() => _host.MoveTo(MidGame.Jiggle(_over, _frame++));
}

/// <summary>
/// The frame of a release that places a piece and clears a row and a column: the board is filled, the
/// piece carried and the release queued before each measured frame. Each game has cleared lines once
/// already, as any game has after its first minute.
/// </summary>
[MemoryDiagnoser]
[InvocationCount(1)]
[IterationCount(40)]
[WarmupCount(5)]
public class PlacingFrame
{
    private HeadlessHost _host = null!;

    [IterationSetup]
    public void Setup()
    {
        _host = MidGame.BeforeSecondRowAndColumnClear();
    }

    [IterationCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame() => _host.RunFrames(1);
}
