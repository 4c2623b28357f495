/*
 * Plays a seeded game with "key NAME" script lines and checks where the piece goes. A digit takes
 * a piece from the tray, arrows move it by whole cells, Enter or Space releases it, and Escape or
 * another digit returns it. Anchor positions are read from the piece itself, through helpers
 * shared with DevicePlayTests, so keys and other devices are judged alike. The last two tests
 * cover the theme key and the keys card.
 */
using System.Numerics;
using Gridfill.Automation;
using Gridfill.Board;
using Gridfill.Keys;
using Gridfill.Pieces;
using Gridfill.Platform;
using Gridfill.Tests.Games;

namespace Gridfill.Tests.Presentation;

/// <summary>The game played from the keyboard: the keys drive the same press, carry and release as the mouse.</summary>
[Trait("Tier", "Engine")]
public sealed class KeyboardPlayTests
{
    [Fact]
    public void Arrows_stop_at_the_board_edge_and_may_cross_occupied_cells_where_a_drop_goes_back_as_a_mouse_drop_does()
    {
        using var game = new GameHarness(seed: 3).Started();
        var runner = new ScriptRunner(game.Host, TextWriter.Null);
        var piece = TrayDrag.PieceInSlot(game.Engine, KeyboardPlay.PlaceSlotOfKey(1))!;
        var kind = GameHarness.KindOf(piece);
        // Taken before the pick-up, as this is where the refused piece has to return.
        var pressedAt = piece.Position;
        runner.RunLine("key 1", 1);
        // Twelve steps are more than the board's ten cells, so the piece must be held at the edge
        // and not merely reach it.
        for (int i = 0; i < 12; i++)
        {
            runner.RunLine("key left", 2);
            runner.RunLine("key down", 3);
        }

        Assert.Equal((0, 0), Anchor(piece));
        Assert.Equal(kind.Cells.Count, PresentationState.Of(game.Engine).PreviewCells.Count);

        // A block in the way: the arrows still go over it, and no ghost shows there.
        game.PutBlock(1 + kind.Cells[0].Dx, kind.Cells[0].Dy);
        // The block lies where the piece's first cell comes when its anchor is (1, 0), so this
        // single step puts the piece over an occupied cell.
        runner.RunLine("key right", 4);
        Assert.Equal((1, 0), Anchor(piece));
        Assert.Empty(PresentationState.Of(game.Engine).PreviewCells);
        runner.RunLine("key enter", 5);

        Assert.False(piece.IsDestroyed);
        // A returned piece lies on rounded coordinates, so the remembered position is rounded in
        // the same way before comparing.
        Assert.Equal(new Vector3(GameGrid.Round(pressedAt.X), GameGrid.Round(pressedAt.Y), GameGrid.Round(pressedAt.Z)), piece.Position);
        // The one filled cell is the block put there by the test, so the refused piece left
        // nothing behind.
        Assert.Equal(1, GameHarness.BoardPicture().Sum(r => r.Count(c => c == '#')));
    }

    [Theory]
    [InlineData("escape")]
    [InlineData("2")] // taking another piece puts this one back first
    public void Escape_or_another_digit_carries_the_piece_back_to_the_tray(string key)
    {
        using var game = new GameHarness(seed: 3).Started();
        var runner = new ScriptRunner(game.Host, TextWriter.Null);
        var piece = TrayDrag.PieceInSlot(game.Engine, KeyboardPlay.PlaceSlotOfKey(1))!;
        var pressedAt = piece.Position;
        runner.RunLine("key 1", 1);
        // The tray lies below row 0, so a Y of zero or more shows that the piece has left it.
        Assert.True(piece.Position.Y >= 0, "carried over the board");
        runner.RunLine("key " + key, 2);

        Assert.False(piece.IsDestroyed);
        Assert.Equal(new Vector3(GameGrid.Round(pressedAt.X), GameGrid.Round(pressedAt.Y), GameGrid.Round(pressedAt.Z)), piece.Position);
        Assert.All(GameHarness.BoardPicture(), r => Assert.Equal("..........", r));
        var other = TrayDrag.PieceInSlot(game.Engine, KeyboardPlay.PlaceSlotOfKey(2));
        // Escape leaves the middle piece in its slot, while "2" takes it out.
        Assert.Equal(key == "2", other is null); // the middle piece is on the board, carried
    }

    [Fact]
    public void Mouse_and_keys_mix_the_keys_go_on_from_where_the_mouse_left_the_piece()
    {
        using var game = new GameHarness(seed: 3).Started();
        var runner = new ScriptRunner(game.Host, TextWriter.Null);
        var piece = TrayDrag.PieceInSlot(game.Engine, KeyboardPlay.PlaceSlotOfKey(3))!;
        runner.RunLine("key 3", 1);
        var start = Anchor(piece);
        // The move is measured from the pointer, not from the piece, so the point at which the
        // piece is held does not change.
        var pointer = game.Engine.ScreenToWorld(game.Engine.Pointer.ScreenPosition);
        game.Host.MoveTo(pointer + new Vector2(-2.2f, 1.1f)); // the mouse carries it two cells left, one up
        runner.RunLine("key right", 2);
        // The mouse brings the anchor to about (-2, +1) from the start, and the right arrow adds
        // one to X, giving (-1, +1).
        Assert.Equal((start.X - 1, start.Y + 1), Anchor(piece));
        // The extra 0.2 and 0.1 of a cell from the mouse must be gone after a key step.
        AssertOnCellCentres(piece);
        runner.RunLine("key space", 3);
        // Placing a piece destroys its tray object, so this tells a placement from a return.
        Assert.True(piece.IsDestroyed);
    }

    [Fact]
    public void T_switches_the_theme_through_its_button()
    {
        using var game = new GameHarness(seed: 3).Started();
        var runner = new ScriptRunner(game.Host, TextWriter.Null);
        bool dark = CurrentGame.Theme.GetDarkMode();
        runner.RunLine("key t", 1);
        // The key works through the theme button, so frames are run before the theme is read.
        game.Host.RunFrames(2);
        Assert.NotEqual(dark, CurrentGame.Theme.GetDarkMode());
    }

    [Fact]
    public void F1_shows_the_keys_card_and_F1_again_or_Escape_hides_it()
    {
        using var game = new GameHarness(seed: 3).Started();
        var runner = new ScriptRunner(game.Host, TextWriter.Null);
        var shell = ShellState.Of(game.Engine);
        Assert.Null(shell.Card);
        runner.RunLine("key f1", 1);
        Assert.Equal("keys", shell.Card);
        runner.RunLine("key f1", 2);
        Assert.Null(shell.Card);
        // Opens the card again so that Escape can be tried as the other way to close it.
        runner.RunLine("key f1", 3);
        runner.RunLine("key escape", 4);
        Assert.Null(shell.Card);
    }

    private static (int X, int Y) Anchor(SceneObject piece) => DevicePlayTests.Anchor(piece);

    private static void AssertOnCellCentres(SceneObject piece) => DevicePlayTests.AssertOnCellCentres(piece);
}
