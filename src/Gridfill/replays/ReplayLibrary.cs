using System.Globalization;
using System.IO.Compression;
using System.Text;
using System.Text.RegularExpressions;
using Gridfill.Storage;

namespace Gridfill.Replays;

/// <summary>One recording in the replays folder, as its file name tells it.</summary>
public sealed record ReplayEntry(string Name, DateTime Ended, int Counter, int Score, ReplayEnding Ending, long Bytes)
{
    public bool IsOlderThan(ReplayEntry other) =>
        Ended != other.Ended ? Ended < other.Ended : Counter != other.Counter ? Counter < other.Counter : string.CompareOrdinal(Name, other.Name) < 0;
}

/// <summary>
/// The replays folder in the data directory: one compressed file per game, named by the time it ended (UTC)
/// and its final score, such as 2026-12-24_08-15-02_score-123.replay.gz; "_unfinished" marks a game the
/// window closed on, "_restarted" one given up by a restart. Files of other names are never touched.
/// </summary>
public static partial class ReplayLibrary
{
    public const string FolderName = DataStore.ReplaysFolder;
    public const string Extension = ".replay.gz";
    public const int KeepLatest = 50;
    public const int KeepBest = 10;

    /// <summary>All recordings together stay under this; the oldest ordinary ones go first.</summary>
    public const long MaxTotalBytes = 4L * 1024 * 1024;

    public static string FolderIn(string dataDirectory) => Path.Combine(dataDirectory, FolderName);

    public static string FileName(DateTime endedUtc, int counter, int score, ReplayEnding ending)
    {
        var c = CultureInfo.InvariantCulture;
        string stamp = endedUtc.ToString("yyyy-MM-dd_HH-mm-ss", c) + (counter > 0 ? "-" + counter.ToString(c) : "");
        string tail = ending switch
        {
            ReplayEnding.Closed => "_unfinished",
            ReplayEnding.Restarted => "_restarted",
            _ => "",
        };
        return $"{stamp}_score-{score.ToString(c)}{tail}{Extension}";
    }

    public static bool TryParseName(string name, long bytes, out ReplayEntry entry)
    {
        entry = null!;
        var m = NamePattern().Match(name);
        if (!m.Success
            || !DateTime.TryParseExact(m.Groups[1].Value, "yyyy-MM-dd_HH-mm-ss", CultureInfo.InvariantCulture,
                DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var ended)
            || !int.TryParse(m.Groups[3].Value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int score))
        {
            return false;
        }

        int counter = m.Groups[2].Success && int.TryParse(m.Groups[2].Value, CultureInfo.InvariantCulture, out int n) ? n : 0;
        var ending = m.Groups[4].Value switch
        {
            "_unfinished" => ReplayEnding.Closed,
            "_restarted" => ReplayEnding.Restarted,
            _ => ReplayEnding.Over,
        };
        entry = new ReplayEntry(name, ended, counter, score, ending, bytes);
        return true;
    }

    /// <summary>The recordings in <paramref name="folder"/>, oldest first; none when there is no folder.</summary>
    /// <exception cref="ReplayFolderException">The folder is not a real folder (a symlink, a file) or cannot be listed.</exception>
    public static List<ReplayEntry> List(string folder)
    {
        var entries = new List<ReplayEntry>();
        if (!CheckFolder(folder))
        {
            return entries;
        }

        try
        {
            foreach (var file in new DirectoryInfo(folder).EnumerateFiles("*" + Extension))
            {
                if (TryParseName(file.Name, file.Length, out var entry))
                {
                    entries.Add(entry);
                }
            }
        }
        catch (Exception e) when (DataStore.IsFileError(e))
        {
            throw new ReplayFolderException(folder, "cannot be read: " + DescribeReadError(e));
        }

        entries.Sort((a, b) => a.IsOlderThan(b) ? -1 : b.IsOlderThan(a) ? 1 : 0);
        return entries;
    }

