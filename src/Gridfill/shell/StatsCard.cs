using System.Numerics;
using Gridfill.Daily;
using Gridfill.Palettes;
using Gridfill.Platform;
using Gridfill.Strings;

namespace Gridfill.Shell;

/// <summary>
/// The statistics card's contents: six figures, a line plot of the latest scores with the best marked, and a
/// histogram of every kept score. The pictures are sprites made from the figures when the card opens, so the
/// renderer draws them like any icon, in either theme and at any size.
/// </summary>
internal sealed class StatsCard
{
    private readonly TextLabel[] _values = new TextLabel[6];
    private Image _plot = null!;
    private Image _histogram = null!;
    private TextLabel _plotTop = null!;
    private TextLabel _plotBest = null!;
    private TextLabel _plotEmpty = null!;
    private TextLabel _histogramEmpty = null!;
    private TextLabel _histogramLow = null!;
    private TextLabel _histogramHigh = null!;
    private TextLabel _histogramTop = null!;
    private TextLabel _daily = null!;
    /// <summary>
    /// The figures last given to Fill, kept so that a change of theme can redraw without reading
    /// the history again.
    /// </summary>
    private GameStats _shown = GameStats.Empty;
    /// <summary>
    /// The theme of the pictures now shown. Null before the first drawing, which differs from both
    /// true and false, so a Refresh then draws.
    /// </summary>
    private bool? _shownDark;

    private static readonly TextKey[] s_captions = [TextKey.StatsGames, TextKey.StatsBest, TextKey.StatsAverage, TextKey.StatsMedian, TextKey.StatsLines, TextKey.StatsTimePlayed];

    public static StatsCard Build(CardBuilder b)
    {
        var stats = new StatsCard();
        var texts = b.Texts;
        var values = b.Tiles("Stat", s_captions, 3);
        values.CopyTo(stats._values, 0);
        float w = b.Inner;
        stats._daily = b.Note("StatDaily", "", 17, height: 26);

        (_, stats._plotBest) = b.Pair("StatPlotCaption", texts[TextKey.StatsPlotCaption], "StatPlotBest", rightSize: 18);
        stats._plotBest.Bold = true;
        b.Card.Tint(stats._plotBest, new Color32(176, 118, 0).ToColor(), Palette.Gold);
        const float plotH = 170;
        stats._plot = b.Plot("StatPlot", plotH);
        stats._plotTop = b.Over("StatPlotTop", new Vector2((-w / 2) + 50, (-plotH / 2) + 14), new Vector2(90, 22), "", 15, TextAlignment.Left);
        stats._plotEmpty = b.Over("StatPlotEmpty", Vector2.Zero, new Vector2(w - 20, 30), texts[TextKey.StatsPlotEmpty], 20);

        (_, stats._histogramTop) = b.Pair("StatHistogramCaption", texts[TextKey.StatsHistogramCaption], "StatHistogramTop", rightSize: 16);
        const float histH = 130;
        stats._histogram = b.Plot("StatHistogram", histH);
        stats._histogramEmpty = b.Over("StatHistogramEmpty", Vector2.Zero, new Vector2(w - 20, 30), "", 20);
        var (_, axis, _) = b.TableRow("StatHistogramAxis", 20,
        [
            new("StatHistogramLow", (-w / 2) + 45, 90, 15, Subtle: true),
            new("StatHistogramHigh", (w / 2) - 45, 90, 15, TextAlignment.Right, Subtle: true),
        ], null);
        stats._histogramLow = axis[0];
        stats._histogramLow.Text = "0";
        stats._histogramHigh = axis[1];
        return stats;
    }

    /// <summary>The width a tile's figure may take, in interface units (its box, less a little air).</summary>
    private const float ValueRoom = 128f;

