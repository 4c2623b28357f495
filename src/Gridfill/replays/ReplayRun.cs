using Gridfill.Platform;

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
    /// The game in progress when the window last closed or was killed, caught up on a scratch copy of its saves
    /// and then moved onto the player's own: the journal of a game that never closed, else the newest recording
    /// when it is unfinished. Null, after one line on <paramref name="stderr"/> (none when <paramref name="quiet"/>
    /// and there is simply nothing to continue), when there is none or it cannot be followed: a new game starts.
    /// </summary>
    /// <param name="hostDescription">The window's part of the log's first line: the caught-up engine's log starts afresh in the data folder with it.</param>
    public static Engine? TryContinue(string dataDirectory, TextWriter stderr, out ReplayRecorderSeed? seed, bool quiet = false, string? hostDescription = null)
    {
        seed = null;
        string folder = ReplayLibrary.FolderIn(dataDirectory);
        string journal = RecordingWriter.JournalPathIn(dataDirectory);
        string path;
        bool fromJournal = File.Exists(journal) || SafeFile.NotRegular(journal) is not null;
        if (fromJournal)
        {
            path = journal;
        }
        else
        {
            ReplayEntry? last;
            try
            {
                last = ReplayLibrary.List(folder).LastOrDefault();
            }
            catch (ReplayFolderException e)
            {
                // A folder that cannot be listed is a condition of the disk, not a fault of the game.
                stderr.WriteLine($"gridfill: cannot continue: {e.Message}; a new game starts");
                return null;
            }

            if (last is not { Ending: ReplayEnding.Closed })
            {
                if (!quiet)
                {
                    stderr.WriteLine("gridfill: no unfinished game to continue; a new game starts");
                }

                return null;
            }

            path = Path.Combine(folder, last.Name);
        }

        try
        {
            var file = fromJournal ? ReplayFile.ReadJournal(path) : ReplayFile.Read(path);
            if (file.HasEnd && file.End.Ending != ReplayEnding.Closed)
            {
                throw new ReplayFormatException("does not end mid-game");
            }

            using var scratch = ReplayScratch.Create(file.Header);
            var engine = ReplayPlayback.CatchUp(file, scratch.Directory, null);
            engine.Log.HostDescription = hostDescription ?? engine.Log.HostDescription;
            engine.MoveDataDirectory(dataDirectory);
            Shell.GameHistory.Of(engine).Refresh(); // the player's own history, said once when it cannot be read
            Score.KeeperOf(GameSession.Of(engine), engine.Scene)?.ShowStoredBest(); // the folder's best, when higher than the file's
            engine.Log.Note($"Continued the unfinished game from {Path.GetFileName(path)}: frame {engine.Clock.FrameCount}, score {ReplayPlayback.CurrentScore(engine)}");
            engine.Log.Console = stderr;
            seed = new ReplayRecorderSeed(file, fromJournal ? null : path);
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

    /// <summary>A game in progress was journaled and never closed (the process was killed, or the power cut).</summary>
    public static bool HasJournal(string dataDirectory) => File.Exists(RecordingWriter.JournalPathIn(dataDirectory));

    /// <summary>
    /// A new game is asked for while a killed game's journal is still there: it is kept as an unfinished
    /// recording (caught up once to learn where it ended), so the new game's journal never overwrites it.
    /// </summary>
    public static void SetAsideJournal(string dataDirectory, LogSink log)
    {
        string journal = RecordingWriter.JournalPathIn(dataDirectory);
        if (!File.Exists(journal))
        {
            return;
        }

        try
        {
            var file = ReplayFile.ReadJournal(journal);
            using var scratch = ReplayScratch.Create(file.Header);
            using var engine = ReplayPlayback.CatchUp(file, scratch.Directory, null);
            var end = new ReplayEnd(engine.Clock.FrameCount, ReplayPlayback.CurrentScore(engine), ReplayEnding.Closed, engine.Clock.Time);
            string saved = ReplayLibrary.Save(dataDirectory, file.Header, file.InputBytes(), end, WallClock.UtcNow);
            log.Note($"Replay saved: {Path.GetFileName(saved)} (the unfinished game of a run that ended without closing)");
        }
        catch (Exception e) when (e is ReplayFormatException or GameFaultException or IOException or UnauthorizedAccessException or NotRegularFileException)
        {
            log.Write($"The unfinished game of a run that ended without closing could not be kept: {e.Message}");
        }

        AtomicFile.TryDelete(journal);
    }
}

/// <summary>What a continued game's recording goes on from: its input, and the finished file it replaces (null for the journal).</summary>
public sealed record ReplayRecorderSeed(ReplayFile File, string? Path);
