using System.Numerics;
using Gridfill.Content;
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
    private GameStats _shown = GameStats.Empty;
    private bool? _shownDark;

    private static readonly TextKey[] s_captions = [TextKey.StatsGames, TextKey.StatsBest, TextKey.StatsAverage, TextKey.StatsMedian, TextKey.StatsLines, TextKey.StatsTimePlayed];

    public static StatsCard Build(Scene scene, Card card, float width, float height)
    {
        var stats = new StatsCard();
        var texts = Texts.Of(scene.Engine);
        float top = -height / 2;
        const float tileW = 150, tileH = 78;
        for (int i = 0; i < 6; i++)
        {
            float x = ((i % 3) - 1) * (tileW + 8);
            float y = top + 118 + ((i / 3) * (tileH + 8));
            var tile = CardUi.Element(scene, "StatTile", card.Root, new Vector2(x, y), new Vector2(tileW, tileH), CardUi.ItemLayer);
            var fill = tile.AddComponent<Image>();
            fill.CornerRadius = 14;
            card.Tint(fill, Card.ItemFill(false, false), Card.ItemFill(true, false));
            stats._values[i] = CardUi.Text(scene, card, "StatValue", new Vector2(x, y - 12), new Vector2(tileW - 12, 40), "0", 30, TextAlignment.Center, bold: true, parent: tile);
            CardUi.Text(scene, card, "StatCaption", new Vector2(x, y + 22), new Vector2(tileW - 8, 22), texts[s_captions[i]], 16, TextAlignment.Center, subtle: true, parent: tile);
        }

        float plotW = width - 60;
        float captionY = top + 298;
        CardUi.Text(scene, card, "StatPlotCaption", new Vector2((-plotW / 2) + 110, captionY), new Vector2(220, 28), texts[TextKey.StatsPlotCaption], 19, TextAlignment.Left, bold: true);
        stats._plotBest = CardUi.Text(scene, card, "StatPlotBest", new Vector2((plotW / 2) - 110, captionY), new Vector2(220, 28), "", 18, TextAlignment.Right);
        stats._plotBest.Bold = true;
        const float plotH = 200;
        float plotY = captionY + 24 + (plotH / 2);
        var plot = CardUi.Element(scene, "StatPlot", card.Root, new Vector2(0, plotY), new Vector2(plotW, plotH), CardUi.ItemLayer);
        stats._plot = plot.AddComponent<Image>();
        stats._plotTop = CardUi.Text(scene, card, "StatPlotTop", new Vector2((-plotW / 2) + 50, plotY - (plotH / 2) + 14), new Vector2(90, 22), "", 15, TextAlignment.Left, subtle: true);
        stats._plotEmpty = CardUi.Text(scene, card, "StatPlotEmpty", new Vector2(0, plotY), new Vector2(plotW - 20, 30), texts[TextKey.StatsPlotEmpty], 20, TextAlignment.Center, subtle: true);

        float histCaptionY = plotY + (plotH / 2) + 32;
        CardUi.Text(scene, card, "StatHistogramCaption", new Vector2((-plotW / 2) + 110, histCaptionY), new Vector2(220, 28), texts[TextKey.StatsHistogramCaption], 19, TextAlignment.Left, bold: true);
        stats._histogramTop = CardUi.Text(scene, card, "StatHistogramTop", new Vector2((plotW / 2) - 110, histCaptionY), new Vector2(220, 28), "", 16, TextAlignment.Right, subtle: true);
        const float histH = 160;
        float histY = histCaptionY + 24 + (histH / 2);
        var histogram = CardUi.Element(scene, "StatHistogram", card.Root, new Vector2(0, histY), new Vector2(plotW, histH), CardUi.ItemLayer);
        stats._histogram = histogram.AddComponent<Image>();
        stats._histogramEmpty = CardUi.Text(scene, card, "StatHistogramEmpty", new Vector2(0, histY), new Vector2(plotW - 20, 30), "", 20, TextAlignment.Center, subtle: true);
        stats._histogramLow = CardUi.Text(scene, card, "StatHistogramLow", new Vector2((-plotW / 2) + 45, histY + (histH / 2) + 14), new Vector2(90, 22), "0", 15, TextAlignment.Left, subtle: true);
        stats._histogramHigh = CardUi.Text(scene, card, "StatHistogramHigh", new Vector2((plotW / 2) - 45, histY + (histH / 2) + 14), new Vector2(90, 22), "", 15, TextAlignment.Right, subtle: true);
        card.Tint(stats._plotBest, new Color32(176, 118, 0).ToColor(), Palette.Gold);
        return stats;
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
            // Long figures (a million lines, a thousand hours) take a smaller size to stay inside their tile.
            value.FontSize = MathF.Min(30f, 160f / Math.Max(1, value.Text.Length));
        }

        int plotMax = stats.Recent.Length == 0 ? 0 : stats.Recent.Max();
        _plotTop.Text = stats.Recent.Length > 0 ? texts.Number(plotMax) : "";
        _plotBest.Text = stats.Recent.Length > 0 ? texts.Format(TextKey.StatsPlotBest, plotMax) : "";
        _plotEmpty.Owner.SetActive(stats.Recent.Length == 0);
        _histogramEmpty.Owner.SetActive(stats.Histogram.Sum() == 0);
        _histogramHigh.Text = stats.Histogram.Sum() == 0 ? "" : texts.Number(stats.HistogramStep * stats.Histogram.Length);
        _histogramLow.Owner.SetActive(stats.Histogram.Sum() > 0);
        _histogramTop.Text = stats.Histogram.Sum() == 0 ? "" : texts[TextKey.StatsHistogramTop];
        Draw(dark);
    }

    /// <summary>The pictures in the theme's colours; again only when the theme changed.</summary>
    public void Draw(bool dark)
    {
        _shownDark = dark;
        _plot.Sprite = LinePlot(_shown.Recent, dark);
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
            float y = 0.04f + (i * 0.23f);
            shapes.Add(new SpriteShape(SpriteShapeKind.Line, new Rect(0f, y, 1f, 0f), grid, 0, 0.006f));
        }

        int n = scores.Count;
        if (n > 0)
        {
            int max = Math.Max(1, scores.Max());
            int best = 0;
            for (int i = 0; i < n; i++)
            {
                if (scores[i] >= scores[best])
                {
                    best = i;
                }
            }

            Vector2 At(int i) => new(n == 1 ? 0.5f : 0.02f + (0.96f * i / (n - 1)), 0.96f - (0.92f * scores[i] / max));
            var line = Palette.Accent;
            for (int i = 1; i < n; i++)
            {
                var a = At(i - 1);
                var b = At(i);
                shapes.Add(new SpriteShape(SpriteShapeKind.Line, new Rect(a.X, a.Y, b.X - a.X, b.Y - a.Y), line, 0, 0.013f));
            }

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
                if (bins[i] == 0)
                {
                    continue;
                }

                float h = Math.Max(0.02f, 0.94f * bins[i] / most);
                shapes.Add(new SpriteShape(SpriteShapeKind.RoundedRectangle, new Rect((i * slot) + (slot * 0.1f), 0.97f - h, slot * 0.8f, h), Palette.Accent.WithAlpha(dark ? 0.9f : 0.8f), 0.03f));
            }
        }

        return new Sprite("ScoreHistogram", [.. shapes]);
    }
}
