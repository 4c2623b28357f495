using Gridfill.Bench;
using Gridfill.Layouts;
using Gridfill.Pieces;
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
        Assert.Equal(0, Allocations.BestOfThree(() => host.RunFrames(600)));
    }

    [Fact]
    public void Idle_frames_while_the_banner_is_polled_for_allocate_nothing()
    {
        // No advertising service: the banner is never ready, and the ad manager asks every half second.
        using var game = new GameHarness(seed: 3).Started();
        game.Host.RunFrames(120);
        Assert.Equal(0, Allocations.BestOfThree(() => game.Host.RunFrames(300)));
    }

    [Fact]
    public void Carrying_a_piece_allocates_nothing()
    {
        using var host = MidGame.Start();
        var fit = MidGame.FirstFit(host, 1) ?? throw new InvalidOperationException("slot 1 fits nowhere");
        var piece = TrayDrag.PieceInSlot(host.Engine, 1)!;
        var plan = TrayDrag.Plan(host.Engine, 1, fit.X, fit.Y);
        host.Press(plan.From);
        host.MoveTo(plan.To);
        host.RunFrames(10);
        Assert.True(piece.LocalScale.X > 0.9f, "the piece is carried at full size");

        int frame = 0;
        Assert.Equal(0, Allocations.BestOfThree(() =>
        {
            for (int i = 0; i < 200; i++)
            {
                host.MoveTo(MidGame.Jiggle(plan.To, frame++));
            }
        }));
    }

    /// <summary>The window's part of a frame: finding what changed, drawing that region into kept pixels, committing.</summary>
    [Fact]
    public void Carrying_frames_redrawn_by_region_and_idle_frames_allocate_nothing()
    {
        using var host = MidGame.Start();
        using var renderer = new Gridfill.Rendering.SceneRenderer { QuarterResolutionBackdrops = true };
        var drawer = new Gridfill.Rendering.SceneDrawer(host.Engine, renderer);
        using var target = new Gridfill.Rendering.RasterFrameTarget();
        var pixels = GC.AllocateArray<byte>(540 * 960 * 4, pinned: true);
        nint address = System.Runtime.InteropServices.Marshal.UnsafeAddrOfPinnedArrayElement(pixels, 0);
        var kinds = new List<Gridfill.Rendering.DamageKind>();
        void Window()
        {
            var damage = drawer.Changes(540, 960);
            if (damage.Kind != Gridfill.Rendering.DamageKind.None)
            {
                target.Render(drawer, address, 540, 960, 540 * 4, Gridfill.Rendering.FramePixelFormat.Bgra8888, damage);
            }

            drawer.Commit();
            kinds.Add(damage.Kind);
        }

        var fit = MidGame.FirstFit(host, 1) ?? throw new InvalidOperationException("slot 1 fits nowhere");
        var plan = TrayDrag.Plan(host.Engine, 1, fit.X, fit.Y);
        host.Press(plan.From);
        host.MoveTo(plan.To);
        kinds.Capacity = 1000;
        int frame = 0;
        for (int i = 0; i < 10; i++)
        {
            host.MoveTo(MidGame.Jiggle(plan.To, frame++));
            Window();
        }

        long carrying = long.MaxValue;
        for (int round = 0; round < 3 && carrying > 0; round++)
        {
            long bytes = 0;
            for (int i = 0; i < 20; i++)
            {
                host.MoveTo(MidGame.Jiggle(plan.To, frame++));
                long before = GC.GetAllocatedBytesForCurrentThread();
                Window();
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            }

            carrying = Math.Min(carrying, bytes);
        }

        host.Release();
        host.RunSeconds(3);
        Window();
        kinds.Clear();
        long idle = Allocations.BestOfThree(() =>
        {
            for (int i = 0; i < 20; i++)
            {
                host.RunFrames(1);
                Window();
            }
        });

        Assert.Equal(0, carrying);
        Assert.Equal(0, idle);
        Assert.All(kinds, k => Assert.Equal(Gridfill.Rendering.DamageKind.None, k));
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

    /// <summary>
    /// The frames of a move's effects (the settle, the burst and its particles, "+N" rising, "Double", the
    /// streak), each updated and drawn into kept pixels as the window does, allocate exactly what the same frames
    /// allocate with reduced motion on: the effects add nothing, whatever the clear's own count-up makes. Frames
    /// that make the window's cached layer anew are left out: that is the layer's, once a move, not a frame's.
    /// </summary>
    [Fact]
    public void Frames_of_a_moves_effects_allocate_nothing_more_than_with_reduced_motion()
    {
        var effects = EffectFrameBytes(reduced: false);
        var without = EffectFrameBytes(reduced: true);
        Assert.Equal(without, effects);
    }

    private static long EffectFrameBytes(bool reduced)
    {
        using var host = MidGame.BeforeSecondRowAndColumnClear();
        Gridfill.Palettes.LookSettings.Of(host.Engine).ReducedMotion = reduced;
        using var renderer = new Gridfill.Rendering.SceneRenderer { QuarterResolutionBackdrops = true };
        var drawer = new Gridfill.Rendering.SceneDrawer(host.Engine, renderer);
        using var target = new Gridfill.Rendering.RasterFrameTarget();
        var pixels = GC.AllocateArray<byte>(540 * 960 * 4, pinned: true);
        nint address = System.Runtime.InteropServices.Marshal.UnsafeAddrOfPinnedArrayElement(pixels, 0);
        void Frame()
        {
            host.RunFrames(1);
            var damage = drawer.Changes(540, 960);
            if (damage.Kind != Gridfill.Rendering.DamageKind.None)
            {
                target.Render(drawer, address, 540, 960, 540 * 4, Gridfill.Rendering.FramePixelFormat.Bgra8888, damage);
            }

            drawer.Commit();
        }

        // The window sees one clearing move whole first, as in any game after its first minute: its buffers
        // take the size the effects need. The next one is measured.
        for (int i = 0; i < 180; i++)
        {
            Frame();
        }

        // Three more such moves, the least counted: now and then the runtime allocates a few bytes as it
        // recompiles a hot method, once, while garbage an effect made would come back every move.
        long least = long.MaxValue;
        for (int move = 0; move < 3; move++)
        {
            var (slot, anchor) = (from a in Enumerable.Range(0, 8) from s in new[] { 3, 2, 1 } where MidGame.FitsAt(host, s, a) select (s, a)).First();
            MidGame.PrepareRowAndColumnClear(host, slot, anchor);

            // The release and the scoring frame, where the move's texts are made and shaped once.
            for (int i = 0; i < 3; i++)
            {
                Frame();
            }

            var running = new List<string>();
            host.Engine.Scene.Find(ObjectNames.Presentation)!.GetComponent<Gridfill.Motion.MoveEffects>()!.RunningEffects(running);
            Assert.Equal(reduced ? [] : ["settle", "burst", "points", "word", "streak"], running.Intersect(["settle", "burst", "points", "word", "streak"]));
            // Until well after the effects end. A frame that makes the window's cached layer anew (an image
            // handle, once what moved has settled, at another moment when effects played) is left out.
            long bytes = 0;
            for (int i = 0; i < 150; i++)
            {
                int builds = renderer.LayerBuilds;
                long before = GC.GetAllocatedBytesForCurrentThread();
                Frame();
                if (renderer.LayerBuilds == builds)
                {
                    bytes += GC.GetAllocatedBytesForCurrentThread() - before;
                }
            }

            least = Math.Min(least, bytes);
        }

        return least;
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
        Assert.All(Enumerable.Range(0, CurrentGame.Grid.width), x => Assert.True(CurrentGame.Grid.IsEmpty(x, y0), $"({x},{y0}) still full"));
        Assert.All(Enumerable.Range(0, CurrentGame.Grid.height), y => Assert.True(CurrentGame.Grid.IsEmpty(x0, y), $"({x0},{y}) still full"));
        return (release, after);
    }
}
