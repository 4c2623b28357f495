using System.Numerics;
using Gridfill.Pieces;
using Gridfill.Platform;
using Gridfill.Tests.Games;

namespace Gridfill.Tests.Pieces;

/// <summary>The drag step's one answer to "what is carried, and where would it land", which every layer reads.</summary>
[Trait("Tier", "Engine")]
public sealed class CarriedPieceTests
{
    [Fact]
    public void A_piece_is_published_every_frame_it_is_carried_with_the_cells_its_release_would_fill()
    {
        using var game = new GameHarness(seed: 2).Started();
        var carried = CarriedPiece.Of(game.Engine);
        Assert.Null(carried.Piece);

        var piece = game.Carry(1, 2, 3);
        var kind = GameHarness.KindOf(piece);
        for (int frame = 0; frame < 2; frame++)
        {
            Assert.Same(piece, carried.Piece);
            Assert.Same(piece, carried.Drag!.draggedObject);
            Assert.Equal(
                kind.Cells.Select(c => (2 + c.Dx, 3 + c.Dy)).Order(),
                carried.Where.Cells.Select(c => (c.X, c.Y)).Order());
            game.Host.RunFrames(1); // held still: carried all the same
        }

        game.Host.Release();
        Assert.Null(carried.Piece);
        Assert.Empty(carried.Where.Cells);
        Assert.True(piece.IsDestroyed);
    }

    [Fact]
    public void Over_an_occupied_cell_the_piece_is_carried_but_lands_nowhere_and_a_press_off_the_pieces_carries_nothing()
    {
        using var game = new GameHarness(seed: 2).Started();
        var carried = CarriedPiece.Of(game.Engine);
        game.PutBlock(2, 3);
        var piece = game.Carry(1, 2, 3);
        Assert.Same(piece, carried.Piece);
        Assert.Empty(carried.Where.Cells);
        game.Host.Release();

        // The piece's drag component is awake now and picks up whatever a press meets; the board is no piece.
        game.Host.Press(new Vector2(7.5f, 7.5f));
        game.Host.MoveTo(new Vector2(6.5f, 6.5f));
        Assert.True(game.Engine.Pointer.IsHeld);
        Assert.Null(carried.Piece);
        Assert.Empty(carried.Where.Cells);
        game.Host.Release();
    }
}
