using Gridfill.Platform;
using Gridfill.Saves;
using Gridfill.Scoring;

namespace Gridfill.Shell;

/// <summary>The figures the statistics card shows, worked out from the history once when it opens.</summary>
/// <param name="Average">The mean of the last <see cref="RecentGames"/> games' scores (0 with none).</param>
/// <param name="Median">Their median (the mean of the middle two for an even count).</param>
/// <param name="Plotted">The last <see cref="PlotGames"/> games' scores, oldest first, as the line plot draws them.</param>
public sealed record GameStats(long Games, int Best, double Average, double Median, long Lines, double Seconds, int[] Plotted, int[] Histogram, int HistogramStep)
{
    /// <summary>Games the average and the median are taken over.</summary>
    public const int RecentGames = 50;

    /// <summary>Games the line plot shows.</summary>
    public const int PlotGames = 100;

    /// <summary>Most bars the histogram has: bins of a round width, as many as the best score needs.</summary>
    public const int HistogramBins = 10;

    public static GameStats Empty { get; } = From([], default);

    /// <summary>
    /// The figures of <paramref name="engine"/>'s data folder: its history, with the best the preferences keep
    /// (the highest score of any game, unfinished ones too), the number the crown and the game-over card show.
    /// </summary>
    public static GameStats Of(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var history = GameHistory.Of(engine);
        return From(history.Games, history.Older, engine.Preferences.GetInt(Score.HighScoreKey));
    }

    /// <param name="storedBest">The best the preferences keep; the history's own highest score when null.</param>
    public static GameStats From(IReadOnlyList<FinishedGame> games, HistoryTotals older, int? storedBest = null)
    {
        long lines = older.Lines;
        double seconds = older.Seconds;
        int best = older.Best;
        foreach (var g in games)
        {
            lines += g.Lines;
            seconds += g.Seconds;
            best = Math.Max(best, g.Score);
        }

        var recent = LastScores(games, RecentGames);
        int recentCount = recent.Length;
        double average = recentCount == 0 ? 0 : recent.Average();
        var sorted = recent.Order().ToArray();
        double median = recentCount == 0 ? 0
            : recentCount % 2 == 1 ? sorted[recentCount / 2]
            : (sorted[(recentCount / 2) - 1] + (double)sorted[recentCount / 2]) / 2;

        var plot = LastScores(games, PlotGames);
        // Bins of a round width that covers every kept score in ten.
        int top = 0;
        foreach (var g in games)
        {
            top = Math.Max(top, g.Score);
        }

        int step = RoundStep(Math.Max(1, (top / HistogramBins) + 1));
        var histogram = new int[Math.Min(HistogramBins, (top / step) + 1)];
        foreach (var g in games)
        {
            histogram[Math.Min(histogram.Length - 1, g.Score / step)]++;
        }

        return new GameStats(older.Games + games.Count, storedBest ?? best, average, median, lines, seconds, plot, histogram, step);
    }

    /// <summary>The scores of the last <paramref name="count"/> games (all of them when fewer), oldest first.</summary>
    private static int[] LastScores(IReadOnlyList<FinishedGame> games, int count)
    {
        var scores = new int[Math.Min(count, games.Count)];
        for (int i = 0; i < scores.Length; i++)
        {
            scores[i] = games[games.Count - scores.Length + i].Score;
        }

        return scores;
    }

    /// <summary>The smallest of 1, 2, 5, 10, 20, 50 ... at least <paramref name="n"/>.</summary>
    internal static int RoundStep(int n)
    {
        long unit = 1;
        while (true)
        {
            foreach (int m in (ReadOnlySpan<int>)[1, 2, 5])
            {
                if (unit * m >= n)
                {
                    return (int)Math.Min(int.MaxValue, unit * m);
                }
            }

            unit *= 10;
        }
    }
}
