/*
 * Follows a dragged piece through its release in a full game, covering both the drop that fits and
 * the ones that do not. GameHarness deals a seeded tray and carries a piece by slot and anchor
 * cell; the tests then compare the piece, its blocks, the grid and the shared CurrentGame state.
 * Within the release frame the placement rule runs first and the drag component's drop step after
 * it, and ScaleProbe sits between the two to record what the first one did. A refused piece
 * therefore passes through two states before the frame ends.
 */
using System.Numerics;
using Gridfill.Board;
using Gridfill.Platform;
using Gridfill.Tests.Games;

namespace Gridfill.Tests.Pieces;

[Trait("Tier", "Engine")]
public class PlacementTests
{
    /// <summary>
    /// The last two numbers are the anchor, the lower left corner of the piece's bounding box, to
    /// which the kind's offsets are added.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0)]
    [InlineData(2, 4, 3)]
    [InlineData(3, 5, 5)]
    public void A_drop_over_empty_cells_registers_every_block_at_its_cell_and_destroys_the_piece(int slot, int ax, int ay)
    {
        using var game = new GameHarness(seed: 11).Started();
        var piece = game.PieceInSlot(slot);
        var kind = GameHarness.KindOf(piece);
        var blocks = GameHarness.BlocksOf(piece);

        game.Place(slot, ax, ay);

        Assert.True(CurrentGame.Pieces.PlacedThisFrame);
        Assert.True(piece.IsDestroyed);
        var expected = kind.Cells.Select(c => (ax + c.Dx, ay + c.Dy)).ToHashSet();
        var registered = new HashSet<(int, int)>();
        foreach (var block in blocks)
        {
            // The blocks outlive their piece: they are detached from it before it goes and live on
            // as the board's own objects.
            Assert.False(block.IsDestroyed);
            Assert.Null(block.Parent);
            var p = block.Position;
            Assert.Equal(0f, p.Z);
            // Exact equality on purpose: the position is cast to a grid index below, and a value
            // just under a whole number would be cut to the cell before it.
            Assert.Equal(MathF.Round(p.X), p.X);
            Assert.Equal(MathF.Round(p.Y), p.Y);
            Assert.Same(block, CurrentGame.Grid.grid[(int)p.X, (int)p.Y]);
            registered.Add(((int)p.X, (int)p.Y));
        }

        Assert.Equal(expected, registered);
        // Counting the whole picture also catches cells filled beyond the expected ones. The tray
        // then holds two of the three pieces dealt.
        Assert.Equal(expected.Count, GameHarness.BoardPicture().Sum(r => r.Count(c => c == '#')));
        Assert.Equal(2, game.Tray.Length);
    }

    /// <summary>
    /// The two reasons for refusing a drop that the test below sets up.
    /// </summary>
    public enum Obstacle
    {
        OccupiedCell,
        HalfOffTheBoard,
    }

    [Theory]
    [InlineData(Obstacle.OccupiedCell, 1)]
    [InlineData(Obstacle.OccupiedCell, 3)]
    [InlineData(Obstacle.HalfOffTheBoard, 2)]
    public void A_drop_that_cannot_be_placed_sends_the_piece_back_where_it_was_pressed(Obstacle obstacle, int slot)
    {
        using var game = new GameHarness(seed: 5).Started();
        var piece = game.PieceInSlot(slot);
        var kind = GameHarness.KindOf(piece);
        var pressedAt = piece.Position;
        int ax = 3, ay = 3;
        if (obstacle == Obstacle.OccupiedCell)
        {
            // Blocks one of the piece's own cells rather than the anchor, which a kind such as
            // Block_L2_180 does not cover.
            var cell = kind.Cells[^1];
            game.PutBlock(ax + cell.Dx, ay + cell.Dy);
        }
        else
        {
            // On a board 10 wide, a piece 3 wide gets ax = 10 - 3 + 1 = 8 and covers columns 8, 9
            // and 10, the last of which does not exist.
            ax = CurrentGame.Grid.width - kind.Width + 1; // the rightmost column of the piece hangs off the board
        }

        // Must be in the scene before the release, since it can only record frames that run while
        // it is there.
        var probe = ScaleProbe.Watch(game, piece);
        game.Carry(slot, ax, ay);
        Assert.Equal(1f, piece.LocalScale.X);
        game.Host.Release();

        Assert.False(CurrentGame.Pieces.PlacedThisFrame);
        Assert.False(piece.IsDestroyed);
        // Between the placement rule and the drop step the piece is back at its pressed place at 0.75 ...
        Assert.Equal(pressedAt, probe.Position);
        // The rule sets x and y only; z keeps the 1 it got at the pick-up.
        Assert.Equal(new Vector3(0.75f, 0.75f, 1f), probe.Scale);
        // ... and then the drop step halves it and rounds its position.
        Assert.Equal(new Vector3(0.5f, 0.5f, 0.5f), piece.LocalScale);
        // The drop step works on the returned position, not on the place of release: a pressed y
        // of -2.8 ends at -3. The depth is 0 again because the return restored it from -9.
        Assert.Equal(new Vector3(GameGrid.Round(pressedAt.X), GameGrid.Round(pressedAt.Y), 0), piece.Position);
        Assert.Equal(obstacle == Obstacle.OccupiedCell ? 1 : 0, GameHarness.BoardPicture().Sum(r => r.Count(c => c == '#')));
        // True again means the recorded press has been dealt with and the next one can be
        // recorded.
        Assert.True(CurrentGame.Pieces.hasClickedObjectBeenReleased);
    }

