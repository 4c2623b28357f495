using System.Globalization;
using System.Text;
using Gridfill.Automation;

namespace Gridfill.Replays;

/// <summary>How a recorded game ended: at its game over, by a restart before it, or with the window closing mid-game.</summary>
public enum ReplayEnding
{
    Over,
    Restarted,
    Closed,
}

/// <summary>Which theme the save file held when the recording started; None when there was no readable file.</summary>
public enum SavedTheme
{
    None,
    Light,
    Dark,
}

/// <summary>
/// What a replay needs besides its input: the seed, the first screen size, the advertising delays, and the saved
/// state the run started from (the best score, the theme, the other preferences), which a replay plays on a
/// scratch copy of. <see cref="Game"/> is the scene load the file's own game began at: the input of the games
/// played before it in the same run is in the file too, since the shared generator, the clock, the ad
/// service's timers and the game's class-level state all carry across a restart.
/// </summary>
public sealed record ReplayHeader
{
    /// <summary>
    /// Format 2 adds the "resume" line: a game recorded after a restart starts from what the restart carried
    /// across, so its file holds that game alone. Format 1 files (the whole run before such a game replayed
    /// undrawn) are still read.
    /// </summary>
    public const int FormatVersion = 2;

    public const int OldestReadVersion = 1;
    public const string Magic = "gridfill replay";
    public const int MaxPreferences = 64;

    public int Seed { get; init; }

    public int Width { get; init; } = 540;

    public int Height { get; init; } = 960;

    public float BannerDelay { get; init; }

    public float InterstitialDelay { get; init; }

    /// <summary>The saved best score at the start, or null when none was saved yet.</summary>
    public int? Best { get; init; }

    public SavedTheme Theme { get; init; }

    /// <summary>The other integer preferences, by key (the best score is <see cref="Best"/>).</summary>
    public IReadOnlyList<KeyValuePair<string, int>> Preferences { get; init; } = [];

    /// <summary>The scene load the file's game started at: 1 for the first game of a run.</summary>
    public int Game { get; init; } = 1;

    /// <summary>
    /// The statistics history the game started with, as its file's lines (totals, then the latest games), so a
    /// replay's statistics read as the player's did; at most <see cref="MaxHistoryGames"/> games, older ones in the totals.
    /// </summary>
    public IReadOnlyList<string> History { get; init; } = [];

    public const int MaxHistoryGames = 100;

    /// <summary>What the game started from when it began after a restart; null for the first game of a run.</summary>
    public GameSnapshot? Resume { get; init; }

    /// <summary>The date of the daily challenge the file's game is (its seed is the date's), or null for an ordinary game.</summary>
    public DateOnly? Daily { get; init; }

    /// <summary>When the run started (UTC); shown to people, never read back by the game.</summary>
    public DateTime Recorded { get; init; }

    public const string BestKey = "HighScore";

    /// <summary>The header's lines, ending with the line that opens the input.</summary>
    public string Format()
    {
        var sb = new StringBuilder();
        var c = CultureInfo.InvariantCulture;
        sb.Append(Magic).Append(' ').Append(FormatVersion).Append('\n');
        sb.Append("seed ").Append(Seed.ToString(c)).Append('\n');
        sb.Append("size ").Append(Width.ToString(c)).Append(' ').Append(Height.ToString(c)).Append('\n');
        sb.Append("ads ").Append(BannerDelay.ToString(c)).Append(' ').Append(InterstitialDelay.ToString(c)).Append('\n');
        sb.Append("best ").Append(Best is { } b ? b.ToString(c) : "none").Append('\n');
        sb.Append("theme ").Append(Theme.ToString().ToLowerInvariant()).Append('\n');
        foreach (var (key, value) in Preferences)
        {
            sb.Append("pref ").Append(key).Append('=').Append(value.ToString(c)).Append('\n');
        }

        sb.Append("game ").Append(Game.ToString(c)).Append('\n');
        if (Daily is { } daily)
        {
            sb.Append("daily ").Append(Gridfill.Daily.DailySeed.Format(daily)).Append('\n');
        }
        if (Resume is { } resume)
        {
            sb.Append(resume.Format());
        }

        foreach (string line in History)
        {
            sb.Append("history ").Append(line).Append('\n');
        }

        sb.Append("recorded ").Append(Recorded.ToString("yyyy-MM-ddTHH:mm:ssZ", c)).Append('\n');
        sb.Append("input\n");
        return sb.ToString();
    }