    /// <summary>About how many ems wide a figure is in the bold face: spaces and narrow signs less, CJK a whole em.</summary>
    private static float Ems(string text)
    {
        float ems = 0;
        foreach (char c in text)
        {
            ems += c switch
            {
                ' ' or '.' or ',' or ':' or '\'' or '\u00A0' or '\u202F' => 0.3f,
                'i' or 'l' or 'j' or 'I' or 't' or 'f' or 'r' => 0.42f,
                'm' or 'w' or 'M' or 'W' => 0.95f,
                >= '0' and <= '9' => 0.58f,
                >= '\u2E80' => 1f,
                _ => 0.62f,
            };
        }

        return ems;
    }

    public void Fill(Texts texts, GameStats stats, bool dark)
    {
        _shown = stats;
        bool any = stats.Games > 0;
        _values[0].Text = texts.Number(stats.Games);
        _values[1].Text = texts.Number(stats.Best);
        _values[2].Text = any ? texts.Decimal(stats.Average, 1) : texts[TextKey.StatsNone];
        _values[3].Text = any ? texts.Decimal(stats.Median, 1) : texts[TextKey.StatsNone];
        _values[4].Text = texts.Number(stats.Lines);
        _values[5].Text = texts.Duration(stats.Seconds);
        foreach (var value in _values)
        {
            // Long figures (a million lines, a thousand hours) take a smaller size to stay inside their tile; by
            // their width, not their letter count, so "5 h 01 min" is not drawn at half the size of its neighbours.
            value.FontSize = MathF.Min(30f, ValueRoom / MathF.Max(1f, Ems(value.Text)));
        }

        int plotMax = stats.Plotted.Length == 0 ? 0 : stats.Plotted.Max();
        _plotTop.Text = stats.Plotted.Length > 0 ? texts.Number(plotMax) : "";
        // "best" names one number only, the saved best: when the plotted games do not hold it, the plot's top is just its scale.
        _plotBest.Text = stats.Plotted.Length > 0 && plotMax == stats.Best ? texts.Format(TextKey.StatsPlotBest, plotMax) : "";
        _plotEmpty.Owner.SetActive(stats.Plotted.Length == 0);
        bool binned = stats.Histogram.Sum() > 0;
        _histogramEmpty.Owner.SetActive(!binned);
        _histogramHigh.Text = binned ? texts.Number(stats.HistogramStep * stats.Histogram.Length) : "";
        _histogramLow.Owner.SetActive(binned);
        _histogramTop.Text = binned ? texts[TextKey.StatsHistogramTop] : "";
        Draw(dark);
    }

    /// <summary>The daily line: today's best (a dash before it is finished), the streak and the days played.</summary>
    public void FillDaily(Texts texts, DailyStats daily) =>
        _daily.Text = texts[TextKey.StatsDaily] + ":  " + string.Join("  ·  ",
            texts.Format(TextKey.StatsDailyBest, daily.BestToday is { } best ? texts.Number(best) : texts[TextKey.StatsNone]),
            texts.Format(TextKey.StatsDailyStreak, texts.Number(daily.Streak)),
            texts.Format(TextKey.StatsDaysPlayed, texts.Number(daily.DaysPlayed)));

    /// <summary>The pictures in the theme's colours; again only when the theme changed.</summary>
    public void Draw(bool dark)
    {
        _shownDark = dark;
        _plot.Sprite = LinePlot(_shown.Plotted, dark);
        _histogram.Sprite = Histogram(_shown.Histogram, dark);
    }

    public void Refresh(bool dark)
    {
        if (_shownDark != dark)
        {
            Draw(dark);
        }
    }

    private static Color Grid(bool dark) => dark ? new Color(1, 1, 1, 0.10f) : new Color(0, 0, 0, 0.08f);

