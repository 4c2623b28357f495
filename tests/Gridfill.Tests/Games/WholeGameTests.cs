/*
 * Plays whole games through script commands and replays recorded ones. Play loops on a headless
 * host: it parses a state dump, picks a move on a board the test keeps for itself, sends that move
 * through the script runner, and stops when nothing fits. Each round starts by comparing the two
 * boards, so a placement is checked one round after it is made. The commands are also collected as
 * script text, which the first theory can write to disk; the replay theory runs such a script
 * through HeadlessRun and reads its last dump.
 */
using System.Text;
using System.Text.Json;
using Gridfill.Automation;
using Gridfill.Content;
using Gridfill.Desktop;
using Gridfill.Dumps;
using Gridfill.Pieces;
using Gridfill.Platform;

namespace Gridfill.Tests.Games;

/// <summary>
/// Whole games played the way an outside program plays: read the state dump, write script commands, through
/// the script runner on a headless host. The bot keeps its own board and checks the game's after every move.
/// </summary>
[Trait("Tier", "Game")]
public class WholeGameTests
{
    /// <summary>
    /// Set to a folder (such as scripts) to write there the script of each game played, as whole-game-SEED.txt;
    /// the checked-in scripts were made so.
    /// </summary>
    private const string WriteScriptsVariable = "GRIDFILL_WRITE_SCRIPTS";

    [Theory]
    [InlineData(7)]
    [InlineData(21)]
    [InlineData(1234)]
    public void A_bot_plays_a_whole_game_by_place_commands_until_no_tray_piece_fits(int seed)
    {
        var game = Play(seed);

        // These floors stop a game that ended almost at once from passing. Three deals mean that
        // the tray was emptied and refilled at least twice.
        Assert.True(game.Moves >= 10, $"only {game.Moves} moves");
        Assert.True(game.LinesCleared > 0, "no line was ever cleared");
        Assert.True(game.Deals >= 3);

        // The pattern rejects both an unset and an empty variable, so an ordinary run writes no
        // files.
        if (Environment.GetEnvironmentVariable(WriteScriptsVariable) is { Length: > 0 } folder)
        {
            File.WriteAllText(Path.Combine(folder, $"whole-game-{seed}.txt"), game.Script);
        }
    }

