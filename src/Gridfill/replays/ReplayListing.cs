using System.IO.Compression;
using System.Text;
using Gridfill.Platform;

namespace Gridfill.Replays;

/// <summary>One recording as a list of replays shows it.</summary>
/// <param name="Path">The file, for <see cref="IReplayViewer.Watch(string)"/>.</param>
/// <param name="Frames">Frames recorded, from the file's end line; null when the file cannot be read.</param>
/// <param name="Seconds">The game's length on its own clock; null when the file cannot be read.</param>
/// <param name="Finished">The game reached game over (not closed mid-game or given up by a restart).</param>
/// <param name="IsBest">One of the <see cref="ReplayLibrary.KeepBest"/> highest finished games.</param>
public sealed record ReplayListing(ReplayEntry Entry, string Path, long? Frames, double? Seconds, bool Finished, bool IsBest)
{
    public DateTime Ended => Entry.Ended;

    public int Score => Entry.Score;
}

public static partial class ReplayLibrary
{
    /// <summary>
    /// The recordings in the data folder, newest first, with their length and the ten best marked. Reads the
    /// end of every file, a few milliseconds for a full folder: call it when a list opens, not every frame.
    /// </summary>
    public static List<ReplayListing> Catalogue(string dataDirectory)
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

        var best = entries.Where(e => e.Ending == ReplayEnding.Over)
            .Select((e, age) => (e, age))
            .OrderByDescending(p => p.e.Score).ThenByDescending(p => p.age)
            .Take(KeepBest).Select(p => p.e).ToHashSet();

        var listing = new List<ReplayListing>(entries.Count);
        for (int i = entries.Count - 1; i >= 0; i--)
        {
            var e = entries[i];
            string path = System.IO.Path.Combine(folder, e.Name);
            ReplayEnd? end = TryReadEnd(path);
            listing.Add(new ReplayListing(e, path, end?.Frame, end?.Time, e.Ending == ReplayEnding.Over, best.Contains(e)));
        }

        return listing;
    }

    /// <summary>The end line of a recording, read without keeping the rest; null when it has none or cannot be read.</summary>
    public static ReplayEnd? TryReadEnd(string path)
    {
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

            // Only the last line matters: keep a small tail of the stream, never the whole of it.
            var tail = new byte[256];
            int kept = 0;
            var chunk = new byte[16384];
            long total = 0;
            int n;
            while ((n = text.Read(chunk, 0, chunk.Length)) > 0)
            {
                total += n;
                if (total > ReplayFile.MaxBytes)
                {
                    return null;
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

            string s = Encoding.UTF8.GetString(tail, 0, kept).TrimEnd('\n', '\r');
            int cut = s.LastIndexOf('\n');
            return ReplayEnd.TryParse(s[(cut + 1)..].TrimEnd('\r'), out var end) ? end : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            return null;
        }
    }
}
