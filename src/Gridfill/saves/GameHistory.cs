using System.Globalization;
using System.Text;
using Gridfill.Platform;
using Gridfill.Storage;
using HistoryFile = (System.Collections.Generic.List<Gridfill.Saves.FinishedGame> Games, Gridfill.Saves.HistoryTotals Older, (long Length, System.DateTime Modified) Stamp);

namespace Gridfill.Saves;

/// <summary>One finished game as the history keeps it.</summary>
/// <param name="Ended">When it ended (UTC, to the second).</param>
/// <param name="Seconds">Its length on the game's own clock.</param>
public readonly record struct FinishedGame(DateTime Ended, int Score, int Lines, double Seconds);

/// <summary>What the games before the kept ones add up to, so the totals outlive the games dropped from the list.</summary>
public readonly record struct HistoryTotals(long Games, long Lines, double Seconds, int Best);

/// <summary>
/// Every finished game, one line each in <see cref="FileName"/> in the data folder: the latest
/// <see cref="KeepGames"/> games, after a first line with the totals of the older ones, merged on every write
/// with what other windows on the folder saved, so both keep their games.
/// </summary>
/// <remarks>
/// The format, one record a line, fields separated by one space:
/// <c>gridfill-history 1 GAMES LINES SECONDS BEST</c> (the totals of games no longer listed), then
/// <c>2026-12-25T14:03:09Z SCORE LINES SECONDS</c> per game, oldest first.
/// </remarks>
public sealed class GameHistory : MergedSaveFile<FinishedGame, HistoryFile>
{
    public const string FileName = "history.txt";
    public const int KeepGames = 10_000;

    /// <summary>Longer lines than any the game writes are damage.</summary>
    public const int MaxLineChars = 80;

    /// <summary>The most a file the game writes can hold (a larger one, written elsewhere, is read all the same).</summary>
    public const int MaxFileBytes = (KeepGames + 1) * MaxLineChars;

    private const string Magic = "gridfill-history";
    private const int Version = 1;
    private const int MaxScore = 1_000_000_000;
    private const int MaxLines = 10_000_000;
    private const double MaxSeconds = 1e9;

    /// <summary>What <see cref="DataStore.Stamp"/> says of a missing file.</summary>
    private static readonly (long Length, DateTime Modified) s_missing = (-1, default);

    /// <summary>Matches no file: the next <see cref="Refresh"/> reads.</summary>
    private static readonly (long Length, DateTime Modified) s_unknown = (-2, default);

    private List<FinishedGame> _games = [];
    private HistoryTotals _older;
    private (long Length, DateTime Modified) _stamp = s_unknown;

    public GameHistory(DataStore data, LogSink log)
        : base(data, log, FileName, "History")
    {
        Refresh();
    }

    /// <summary>The history of <paramref name="engine"/>'s data folder, read on first use.</summary>
    public static GameHistory Of(Engine engine) => engine.Services.GetOrAdd(engine, static e => new GameHistory(e.Data, e.Log));

    /// <summary>The games kept, oldest first, with this process's games not yet on disk.</summary>
    public IReadOnlyList<FinishedGame> Games
    {
        get
        {
            lock (Gate)
            {
                return [.. _games, .. Pending];
            }
        }
    }

    /// <summary>How many games <see cref="Games"/> holds, without copying them.</summary>
    public int Count
    {
        get
        {
            lock (Gate)
            {
                return _games.Count + Pending.Count;
            }
        }
    }

    /// <summary>The totals of the games older than the kept ones.</summary>
    public HistoryTotals Older
    {
        get
        {
            lock (Gate)
            {
                return _older;
            }
        }
    }

    /// <summary>Keeps a finished game and saves the history (now when the lock is free, else soon off the frame path).</summary>
    public void Add(FinishedGame game) => AddRecord(game);

