using System.Text.Json;
using System.Text.Json.Nodes;
using Gridfill.Automation;
using Gridfill.Content;
using Gridfill.Dumps;
using Gridfill.Platform;
using Gridfill.Replays;
using Gridfill.Storage;
using Gridfill.Tests.Desktop;

namespace Gridfill.Tests.Replays;

/// <summary>
/// Which unfinished game a launch takes up, and what it does with it: a journal is its process's own, a
/// killed run's is taken by one launch alone, a full disk heals, and what ended the last run never ends the next.
/// </summary>
public sealed class UnfinishedGameTests : IDisposable
{
    /// <summary>A game the previous build's window recorded: one piece placed, then Ctrl+Q (the recording ends "keydown quit").</summary>
    private const string QuitFixture = "2027-01-03_11-42-46_score-2_unfinished.replay.gz";

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gridfill-unfinished-" + Guid.NewGuid().ToString("N"));

    public UnfinishedGameTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Data => Path.Combine(_dir, "data");

    private string Replays => ReplayLibrary.FolderIn(Data);

    private static string Game(string dump)
    {
        var node = JsonNode.Parse(dump)!.AsObject();
        return $"{node["board"]!.ToJsonString()} {node["tray"]!.ToJsonString()} {node["score"]!["total"]}";
    }

    private static string FixturePath(string name) => Path.Combine(AppContext.BaseDirectory, "Replays", "Fixtures", name);

    /// <summary>Plays <paramref name="moves"/> pieces, then is "killed": its journal is kept as it was, and the window's close never runs.</summary>
    private string PlayAndKill(int seed, int moves, out string atLastPiece, Action<JitterHost, int>? beforeMove = null)
    {
        string journalCopy = Path.Combine(_dir, $"killed-{seed}.journal");
        using (var host = new JitterHost(seed, Data))
        {
            int placed = 0;
            var bot = new ReplayBot(line =>
            {
                if (line.StartsWith("place ", StringComparison.Ordinal))
                {
                    beforeMove?.Invoke(host, placed++);
                }

                return host.Command(line);
            });
            bot.Play(games: 0, movesAfter: moves);
            atLastPiece = host.Command("frames 3");
            host.Recorder.WaitForWrites();
            // Read as the game reads, without the runtime's shared lock, which the window's own lock refuses.
            using (var journal = SafeFile.OpenReadStream(host.Recorder.JournalPath!))
            using (var copy = File.Create(journalCopy))
            {
                journal.CopyTo(copy);
            }

        }

        // The close wrote the game's file and dropped the journal; the kill would have left the journal alone.
        foreach (string file in Directory.GetFiles(Replays, "*" + ReplayLibrary.Extension))
        {
            File.Delete(file);
        }

        string orphan = Path.Combine(Replays, $"game-{seed:x16}{GameJournal.Extension}");
        File.Move(journalCopy, orphan);
        return orphan;
    }

    [Fact]
    public void A_killed_game_is_taken_up_by_one_launch_alone_and_a_second_starts_fresh_saying_so()
    {
        string orphan = PlayAndKill(21, 5, out string atKill);
        PlayAndKill(22, 2, out string otherGame);
        byte[] before = File.ReadAllBytes(orphan);

        var firstNotes = new List<string>();
        using var first = ReplayRun.TryContinue(GridfillGame.Definition, Data, TextWriter.Null, out var firstSeed, notes: firstNotes);
        using var firstHold = firstSeed;
        Assert.NotNull(first);

        // The second window takes the other killed game, the third finds both held and starts fresh.
        using var second = ReplayRun.TryContinue(GridfillGame.Definition, Data, TextWriter.Null, out var secondSeed);
        using var secondHold = secondSeed;
        Assert.NotNull(second);
        Assert.Equal(new[] { Game(atKill), Game(otherGame) }.Order(), new[] { Game(StateDump.ToJson(first)), Game(StateDump.ToJson(second)) }.Order());

        var errors = new StringWriter();
        var notes = new List<string>();
        Assert.Null(ReplayRun.TryContinue(GridfillGame.Definition, Data, errors, out _, notes: notes));
        Assert.Equal("gridfill: the 2 unfinished games are open in other windows; a new game starts", errors.ToString().TrimEnd('\n'));
        Assert.Contains("The 2 unfinished games are open in other windows; a new game starts", notes);

        // Taking a game up and letting go of it with no piece placed leaves its file as it was.
        secondHold!.Journal!.Dispose();
        firstHold!.Journal!.Dispose();
        Assert.Equal(before, File.ReadAllBytes(orphan));
        using var again = ReplayRun.TryContinue(GridfillGame.Definition, Data, TextWriter.Null, out var againSeed);
        using var againHold = againSeed;
        Assert.NotNull(again);
    }

