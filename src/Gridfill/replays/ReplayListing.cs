using System.IO.Compression;
using System.Text;
using Gridfill.Saves;
using Gridfill.Storage;

namespace Gridfill.Replays;

/// <summary>One recording as a list of replays shows it.</summary>
/// <param name="Path">The file, for <see cref="IReplayViewer.Watch(string)"/>.</param>
/// <param name="Frames">Frames recorded, from the file's end line; null when the file cannot be read.</param>
/// <param name="Seconds">
/// The game's length on its own clock, as the history measures it: from its start to its game over (or to the
/// restart or close that ended it); null when the file cannot be read.
/// </param>
/// <param name="Finished">The game reached game over (not closed mid-game or given up by a restart).</param>
/// <param name="IsBest">
/// One of the <see cref="ReplayLibrary.KeepBest"/> highest-scoring games, finished or not, that scored: a game
/// given up at 0 points is among the ten best of a short list, but a crown on it would say nothing.
/// </param>
public sealed record ReplayListing(ReplayEntry Entry, string Path, long? Frames, double? Seconds, bool Finished, bool IsBest)
{
    public DateTime Ended => Entry.Ended;

    public int Score => Entry.Score;
}

public static partial class ReplayLibrary
{
    /// <summary>
    /// The recordings in the data folder, newest first, with their length and the ten best marked. Reads every
    /// file through once, a few milliseconds for a full folder: call it when a list opens, not every frame.
    /// </summary>
    /// <param name="history">
    /// The folder's finished games: a finished recording takes its length from its game's line there, so both
    /// show one number (the recording itself runs on a moment past its game over, to the settled panel).
    /// </param>
    public static List<ReplayListing> Catalogue(string dataDirectory, IReadOnlyList<FinishedGame>? history = null)
    {
        string folder = FolderIn(dataDirectory);
        List<ReplayEntry> entries;
        try
        {
            entries = List(folder);
        }
        catch (ReplayFolderException)
        {
            return []; // a folder that cannot be listed lists nothing; playing and saving say why
        }

        // The best is the highest score of any game, as the saved best counts it: unfinished games too.
        var best = entries
            .Select((e, age) => (e, age))
            .OrderByDescending(p => p.e.Score).ThenByDescending(p => p.age)
            .Take(KeepBest).Select(p => p.e).Where(e => e.Score > 0).ToHashSet();

        var listing = new List<ReplayListing>(entries.Count);
        for (int i = entries.Count - 1; i >= 0; i--)
        {
            var e = entries[i];
            string path = System.IO.Path.Combine(folder, e.Name);
            ReplayEnd? end = TryReadEnd(path, out double start);
            double? seconds = end is { } done ? GameLength(e, done, start, history) : null;
            listing.Add(new ReplayListing(e, path, end?.Frame, seconds, e.Ending == ReplayEnding.Over, best.Contains(e)));
        }

        return listing;
    }

    /// <summary>
    /// From the game's start (its resume line's clock, 0 for the first game of a run) to its end. A finished
    /// game ends at its game over: its history line's length when one matches it (same score, ended within a
    /// few seconds before the file was written, and shorter than the recording by at most the settling time),
    /// else the recording's length less that time.
    /// </summary>
    internal static double GameLength(ReplayEntry entry, ReplayEnd end, double start, IReadOnlyList<FinishedGame>? history)
    {
        double recorded = Math.Max(0, end.Time - start);
        if (end.Ending != ReplayEnding.Over)
        {
            return recorded;
        }

        const double slack = 0.25; // a frame past the settling time, and the clocks' rounding
        double? matched = null;
        for (int i = (history?.Count ?? 0) - 1; i >= 0; i--)
        {
            var g = history![i];
            double shorter = recorded - g.Seconds;
            double before = (entry.Ended - g.Ended).TotalSeconds;
            if (g.Score == end.Score && shorter >= -slack && shorter <= ReplayRecorder.SettleSeconds + slack
                && before >= -1 && before <= ReplayRecorder.SettleSeconds + 2 && (matched is null || g.Seconds > matched))
            {
                matched = g.Seconds;
            }
        }

        return matched ?? Math.Max(0, recorded - ReplayRecorder.SettleSeconds);
    }

    /// <summary>The end line of a recording, read without keeping the rest; null when it has none or cannot be read.</summary>
    public static ReplayEnd? TryReadEnd(string path) => TryReadEnd(path, out _);

    /// <summary>As <see cref="TryReadEnd(string)"/>, with the clock the file's game started at (<paramref name="start"/>: its resume line's, else 0).</summary>
    private static ReplayEnd? TryReadEnd(string path, out double start)
    {
        start = 0;
        try
        {
            // Never a plain open: a FIFO among the recordings would hang the list.
            using var file = SafeFile.OpenReadStream(path);
            if (!file.CanSeek || file.Length > ReplayFile.MaxBytes)
            {
                return null;
            }

            Stream text = file;
            int b0 = file.ReadByte(), b1 = file.ReadByte();
            file.Position = 0;
            using var gzip = b0 == 0x1F && b1 == 0x8B ? new GZipStream(file, CompressionMode.Decompress, leaveOpen: true) : null;
            text = gzip ?? text;

            // Only the header and the last line matter: keep the stream's start and a small tail, never the whole of it.
            var tail = new byte[256];
            int kept = 0;
            var chunk = new byte[16384];
            var head = new byte[chunk.Length];
            int headLength = 0;
            long total = 0;
            int n;
            while ((n = text.Read(chunk, 0, chunk.Length)) > 0)
            {
                total += n;
                if (total > ReplayFile.MaxBytes)
                {
                    return null;
                }

                if (headLength < head.Length)
                {
                    int take = Math.Min(n, head.Length - headLength);
                    Array.Copy(chunk, 0, head, headLength, take);
                    headLength += take;
                }

                if (n >= tail.Length)
                {
                    Array.Copy(chunk, n - tail.Length, tail, 0, tail.Length);
                    kept = tail.Length;
                }
                else
                {
                    int keep = Math.Min(kept, tail.Length - n);
                    Array.Copy(tail, kept - keep, tail, 0, keep);
                    Array.Copy(chunk, 0, tail, keep, n);
                    kept = keep + n;
                }
            }

            start = StartOf(head.AsSpan(0, headLength));
            string s = Encoding.UTF8.GetString(tail, 0, kept).TrimEnd('\n', '\r');
            int cut = s.LastIndexOf('\n');
            return ReplayEnd.TryParse(s[(cut + 1)..].TrimEnd('\r'), out var end) ? end : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            return null;
        }
    }

    /// <summary>The clock the header's game started at: its resume line's time; 0 for a run's first game, or when the header cannot be read.</summary>
    private static double StartOf(ReadOnlySpan<byte> head)
    {
        var lines = Encoding.UTF8.GetString(head).Split('\n');
        try
        {
            return ReplayHeader.Parse(lines, out _).Resume?.Time ?? 0;
        }
        catch (ReplayFormatException)
        {
            return 0;
        }
    }
}