    /// <summary>The scores left to right, oldest first, scaled to the highest; the highest marked with a gold dot.</summary>
    public static Sprite LinePlot(IReadOnlyList<int> scores, bool dark)
    {
        var shapes = new List<SpriteShape>();
        var grid = Grid(dark);
        for (int i = 0; i <= 4; i++)
        {
            // Lines at 0.04, 0.27, 0.50, 0.73 and 0.96, which are the full, three-quarter, half,
            // quarter and zero heights of the scale that At uses below. Change one and the other
            // must follow.
            float y = 0.04f + (i * 0.23f);
            shapes.Add(new SpriteShape(SpriteShapeKind.Line, new Rect(0f, y, 1f, 0f), grid, 0, 0.006f));
        }

        int n = scores.Count;
        if (n > 0)
        {
            // At least 1, so a run of zero scores lies flat on the bottom line instead of dividing
            // by zero.
            int max = Math.Max(1, scores.Max());
            int best = 0;
            for (int i = 0; i < n; i++)
            {
                // With >= the latest of equal bests is marked: 5, 9, 9 picks index 2.
                if (scores[i] >= scores[best])
                {
                    best = i;
                }
            }

            // Scores 50, 100, 25 give x 0.02, 0.5, 0.98 and y 0.5, 0.04, 0.73. A single score goes
            // in the middle, as n - 1 would be zero.
            Vector2 At(int i) => new(n == 1 ? 0.5f : 0.02f + (0.96f * i / (n - 1)), 0.96f - (0.92f * scores[i] / max));
            var line = Palette.Accent;
            for (int i = 1; i < n; i++)
            {
                var a = At(i - 1);
                var b = At(i);
                // For a line the rectangle holds a start and a displacement, so its height is
                // negative where the score rises.
                shapes.Add(new SpriteShape(SpriteShapeKind.Line, new Rect(a.X, a.Y, b.X - a.X, b.Y - a.Y), line, 0, 0.013f));
            }

            // A dot is 0.024 wide. Thirty games stand about 0.033 apart, but a hundred stand under
            // 0.01 apart and their dots would run together.
            if (n <= 30)
            {
                for (int i = 0; i < n; i++)
                {
                    var p = At(i);
                    shapes.Add(new SpriteShape(SpriteShapeKind.Circle, new Rect(p.X - 0.012f, p.Y - 0.03f, 0.024f, 0.06f), line));
                }
            }

            var top = At(best);
            var ring = dark ? Palette.DarkCard : Palette.LightCard;
            // A disc in the card's colour goes in before the smaller gold one, leaving a gap
            // between the dot and the line; the order of the two matters.
            shapes.Add(new SpriteShape(SpriteShapeKind.Circle, new Rect(top.X - 0.026f, top.Y - 0.068f, 0.052f, 0.136f), ring));
            shapes.Add(new SpriteShape(SpriteShapeKind.Circle, new Rect(top.X - 0.019f, top.Y - 0.05f, 0.038f, 0.1f), Palette.Gold));
        }

        return new Sprite("ScorePlot", [.. shapes]);
    }

    /// <summary>One bar a bin, its height the bin's share of the fullest.</summary>
    public static Sprite Histogram(IReadOnlyList<int> bins, bool dark)
    {
        var shapes = new List<SpriteShape>
        {
            new(SpriteShapeKind.Line, new Rect(0f, 0.985f, 1f, 0f), Grid(dark), 0, 0.012f),
        };
        int most = bins.Count == 0 ? 0 : bins.Max();
        if (most > 0)
        {
            float slot = 1f / bins.Count;
            for (int i = 0; i < bins.Count; i++)
            {
                // Skipped because the least height below would otherwise give an empty bin a bar.
                if (bins[i] == 0)
                {
                    continue;
                }

                // The fullest bin is 0.94 high. One game against 200 would be under 0.005, so it
                // is raised to 0.02 to stay visible. Each bar takes the middle 80% of its slot:
                // with 10 bins, bin 3 runs from 0.31 to 0.39.
                float h = Math.Max(0.02f, 0.94f * bins[i] / most);
                shapes.Add(new SpriteShape(SpriteShapeKind.RoundedRectangle, new Rect((i * slot) + (slot * 0.1f), 0.97f - h, slot * 0.8f, h), Palette.Accent.WithAlpha(dark ? 0.9f : 0.8f), 0.03f));
            }
        }

        return new Sprite("ScoreHistogram", [.. shapes]);
    }
}