    /// <summary>The checked-in scripts replay through the command line's headless mode to the game-over panel.</summary>
    [Theory]
    [InlineData(7)]
    [InlineData(21)]
    [InlineData(1234)]
    public void A_checked_in_whole_game_replays_to_the_end(int seed)
    {
        string script = Path.Combine(RepositoryRoot(), "scripts", $"whole-game-{seed}.txt");
        // A new GUID gives each replay a folder of its own, so cases never read each other's dump
        // or saved data.
        string data = Path.Combine(Path.GetTempPath(), "gridfill-replay-" + Guid.NewGuid().ToString("N"));
        try
        {
            string dump = Path.Combine(data, "state.json");
            var errors = new StringWriter();
            // The seed must be the one the script was recorded with: its place commands name slots
            // and cells only, and fit no other sequence of pieces.
            var options = new GameOptions { Headless = true, Seed = seed, Script = script, Dump = dump, Frames = 2, DataDirectory = data };
            int code = HeadlessRun.Execute(options, null, TextReader.Null, TextWriter.Null, errors);

            Assert.True(code == 0, errors.ToString());
            // The dump file holds one JSON document per line, and the last line is the state the
            // replay ended in.
            using var state = JsonDocument.Parse(File.ReadAllLines(dump)[^1]);
            Assert.True(state.RootElement.GetProperty("gameOver").GetBoolean());
            Assert.True(state.RootElement.GetProperty("panel").GetProperty("visible").GetBoolean());
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    internal static string RepositoryRoot()
    {
        // Climbs from the folder of the test binaries. Parent is null at the top of the drive,
        // which ends the loop and leads to the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Gridfill.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("The repository root was not found above " + AppContext.BaseDirectory);
    }

    private sealed record GameRecord(string Script, int Moves, int LinesCleared, int Deals);

    private static GameRecord Play(int seed)
    {
        // The same advertising as the command line's, so the written script replays there move for move.
        using var host = new HeadlessHost(GridfillGame.Definition, new HeadlessOptions
        {
            Seed = seed,
            Services = { AdvertisingSetup.Configure(new GameOptions(), _ => null) },
        });
        var stdout = new StringWriter();
        var runner = new ScriptRunner(host, stdout);
        var script = new StringBuilder();
        script.Append("# A whole game, played by the bot of WholeGameTests until no tray piece fits.\n")
            .Append("# seed ").Append(seed).Append('\n')
            .Append("# Replay: gridfill --headless --seed ").Append(seed).Append(" --script scripts/whole-game-").Append(seed).Append(".txt --dump -\n");
        int lineNumber = 0;
        void Run(string line)
        {
            script.Append(line).Append('\n');
            runner.RunLine(line, ++lineNumber);
        }

        var model = new BoardModel();
        int moves = 0, lines = 0, deals = 0;
        Run("frames 1");
        string? lastTray = null;
        while (true)
        {
            Assert.True(moves < 400, "the game did not end");
            using var dump = JsonDocument.Parse(StateDump.ToJson(host.Engine));
            var root = dump.RootElement;
            // Checks the previous round's placement, cleared lines included, before the next move
            // is chosen from the kept board.
            Assert.Equal(model.Picture(), root.GetProperty("board").EnumerateArray().Select(r => r.GetString()!));

            // The overlay is closed first and the state read again, because this dump predates the
            // click. lastTray stays as it was, so a tray dealt meanwhile is still counted in the
            // next round.
            if (root.GetProperty("ads").GetProperty("overlayVisible").GetBoolean())
            {
                Run("click AdCloseButton");
                continue;
            }

            var tray = root.GetProperty("tray").EnumerateArray().Select(TrayPiece.From).ToList();
            Assert.InRange(tray.Count, 1, 3);
            string names = string.Join(",", tray.Select(t => t.Name + t.Kind));
            // A deal shows as a full tray whose list differs from the last round's, as when one
            // name becomes three. The opening tray counts too, since lastTray starts as null.
            if (tray.Count == 3 && names != lastTray)
            {
                deals++;
            }

            lastTray = names;
            // Tries every piece at every anchor where it fits and takes the one that clears the
            // most lines, then the smallest Y, X and slot. With equal lines, anchor (3, 0) beats
            // (0, 2) because Y is compared first. No tie is left open, so the same seed gives the
            // same script.
            var move = tray
                .SelectMany(p => model.Anchors(p.Cells).Select(a => (Piece: p, Anchor: a, Lines: model.LinesAfter(p.Cells, a.X, a.Y))))
                .OrderByDescending(m => m.Lines)
                .ThenBy(m => m.Anchor.Y)
                .ThenBy(m => m.Anchor.X)
                .ThenBy(m => m.Piece.Slot)
                .Cast<(TrayPiece Piece, (int X, int Y) Anchor, int Lines)?>()
                .FirstOrDefault();
            // The cast to a nullable tuple above makes an empty search give null; a plain tuple
            // would give a default value that looks like a move to (0, 0).
            if (move is not { } m)
            {
                // No tray piece fits by the bot's board: the game's own move detector must agree.
                Assert.False(CurrentGame.Moves.IsThereAValidMove());
                break;
            }

            Assert.False(root.GetProperty("gameOver").GetBoolean(), "the game ended while a piece still fits");
            Run($"place {m.Piece.Slot} {m.Anchor.X} {m.Anchor.Y}");
            Run("frames 1");
            // The only place the kept board changes. It must get the same cells and anchor as the
            // command, or the next round's comparison fails.
            lines += model.Place(m.Piece.Cells, m.Anchor.X, m.Anchor.Y);
            moves++;
        }

        return new GameRecord(script.ToString(), moves, lines, deals);
    }

    /// <summary>A tray piece as the dump shows it; its cells come from its blocks, not from the catalogue.</summary>
    internal sealed record TrayPiece(int Slot, string Name, string? Kind, IReadOnlyCollection<(int X, int Y)> Cells)
    {
        /// <summary>
        /// Cells are block offsets from the piece's smallest X and Y, divided by its scale. At
        /// scale 0.5, blocks at x 1.0, 1.5 and 2.0 become cells 0, 1 and 2; rounding absorbs small
        /// floating-point errors.
        /// </summary>
        public static TrayPiece From(JsonElement e)
        {
            var position = e.GetProperty("position").EnumerateArray().Select(v => v.GetDouble()).ToArray();
            double scale = e.GetProperty("scale")[0].GetDouble();
            var blocks = e.GetProperty("blocks").EnumerateArray()
                .Select(b => (X: b[0].GetDouble(), Y: b[1].GetDouble())).ToList();
            double minX = blocks.Min(b => b.X), minY = blocks.Min(b => b.Y);
            var cells = blocks.Select(b => ((int)Math.Round((b.X - minX) / scale), (int)Math.Round((b.Y - minY) / scale))).ToList();
            // The slot is the one whose X lies nearest to the piece, so the position need not
            // match exactly. Script slots count from 1, the array from 0.
            int slot = 1 + Enumerable.Range(0, 3).MinBy(i => Math.Abs(position[0] - TrayDrag.SlotX[i]));
            return new TrayPiece(slot, e.GetProperty("name").GetString()!, e.GetProperty("kind").GetString(), cells);
        }
    }
}