    [Fact]
    public void A_disk_full_from_the_4th_piece_to_the_8th_loses_nothing_once_it_is_freed()
    {
        bool full = false;
        string orphan = PlayAndKill(23, 12, out string atLastPiece, (host, move) =>
        {
            full = move is >= 3 and < 7; // the 4th piece to the 7th are placed on a full disk
            host.Recorder.WaitForWrites();
            host.Recorder.JournalFault = full ? static () => throw new IOException("No space left on device") : null;
        });

        var engine = ReplayRun.TryContinue(GridfillGame.Definition, Data, TextWriter.Null, out var seed) ?? throw new InvalidOperationException("nothing continued");
        using (engine)
        using (seed)
        {
            Assert.Equal(Game(atLastPiece), Game(StateDump.ToJson(engine)));
        }

        var log = File.ReadAllLines(Path.Combine(Data, LogSink.FileName));
        Assert.Single(log, l => l.Contains("The game in progress could not be kept on disk: No space left on device; it is tried again at the next piece", StringComparison.Ordinal));
        Assert.Single(log, l => l.Contains("The game in progress is kept on disk again", StringComparison.Ordinal));
        Assert.True(File.Exists(orphan));
    }

    [Fact]
    public void A_recording_that_ends_with_a_quit_continues_and_a_finished_one_named_in_the_future_hides_nothing()
    {
        Directory.CreateDirectory(Replays);
        File.Copy(FixturePath(QuitFixture), Path.Combine(Replays, QuitFixture));
        // Finished games named a year ahead (a clock set back since): neither is a game to continue.
        File.WriteAllText(Path.Combine(Replays, "2028-01-03_11-42-46_score-900.replay.gz"), "not even a recording");
        File.Copy(FixturePath(QuitFixture), Path.Combine(Replays, "2028-02-03_11-42-46_score-2.replay.gz"));

        var run = GridfillProcess.Run(["--headless", "--continue", "--data-dir", Data, "--frames", "30", "--dump", "-"]);

        Assert.True(run.ExitCode == 0, run.Stderr);
        using var dump = JsonDocument.Parse(run.Stdout.TrimEnd('\n').Split('\n')[^1]);
        Assert.Equal(45 + 30, dump.RootElement.GetProperty("frame").GetInt64()); // it ran on past the quit
        Assert.Equal(2, dump.RootElement.GetProperty("score").GetProperty("total").GetInt32());
        Assert.Equal(2, dump.RootElement.GetProperty("board").EnumerateArray().Sum(row => row.GetString()!.Count(c => c == '#')));
    }

    [Fact]
    public void Retention_leaves_the_unfinished_game_a_window_holds_and_prunes_the_rest()
    {
        Directory.CreateDirectory(Replays);
        var start = new DateTime(2026, 12, 1, 0, 0, 0, DateTimeKind.Utc);
        string Name(int i) => ReplayLibrary.FileName(start.AddMinutes(i), 0, 0, i < 2 ? ReplayEnding.Closed : ReplayEnding.Over);
        for (int i = 0; i < ReplayLibrary.KeepLatest + 1; i++)
        {
            File.WriteAllText(Path.Combine(Replays, Name(i)), "a recording");
        }

        using (var held = SafeFile.TryClaim(Path.Combine(Replays, Name(0)), createNew: false))
        {
            Assert.NotNull(held);
            ReplayLibrary.Save(Data, new ReplayHeader(), "tick 0.016\n"u8, new ReplayEnd(1, 0, ReplayEnding.Over, 0.016), start.AddDays(1));
        }

        Assert.True(File.Exists(Path.Combine(Replays, Name(0))), "the held game was pruned");
        Assert.False(File.Exists(Path.Combine(Replays, Name(1))), "the orphan beyond the latest 50 stayed");
    }

