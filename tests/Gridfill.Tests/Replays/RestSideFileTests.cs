/*
 * Plays short bot games, closes them, and checks the checkpoint file kept beside each recording.
 * Every test begins with PlayAndClose; ReplayRun.TryContinue then takes up the data folder again
 * and hands out an engine and a seed, whose Rest is null when the checkpoint was not used. What
 * passes between these steps is on disk, under one temporary directory per test, so a host must be
 * closed before its recording is looked for, and engine and seed are disposed before Dispose
 * deletes the directory.
 */
using Gridfill.Automation;
using Gridfill.Content;
using Gridfill.Dumps;
using Gridfill.Platform;
using Gridfill.Replays;

namespace Gridfill.Tests.Replays;

/// <summary>
/// A game the window is closed on keeps its settled-frame checkpoint beside its recording: taken only for that
/// recording's game and input, said in the log when it cannot be, and gone with the recording.
/// </summary>
[Trait("Tier", "Game")]
public sealed class RestSideFileTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gridfill-rest-side-" + Guid.NewGuid().ToString("N"));

    public RestSideFileTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// One level below the temporary directory, so a test can put another game's data beside it
    /// without the two recordings sharing a folder.
    /// </summary>
    private string Data => Path.Combine(_dir, "data");

    private string Replays => ReplayLibrary.FolderIn(Data);

    /// <summary>A window's game of <paramref name="moves"/> pieces, left to settle, then closed; its recording's path.</summary>
    private string PlayAndClose(int seed, int moves, string? data = null)
    {
        data ??= Data;
        using (var host = new JitterHost(seed, data))
        {
            new ReplayBot(host.Command).Play(games: 0, movesAfter: moves);
            // Gives the last piece time to settle, since the checkpoint is of a settled frame.
            host.Command("frames 240");
        }

        string replays = ReplayLibrary.FolderIn(data);
        // Single demands exactly one recording in the folder, so each further game in a test needs
        // a data folder of its own.
        return Path.Combine(replays, Assert.Single(ReplayLibrary.List(replays)).Name);
    }

    private string LogText() => File.ReadAllText(Path.Combine(Data, "gridfill.log"));

    /// <summary>
    /// Bare names in ordinal order, so a comparison does not hang on the order in which the file
    /// system lists them.
    /// </summary>
    private string[] Files() => [.. Directory.GetFiles(Replays).Select(Path.GetFileName).Order(StringComparer.Ordinal)!];

    [Fact]
    public void A_game_closed_mid_play_keeps_beside_its_recording_the_checkpoint_of_where_it_stood()
    {
        string recording = PlayAndClose(21, 6);
        Assert.True(File.Exists(RestSideFile.PathFor(recording)));

        var engine = ReplayRun.TryContinue(GridfillGame.Definition, Data, TextWriter.Null, out var seed) ?? throw new InvalidOperationException("nothing continued");
        using (engine)
        using (seed)
        {
            var (rest, line) = seed!.Rest ?? throw new InvalidOperationException("no checkpoint taken up");
            // Taken at the close, settled: nothing of the recording is left to play after it.
            Assert.Equal(seed.File.End.Frame, rest.Frame);
            Assert.Equal(seed.File.Input.Count() + seed.File.FirstInputLine - 1, line);
            // A fresh capture of the continued engine must give the very text that was stored, so
            // nothing the format holds was lost in setting the game up.
            Assert.Equal(RestCheckpoint.Capture(engine)!.Format(), rest.Format());

            // The input's digest taken as the file is read is the one a pass of its own takes.
            Assert.Equal(line, RestSideFile.LineOf(recording));
            Assert.True(ReplayFile.Read(recording, line).InputDigest(line, out string asRead, out long ticksAsRead));
            Assert.True(ReplayFile.Read(recording).InputDigest(line, out string apart, out long ticksApart));
            Assert.Equal((apart, ticksApart), (asRead, ticksAsRead));
            // A recording that itself went on from an earlier game starts at its Resume frame, so
            // that is taken off: resumed at 200 and ended at 600 it holds 400 ticks. Without a
            // Resume the end frame is the count.
            Assert.Equal(seed.File.End.Frame - (seed.File.Header.Resume?.Frame ?? 0), ticksApart);
        }

        // The log speaks of the checkpoint in these words when it is turned down, so their absence
        // shows it was accepted.
        Assert.DoesNotContain("The checkpoint beside", LogText());
    }

    [Fact]
    public void A_closed_game_set_up_from_the_checkpoint_beside_it_is_the_game_played_through()
    {
        string recording = PlayAndClose(26, 9);
        var file = ReplayFile.Read(recording);
        // The reference game is played from the recording in a scratch directory, which keeps it
        // out of the data folder continued below.
        using var scratch = ReplayScratch.Create(file.Header);
        using var played = ReplayPlayback.CatchUp(GridfillGame.Definition, file, scratch.Directory, null); // every frame

        var engine = ReplayRun.TryContinue(GridfillGame.Definition, Data, TextWriter.Null, out var seed) ?? throw new InvalidOperationException("nothing continued");
        using (engine)
        using (seed)
        {
            Assert.NotNull(seed!.Rest);
            Assert.Equal(StateDump.ToJson(played), StateDump.ToJson(engine));

            // The same moves after, on either.
            var dumps = new List<string>[2];
            // The bot gets each dump back as the answer to its command, so a difference between
            // the two engines would show in the dumps and could also change its next moves. The
            // engines run one after the other, each with its own runner and line count.
            foreach (var (e, i) in new[] { (played, 0), (engine, 1) })
            {
                var runner = new ScriptRunner(new HeadlessHost(e), TextWriter.Null);
                int line = 0;
                var seen = dumps[i] = [];
                new ReplayBot(command =>
                {
                    runner.RunLine(command, ++line);
                    string dump = StateDump.ToJson(e);
                    seen.Add(dump);
                    return dump;
                }).Play(games: 0, movesAfter: 3);
            }

            Assert.Equal(dumps[0], dumps[1]);
        }

        // Without this the test would also pass if the game had been caught up from its start,
        // since both ways must end in the same state.
        Assert.Contains(", set up at its checkpoint of frame ", LogText());
    }

    /// <summary>
    /// The first column picks how the file is spoilt, the second is the middle of the sentence the
    /// log must then hold.
    /// </summary>
    public static TheoryData<string, string> Spoilt => new()
    {
        { "missing", "is missing" },
        { "cut", "is damaged" },
        { "foreign", "belongs to another game" },
        { "other input", "does not match the recording's input" },
    };

    [Theory]
    [MemberData(nameof(Spoilt))]
    public void A_side_file_that_is_missing_stale_or_damaged_is_not_taken_and_the_log_says_so(string how, string said)
    {
        string recording = PlayAndClose(21, 6);
        string side = RestSideFile.PathFor(recording);
        switch (how)
        {
            case "missing":
                File.Delete(side);
                break;
            case "cut":
                // Dropping the last 40 bytes leaves a file that begins properly and breaks off.
                File.WriteAllBytes(side, File.ReadAllBytes(side)[..^40]);
                break;
            case "foreign":
                // A whole, readable checkpoint from a game with another seed, so only its
                // belonging elsewhere can get it refused.
                string other = PlayAndClose(22, 6, Path.Combine(_dir, "other"));
                File.Copy(RestSideFile.PathFor(other), side, overwrite: true);
                break;
            case "other input":
                var lines = File.ReadAllLines(side);
                // Only the fifth line changes, so the rest of the checkpoint still fits this game
                // and the mismatch lies in the input alone.
                lines[4] = "input " + new string('0', 64);
                File.WriteAllText(side, string.Join('\n', lines) + "\n");
                break;
        }

        var engine = ReplayRun.TryContinue(GridfillGame.Definition, Data, TextWriter.Null, out var seed) ?? throw new InvalidOperationException("nothing continued");
        using (engine)
        using (seed)
        {
            Assert.Null(seed!.Rest);
            // Caught up the long way all the same.
            Assert.Equal(seed.File.End.Frame, engine.Clock.FrameCount);
            Assert.Equal(seed.File.End.Score, ReplayPlayback.CurrentScore(engine));
        }

        Assert.Contains($"The checkpoint beside {Path.GetFileName(recording)} {said}: the game is caught up from its start", LogText());
    }

    [Fact]
    public void The_side_file_goes_with_its_recording_and_one_left_without_a_recording_is_pruned()
    {
        string first = PlayAndClose(21, 6);
        // Named like a recording's side file, but no such recording exists in the folder.
        string orphan = Path.Combine(Replays, "2020-01-01_00-00-00_score-5_unfinished" + RestSideFile.Extension);
        File.WriteAllText(orphan, "left behind\n");

        var engine = ReplayRun.TryContinue(GridfillGame.Definition, Data, TextWriter.Null, out var seed) ?? throw new InvalidOperationException("nothing continued");
        using (engine)
        using (seed)
        using (var recorder = ReplayRecorder.Resume(engine, seed!.File, seed.Path, seed.Journal, then: seed.Then))
        {
            var runner = new ScriptRunner(new HeadlessHost(engine), TextWriter.Null);
            int line = 0;
            new ReplayBot(command =>
            {
                runner.RunLine(command, ++line);
                return StateDump.ToJson(engine);
            }).Play(games: 0, movesAfter: 1);
            runner.RunLine("frames 120", ++line);
            // The files are looked at only after the recorder's pending writes are done; checking
            // sooner could find the old recording still there.
            recorder.WaitForWrites();

            // The journal holds the game now: the recording it went on from goes, and its checkpoint with it.
            Assert.False(File.Exists(first));
            Assert.False(File.Exists(RestSideFile.PathFor(first)));
            recorder.Finish();
        }

        string second = Path.Combine(Replays, Assert.Single(ReplayLibrary.List(Replays)).Name);
        // Comparing the whole folder also proves the orphan gone: the new recording and its
        // checkpoint are all that may remain.
        Assert.Equal([Path.GetFileName(second), Path.GetFileName(RestSideFile.PathFor(second))], Files());
    }
}
