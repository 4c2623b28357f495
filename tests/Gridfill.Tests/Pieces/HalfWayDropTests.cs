using System.Globalization;
using System.Numerics;
using Gridfill.Automation;
using Gridfill.Board;
using Gridfill.Pieces;
using Gridfill.Tests.Games;

namespace Gridfill.Tests.Pieces;

/// <summary>
/// A piece dropped with its own position exactly half-way between two cells: the snap rounds the piece first
/// and its blocks follow, so the cells the drop is tested on must be those, not each block's position rounded.
/// </summary>
[Trait("Tier", "Engine")]
public sealed class HalfWayDropTests
{
    public enum Case
    {
        /// <summary>The pivot at x = 0.5 rounds to 0, so a block one cell left of it would land at x = -1.</summary>
        BlockWouldLandOffTheBoard,

        /// <summary>The pivot at x = 2.5 rounds to 2, so a block one cell right of it lands on 3, not the 4 it was tested on.</summary>
        BlockWouldLandOnAnOccupiedCell,
    }

    [Theory]
    [InlineData(Case.BlockWouldLandOffTheBoard)]
    [InlineData(Case.BlockWouldLandOnAnOccupiedCell)]
    public void A_drop_whose_snap_would_fill_an_untested_cell_is_refused_and_the_piece_goes_back(Case @case)
    {
        int dx = @case == Case.BlockWouldLandOffTheBoard ? -1 : 1;
        float pivotX = @case == Case.BlockWouldLandOffTheBoard ? 0.5f : 2.5f;
        const float PivotY = 5f;
        using var game = GameWithPieceHaving(dx, out int slot);
        var piece = game.PieceInSlot(slot);
        var pressedAt = piece.Position;
        if (@case == Case.BlockWouldLandOnAnOccupiedCell)
        {
            game.PutBlock(3, 5);
        }

        var script = HalfWayScript(game, slot, new Vector2(pivotX, PivotY));
        var runner = new ScriptRunner(game.Host, TextWriter.Null);
        runner.RunLine(script[0], 1);
        runner.RunLine(script[1], 2);
        Assert.Equal(pivotX, piece.Position.X); // exactly half-way: the case this test is about
        Assert.Empty(GameSession.Of(game.Engine).Presentation.PreviewCells); // the preview asks the same rule
        var board = GameHarness.BoardPicture();
        runner.RunLine(script[2], 3);

        Assert.False(piece.IsDestroyed);
        Assert.False(CurrentGame.Pieces.PlacedThisFrame);
        Assert.Equal(new Vector3(GameGrid.Round(pressedAt.X), GameGrid.Round(pressedAt.Y), GameGrid.Round(pressedAt.Z)), piece.Position);
        Assert.Equal(board, GameHarness.BoardPicture());
        Assert.All(GameHarness.BlocksOf(piece), b => Assert.Same(piece, b.Parent));
    }

    [Fact]
    public void A_half_way_drop_whose_snapped_cells_are_free_places_every_block_on_the_cell_it_was_tested_on()
    {
        using var game = GameWithPieceHaving(1, out int slot);
        var piece = game.PieceInSlot(slot);
        var blocks = GameHarness.BlocksOf(piece);
        var script = HalfWayScript(game, slot, new Vector2(4.5f, 5f));
        var runner = new ScriptRunner(game.Host, TextWriter.Null);
        runner.RunLine(script[0], 1);
        runner.RunLine(script[1], 2);
        Assert.Equal(4.5f, piece.Position.X);
        var offsets = blocks.Select(b => (b.Position.X - 4.5f, b.Position.Y - 5f)).ToArray();
        var previewed = GameSession.Of(game.Engine).Presentation.PreviewCells.Select(c => (c.X, c.Y)).ToHashSet();
        runner.RunLine(script[2], 3);

        Assert.True(piece.IsDestroyed);
        // The pivot rounds to 4 (ties to even) and every block keeps its whole-cell offset from it.
        var expected = offsets.Select(o => ((int)MathF.Round(4 + o.Item1), (int)MathF.Round(5 + o.Item2))).ToHashSet();
        var registered = new HashSet<(int, int)>();
        foreach (var block in blocks)
        {
            var p = block.Position;
            Assert.Same(block, CurrentGame.Grid.grid[(int)p.X, (int)p.Y]);
            registered.Add(((int)p.X, (int)p.Y));
        }

        Assert.Equal(expected, registered);
        Assert.Equal(expected, previewed);
        Assert.Equal(blocks.Count, GameHarness.BoardPicture().Sum(r => r.Count(c => c == '#')));
    }

    /// <summary>A started game whose tray holds a piece with a block <paramref name="dx"/> cells from its pivot, on its row.</summary>
    private static GameHarness GameWithPieceHaving(int dx, out int slot)
    {
        for (int seed = 1; seed < 200; seed++)
        {
            var game = new GameHarness(seed).Started();
            for (slot = 1; slot <= 3; slot++)
            {
                var piece = game.PieceInSlot(slot);
                var pivot = piece.Position;
                float scale = piece.LocalScale.X;
                if (GameHarness.BlocksOf(piece).Any(b =>
                        MathF.Round((b.Position.X - pivot.X) / scale) == dx && MathF.Abs(b.Position.Y - pivot.Y) < 0.01f))
                {
                    return game;
                }
            }

            game.Dispose();
        }

        throw new InvalidOperationException("no seed deals such a piece");
    }

    /// <summary>
    /// "down", "move", "up" lines that carry the slot's piece so that its own position ends exactly on
    /// <paramref name="pivot"/>: the world point of the move is searched float by float, since the pointer
    /// goes through screen pixels and back.
    /// </summary>
    private static string[] HalfWayScript(GameHarness game, int slot, Vector2 pivot)
    {
        var plan = TrayDrag.Plan(game.Engine, slot, 0, 0);
        var engine = game.Engine;
        var piece = game.PieceInSlot(slot);
        var pressed = engine.ScreenToWorld(engine.WorldToScreen(plan.From));
        var offset = new Vector2(piece.Position.X - pressed.X, piece.Position.Y - pressed.Y);
        float x = Search(pivot.X - offset.X, v => engine.ScreenToWorld(engine.WorldToScreen(new Vector2(v, 0))).X + offset.X == pivot.X);
        float y = Search(pivot.Y - offset.Y, v => engine.ScreenToWorld(engine.WorldToScreen(new Vector2(0, v))).Y + offset.Y == pivot.Y);
        return
        [
            string.Create(CultureInfo.InvariantCulture, $"down {plan.From.X:R} {plan.From.Y:R}"),
            string.Create(CultureInfo.InvariantCulture, $"move {x:R} {y:R}"),
            "up",
        ];
    }

    private static float Search(float start, Func<float, bool> exact)
    {
        float down = start, up = start;
        for (int i = 0; i < 4096; i++)
        {
            if (exact(down))
            {
                return down;
            }

            if (exact(up))
            {
                return up;
            }

            down = MathF.BitDecrement(down);
            up = MathF.BitIncrement(up);
        }

        throw new InvalidOperationException($"no world coordinate near {start} carries the piece exactly there");
    }
}