    /// <summary>A killed game's journal, a previous build's recording, a recording closed with its checkpoint beside it.</summary>
    [Theory]
    [InlineData("journal")]
    [InlineData("old recording")]
    [InlineData("closed")]
    public void Twenty_launches_that_place_nothing_leave_the_unfinished_game_byte_for_byte(string game)
    {
        if (game == "journal")
        {
            PlayAndKill(24, 4, out _);
        }
        else if (game == "old recording")
        {
            Directory.CreateDirectory(Replays);
            File.Copy(FixturePath(QuitFixture), Path.Combine(Replays, QuitFixture));
        }
        else
        {
            using var host = new JitterHost(24, Data);
            new ReplayBot(host.Command).Play(games: 0, movesAfter: 4);
            host.Command("frames 120");
        }

        string Files() => string.Join(' ', Directory.GetFiles(Replays).Order(StringComparer.Ordinal)
            .Select(f => Path.GetFileName(f) + "=" + Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(f)))));
        string before = Files();
        Assert.Equal(game == "closed" ? 2 : 1, Directory.GetFiles(Replays).Length);
        for (int launch = 0; launch < 20; launch++)
        {
            var engine = ReplayRun.TryContinue(GridfillGame.Definition, Data, TextWriter.Null, out var seed) ?? throw new InvalidOperationException($"launch {launch} continued nothing");
            using (engine)
            using (seed)
            using (var recorder = ReplayRecorder.Resume(engine, seed!.File, seed.Path, seed.Journal))
            {
                // The pointer wanders, a menu opens and closes: no piece is placed.
                var runner = new ScriptRunner(new HeadlessHost(engine), TextWriter.Null);
                int line = 0;
                foreach (string command in new[] { "move 4 4", "frames 20", "click MenuButton", "key escape", "move 1 8", "frames 5" })
                {
                    runner.RunLine(command, ++line);
                }

                recorder.Finish();
            }
        }

        Assert.Equal(before, Files());
    }

    /// <summary>Killed between writing its game's file and dropping its journal, a window leaves a journal whose game is kept.</summary>
    [Theory]
    [InlineData(ReplayEnding.Over, false)]
    [InlineData(ReplayEnding.Closed, false)]
    [InlineData(ReplayEnding.Closed, true)]
    public void A_journal_whose_game_was_kept_whole_is_removed_and_one_that_went_on_is_continued(ReplayEnding ending, bool journalWentOn)
    {
        string orphan = PlayAndKill(25, 3, out string atKill);
        var journal = ReplayFile.ReadJournal(orphan);
        var input = journal.InputBytes();
        long frames = journal.Input.Count(l => l.StartsWith("tick ", StringComparison.Ordinal));
        // The recording holds the game to the journal's end, or (a game continued from it) less.
        ReplayLibrary.Save(Data, journal.Header, input, new ReplayEnd(journalWentOn ? frames - 10 : frames, 0, ending, 1), new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc));

        var notes = new List<string>();
        var engine = ReplayRun.TryContinue(GridfillGame.Definition, Data, TextWriter.Null, out var seed, notes: notes);
        using (engine)
        using (seed)
        {
            if (journalWentOn)
            {
                Assert.Equal(Game(atKill), Game(StateDump.ToJson(engine!)));
                Assert.True(File.Exists(orphan));
            }
            else
            {
                Assert.False(File.Exists(orphan));
                Assert.Contains(notes, n => n.EndsWith("holds a game already kept as a recording: it is removed", StringComparison.Ordinal));
            }
        }
    }

    [Fact]
    public void A_journal_of_the_previous_build_cut_mid_drag_continues_with_the_piece_back_in_the_tray()
    {
        // The previous build's one journal, written on a change of score, could end with the pointer down.
        string[] lines;
        using (var gzip = new System.IO.Compression.GZipStream(File.OpenRead(FixturePath(QuitFixture)), System.IO.Compression.CompressionMode.Decompress))
        using (var reader = new StreamReader(gzip))
        {
            lines = reader.ReadToEnd().Split('\n');
        }

        int up = Array.FindIndex(lines, l => l.StartsWith("pointer up ", StringComparison.Ordinal));
        Directory.CreateDirectory(Replays);
        File.WriteAllText(Path.Combine(Replays, GameJournal.LegacyName), string.Join('\n', lines[..up]) + "\n");

        var run = GridfillProcess.Run(["--headless", "--continue", "--data-dir", Data, "--frames", "5", "--dump", "-"]);

        Assert.True(run.ExitCode == 0, run.Stderr);
        using var dump = JsonDocument.Parse(run.Stdout.TrimEnd('\n').Split('\n')[^1]);
        var root = dump.RootElement;
        Assert.Equal(0, root.GetProperty("score").GetProperty("total").GetInt32()); // not dropped where the pointer was
        Assert.All(root.GetProperty("board").EnumerateArray(), row => Assert.Equal("..........", row.GetString()));
        Assert.Equal(3, root.GetProperty("tray").GetArrayLength());
        Assert.All(root.GetProperty("tray").EnumerateArray(), piece =>
        {
            Assert.NotEqual(-9, piece.GetProperty("position")[2].GetDouble()); // nothing carried in front
            Assert.NotEqual(1, piece.GetProperty("scale")[0].GetDouble());
        });

        // Played on from there, the game's recording holds the piece carried back, and plays to its end as it was.
        var engine = ReplayRun.TryContinue(GridfillGame.Definition, Data, TextWriter.Null, out var seed) ?? throw new InvalidOperationException("nothing continued");
        using (engine)
        using (seed)
        using (var recorder = ReplayRecorder.Resume(engine, seed!.File, seed.Path, seed.Journal, then: seed.Then))
        {
            var runner = new ScriptRunner(new HeadlessHost(engine), TextWriter.Null);
            runner.RunLine("place 2 5 5", 1);
            runner.RunLine("frames 5", 2);
            recorder.Finish();
        }

        string saved = Path.Combine(Replays, Assert.Single(ReplayLibrary.List(Replays)).Name);
        var recording = ReplayFile.Read(saved);
        using var scratch = ReplayScratch.Create(recording.Header);
        using var replayed = ReplayPlayback.CatchUp(GridfillGame.Definition, recording, scratch.Directory, null);
        Assert.True(ReplayPlayback.CurrentScore(replayed) > 0);
        Assert.False(File.Exists(Path.Combine(Replays, GameJournal.LegacyName)));
    }

    [Fact]
    public void The_journal_checkpoints_where_the_game_stood_after_each_piece_and_the_last_is_where_it_continues()
    {
        string orphan = PlayAndKill(26, 7, out _);
        var checkpoints = ReplayFile.ReadJournal(orphan).Input.Where(l => l.StartsWith("state ", StringComparison.Ordinal)).ToList();
        Assert.Equal(7, checkpoints.Count); // one a piece

        var engine = ReplayRun.TryContinue(GridfillGame.Definition, Data, TextWriter.Null, out var seed) ?? throw new InvalidOperationException("nothing continued");
        using (engine)
        using (seed)
        {
            var here = GameCheckpoint.Capture(engine);
            Assert.Equal(here, seed!.Checkpoint);
            Assert.Equal(here, GameCheckpoint.Parse(here.Format().TrimEnd('\n'), 1));
            Assert.Equal(7, here.State!.Score.Moves);
        }
    }
}
