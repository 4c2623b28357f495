/*
 * Presses the hint key in a seeded game and reads the outcome from the JSON state dump, the
 * presentation state and the overlay's squares. The hint must be drawing only: board, scene
 * objects and placement preview stay as they were until a script's place command plays the
 * suggested move, which also removes the hint.
 */
using System.Text.Json;
using Gridfill.Automation;
using Gridfill.Dumps;
using Gridfill.Pieces;
using Gridfill.Preview;
using Gridfill.Tests.Games;

namespace Gridfill.Tests.Presentation;

[Trait("Tier", "Engine")]
public sealed class HintKeyTests
{
    [Fact]
    public void H_shows_a_move_the_real_game_accepts_as_a_ghost_and_nothing_is_placed_until_the_player_does()
    {
        using var game = new GameHarness(seed: 1).Started();
        var runner = new ScriptRunner(game.Host, TextWriter.Null);
        // With seed 1, slot 3 is a bar of five and slot 2 a 2 x 2 square, so together they fill x
        // 0 to 6 of row 0 and leave 7, 8 and 9 open.
        runner.RunLine("place 3 0 0", 1);
        runner.RunLine("place 2 5 0", 2);
        var board = GameHarness.BoardPicture();
        int objects = game.Scene.Objects.Count;

        runner.RunLine("key h", 3);
        using var dump = JsonDocument.Parse(StateDump.ToJson(game.Engine));
        var hint = dump.RootElement.GetProperty("hint");
        int slot = hint.GetProperty("slot").GetInt32();
        int ax = hint.GetProperty("anchor")[0].GetInt32(), ay = hint.GetProperty("anchor")[1].GetInt32();
        // Row 0 lacks three cells, which the 3 x 3 square fills: the hint takes it.
        Assert.Equal((1, 7, 0), (slot, ax, ay));
        // The slot counts from the right and the key from the left, so slot 1 is key 3.
        Assert.Equal("3", hint.GetProperty("key").GetString());
        Assert.Equal(1, hint.GetProperty("lines").GetInt32());
        Assert.Equal(board, GameHarness.BoardPicture());
        Assert.Equal(objects, game.Scene.Objects.Count);
        // The square has nine cells, three of them in the row already counted, which leaves six.
        // Outlined squares are filtered out.
        Assert.Equal(10 + 6, game.Engine.Overlay.Squares.Count(s => s.Outline == 0 && s.Z == PlacementPreview.GhostZ)); // the row, and the ghost above it
        Assert.Empty(dump.RootElement.GetProperty("preview").GetProperty("cells").EnumerateArray());

        // Fetched before the move, since the slot no longer leads to the piece once it is placed.
        var piece = TrayDrag.PieceInSlot(game.Engine, slot)!;
        runner.RunLine($"place {slot} {ax} {ay}", 4);
        Assert.True(piece.IsDestroyed);
        // The picture lists the top row first, so index 9 is row 0.
        Assert.Equal("..........", GameHarness.BoardPicture()[9]); // the row went
        using var after = JsonDocument.Parse(StateDump.ToJson(game.Engine));
        // The property stays in the dump with a null value when there is no hint.
        Assert.Equal(JsonValueKind.Null, after.RootElement.GetProperty("hint").ValueKind);
    }

    [Fact]
    public void H_again_hides_the_hint()
    {
        using var game = new GameHarness(seed: 2).Started();
        var runner = new ScriptRunner(game.Host, TextWriter.Null);
        runner.RunLine("key h", 1);
        Assert.NotNull(PresentationState.Of(game.Engine).Hint);
        runner.RunLine("key h", 2);
        Assert.Null(PresentationState.Of(game.Engine).Hint);
        Assert.DoesNotContain(game.Engine.Overlay.Squares, s => s.Z == PlacementPreview.GhostZ); // the move's effects may still play
    }
}