    /// <summary>Takes in what another window saved since the last look (when the file's size or time changed).</summary>
    public void Refresh()
    {
        (long, DateTime) now;
        try
        {
            now = DataStore.Stamp(FilePath);
        }
        catch (Exception e) when (DataStore.IsFileError(e))
        {
            return;
        }

        lock (Gate)
        {
            if (now == _stamp)
            {
                return;
            }
        }

        if (TryRead(out var read))
        {
            lock (Gate)
            {
                Keep(read);
            }
        }
    }

    /// <summary>
    /// Reads the file format from <paramref name="stream"/> as far as it is good: the games of every whole,
    /// well-formed line up to the first that is not. Streamed: whatever the file's size, only the latest
    /// <see cref="KeepGames"/> games are held, the ones before them are added into the totals as they are read.
    /// <paramref name="goodLines"/> counts the lines taken, <paramref name="damaged"/> says whether anything
    /// after them was left out.
    /// </summary>
    public static (List<FinishedGame> Games, HistoryTotals Older) Parse(Stream stream, out long goodLines, out bool damaged)
    {
        ArgumentNullException.ThrowIfNull(stream);
        var games = new Queue<FinishedGame>();
        var older = default(HistoryTotals);
        goodLines = 0;
        damaged = false;
        var buffer = new byte[64 * 1024];
        Span<byte> line = stackalloc byte[MaxLineChars];
        Span<char> chars = stackalloc char[MaxLineChars];
        int lineLength = 0;
        int n;
        while ((n = stream.Read(buffer, 0, buffer.Length)) > 0)
        {
            var chunk = buffer.AsSpan(0, n);
            while (chunk.Length > 0)
            {
                int end = chunk.IndexOf((byte)'\n');
                var part = end < 0 ? chunk : chunk[..end];
                if (lineLength + part.Length > MaxLineChars)
                {
                    // Longer than any line the game writes (the games are plain ASCII, a byte a character).
                    damaged = true;
                    return (Listed(games), older);
                }

                part.CopyTo(line[lineLength..]);
                lineLength += part.Length;
                if (end < 0)
                {
                    break;
                }

                chunk = chunk[(end + 1)..];
                int count = Encoding.ASCII.GetChars(line[..lineLength], chars);
                lineLength = 0;
                if (!Take(chars[..count], goodLines == 0, games, ref older))
                {
                    damaged = true;
                    return (Listed(games), older);
                }

                goodLines++;
            }
        }

        // A last line with no line break was cut short by whatever wrote it.
        damaged = lineLength > 0;
        return (Listed(games), older);
    }

    /// <summary>One line: the totals first, then a game; past <see cref="KeepGames"/> the oldest kept game goes into the totals.</summary>
    private static bool Take(ReadOnlySpan<char> line, bool first, Queue<FinishedGame> games, ref HistoryTotals older)
    {
        if (first)
        {
            return TryParseTotals(line, out older);
        }

        if (!TryParseGame(line, out var game))
        {
            return false;
        }

        games.Enqueue(game);
        if (games.Count > KeepGames)
        {
            older = Fold(older, games.Dequeue());
        }

        return true;
    }

    private static List<FinishedGame> Listed(Queue<FinishedGame> games) => [.. games];

