using Gridfill.Automation;
using Gridfill.Bench;
using Gridfill.Platform;
using Gridfill.Tests.Games;

namespace Gridfill.Tests.Performance;

/// <summary>
/// Ordinary play makes no garbage, so no collection ever interrupts it: idle and carrying frames allocate
/// nothing at all and a placing frame only a little. Counted exactly, on this thread, so they hold anywhere.
/// </summary>
[Trait("Tier", "Engine")]
public sealed class FrameAllocationTests
{
    private const long PlacingBudget = 4 * 1024;

    [Fact]
    public void Idle_frames_mid_game_allocate_nothing()
    {
        using var host = MidGame.Start();
        Assert.InRange(MidGame.BlocksOnBoard(), 40, 100);

        // Ten seconds: the score keeper's window closes, the ad manager's timers run.
        Assert.Equal(0, BestOfThree(() => host.RunFrames(600)));
    }

    [Fact]
    public void Idle_frames_while_the_banner_is_polled_for_allocate_nothing()
    {
        // No advertising service: the banner is never ready, and the ad manager asks every half second.
        using var game = new GameHarness(seed: 3).Started();
        game.Host.RunFrames(120);
        Assert.Equal(0, BestOfThree(() => game.Host.RunFrames(300)));
    }

    [Fact]
    public void Carrying_a_piece_allocates_nothing()
    {
        using var host = MidGame.Start();
        var fit = MidGame.FirstFit(host, 1) ?? throw new InvalidOperationException("slot 1 fits nowhere");
        var piece = PlaceCommand.PieceInSlot(host.Engine, 1)!;
        var plan = PlaceCommand.Plan(host.Engine, 1, fit.X, fit.Y);
        host.Press(plan.From);
        host.MoveTo(plan.To);
        host.RunFrames(10);
        Assert.True(piece.LocalScale.X > 0.9f, "the piece is carried at full size");

        int frame = 0;
        Assert.Equal(0, BestOfThree(() =>
        {
            for (int i = 0; i < 200; i++)
            {
                host.MoveTo(MidGame.Jiggle(plan.To, frame++));
            }
        }));
    }

    [Fact]
    public void Placing_a_piece_that_clears_a_row_and_a_column_stays_within_budget()
    {
        using var game = new GameHarness(seed: 5).Started();

        // The first clear of a game compiles the clearing code and sizes the engine's buffers; the second,
        // as in any game after its first minute, is measured.
        ClearRowAndColumn(game, slot: 1, anchor: 2);
        game.Host.RunSeconds(3);
        var (release, after) = ClearRowAndColumn(game, slot: 2, anchor: 5);

        Assert.InRange(release, 0, PlacingBudget);
        Assert.InRange(after, 0, PlacingBudget);
    }

    /// <summary>Bytes of the release frame of a move that clears a row and a column, and of the scoring frame after it.</summary>
    private static (long Release, long After) ClearRowAndColumn(GameHarness game, int slot, int anchor)
    {
        var (x0, y0) = MidGame.PrepareRowAndColumnClear(game.Host, slot, anchor);
        long before = GC.GetAllocatedBytesForCurrentThread();
        game.Host.RunFrames(1);
        long release = GC.GetAllocatedBytesForCurrentThread() - before;
        before = GC.GetAllocatedBytesForCurrentThread();
        game.Host.RunFrames(1);
        long after = GC.GetAllocatedBytesForCurrentThread() - before;

        // The move really cleared both lines, so the budget covered the clearing too.
        Assert.All(Enumerable.Range(0, GameGrid.width), x => Assert.True(GameGrid.IsEmpty(x, y0), $"({x},{y0}) still full"));
        Assert.All(Enumerable.Range(0, GameGrid.height), y => Assert.True(GameGrid.IsEmpty(x0, y), $"({x0},{y}) still full"));
        return (release, after);
    }

    /// <summary>
    /// The runtime now and then allocates a few bytes on this thread while it recompiles a hot method; that
    /// happens once, while garbage made by the game comes back every round, so the best of three counts.
    /// </summary>
    private static long BestOfThree(Action run)
    {
        long best = long.MaxValue;
        for (int round = 0; round < 3 && best > 0; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            run();
            best = Math.Min(best, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        return best;
    }
}
