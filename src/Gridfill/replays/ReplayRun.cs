using System.Globalization;
using System.Text;
using Gridfill.Automation;
using Gridfill.Board;
using Gridfill.Pieces;
using Gridfill.Platform;
using Gridfill.Scoring;
using Gridfill.Storage;

namespace Gridfill.Replays;

/// <summary>The command line's --replay and --continue: finding the recording, and taking up the unfinished game.</summary>
public static class ReplayRun
{
    /// <summary>The recording <paramref name="which"/> names, read and checked; null after one line on <paramref name="stderr"/>.</summary>
    public static ReplayFile? Open(string which, string dataDirectory, TextWriter stderr, out string path)
    {
        try
        {
            path = ReplayLibrary.Resolve(dataDirectory, which) ?? "";
        }
        catch (ReplayFolderException e)
        {
            // A folder that cannot be listed is a condition of the disk, not a fault of the game.
            path = "";
            stderr.WriteLine($"gridfill: no replay to play as '{which}': {e.Message}");
            return null;
        }

        if (path.Length == 0)
        {
            stderr.WriteLine($"gridfill: no replays in {ReplayLibrary.FolderIn(dataDirectory)} to play as '{which}'");
            return null;
        }

        try
        {
            return ReplayFile.Read(path);
        }
        catch (ReplayFormatException e)
        {
            stderr.WriteLine($"gridfill: replay {path} {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// The game in progress when a window last closed or was killed, caught up on a scratch copy of its saves
    /// and then moved onto the player's own: the unfinished game that started last (<see cref="UnfinishedGames"/>)
    /// that no live process holds, a killed run's journal or the recording of a game closed mid-play. It is this
    /// process's until it exits: a second window takes another one or starts fresh, and says so in
    /// <paramref name="notes"/> (lines for the log). Null, after one line on <paramref name="stderr"/> (none when
    /// <paramref name="quiet"/> and there is simply nothing to continue), when there is none or it cannot be
    /// followed: a new game starts.
    /// </summary>
    /// <param name="hostDescription">The window's part of the log's first line: the caught-up engine's log starts afresh in the data folder with it.</param>
    /// <param name="describeHost">
    /// Or that line asked for once the game is caught up (the window opens meanwhile); null from it gives up: the
    /// window did not open, and the game is let go of as it was.
    /// </param>
    public static Engine? TryContinue(GameDefinition definition, string dataDirectory, TextWriter stderr, out ReplayRecorderSeed? seed, bool quiet = false, string? hostDescription = null, List<string>? notes = null, Func<string?>? describeHost = null)
    {
        seed = null;
        List<UnfinishedGame> games;
        try
        {
            games = UnfinishedGames.Find(dataDirectory);
        }
        catch (ReplayFolderException e)
        {
            // A folder that cannot be listed is a condition of the disk, not a fault of the game.
            stderr.WriteLine($"gridfill: cannot continue: {e.Message}; a new game starts");
            return null;
        }

        int held = 0;
        foreach (var game in games)
        {
            string path = game.Path;
            IDisposable? claim;
            try
            {
                claim = Claim(game);
            }
            catch (NotRegularFileException e)
            {
                stderr.WriteLine($"gridfill: cannot continue from {path}: it is {e.Found}, not a regular file; a new game starts");
                return null;
            }
            catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
            {
                continue; // kept anew by its window, or continued, since it was listed
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                stderr.WriteLine($"gridfill: cannot continue from {path}: it could not be opened ({e.Message}); a new game starts");
                return null;
            }

            if (claim is null)
            {
                held++;
                notes?.Add($"The unfinished game in {Path.GetFileName(path)} is being played in another window: it is left to it");
                continue;
            }

            if (claim is GameJournal journal && IsKeptElsewhere(journal))
            {
                // Its window was killed between writing the game's file and dropping the journal.
                notes?.Add($"The journal {Path.GetFileName(path)} holds a game already kept as a recording: it is removed");
                journal.Delete();
                continue;
            }

            var engine = Continue(definition, path, game.IsJournal, claim, dataDirectory, stderr, hostDescription, describeHost, out seed);
            if (engine is null)
            {
                claim.Dispose();
            }

            return engine;
        }

        if (held > 0)
        {
            string line = held == 1
                ? "the unfinished game is open in another window; a new game starts"
                : $"the {held} unfinished games are open in other windows; a new game starts";
            notes?.Add(char.ToUpperInvariant(line[0]) + line[1..]);
            if (!quiet)
            {
                stderr.WriteLine($"gridfill: {line}");
            }
        }
        else if (!quiet)
        {
            stderr.WriteLine("gridfill: no unfinished game to continue; a new game starts");
        }

        return null;
    }

    /// <summary>
    /// True when a recording in the folder holds the journal's game as far as the journal does: the same header
    /// (the same game, begun at the same moment from the same state), finished (its game over or restart), or
    /// closed on at the journal's last checkpoint or later. An unfinished recording the journal went on from
    /// holds less, and keeps nothing.
    /// </summary>
    private static bool IsKeptElsewhere(GameJournal journal)
    {
        string folder = Path.GetDirectoryName(journal.Path)!;
        string header;
        long lastFrame;
        try
        {
            header = ReplayFile.ReadHeader(journal.Path, out lastFrame).Format();
        }
        catch (ReplayFormatException)
        {
            return false;
        }

        List<ReplayEntry> entries;
        try
        {
            entries = ReplayLibrary.List(folder);
        }
        catch (ReplayFolderException)
        {
            return false;
        }

        foreach (var entry in entries)
        {
            string path = Path.Combine(folder, entry.Name);
            try
            {
                if (ReplayFile.ReadHeader(path, out _).Format() == header
                    && (entry.Ending != ReplayEnding.Closed || ReplayFile.Read(path).End.Frame >= lastFrame))
                {
                    return true;
                }
            }
            catch (ReplayFormatException)
            {
                // Not a recording this version reads: it keeps no game.
            }
        }

        return false;
    }

    /// <summary>
    /// The file of <paramref name="game"/>, held for this process; null while a live process holds it. A reader
    /// of it (the runtime's own file streams lock what they read, shared) is waited out for a moment.
    /// </summary>
    private static IDisposable? Claim(UnfinishedGame game)
    {
        for (int attempt = 0; ; attempt++)
        {
            IDisposable? claim = game.IsJournal ? GameJournal.TryClaim(game.Path) : SafeFile.TryClaim(game.Path, createNew: false);
            if (claim is not null || attempt == 4 || !File.Exists(game.Path))
            {
                return claim;
            }

            Thread.Sleep(10);
        }
    }

    private static Engine? Continue(GameDefinition definition, string path, bool fromJournal, IDisposable claim, string dataDirectory, TextWriter stderr, string? hostDescription, Func<string?>? describeHost, out ReplayRecorderSeed? seed)
    {
        seed = null;
        try
        {
            var file = ReplayFile.ReadToContinue(path, fromJournal);
            if (file.HasEnd && file.End.Ending != ReplayEnding.Closed)
            {
                throw new ReplayFormatException("does not end mid-game");
            }

            // The continued game's recording starts with the file's input, kept by the read.
            byte[] input = file.InputBytes();
            var (rest, restNote) = RestPoint(file, path, fromJournal);
            var (engine, scratch, how) = CatchUp(definition, file, rest);
            using var held = scratch;
            WindowRequests.Of(engine).IgnoresQuit = false; // what ended the last run never ends this one, and the player's own quit does
            string? host = hostDescription;
            if (describeHost is not null && (host = describeHost()) is null)
            {
                engine.Dispose();
                return null;
            }

            engine.Log.HostDescription = host ?? engine.Log.HostDescription;
            engine.MoveDataDirectory(dataDirectory);
            Saves.GameHistory.Of(engine).Refresh(); // the player's own history, said once when it cannot be read
            Score.KeeperOf(GameSession.Of(engine), engine.Scene)?.ShowStoredBest(); // the folder's best, when higher than the file's
            if (restNote is not null)
            {
                engine.Log.Note(restNote);
            }

            engine.Log.Note($"Continued the unfinished game from {Path.GetFileName(path)}: frame {engine.Clock.FrameCount}, score {ReplayPlayback.CurrentScore(engine)}{how}");
            engine.Log.Console = stderr;
            var putBack = PutBackCarriedPiece(engine);
            seed = new ReplayRecorderSeed(file, fromJournal ? null : path, claim as GameJournal, fromJournal ? null : claim) { Then = putBack, Checkpoint = LastCheckpoint(file), Rest = rest, Input = input };
            return engine;
        }
        catch (ReplayFormatException e)
        {
            stderr.WriteLine($"gridfill: cannot continue from {path}: it {e.Message}; a new game starts");
            return null;
        }
        catch (NotRegularFileException e)
        {
            stderr.WriteLine($"gridfill: cannot continue from {path}: it is {e.Found}; a new game starts");
            return null;
        }
        catch (GameFaultException e)
        {
            stderr.WriteLine($"gridfill: cannot continue from {path}: the game failed while catching up ({e.Message}); a new game starts");
            return null;
        }
    }

    /// <summary>
    /// The game of <paramref name="file"/> caught up to its end, on a scratch copy of its saves: set up at its last
    /// settled-frame checkpoint <paramref name="rest"/> and played on from there when there is one and it sets up
    /// (only the frames after it are run), else played from its first frame. Says in the log line's tail how.
    /// </summary>
    /// <exception cref="ReplayFormatException">The game cannot be followed to the file's end.</exception>
    private static (Engine Engine, ReplayScratch Scratch, string How) CatchUp(GameDefinition definition, ReplayFile file, (RestCheckpoint Checkpoint, int LineNumber)? rest)
    {
        string why = "";
        if (rest is { } at)
        {
            var scratch = ReplayScratch.Create(RestRestore.Saves(file.Header, at.Checkpoint));
            try
            {
                var engine = RestRestore.CatchUp(definition, file, at.Checkpoint, at.LineNumber, scratch.Directory, null, passSettled: true);
                return (engine, scratch, $", set up at its checkpoint of frame {at.Checkpoint.Frame}");
            }
            catch (Exception e) when (e is ReplayFormatException or GameFaultException)
            {
                scratch.Dispose();
                why = $", played from its first frame: its checkpoint could not be set up ({e.Message})";
            }
        }

        var fromStart = ReplayScratch.Create(file.Header);
        try
        {
            return (ReplayPlayback.CatchUp(definition, file, fromStart.Directory, null, passSettled: true), fromStart, why);
        }
        catch
        {
            fromStart.Dispose();
            throw;
        }
    }

    /// <summary>
    /// A continued game that stopped mid-drag (a file from before journals were cut where nothing is held): the
    /// piece is carried back to where it was pressed on one frame and let go there on the next, so it returns to
    /// the tray rather than follow a pointer whose button is up, or drop where that pointer is. This is input
    /// like any other, played on the caught-up game and returned for its recording to go on from.
    /// </summary>
    private static byte[] PutBackCarriedPiece(Engine engine)
    {
        var pointer = engine.Pointer;
        if (!pointer.IsHeld && pointer.PendingEvents == 0)
        {
            return [];
        }

        engine.MakeCurrent();
        var host = new HeadlessHost(engine);
        var runner = new ScriptRunner(host, TextWriter.Null);
        var lines = new StringBuilder();
        void Run(string line)
        {
            runner.RunLine(line, 0);
            lines.Append(line).Append('\n');
        }

        // A press still queued is taken first, as it would have been.
        while (pointer.PendingEvents > 0 && lines.Length < 4096)
        {
            Run(Tick);
        }

        string? carried = GameSession.Of(engine).Pieces.UUIDofObject;
        var pressed = engine.Scene.FindAllWithTag("GamePiece")
            .Select(p => p.GetComponent<DetectObjectClicked>())
            .FirstOrDefault(d => d is { IsObjectClicked: true } && d.UUID == carried);
        var at = pressed is null ? pointer.ScreenPosition : engine.WorldToScreen(new System.Numerics.Vector2(pressed.PositionOfObject.X, pressed.PositionOfObject.Y));
        string where = string.Create(CultureInfo.InvariantCulture, $"{at.X:R} {at.Y:R}");
        Run("pointer move " + where);
        Run(Tick);
        Run("pointer up " + where);
        Run(Tick);
        return Encoding.UTF8.GetBytes(lines.ToString());
    }

    /// <summary>
    /// Where the game can be set up from without playing it through: a journal's last settled-frame checkpoint, or
    /// the one a closed game's recording keeps beside it (<see cref="RestSideFile"/>); null when there is none to
    /// trust, with a line for the log when a recording's is missing, stale or damaged, or a journal's does not read.
    /// </summary>
    private static ((RestCheckpoint Checkpoint, int LineNumber)? Point, string? Note) RestPoint(ReplayFile file, string path, bool fromJournal)
    {
        try
        {
            if (!fromJournal)
            {
                var kept = RestSideFile.Read(path, file, out string problem);
                return (kept, kept is null ? $"The checkpoint beside {Path.GetFileName(path)} {problem}: the game is caught up from its start" : null);
            }

            return (file.LastRest(), null);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Only a faster start is lost: the game is caught up from its start.
            return (null, $"The last checkpoint of {Path.GetFileName(path)} does not read ({e.Message}): the game is caught up from its start");
        }
    }

    /// <summary>The file's last checkpoint, or null: one this version cannot read costs only the quick start from it.</summary>
    private static GameCheckpoint? LastCheckpoint(ReplayFile file)
    {
        try
        {
            return file.LastCheckpoint();
        }
        catch (ReplayFormatException)
        {
            return null;
        }
    }

    /// <summary>One frame at the nominal rate, as the recorder writes it.</summary>
    private static readonly string Tick = "tick " + (1f / 60f).ToString("R", CultureInfo.InvariantCulture);
}

/// <summary>
/// What a continued game's recording goes on from: its input, the finished file it replaces (null for a
/// journal), the journal taken up (null for a finished file), and the hold on the file, let go at exit.
/// </summary>
public sealed record ReplayRecorderSeed(ReplayFile File, string? Path, GameJournal? Journal, IDisposable? Hold) : IDisposable
{
    /// <summary>Input played on the caught-up game after the file's (a piece carried back), which its recording goes on with.</summary>
    public byte[] Then { get; init; } = [];

    /// <summary>Where the file's game stood at its last checkpoint (its journal's last piece), as it was caught up to.</summary>
    public GameCheckpoint? Checkpoint { get; init; }

    /// <summary>
    /// The settled frame the game can be set up from (a journal's last, or the one kept beside a recording) and the
    /// file's line after which play goes on from it; null when there is none to trust.
    /// </summary>
    public (RestCheckpoint Checkpoint, int LineNumber)? Rest { get; init; }

    /// <summary>The file's input as its continued recording starts with it (<see cref="ReplayFile.InputBytes"/>), taken while the game was caught up.</summary>
    public byte[]? Input { get; init; }

    public void Dispose() => Hold?.Dispose();
}