    public static string Format(IReadOnlyList<FinishedGame> games, HistoryTotals older)
    {
        var sb = new StringBuilder((games.Count + 1) * 40);
        var c = CultureInfo.InvariantCulture;
        sb.Append(Magic).Append(' ').Append(Version.ToString(c)).Append(' ')
            .Append(older.Games.ToString(c)).Append(' ').Append(older.Lines.ToString(c)).Append(' ')
            .Append(Seconds(older.Seconds)).Append(' ').Append(older.Best.ToString(c)).Append('\n');
        foreach (var g in games)
        {
            sb.Append(g.Ended.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", c)).Append(' ')
                .Append(g.Score.ToString(c)).Append(' ').Append(g.Lines.ToString(c)).Append(' ')
                .Append(Seconds(g.Seconds)).Append('\n');
        }

        return sb.ToString();
    }

    private static string Seconds(double s) => Math.Round(s, 3).ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>The totals with the first <paramref name="count"/> of <paramref name="games"/> added in.</summary>
    private static HistoryTotals Fold(HistoryTotals totals, List<FinishedGame> games, int count)
    {
        for (int i = 0; i < count; i++)
        {
            totals = Fold(totals, games[i]);
        }

        return totals;
    }

    private static HistoryTotals Fold(HistoryTotals totals, FinishedGame g) =>
        new(totals.Games + 1, totals.Lines + g.Lines, totals.Seconds + g.Seconds, Math.Max(totals.Best, g.Score));

    private static bool TryParseTotals(ReadOnlySpan<char> line, out HistoryTotals totals)
    {
        totals = default;
        var c = CultureInfo.InvariantCulture;
        Span<Range> parts = stackalloc Range[7];
        if (line.Split(parts, ' ') != 6 || !line[parts[0]].SequenceEqual(Magic)
            || !int.TryParse(line[parts[1]], NumberStyles.None, c, out int version) || version != Version
            || !long.TryParse(line[parts[2]], NumberStyles.None, c, out long games)
            || !long.TryParse(line[parts[3]], NumberStyles.None, c, out long lines)
            || !TryParseSeconds(line[parts[4]], out double seconds) || seconds > MaxSeconds * KeepGames
            || !int.TryParse(line[parts[5]], NumberStyles.None, c, out int best) || best > MaxScore)
        {
            return false;
        }

        totals = new HistoryTotals(games, lines, seconds, best);
        return true;
    }

    private static bool TryParseGame(ReadOnlySpan<char> line, out FinishedGame game)
    {
        game = default;
        var c = CultureInfo.InvariantCulture;
        Span<Range> parts = stackalloc Range[5];
        if (line.Split(parts, ' ') != 4
            || !DateTime.TryParseExact(line[parts[0]], "yyyy-MM-dd'T'HH:mm:ss'Z'", c, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var ended)
            || !int.TryParse(line[parts[1]], NumberStyles.None, c, out int score) || score > MaxScore
            || !int.TryParse(line[parts[2]], NumberStyles.None, c, out int lines) || lines > MaxLines
            || !TryParseSeconds(line[parts[3]], out double seconds) || seconds > MaxSeconds)
        {
            return false;
        }

        game = new FinishedGame(ended, score, lines, seconds);
        return true;
    }

    private static bool TryParseSeconds(ReadOnlySpan<char> s, out double seconds) =>
        double.TryParse(s, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out seconds) && double.IsFinite(seconds);

    protected override HistoryFile Empty() => ([], default, s_missing);

    protected override HistoryFile ReadFile(DataStore data, string path)
    {
        // Stamped before it is read: a write landing in between is read again at the next refresh.
        var stamp = DataStore.Stamp(path);
        using var stream = data.OpenRead(path);
        var (games, older) = Parse(stream, out long good, out bool damaged);
        if (damaged)
        {
            ReportOnce($"History file {path} is damaged from line {good + 1} on; read the {older.Games + games.Count} game(s) before it.");
        }

        return (games, older, stamp);
    }

    protected override HistoryFile Merge(HistoryFile content, IReadOnlyList<FinishedGame> records)
    {
        var (games, older, stamp) = content;
        games.AddRange(records);
        if (games.Count > KeepGames)
        {
            older = Fold(older, games, games.Count - KeepGames);
            games.RemoveRange(0, games.Count - KeepGames);
        }

        return (games, older, stamp);
    }

    protected override byte[] Encode(HistoryFile content) => Encoding.UTF8.GetBytes(Format(content.Games, content.Older));

    protected override HistoryFile Written(HistoryFile content)
    {
        try
        {
            return content with { Stamp = DataStore.Stamp(FilePath) };
        }
        catch (Exception e) when (DataStore.IsFileError(e))
        {
            return content with { Stamp = s_unknown };
        }
    }

    protected override void Keep(HistoryFile content) => (_games, _older, _stamp) = content;
}
