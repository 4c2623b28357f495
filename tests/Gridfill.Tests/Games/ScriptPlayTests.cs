/*
 * Plays seeded games through script lines and checks what lands on the board, in the tray and in
 * the JSON state dump. A test makes a GameHarness, hands its host to a ScriptRunner and reads the
 * result back from the scene, the dump or CurrentGame. Lines go in singly through RunLine,
 * numbered by the caller, or as one text through Run, which counts them itself.
 */
using System.Text.Json;
using Gridfill.Automation;
using Gridfill.Board;
using Gridfill.Dumps;
using Gridfill.Rules;

namespace Gridfill.Tests.Games;

[Trait("Tier", "Game")]
public class ScriptPlayTests
{
    [Fact]
    public void The_dump_shows_the_board_top_row_first_and_every_tray_piece_with_its_blocks()
    {
        using var game = new GameHarness(seed: 8).Started();
        // Read before the place line runs, because placing takes the piece out of its slot.
        var placed = game.PieceInSlot(3);
        var kind = GameHarness.KindOf(placed);
        new ScriptRunner(game.Host, TextWriter.Null).RunLine("place 3 0 0", 1);
        // Tagged as a piece, but with a name no kind matches: the dump has to list it last, with a
        // null kind and no blocks.
        game.Scene.CreateObject("Mystery").Tag = "GamePiece";

        using var dump = JsonDocument.Parse(StateDump.ToJson(game.Engine));
        var board = dump.RootElement.GetProperty("board").EnumerateArray().Select(r => r.GetString()!).ToArray();
        Assert.Equal(10, board.Length);
        for (int y = 0; y < 10; y++)
        {
            for (int x = 0; x < 10; x++)
            {
                // The anchor is (0, 0), so cell offsets are board coordinates; row y = 0 is the
                // last string, board[9].
                Assert.Equal(kind.Cells.Contains(new CellOffset(x, y)) ? '#' : '.', board[9 - y][x]);
            }
        }

        var tray = dump.RootElement.GetProperty("tray").EnumerateArray().ToArray();
        var scenePieces = game.Tray;
        Assert.Equal(scenePieces.Length, tray.Length);
        for (int i = 0; i < tray.Length; i++)
        {
            var piece = scenePieces[i];
            var entry = tray[i];
            Assert.Equal(piece.Name, entry.GetProperty("name").GetString());
            Assert.Equal(PieceObjects.KindOf(piece.Name, piece.LocalRotation)?.Name, entry.GetProperty("kind").GetString());
            Assert.Equal(piece.LocalRotation, entry.GetProperty("rotation").GetSingle());
            Assert.Equal([piece.Position.X, piece.Position.Y, piece.Position.Z], Floats(entry.GetProperty("position")), Close);
            Assert.Equal([piece.LocalScale.X, piece.LocalScale.Y, piece.LocalScale.Z], Floats(entry.GetProperty("scale")), Close);
            var blocks = GameHarness.BlocksOf(piece).SelectMany(b => new[] { b.Position.X, b.Position.Y });
            Assert.Equal(blocks, entry.GetProperty("blocks").EnumerateArray().SelectMany(Floats), Close);
        }

        Assert.Equal(JsonValueKind.Null, tray[^1].GetProperty("kind").ValueKind);
        Assert.Empty(tray[^1].GetProperty("blocks").EnumerateArray());
    }

    [Fact]
    public void Placing_from_an_empty_slot_stops_the_script_with_its_line()
    {
        using var game = new GameHarness(seed: 8);
        var runner = new ScriptRunner(game.Host, TextWriter.Null);

        var e = Assert.Throws<ScriptException>(() => runner.Run(new StringReader("frames 1\n# slot 1 empties\nplace 1 0 0\nplace 1 5 5\n")));

        Assert.Equal("script line 4: no piece in slot 1", e.Message);
        Assert.Equal(2, game.Tray.Length);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_placed_piece_lands_with_its_anchor_on_the_named_cell_in_every_slot(int slot)
    {
        for (int seed = 1; seed <= 12; seed++)
        {
            using var game = new GameHarness(seed).Started();
            var kind = GameHarness.KindOf(game.PieceInSlot(slot));
            // A kind 3 wide and 2 high gets anchor (7, 8) and stays within columns 7 to 9 of rows
            // 8 and 9.
            int ax = 10 - kind.Width, ay = 10 - kind.Height; // against the top-right corner: no room to be off by one
            new ScriptRunner(game.Host, TextWriter.Null).RunLine($"place {slot} {ax} {ay}", 1);

            var expected = kind.Cells.Select(c => $"({ax + c.Dx},{ay + c.Dy})").Order();
            // Index 97 is cell (7, 9). Both lists are sorted as text, so equality means these
            // cells and no others are filled.
            var occupied = Enumerable.Range(0, 100).Where(i => !CurrentGame.Grid.IsEmpty(i % 10, i / 10)).Select(i => $"({i % 10},{i / 10})").Order();
            Assert.True(expected.SequenceEqual(occupied), $"seed {seed}, {kind.Name}: {string.Join(" ", occupied)}");
        }
    }

    /// <summary>
    /// The hash is constant because floats within the tolerance count as equal and so must hash
    /// alike.
    /// </summary>
    private static readonly IEqualityComparer<float> Close = EqualityComparer<float>.Create((a, b) => MathF.Abs(a - b) < 1e-5f, a => 0);

    private static float[] Floats(JsonElement array) => [.. array.EnumerateArray().Select(v => v.GetSingle())];
}
