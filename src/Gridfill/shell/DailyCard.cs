/*
 * Lays out a month as a grid of seven columns, Monday first, and six rows. Build makes the labels,
 * the grid image and the buttons once and leaves the day and score labels empty; Show fills them
 * for one month and keeps the history, the month and today's date, from which Draw makes the
 * tiles. Refresh redraws only those tiles when the theme changes. Labels and tiles are placed by
 * separate sums, so both must use the same cell numbers, from 0, left to right and then down.
 */
using System.Globalization;
using System.Numerics;
using Gridfill.Daily;
using Gridfill.Platform;
using Gridfill.Strings;

namespace Gridfill.Shell;

/// <summary>
/// The daily challenge's card: a month's calendar with each day's best daily score, today ringed (a shape, not a
/// colour), the streak, the months before and after, and the button that plays today's daily.
/// </summary>
internal sealed class DailyCard
{
    /// <summary>
    /// Up to 6 blanks and 31 days need 37 cells, more than five rows hold.
    /// </summary>
    private const int Weeks = 6;
    private const float CellHeight = 44;

    private readonly TextLabel[] _days = new TextLabel[Weeks * 7];
    private readonly TextLabel[] _scores = new TextLabel[Weeks * 7];
    private TextLabel _month = null!;
    private TextLabel _streak = null!;
    private Image _grid = null!;
    private DateOnly _shown;
    private DateOnly _today;
    /// <summary>
    /// The theme the tiles were last drawn for; null until the first draw, so a first Refresh draws
    /// whatever theme it is given.
    /// </summary>
    private bool? _drawnDark;
    private IReadOnlyList<DailyDay> _history = [];
    private CardItem[] _pages = [];
    private float _pagesWidth;

    /// <summary>The first day of the month shown.</summary>
    public DateOnly Month => _shown;

    public static DailyCard Build(CardBuilder b, Action play, Action<int> page)
    {
        var card = new DailyCard();
        var texts = b.Texts;
        float w = b.Inner, cw = w / 7;
        (card._month, card._streak) = b.Pair("DailyMonth", "", "DailyStreakValue");
        var columns = new CardColumn[7];
        var names = texts[TextKey.DailyWeekdays].Split(' ');
        for (int i = 0; i < 7; i++)
        {
            columns[i] = new CardColumn("DailyWeekday", (-w / 2) + (cw / 2) + (i * cw), cw, 14, TextAlignment.Center, Subtle: true);
        }

        var (_, heads, _) = b.TableRow("DailyWeekdays", 20, columns, null);
        for (int i = 0; i < 7; i++)
        {
            // A text with too few names leaves the last headings blank instead of failing, and
            // extra names are ignored.
            heads[i].Text = i < names.Length ? names[i] : "";
        }

        float gridHeight = Weeks * CellHeight;
        card._grid = b.Plot("DailyGrid", gridHeight);
        for (int i = 0; i < Weeks * 7; i++)
        {
            // The remainder gives the column and the whole quotient the row: cell 9 is column 2,
            // row 1, both from 0.
            float x = (-w / 2) + (cw / 2) + (i % 7 * cw);
            float y = (-gridHeight / 2) + (CellHeight / 2) + (i / 7 * CellHeight);
            // The day number sits in the cell's upper left, 2 to 26 units from its left edge,
            // leaving the middle to the score.
            card._days[i] = b.Over("DailyDay", new Vector2(x - (cw / 2) + 14, y - 11), new Vector2(24, 16), "", 12, TextAlignment.Center);
            card._scores[i] = b.Over("DailyScore", new Vector2(x, y + 7), new Vector2(cw - 6, 22), "", 16, TextAlignment.Center, subtle: false);
            card._scores[i].Bold = true;
        }

        // Later has to stay last, because Show hides it as the final entry. The paging buttons
        // only report -1 or 1; the month changes when Show is called again.
        card._pages = b.Buttons(18, ("DailyEarlier", TextKey.DailyEarlier, () => page(-1)), ("DailyPlay", TextKey.DailyPlay, play), ("DailyLater", TextKey.DailyLater, () => page(1)));
        card._pagesWidth = w;
        b.Note("DailyNote", texts[TextKey.DailyNote], 15, height: 22);
        return card;
    }