    /// <summary>
    /// False when there is no folder; true for a real folder. A symlink in its place is never followed: what
    /// the game lists, and what its retention deletes, stays inside the data folder.
    /// </summary>
    /// <exception cref="ReplayFolderException">Something other than a folder is there.</exception>
    public static bool CheckFolder(string folder)
    {
        var info = new DirectoryInfo(folder);
        if (info.LinkTarget is not null)
        {
            throw new ReplayFolderException(folder, "is a symlink, not a folder (it is not followed)");
        }

        if (info.Exists)
        {
            return true;
        }

        if (File.Exists(folder) || SafeFile.NotRegular(folder) is not null)
        {
            throw new ReplayFolderException(folder, "is " + (SafeFile.NotRegular(folder) ?? "a file") + ", not a folder");
        }

        return false;
    }

    private static string DescribeReadError(Exception e) => e switch
    {
        UnauthorizedAccessException => "no permission",
        _ => e.Message,
    };

    /// <summary>"last" (the newest), "best" (the highest finished score, the newer on a tie) or a path, as the command line names it.</summary>
    public static string? Resolve(string dataDirectory, string which)
    {
        if (which is not ("last" or "best"))
        {
            return which;
        }

        string folder = FolderIn(dataDirectory);
        var entries = List(folder);
        var pick = which == "last"
            ? entries.LastOrDefault()
            : entries.Where(e => e.Ending == ReplayEnding.Over).OrderBy(e => e.Score).ThenBy(e => e, Comparer<ReplayEntry>.Create((a, b) => a.IsOlderThan(b) ? -1 : 1)).LastOrDefault();
        return pick is null ? null : Path.Combine(folder, pick.Name);
    }

    /// <summary>The newest recording of a game that reached its game over, or null (none, or a folder that cannot be listed).</summary>
    public static string? NewestFinished(string dataDirectory)
    {
        string folder = FolderIn(dataDirectory);
        try
        {
            return List(folder).LastOrDefault(e => e.Ending == ReplayEnding.Over) is { } e ? Path.Combine(folder, e.Name) : null;
        }
        catch (ReplayFolderException)
        {
            return null;
        }
    }

    /// <summary>
    /// Which files to delete so that the latest <see cref="KeepLatest"/> and the <see cref="KeepBest"/> best
    /// finished games stay, all within <paramref name="maxTotalBytes"/>; the newest file always stays.
    /// </summary>
    public static List<string> Retire(IReadOnlyList<ReplayEntry> entries, long maxTotalBytes = MaxTotalBytes)
    {
        var byAge = entries.OrderBy(e => e, Comparer<ReplayEntry>.Create((a, b) => a.IsOlderThan(b) ? -1 : b.IsOlderThan(a) ? 1 : 0)).ToList();
        var newest = byAge.LastOrDefault();
        var best = byAge.Where(e => e.Ending == ReplayEnding.Over)
            .OrderByDescending(e => e.Score).ThenByDescending(e => byAge.IndexOf(e))
            .Take(KeepBest).ToHashSet();
        var kept = byAge.Skip(Math.Max(0, byAge.Count - KeepLatest)).Concat(best).ToHashSet();

        long total = kept.Sum(e => e.Bytes);
        while (total > maxTotalBytes)
        {
            // The oldest ordinary recording goes first; the best ones only when they alone are too many bytes.
            var victim = byAge.FirstOrDefault(e => kept.Contains(e) && !best.Contains(e) && e != newest)
                ?? best.Where(e => kept.Contains(e) && e != newest).OrderBy(e => e.Score).ThenBy(e => byAge.IndexOf(e)).FirstOrDefault();
            if (victim is null)
            {
                break;
            }

            kept.Remove(victim);
            total -= victim.Bytes;
        }

        return byAge.Where(e => !kept.Contains(e)).Select(e => e.Name).ToList();
    }

