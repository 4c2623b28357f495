using System.Globalization;
using System.Text;
using Gridfill.Platform;
using Gridfill.Saves;
using Gridfill.Storage;

namespace Gridfill.Daily;

/// <summary>One date's daily challenge as the history keeps it: its best finished score and how many times it was finished.</summary>
public readonly record struct DailyDay(DateOnly Date, int Best, int Games);

/// <summary>What the statistics show of the dailies: the day's best (null before it is played), the streak, the days played.</summary>
/// <param name="Streak">Days in a row with a finished daily, up to today, or up to yesterday while today's is still to play.</param>
public readonly record struct DailyStats(int? BestToday, int Streak, int DaysPlayed)
{
    public static DailyStats From(IReadOnlyList<DailyDay> days, DateOnly today)
    {
        var played = new HashSet<DateOnly>(days.Select(d => d.Date));
        int? best = days.Where(d => d.Date == today).Select(d => (int?)d.Best).FirstOrDefault();
        var day = played.Contains(today) ? today : today.AddDays(-1);
        int streak = 0;
        while (played.Contains(day))
        {
            streak++;
            day = day.AddDays(-1);
        }

        return new DailyStats(best, streak, played.Count);
    }
}

/// <summary>
/// Every date's finished daily challenge in <see cref="FileName"/> in the data folder, one line a date, oldest
/// first, merged on every write with what other windows on the folder saved, so both keep their dailies and a
/// day's best never goes backwards.
/// </summary>
/// <remarks>The format: <c>gridfill-daily 1</c>, then <c>YYYY-MM-DD BEST GAMES</c> per date.</remarks>
public sealed class DailyHistory : MergedSaveFile<(DateOnly Date, int Score), SortedDictionary<DateOnly, DailyDay>>
{
    public const string FileName = "daily.txt";

    /// <summary>A hundred years of days: more lines than that is damage.</summary>
    public const int MaxDays = 36_600;

    private const int MaxLineChars = 40;
    private const int MaxFileBytes = (MaxDays + 1) * MaxLineChars;
    private const string Magic = "gridfill-daily";
    private const int Version = 1;
    private const int MaxScore = 1_000_000_000;

    private SortedDictionary<DateOnly, DailyDay> _days = [];

    public DailyHistory(DataStore data, LogSink log)
        : base(data, log, FileName, "Daily")
    {
        Refresh();
    }

    /// <summary>The daily history of <paramref name="engine"/>'s data folder, read on first use.</summary>
    public static DailyHistory Of(Engine engine) => engine.Services.GetOrAdd(engine, static e => new DailyHistory(e.Data, e.Log));

    /// <summary>Every date played, oldest first, with this process's dailies not yet on disk.</summary>
    public IReadOnlyList<DailyDay> Days
    {
        get
        {
            lock (Gate)
            {
                return [.. Merge(new SortedDictionary<DateOnly, DailyDay>(_days), Pending).Values];
            }
        }
    }

    /// <summary>Keeps a finished daily and saves the history (now when the lock is free, else soon off the frame path).</summary>
    public void Add(DateOnly date, int score) => AddRecord((date, score));

    /// <summary>Takes in what another window on the folder saved since (the calendar asks as it opens).</summary>
    public void Refresh()
    {
        if (TryRead(out var read))
        {
            lock (Gate)
            {
                _days = read;
            }
        }
    }

    /// <summary>The days of every whole, well-formed line up to the first that is not; <paramref name="damaged"/> says whether any was left out.</summary>
    public static SortedDictionary<DateOnly, DailyDay> Parse(ReadOnlySpan<char> text, out bool damaged)
    {
        var days = new SortedDictionary<DateOnly, DailyDay>();
        damaged = false;
        bool first = true;
        var c = CultureInfo.InvariantCulture;
        Span<Range> parts = stackalloc Range[4];
        while (text.Length > 0)
        {
            int end = text.IndexOf('\n');
            var line = end < 0 ? text : text[..end];
            int n = line.Length > MaxLineChars ? 0 : line.Split(parts, ' ');
            DateOnly date = default;
            int best = 0, games = 0;
            bool good = end >= 0 && (first
                ? n == 2 && line[parts[0]].SequenceEqual(Magic) && line[parts[1]].SequenceEqual("1")
                : n == 3 && DailySeed.TryParse(line[parts[0]].ToString(), out date)
                    && int.TryParse(line[parts[1]], NumberStyles.None, c, out best) && best <= MaxScore
                    && int.TryParse(line[parts[2]], NumberStyles.None, c, out games) && games > 0);
            if (!good || days.Count >= MaxDays)
            {
                damaged = true;
                break;
            }

            if (!first)
            {
                var day = new DailyDay(date, best, games);
                days[date] = days.TryGetValue(date, out var had) ? new DailyDay(date, Math.Max(had.Best, day.Best), had.Games + day.Games) : day;
            }

            first = false;
            text = text[(end + 1)..];
        }

        return days;
    }

    public static string Format(IEnumerable<DailyDay> days)
    {
        var c = CultureInfo.InvariantCulture;
        var sb = new StringBuilder().Append(Magic).Append(' ').Append(Version.ToString(c)).Append('\n');
        foreach (var d in days.OrderBy(d => d.Date))
        {
            sb.Append(DailySeed.Format(d.Date)).Append(' ').Append(d.Best.ToString(c)).Append(' ').Append(d.Games.ToString(c)).Append('\n');
        }

        return sb.ToString();
    }

    protected override SortedDictionary<DateOnly, DailyDay> Empty() => [];

    protected override SortedDictionary<DateOnly, DailyDay> ReadFile(DataStore data, string path)
    {
        var bytes = data.ReadPrefix(path, MaxFileBytes + 1);
        var days = Parse(new UTF8Encoding(false, false).GetString(bytes, 0, Math.Min(bytes.Length, MaxFileBytes)), out bool damaged);
        if (damaged || bytes.Length > MaxFileBytes)
        {
            ReportOnce($"Daily file {path} is damaged; read the {days.Count} day(s) before the damage.");
        }

        return days;
    }

    protected override SortedDictionary<DateOnly, DailyDay> Merge(SortedDictionary<DateOnly, DailyDay> content, IReadOnlyList<(DateOnly Date, int Score)> records)
    {
        foreach (var (date, score) in records)
        {
            content[date] = content.TryGetValue(date, out var had)
                ? new DailyDay(date, Math.Max(had.Best, score), had.Games + 1)
                : new DailyDay(date, score, 1);
        }

        return content;
    }

    protected override byte[] Encode(SortedDictionary<DateOnly, DailyDay> content) => Encoding.UTF8.GetBytes(Format(content.Values));

    protected override void Keep(SortedDictionary<DateOnly, DailyDay> content) => _days = content;
}