    /// <summary>Shows the month of <paramref name="month"/> with the history as it is now; <paramref name="today"/> is ringed.</summary>
    public void Show(Texts texts, IReadOnlyList<DailyDay> history, DateOnly month, DateOnly today, bool dark)
    {
        _history = history;
        _today = today;
        // Any day of the month will do as input; the sums below need its first.
        _shown = new DateOnly(month.Year, month.Month, 1);
        // Unless the text splits into exactly 12 names, the month is shown as its number.
        var months = texts[TextKey.DailyMonths].Split(' ');
        _month.Text = texts[TextKey.DailyMonthYear]
            .Replace("{0}", months.Length == 12 ? months[_shown.Month - 1] : _shown.Month.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal)
            .Replace("{1}", _shown.Year.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
        _streak.Text = texts.Count(TextKey.DailyStreak, DailyStats.From(history, today).Streak);
        // Throws if two entries share a date, so the history must hold one per day.
        var best = history.ToDictionary(d => d.Date, d => d.Best);
        int lead = LeadingBlanks(_shown);
        int length = DateTime.DaysInMonth(_shown.Year, _shown.Month);
        for (int i = 0; i < _days.Length; i++)
        {
            // With 2 blanks, cell 2 is day 1 and cell 0 gives -1, which is left empty.
            int day = i - lead + 1;
            bool inMonth = day >= 1 && day <= length;
            _days[i].Text = inMonth ? texts.Number(day) : "";
            // The inMonth test must come first, as DateOnly throws for a day outside the month.
            _scores[i].Text = inMonth && best.TryGetValue(new DateOnly(_shown.Year, _shown.Month, day), out int score) ? texts.Number(score) : "";
            // Up to three characters keep size 16; four get 15, five 12 and six 10.
            _scores[i].FontSize = MathF.Min(16f, 60f / Math.Max(1, _scores[i].Text.Length));
        }

        // No month after today's has a daily to show: Later goes there no more, and the row closes up.
        _pages[^1].Object.SetActive(_shown < new DateOnly(today.Year, today.Month, 1));
        CardBuilder.Spread(_pages, _pagesWidth);
        // Drawn even when the theme is the same, since the month or the history may have changed.
        Draw(dark);
    }

    /// <summary>The picture again when the theme changed.</summary>
    public void Refresh(bool dark)
    {
        if (_drawnDark != dark)
        {
            Draw(dark);
        }
    }

    private void Draw(bool dark)
    {
        _drawnDark = dark;
        var played = _history.Select(d => d.Date).ToHashSet();
        var shapes = new List<SpriteShape>();
        var tile = dark ? new Color(1, 1, 1, 0.06f) : new Color(0, 0, 0, 0.04f);
        var playedTile = dark ? new Color(1, 1, 1, 0.16f) : new Color(0, 0, 0, 0.12f);
        var ring = CardLook.Slider(dark);
        int lead = LeadingBlanks(_shown);
        int length = DateTime.DaysInMonth(_shown.Year, _shown.Month);
        // Tiles are measured in fractions of the grid image, not in the reference units the labels
        // use.
        const float cw = 1f / 7, ch = 1f / Weeks;
        for (int day = 1; day <= length; day++)
        {
            // The reverse of the sum in Show: with 2 blanks, day 15 lands in cell 16, column 2 of
            // row 2.
            int i = lead + day - 1;
            var r = new Rect(((i % 7) * cw) + 0.004f, ((i / 7) * ch) + 0.01f, cw - 0.008f, ch - 0.02f);
            var date = new DateOnly(_shown.Year, _shown.Month, day);
            shapes.Add(new SpriteShape(SpriteShapeKind.RoundedRectangle, r, played.Contains(date) ? playedTile : tile, 0.03f));
            if (date == _today)
            {
                shapes.Add(new SpriteShape(SpriteShapeKind.RoundedRectangle, r, ring, 0.03f, 0.012f));
            }
        }

        _grid.Sprite = new Sprite("DailyGrid", shapes);
    }

    /// <summary>Days of the week before the month's first day, weeks starting on Monday.</summary>
    private static int LeadingBlanks(DateOnly first) => ((int)first.DayOfWeek + 6) % 7;
}