    /// <summary>
    /// Writes one recording whole (never a part of one), and beside it <paramref name="rest"/>, the checkpoint
    /// its game can be taken up from (<see cref="RestSideFile"/>), and applies the retention rule; returns its path.
    /// </summary>
    public static string Save(string dataDirectory, ReplayHeader header, ReadOnlySpan<byte> input, ReplayEnd end, DateTime endedUtc, string? supersedes = null, byte[]? rest = null)
    {
        string folder = FolderIn(dataDirectory);
        if (!CheckFolder(folder))
        {
            Directory.CreateDirectory(folder);
        }

        byte[] content = Compress(header, input, end);

        // Under the data folder's lock, as the saves are: two windows ending games together pick different
        // names, and one's retention never deletes what the other is writing. A lock not had soon is done without.
        using var held = FolderLock.TryTake(dataDirectory, TimeSpan.FromSeconds(2));
        // Games ending within the same second are told apart, and ordered, by a counter after the time.
        var second = new DateTime(endedUtc.Ticks - (endedUtc.Ticks % TimeSpan.TicksPerSecond), DateTimeKind.Utc);
        var existing = List(folder);
        int counter = existing.Where(e => e.Ended == second).Select(e => e.Counter + 1).DefaultIfEmpty(0).Max();
        string path = Path.Combine(folder, FileName(second, counter, end.Score, end.Ending));

        AtomicFile.Write(path, content);
        if (rest is not null)
        {
            AtomicFile.Write(RestSideFile.PathFor(path), rest);
        }

        if (supersedes is not null && Path.GetFileName(supersedes) is { } old && TryParseName(old, 0, out _))
        {
            // A continued game's recording holds the whole of the one it went on from.
            Delete(Path.Combine(folder, old));
        }

        foreach (string name in Retire(List(folder)))
        {
            if (!HeldByAWindow(Path.Combine(folder, name)))
            {
                Delete(Path.Combine(folder, name));
            }
        }

        PruneSideFiles(folder);
        return path;
    }

    /// <summary>Deletes a recording and the checkpoint kept beside it.</summary>
    public static void Delete(string path)
    {
        AtomicFile.TryDelete(path);
        AtomicFile.TryDelete(RestSideFile.PathFor(path));
    }

    /// <summary>A side file whose recording is gone (deleted by hand, or its deletion cut short) goes too.</summary>
    private static void PruneSideFiles(string folder)
    {
        try
        {
            foreach (var file in new DirectoryInfo(folder).EnumerateFiles("*" + RestSideFile.Extension))
            {
                if (!File.Exists(RestSideFile.RecordingFor(file.FullName)))
                {
                    AtomicFile.TryDelete(file.FullName);
                }
            }
        }
        catch (Exception e) when (DataStore.IsFileError(e))
        {
            // Pruning is tidiness: a folder that cannot be listed now is listed at the next save.
        }
    }

    /// <summary>An unfinished game's recording a window has taken up is that window's: retention leaves it alone.</summary>
    private static bool HeldByAWindow(string path)
    {
        if (!TryParseName(Path.GetFileName(path), 0, out var entry) || entry.Ending != ReplayEnding.Closed)
        {
            return false;
        }

        try
        {
            using var claim = SafeFile.TryClaim(path, createNew: false);
            return claim is null;
        }
        catch (Exception e) when (DataStore.IsFileError(e))
        {
            return false;
        }
    }

    public static byte[] Compress(ReplayHeader header, ReadOnlySpan<byte> input, ReplayEnd end)
    {
        using var output = new MemoryStream();
        using (var gzip = new GZipStream(output, CompressionLevel.Optimal, leaveOpen: true))
        {
            gzip.Write(Encoding.UTF8.GetBytes(header.Format()));
            gzip.Write(input);
            gzip.Write(Encoding.UTF8.GetBytes(end.Format()));
        }

        return output.ToArray();
    }

    [GeneratedRegex(@"^(\d{4}-\d{2}-\d{2}_\d{2}-\d{2}-\d{2})(?:-(\d{1,6}))?_score-(-?\d{1,10})(_unfinished|_restarted)?\.replay\.gz$")]
    private static partial Regex NamePattern();
}

/// <summary>The replays folder cannot be used: the message completes "FOLDER ...".</summary>
public sealed class ReplayFolderException : IOException
{
    public ReplayFolderException(string folder, string problem) : base($"{folder} {problem}")
    {
    }

    public ReplayFolderException() : base("the replays folder cannot be used")
    {
    }

    public ReplayFolderException(string message, Exception innerException) : base(message, innerException)
    {
    }
}
