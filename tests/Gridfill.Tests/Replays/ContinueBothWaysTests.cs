using System.Text.Json;
using Gridfill.Automation;
using Gridfill.Content;
using Gridfill.Dumps;
using Gridfill.Platform;
using Gridfill.Rendering;
using Gridfill.Replays;
using Gridfill.Tests.Games;

namespace Gridfill.Tests.Replays;

/// <summary>
/// A journal continued both ways, by playing every frame from the first and by setting the game up at its last
/// settled frame and playing only what followed: the two must be the same game, whole. Compared right after
/// continuing and after the same three further moves: the state dump, every value the scene and the game hold,
/// the picture, and the continued recording (byte for byte, and it plays back to its own end).
/// </summary>
[Trait("Tier", "Engine")]
public sealed class ContinueBothWaysTests : IDisposable
{
    /// <summary>
    /// Values that differ and mean nothing: taken on first use (an engine's session, the carried piece's answer, a
    /// camera's last view size), or left over from an effect long over (drawn and reported only while it runs), or
    /// a cleared square's animation player, which is off (off, it shows no pose and plays nothing), or the frame and
    /// draws of the last deal (read only in the frame of a deal, or while one waits to be shown: never after a
    /// settled frame until the next deal writes them again), or a card's objects that were shown before and are
    /// hidden now (loaded at their first showing, laid out again at every showing: the test opens the menu).
    /// </summary>
    private static readonly string[] s_meaningless =
    [
        "._game=", "._carried=", "._carriedNow=", "Camera._viewsWidth=", "Camera._viewsHeight=",
        "MoveEffects._carriedLook=", "MoveEffects._landed=", "MoveEffects._points=", "MoveEffects._pointsStart=",
        "MoveEffects._settleCount=", "MoveEffects._settleStart=", "MoveEffects._settle=", "MoveEffects._burst=",
        "MoveEffects._burstCount=", "MoveEffects._burstStart=", "MoveEffects._word=", "MoveEffects._wordStart=",
        "MoveEffects._wordAt=", "MoveEffects._streakText=", "MoveEffects._streakStart=", "MoveEffects._pointTexts=",
        "MoveEffects._streakTexts=", "bg_block(Clone)/AnimationPlayer.", "Score._trayShownAt=", "GameModel._drawsAfterDeal=",
        "MenuCard/MenuCardFocus/",
    ];

    private readonly TempDirectory _dir = new();

    public void Dispose() => _dir.Dispose();

    public static TheoryData<string, int, int, int, int, string?> Games => new()
    {
        { "muted, the menu opened and shut, a hint asked for, mid-game", 26, 8, 150, 150, null },
        // name, seed, pieces, idle frames after each, idle frames at the end, daily date
        { "settled after its last piece", 26, 12, 150, 150, null },
        { "killed while its last piece's clear plays", 26, 7, 150, 20, null },
        { "a long idle tail after the last checkpoint", 26, 5, 3000, 20, null },
        { "the daily challenge", 5, 9, 150, 150, "2027-01-03" },
        { "another game, in the dark theme at the end", 21, 14, 150, 150, null },
        { "the second game of a run, after a restart", 7, 6, 150, 150, null },
        { "closed by its window, its checkpoint kept beside its recording", 26, 9, 150, 150, null },
    };

