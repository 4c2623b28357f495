using Gridfill.Storage;

namespace Gridfill.Replays;

/// <summary>One unfinished game on disk: a killed run's journal, or the recording of a game the window was closed on.</summary>
public sealed record UnfinishedGame(string Path, bool IsJournal, DateTime Started, long LastFrame);

/// <summary>
/// The unfinished games in the replays folder, the one to continue first: ordered by what each file's own header
/// says (when its game started, then how far it got), never by its name or the time it was written, so a file
/// named in the future, or a clock set back, hides nothing. Files the header of which cannot be read come last,
/// so the continue says what is wrong with them when there is nothing better.
/// </summary>
public static class UnfinishedGames
{
    /// <summary>Every unfinished game in the folder, the one to continue first.</summary>
    /// <exception cref="ReplayFolderException">The folder is not a real folder or cannot be listed.</exception>
    public static List<UnfinishedGame> Find(string dataDirectory)
    {
        string folder = ReplayLibrary.FolderIn(dataDirectory);
        var found = new List<UnfinishedGame>();
        foreach (string path in Paths(folder))
        {
            bool journal = GameJournal.IsJournalName(System.IO.Path.GetFileName(path));
            try
            {
                var header = ReplayFile.ReadHeader(path, out long lastFrame);
                found.Add(new UnfinishedGame(path, journal, header.Recorded, lastFrame));
            }
            catch (ReplayFormatException)
            {
                found.Add(new UnfinishedGame(path, journal, DateTime.MinValue, -1));
            }
        }

        return [.. found
            .OrderByDescending(g => g.Started)
            .ThenByDescending(g => g.LastFrame)
            .ThenBy(g => g.IsJournal ? 0 : 1)
            .ThenBy(g => g.Path, StringComparer.Ordinal)];
    }

    /// <summary>Whether any unfinished game is on disk, held by a window or not.</summary>
    public static bool Any(string dataDirectory) => Paths(ReplayLibrary.FolderIn(dataDirectory)).Any();

    private static IEnumerable<string> Paths(string folder)
    {
        if (!ReplayLibrary.CheckFolder(folder))
        {
            return [];
        }

        var recordings = ReplayLibrary.List(folder); // says, as the replays list does, why a folder cannot be read
        List<string> journals;
        try
        {
            journals = [.. new DirectoryInfo(folder).EnumerateFileSystemInfos("*" + GameJournal.Extension)
                .Where(f => GameJournal.IsJournalName(f.Name))
                .Select(f => f.FullName)];
        }
        catch (Exception e) when (DataStore.IsFileError(e))
        {
            throw new ReplayFolderException(folder, "cannot be read: " + e.Message);
        }

        return journals.Concat(recordings
            .Where(e => e.Ending == ReplayEnding.Closed)
            .Select(e => System.IO.Path.Combine(folder, e.Name)));
    }
}
