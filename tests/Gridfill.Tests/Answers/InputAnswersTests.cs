using System.Text.Json;
using Gridfill.Answers;
using Gridfill.Automation;
using Gridfill.Dumps;
using Gridfill.Pieces;
using Gridfill.Platform;
using Gridfill.Replays;
using Gridfill.Saves;
using Gridfill.Tests.Games;

namespace Gridfill.Tests.Answers;

/// <summary>Inputs that change nothing still get an answer: a refused drop, a number key on an empty slot, the first game's line.</summary>
[Trait("Tier", "Engine")]
public sealed class InputAnswersTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gridfill-answers-" + Guid.NewGuid().ToString("N"));

    public InputAnswersTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static JsonElement Answers(HeadlessHost host) =>
        JsonDocument.Parse(StateDump.ToJson(host.Engine)).RootElement.GetProperty("answers").Clone();

    private static int[][] Refused(HeadlessHost host) =>
        [.. Answers(host).GetProperty("refused").EnumerateArray().Select(c => new[] { c[0].GetInt32(), c[1].GetInt32() })];

    /// <summary>
    /// The slot's piece dropped with its anchor on (ax, ay), over a board with blocks at <paramref name="blocks"/>:
    /// the cells that flash are the blocks in its way, or, with none, its cells on the board when it sticks out.
    /// </summary>
    [Theory]
    [InlineData(3, 3, new[] { 3, 3 }, new[] { 3, 3 })] // the anchor cell taken
    [InlineData(3, 3, new[] { 3, 3, 9, 9 }, new[] { 3, 3 })] // a block elsewhere does not flash
    [InlineData(9, 0, new int[0], null)] // sticking out past the right edge: its cells on the board
    public void A_refused_drop_flashes_the_cells_that_refused_it_beside_its_sound(int ax, int ay, int[] blocks, int[]? expected)
    {
        using var game = new GameHarness(seed: 3).Started();
        for (int i = 0; i < blocks.Length; i += 2)
        {
            game.PutBlock(blocks[i], blocks[i + 1]);
        }

        var kind = GameHarness.KindOf(game.PieceInSlot(2));
        var runner = new ScriptRunner(game.Host, TextWriter.Null);
        runner.RunLine($"place 2 {ax} {ay}", 1);

        var flashed = Refused(game.Host);
        var onBoard = kind.Cells.Select(c => new[] { ax + c.Dx, ay + c.Dy }).Where(c => c[0] < 10 && c[1] < 10).ToArray();
        Assert.NotEmpty(flashed);
        Assert.Equal(
            (expected is null ? onBoard : [expected]).Select(c => (c[0], c[1])).Order(),
            flashed.Select(c => (c[0], c[1])).Order());
        Assert.NotNull(game.PieceInSlot(2)); // the piece is back in the tray
        Assert.Contains(game.Engine.Overlay.Squares, s => s.Centre.X == flashed[0][0] && s.Centre.Y == flashed[0][1]);

        game.Host.RunSeconds(InputAnswers.RefusedSeconds + 0.1);
        Assert.Empty(Refused(game.Host));
    }

    [Fact]
    public void A_drop_that_is_taken_or_made_off_the_board_flashes_nothing()
    {
        using var game = new GameHarness(seed: 3).Started();
        var runner = new ScriptRunner(game.Host, TextWriter.Null);
        runner.RunLine("drag 5 -2.8 5 -4", 1); // carried a little and let go below the board
        Assert.Empty(Refused(game.Host));
        runner.RunLine("place 2 0 0", 2);
        Assert.Empty(Refused(game.Host));
    }

    [Fact]
    public void A_number_key_on_an_empty_slot_rings_it_and_on_a_full_one_takes_the_piece()
    {
        using var game = new GameHarness(seed: 3).Started();
        var runner = new ScriptRunner(game.Host, TextWriter.Null);
        runner.RunLine("place 1 0 0", 1); // the right piece: key 3
        runner.RunLine("frames 30", 2);
        Assert.Null(PlaceCommandPiece(game, 1));

        runner.RunLine("key 3", 3);
        Assert.Equal(1, Answers(game.Host).GetProperty("emptySlot").GetInt32());
        Assert.Contains(game.Engine.Overlay.Squares, s => s.Outline > 0 && s.Centre.X == TrayDrag.SlotX[0]);
        game.Host.RunSeconds(InputAnswers.EmptySlotSeconds + 0.1);
        Assert.Equal(0, Answers(game.Host).GetProperty("emptySlot").GetInt32());

        runner.RunLine("key 1", 4); // the left piece is there: it is taken, no ring
        Assert.Equal(0, Answers(game.Host).GetProperty("emptySlot").GetInt32());
        Assert.NotNull(CarriedPiece.Of(game.Engine).Piece);
    }

    private static SceneObject? PlaceCommandPiece(GameHarness game, int slot) => TrayDrag.PieceInSlot(game.Engine, slot);

    private HeadlessHost Open() =>
        new(Content.GridfillGame.Definition, new HeadlessOptions { Seed = 3, DataDirectory = _dir });

    [Fact]
    public void The_first_game_in_a_folder_shows_its_line_until_a_piece_is_placed_and_not_after_a_restart()
    {
        using var host = Open();
        host.RunFrames(1);
        Assert.True(Answers(host).GetProperty("firstMoveHint").GetBoolean());
        var runner = new ScriptRunner(host, TextWriter.Null);
        runner.RunLine("key 1", 1); // carrying is not placing
        Assert.True(Answers(host).GetProperty("firstMoveHint").GetBoolean());
        runner.RunLine("key enter", 2);
        runner.RunLine("frames 2", 3);
        Assert.False(Answers(host).GetProperty("firstMoveHint").GetBoolean());

        host.Engine.Scene.RequestReload(); // a new game in the same run
        host.RunFrames(2);
        Assert.False(Answers(host).GetProperty("firstMoveHint").GetBoolean());
    }

    [Theory]
    [InlineData("history")]
    [InlineData("recording")]
    public void A_folder_that_has_seen_a_game_shows_no_first_line(string seen)
    {
        if (seen == "history")
        {
            File.WriteAllText(Path.Combine(_dir, GameHistory.FileName), GameHistory.Format([new FinishedGame(new DateTime(2026, 12, 1, 0, 0, 0, DateTimeKind.Utc), 40, 1, 60)], default));
        }
        else
        {
            Directory.CreateDirectory(ReplayLibrary.FolderIn(_dir));
            File.WriteAllText(Path.Combine(ReplayLibrary.FolderIn(_dir), ReplayLibrary.FileName(new DateTime(2026, 12, 1, 0, 0, 0, DateTimeKind.Utc), 0, 12, ReplayEnding.Closed)), "");
        }

        using var host = Open();
        host.RunFrames(1);
        Assert.False(Answers(host).GetProperty("firstMoveHint").GetBoolean());
    }
}