    [Theory]
    [MemberData(nameof(Games))]
    public void Both_ways_are_the_same_game(string name, int seed, int pieces, int idle, int tail, string? daily)
    {
        bool closed = name.StartsWith("closed", StringComparison.Ordinal);
        string path;
        string? recording = null;
        using (var host = new JitterHost(seed, _dir.File("data"), daily: daily is null ? null : DateOnly.Parse(daily, System.Globalization.CultureInfo.InvariantCulture)))
        {
            string[] extra = name.StartsWith("muted", StringComparison.Ordinal) ? ["key m", "key escape", "key escape", "key h"] : [];
            path = RestCheckpointTests.PlayAndCopyJournal(host, _dir.File("copy.journal"), pieces, idle, tail, extra, gamesBefore: name.Contains("second game", StringComparison.Ordinal) ? 1 : 0);
            if (closed)
            {
                host.Recorder.Finish();
                recording = Assert.Single(host.Recorder.Written);
            }
        }

        var file = recording is null ? ReplayFile.ReadJournal(path) : ReplayFile.Read(recording);
        var (rest, line) = (recording is null ? file.LastRest() : RestSideFile.Read(recording, file, out _)) ?? throw new InvalidOperationException("no rest checkpoint");
        using var fullScratch = ReplayScratch.Create(file.Header);
        using var restScratch = ReplayScratch.Create(RestRestore.Saves(file.Header, rest));
        using var full = ReplayPlayback.CatchUp(GridfillGame.Definition, file, fullScratch.Directory, null);
        using var restored = RestRestore.CatchUp(GridfillGame.Definition, file, rest, line, restScratch.Directory, null, passSettled: true); // as a launch does
        using var shots = new PngScreenshotRenderer();
        var fullHost = new HeadlessHost(full, screenshots: shots);
        var restHost = new HeadlessHost(restored, screenshots: shots);
        var fullRecorder = ReplayRecorder.Resume(full, file, null);
        var restRecorder = ReplayRecorder.Resume(restored, file, null);

        string dump = AssertSame(full, restored, shots, "right after continuing", facts: false);
        // Each game is the case it is named for.
        var lastPiece = ReplayFile.ReadJournal(path).LastCheckpoint()!.State!;
        bool cleared = rest.Moves.Count == pieces - 1 && lastPiece.Score.LastBonus > 0;
        Assert.True(cleared == name.StartsWith("killed", StringComparison.Ordinal), "only the killed game's last piece clears after its last rest checkpoint");
        Assert.True(rest.Moves.Count == pieces || name.StartsWith("killed", StringComparison.Ordinal) || name.StartsWith("a long idle", StringComparison.Ordinal));
        Assert.Equal(name.StartsWith("a long idle", StringComparison.Ordinal), full.Clock.FrameCount - rest.Frame > 2000);
        Assert.Equal(daily is not null, file.Header.Daily is not null);
        Assert.Equal(name.Contains("second game", StringComparison.Ordinal), file.Header.Resume is not null);
        Assert.True(!name.Contains("dark", StringComparison.Ordinal) || rest.Dark);

        var fullRunner = new ScriptRunner(fullHost, TextWriter.Null);
        var restRunner = new ScriptRunner(restHost, TextWriter.Null);
        for (int move = 0; move < 3; move++)
        {
            string? place = NextMove(dump);
            bool advertised = JsonDocument.Parse(dump).RootElement.GetProperty("ads").GetProperty("overlayVisible").GetBoolean();
            string[] steps = advertised ? ["click AdCloseButton", "frames 2", place ?? "frames 1", "frames 100"] : [place ?? "frames 30", "frames 100"];
            foreach (string step in steps)
            {
                fullRunner.RunLine(step, move + 1);
                restRunner.RunLine(step, move + 1);
            }

            dump = AssertSame(full, restored, shots, $"after further move {move + 1} ({place})", facts: true);
            if (move == 1)
            {
                // The menu over the continued game, opened and shut: it looks and lays out the same both ways.
                foreach (string step in new[] { "key escape", "frames 30" })
                {
                    fullRunner.RunLine(step, 10);
                    restRunner.RunLine(step, 10);
                }

                Assert.Contains("\"menu\":{", AssertSame(full, restored, shots, "with the menu open", facts: false), StringComparison.Ordinal);
                foreach (string step in new[] { "key escape", "frames 30" })
                {
                    fullRunner.RunLine(step, 11);
                    restRunner.RunLine(step, 11);
                }

                dump = AssertSame(full, restored, shots, "with the menu shut again", facts: true);
            }
        }

        fullRecorder.Finish();
        restRecorder.Finish();
        var fullFile = ReplayFile.Read(Assert.Single(fullRecorder.Written));
        var restFile = ReplayFile.Read(Assert.Single(restRecorder.Written));
        Assert.Equal(fullFile.InputBytes(), restFile.InputBytes());
        Assert.Equal(fullFile.End, restFile.End);

        // The continued game's recording holds it from its first frame and plays back to where it ended.
        using var verifyScratch = ReplayScratch.Create(restFile.Header);
        using var verified = ReplayPlayback.CatchUp(GridfillGame.Definition, restFile, verifyScratch.Directory, null);
        Assert.Equal(JsonDocument.Parse(StateDump.ToJson(restored)).RootElement.GetProperty("board").ToString(), JsonDocument.Parse(StateDump.ToJson(verified)).RootElement.GetProperty("board").ToString());
    }

    /// <param name="facts">Also every value held: not before a frame has run, as some are kept from one frame for the next.</param>
    /// <returns>The state dump both gave (a dump takes the cues played since the last: it is taken once each).</returns>
    private static string AssertSame(Engine full, Engine restored, PngScreenshotRenderer shots, string when, bool facts)
    {
        string dump = StateDump.ToJson(full);
        Assert.Equal(dump, StateDump.ToJson(restored));
        List<string> differences = !facts ? [] : [.. SceneFacts.Differences(SceneFacts.Of(full), SceneFacts.Of(restored))
            .Where(d => !s_meaningless.Any(m => d.Contains(m, StringComparison.Ordinal)) && !ShownBefore(d))];
        Assert.True(differences.Count == 0, $"{when}:\n" + string.Join("\n", differences));
        using var a = shots.RenderImage(full).Encode();
        using var b = shots.RenderImage(restored).Encode();
        Assert.True(a.ToArray().AsSpan().SequenceEqual(b.ToArray()), $"{when}: the pictures differ");
        return dump;
    }