    /// <summary>Reads header lines from <paramref name="lines"/> up to and including "input"; <paramref name="next"/> is the first input line's index.</summary>
    /// <exception cref="ReplayFormatException">The header is not one this version writes.</exception>
    public static ReplayHeader Parse(IReadOnlyList<string> lines, out int next)
    {
        int read = CheckFirstLine(lines.Count == 0 ? "" : lines[0]);

        var header = new ReplayHeader();
        var preferences = new List<KeyValuePair<string, int>>();
        var history = new List<string>();
        bool sawSeed = false, sawSize = false, sawGame = false;
        for (int i = 1; i < lines.Count; i++)
        {
            string line = lines[i];
            int lineNumber = i + 1;
            if (line == "input")
            {
                if (!sawSeed || !sawSize || !sawGame)
                {
                    throw new ReplayFormatException($"line {lineNumber}: the header lacks its seed, size or game");
                }

                next = i + 1;
                return header with { Preferences = preferences, History = history };
            }

            int space = line.IndexOf(' ', StringComparison.Ordinal);
            string key = space < 0 ? line : line[..space];
            string value = space < 0 ? "" : line[(space + 1)..];
            var words = value.Split(' ');
            header = key switch
            {
                "seed" => header with { Seed = Int(words, 1, int.MinValue, int.MaxValue, lineNumber, "seed N")[0] },
                "size" => SizeOf(header, Int(words, 2, 1, ScreenLimits.MaxDimension, lineNumber, "size W H")),
                "ads" => header with
                {
                    BannerDelay = Seconds(words, 0, lineNumber),
                    InterstitialDelay = Seconds(words, 1, lineNumber),
                },
                "best" => header with { Best = value == "none" ? null : Int(words, 1, int.MinValue, int.MaxValue, lineNumber, "best N|none")[0] },
                "theme" => header with
                {
                    Theme = value switch
                    {
                        "none" => SavedTheme.None,
                        "light" => SavedTheme.Light,
                        "dark" => SavedTheme.Dark,
                        _ => throw new ReplayFormatException($"line {lineNumber}: expected theme none|light|dark"),
                    },
                },
                "pref" => AddPreference(header, preferences, value, lineNumber),
                "game" => header with { Game = Int(words, 1, 1, int.MaxValue, lineNumber, "game N")[0] },
                "recorded" => header with { Recorded = Date(value, lineNumber) },
                "resume" when read >= 2 && header.Resume is null => header with { Resume = GameSnapshot.Parse(value, lineNumber) },
                "history" when read >= 2 => AddHistory(header, history, value, lineNumber),
                "daily" when read >= 2 && header.Daily is null => header with { Daily = DailyDate(value, lineNumber) },
                _ => throw new ReplayFormatException($"line {lineNumber}: unknown header line '{RecordedInput.Shorten(key)}'"),
            };
            sawSeed |= key == "seed";
            sawSize |= key == "size";
            sawGame |= key == "game";
        }

        throw new ReplayFormatException("ends inside its header");
    }

    /// <summary>The first line names the file's kind and format version.</summary>
    /// <exception cref="ReplayFormatException">It is not a replay, or one of another format.</exception>
    /// <returns>The file's format version.</returns>
    public static int CheckFirstLine(string line)
    {
        if (!line.StartsWith(Magic + " ", StringComparison.Ordinal))
        {
            throw new ReplayFormatException("is not a Gridfill replay");
        }

        string version = line[(Magic.Length + 1)..];
        if (!int.TryParse(version, NumberStyles.None, CultureInfo.InvariantCulture, out int read) || read < OldestReadVersion || read > FormatVersion
            || version != read.ToString(CultureInfo.InvariantCulture))
        {
            throw new ReplayFormatException(
                $"was recorded by another version of Gridfill (replay format {RecordedInput.Shorten(version)}; this one plays format {FormatVersion})");
        }

        return read;
    }

    private static ReplayHeader SizeOf(ReplayHeader header, int[] size) => header with { Width = size[0], Height = size[1] };

    private static ReplayHeader AddHistory(ReplayHeader header, List<string> history, string value, int lineNumber)
    {
        if (history.Count > MaxHistoryGames || value.Length > Saves.GameHistory.MaxLineChars || value.Any(char.IsControl))
        {
            throw new ReplayFormatException($"line {lineNumber}: expected history LINE, at most {MaxHistoryGames + 1} of them");
        }

        history.Add(value);
        return header;
    }

    private static ReplayHeader AddPreference(ReplayHeader header, List<KeyValuePair<string, int>> preferences, string value, int lineNumber)
    {
        int eq = value.IndexOf('=', StringComparison.Ordinal);
        if (eq <= 0 || eq > 100 || preferences.Count >= MaxPreferences
            || !int.TryParse(value.AsSpan(eq + 1), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v))
        {
            throw new ReplayFormatException($"line {lineNumber}: expected pref KEY=N");
        }

        preferences.Add(new(value[..eq], v));
        return header;
    }

    private static int[] Int(string[] words, int count, int min, int max, int lineNumber, string form)
    {
        var values = new int[count];
        if (words.Length != count)
        {
            throw new ReplayFormatException($"line {lineNumber}: expected {form}");
        }

        for (int i = 0; i < count; i++)
        {
            if (!int.TryParse(words[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out values[i]) || values[i] < min || values[i] > max)
            {
                throw new ReplayFormatException($"line {lineNumber}: expected {form}");
            }
        }

        return values;
    }

    private static float Seconds(string[] words, int index, int lineNumber)
    {
        if (words.Length != 2 || !float.TryParse(words[index], NumberStyles.Float, CultureInfo.InvariantCulture, out float v)
            || !float.IsFinite(v) || v < 0 || v > 86400)
        {
            throw new ReplayFormatException($"line {lineNumber}: expected ads BANNER-DELAY INTERSTITIAL-DELAY");
        }

        return v;
    }

    private static DateOnly DailyDate(string value, int lineNumber) =>
        Gridfill.Daily.DailySeed.TryParse(value, out var date)
            ? date
            : throw new ReplayFormatException($"line {lineNumber}: expected daily YYYY-MM-DD");

    private static DateTime Date(string value, int lineNumber) =>
        DateTime.TryParseExact(value, "yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture,
            DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var d)
            ? d
            : throw new ReplayFormatException($"line {lineNumber}: expected recorded YYYY-MM-DDTHH:MM:SSZ");
}

/// <summary>A replay file that cannot be played; the message completes "replay FILE ...".</summary>
public sealed class ReplayFormatException : Exception
{
    public ReplayFormatException(string message) : base(message)
    {
    }

    public ReplayFormatException() : base("cannot be played")
    {
    }

    public ReplayFormatException(string message, Exception innerException) : base(message, innerException)
    {
    }
}