    [Fact]
    public void Nothing_is_snapped_or_returned_while_the_pointer_is_held()
    {
        using var game = new GameHarness(seed: 5).Started();
        var piece = game.Carry(1, 2, 2);
        var carriedAt = piece.Position;
        // Extra frames with the pointer down: the placement rule must wait for the release, even
        // over cells that are free.
        game.Host.RunFrames(5);

        Assert.False(piece.IsDestroyed);
        Assert.Equal(carriedAt, piece.Position);
        Assert.Equal(-9f, piece.Position.Z);
        Assert.All(GameHarness.BoardPicture(), row => Assert.Equal("..........", row));

        game.Host.Release();
        Assert.True(piece.IsDestroyed);
    }

    [Fact]
    public void A_piece_whose_press_was_not_recorded_stays_where_it_was_dropped()
    {
        using var game = new GameHarness(seed: 5).Started();
        var piece = game.PieceInSlot(2);
        // An occupied cell under the piece makes the placement fail, so only the missing record
        // decides where the piece ends up.
        var cell = GameHarness.KindOf(piece).Cells[0];
        game.PutBlock(4 + cell.Dx, 4 + cell.Dy);
        CurrentGame.Pieces.hasClickedObjectBeenReleased = false; // another press is pending

        game.Carry(2, 4, 4);
        var droppedAt = piece.Position;
        game.Host.Release();

        Assert.False(piece.IsDestroyed);
        // With no recorded place to return to, only the drop step acts: it rounds the position
        // where the piece was let go and keeps the carrying depth of -9.
        Assert.Equal(new Vector3(GameGrid.Round(droppedAt.X), GameGrid.Round(droppedAt.Y), -9f), piece.Position);
        Assert.Equal(new Vector3(0.5f, 0.5f, 0.5f), piece.LocalScale);
        Assert.False(CurrentGame.Pieces.hasClickedObjectBeenReleased);
    }

    [Fact]
    public void A_release_over_empty_space_puts_only_the_recorded_piece_back_at_its_pressed_place()
    {
        using var game = new GameHarness(seed: 5).Started();
        var returned = game.PieceInSlot(1);
        var pressedAt = returned.Position;
        game.PutBlock(0, 0);
        game.Place(1, 0, 0); // cannot be placed: back to the tray, rounded by the drop
        var others = game.Tray.Where(p => p != returned).Select(p => (p, p.Position, p.LocalScale)).ToArray();

        game.Host.Press(new Vector2(4.5f, 7.5f)); // nothing there: the board's collider is off after a release
        game.Host.Release();

        // Nothing is dragged this time, so no drop step follows the return. The piece keeps the
        // exact, unrounded place and the 0.75 scale, with z still 0.5 from the earlier drop.
        Assert.Equal(pressedAt, returned.Position);
        Assert.Equal(new Vector3(0.75f, 0.75f, 0.5f), returned.LocalScale);
        foreach (var (p, position, scale) in others)
        {
            Assert.Equal(position, p.Position);
            Assert.Equal(scale, p.LocalScale);
        }
    }

    [Fact]
    public void Blocks_outside_the_board_are_counted_by_rounding_and_destroyed_ones_are_skipped()
    {
        using var game = new GameHarness(seed: 5).Started();
        // Tray pieces lie below row 0, so their blocks all belong in the count.
        int trayBlocks = game.Tray.Sum(p => GameHarness.BlocksOf(p).Count);
        // A tray block just below row 0: truncation would put it on the board, rounding does not.
        var low = game.Scene.CreateObject("Low");
        low.Tag = "GameBlock";
        // Rounding takes -0.8 to -1, which is off the board, whereas a cast to int would give row
        // 0.
        low.LocalPosition = new Vector3(3f, -0.8f, 0);
        game.PutBlock(5, 5);
        var gone = game.PutBlock(6, 6);
        gone.LocalPosition = new Vector3(6, -2, 0);
        CurrentGame.Pieces.FindGameBlocks();
        game.Scene.Destroy(gone);
        game.Host.RunFrames(1); // the census of this frame no longer has it; take the old one back

        CurrentGame.Pieces.CollectionOfgameBlocks = [.. CurrentGame.Pieces.CollectionOfgameBlocks, gone];
        // The extra one is the low block. The block at (5, 5) is on the board, and the one at y =
        // -2 is outside it but destroyed.
        Assert.Equal(trayBlocks + 1, CurrentGame.Pieces.CountGameBlocksOutsideGrid());
    }

    /// <summary>Looks at a piece after the placement rule and before the drag components' drop step.</summary>
    [FrameOrder(-150)]
    private sealed class ScaleProbe : Component
    {
        /// <summary>
        /// Set by Watch right after the component is added, before a frame reads it.
        /// </summary>
        private SceneObject _target = null!;

        public Vector3 Position { get; private set; }

        public Vector3 Scale { get; private set; }

        public static ScaleProbe Watch(GameHarness game, SceneObject target)
        {
            var probe = game.Scene.CreateObject("Probe").AddComponent<ScaleProbe>();
            probe._target = target;
            return probe;
        }

        /// <summary>
        /// Overwrites the last reading, so after a release the properties hold the values of the
        /// latest frame run.
        /// </summary>
        protected internal override void OnFrame()
        {
            Position = _target.Position;
            Scale = _target.LocalScale;
        }
    }
}