    /// <summary>Whether a card's component has been loaded and started (at its first showing, whenever that was).</summary>
    private static bool ShownBefore(string difference) =>
        (difference[2..].StartsWith("MenuCard", StringComparison.Ordinal) || difference[2..].StartsWith("ShellBackdrop", StringComparison.Ordinal))
        && (difference.Contains(".<Loaded>k__BackingField=", StringComparison.Ordinal) || difference.Contains(".<Started>k__BackingField=", StringComparison.Ordinal));

    /// <summary>The bot's move for the game the dump shows: the placement that clears most, lowest first; null when none fits.</summary>
    private static string? NextMove(string dump)
    {
        using var doc = JsonDocument.Parse(dump);
        var root = doc.RootElement;
        var board = new BoardModel();
        var rows = root.GetProperty("board").EnumerateArray().Select(r => r.GetString()!).ToArray();
        for (int y = 0; y < 10; y++)
        {
            for (int x = 0; x < 10; x++)
            {
                if (rows[9 - y][x] == '#')
                {
                    board.Place([(0, 0)], x, y);
                }
            }
        }

        var move = root.GetProperty("tray").EnumerateArray().Select(WholeGameTests.TrayPiece.From)
            .SelectMany(p => board.Anchors(p.Cells).Select(a => (Piece: p, Anchor: a, Lines: board.LinesAfter(p.Cells, a.X, a.Y))))
            .OrderByDescending(m => m.Lines).ThenBy(m => m.Anchor.Y).ThenBy(m => m.Anchor.X).ThenBy(m => m.Piece.Slot)
            .Select(m => $"place {m.Piece.Slot} {m.Anchor.X} {m.Anchor.Y}")
            .FirstOrDefault();
        return move;
    }

    /// <summary>
    /// A launch continues a killed game from its last settled frame, and says so; with that checkpoint damaged it
    /// plays the game from its first frame instead, says why, and stands at the same game all the same.
    /// </summary>
    [Theory]
    [InlineData(null, ", set up at its checkpoint of frame ")]
    [InlineData(" cells=Z", "")]                            // does not read: said on a line of its own
    [InlineData(" cells=..", ", played from its first frame: its checkpoint could not be set up (holds a board that is not its game's)")]
    public void A_launch_continues_from_the_checkpoint_or_says_why_not(string? damage, string how)
    {
        bool damaged = damage is not null;
        string data = _dir.File("data");
        string atKill;
        string journal;
        using (var host = new JitterHost(26, data))
        {
            RestCheckpointTests.PlayAndCopyJournal(host, _dir.File("copy.journal"), pieces: 8, idle: 150, tail: 150);
            atKill = Game(StateDump.ToJson(host.Engine));
        }

        // The close kept the game as a recording; a kill would have left only the journal.
        foreach (string recording in Directory.GetFiles(ReplayLibrary.FolderIn(data), "*" + ReplayLibrary.Extension))
        {
            File.Delete(recording);
        }

        journal = Path.Combine(ReplayLibrary.FolderIn(data), "game-0000000000000026" + GameJournal.Extension);
        File.Move(_dir.File("copy.journal"), journal);
        if (damaged)
        {
            var lines = File.ReadAllLines(journal);
            int last = Array.FindLastIndex(lines, l => l.StartsWith("rest ", StringComparison.Ordinal));
            // The board's first cell, with a block or without, is made the other (and the cells one longer, cut back).
            string line = lines[last];
            int at = line.IndexOf(" cells=", StringComparison.Ordinal) + 7;
            lines[last] = damage == " cells=Z" ? line.Insert(at, "Z") : line[..at] + (line[at] == '.' ? "00" : "..") + line[(at + 2)..];
            File.WriteAllText(journal, string.Join('\n', lines) + "\n");
        }

        using var engine = ReplayRun.TryContinue(GridfillGame.Definition, data, TextWriter.Null, out var seed) ?? throw new InvalidOperationException("nothing continued");
        using var hold = seed;
        Assert.Equal(atKill, Game(StateDump.ToJson(engine)));
        engine.Log.Dispose();
        var log = File.ReadAllLines(Path.Combine(data, "gridfill.log"));
        string said = log.Last(l => l.Contains("Continued the unfinished game", StringComparison.Ordinal));
        Assert.True(said.Contains(how, StringComparison.Ordinal), said);
        Assert.Equal(!damaged, said.Contains(", set up at its checkpoint", StringComparison.Ordinal));
        Assert.Equal(damage == " cells=Z", log.Any(l => l.Contains("does not read (line ", StringComparison.Ordinal) && l.EndsWith("the game is caught up from its start", StringComparison.Ordinal)));
    }

    private static string Game(string dump)
    {
        using var doc = JsonDocument.Parse(dump);
        var root = doc.RootElement;
        return $"{root.GetProperty("board")} {root.GetProperty("tray")} {root.GetProperty("score")}";
    }
}
