using System.Globalization;
using System.Numerics;
using Gridfill.Coach;
using Gridfill.Palettes;
using Gridfill.Platform;
using Gridfill.Rules;
using Gridfill.Strings;

namespace Gridfill.Shell;

/// <summary>
/// The coach's card: up to three key moments of a game, each a small board of the state before the move with
/// the move made drawn as crosses and the better move as rings (told apart by shape, not colour), its sentence,
/// and "Watch from here"; a bar while the review is still going through the moves.
/// </summary>
internal sealed class ReviewCard
{
    private const float BoardHeight = 100;

    private readonly Moment[] _moments = new Moment[GameCoach.Shown];
    private TextLabel _status = null!;
    private TextLabel _legend = null!;
    private Image _progress = null!;
    private CoachReview? _shown;
    private bool _filled;
    private bool? _drawnDark;
    private double _drawnProgress = -1;
    private CardBuilder _stack = null!;
    private int _stacked = -1;

    private sealed record Moment(Image Board, TextLabel Heading, TextLabel First, TextLabel Second, CardItem Watch)
    {
        public void SetShown(bool on)
        {
            Board.Owner.SetActive(on);
            Heading.Owner.SetActive(on);
            First.Owner.SetActive(on);
            Second.Owner.SetActive(on);
            Watch.Object.SetActive(on);
        }
    }

    /// <summary>The review the card shows, or null.</summary>
    public CoachReview? Review => _shown;

    public static ReviewCard Build(CardBuilder b, Action<int> watch)
    {
        var card = new ReviewCard { _stack = b };
        var texts = b.Texts;
        float w = b.Inner;
        card._status = b.Note("ReviewStatus", "", 17, height: 24);
        card._progress = b.Plot("ReviewProgress", 10);
        for (int i = 0; i < card._moments.Length; i++)
        {
            int index = i;
            var board = b.Plot("ReviewBoard", BoardHeight);
            float textX = (-w / 2) + BoardHeight + 16 + ((w - BoardHeight - 16) / 2);
            var size = new Vector2(w - BoardHeight - 16, 26);
            var heading = b.Over("ReviewHeading", new Vector2(textX, -30), size, "", 19, TextAlignment.Left, subtle: false);
            heading.Bold = true;
            var first = b.Over("ReviewSentence", new Vector2(textX, 2), size, "", 17, TextAlignment.Left, subtle: false);
            var second = b.Over("ReviewSentence", new Vector2(textX, 28), size, "", 17, TextAlignment.Left, subtle: false);
            var button = b.Button("ReviewWatch" + (i + 1).ToString(CultureInfo.InvariantCulture), TextKey.ReviewWatch, () => watch(index), 20, width: 220);
            card._moments[i] = new Moment(board, heading, first, second, button);
        }

        card._legend = b.Note("ReviewLegend", texts[TextKey.ReviewLegend], 15, height: 22);
        return card;
    }

    /// <summary>Shows <paramref name="review"/> (null: there is none yet), as far as it has got.</summary>
    public void Show(Texts texts, CoachReview? review, bool dark)
    {
        _shown = review;
        _filled = false;
        _drawnProgress = -1;
        Follow(texts, dark);
    }

    /// <summary>Once a frame while the card is up: the bar while the review runs, the moments once it is done, the pictures on a theme change.</summary>
    public void Follow(Texts texts, bool dark)
    {
        if (_shown is not { } review)
        {
            _status.Text = texts[TextKey.ReviewNone];
            _progress.Owner.SetActive(false);
            HideMoments();
            Fit(0);
            return;
        }

        if (!review.IsDone)
        {
            double progress = review.Progress;
            _status.Text = texts[TextKey.ReviewWorking];
            _progress.Owner.SetActive(true);
            if (Math.Abs(progress - _drawnProgress) >= 0.02 || _drawnDark != dark)
            {
                _drawnProgress = progress;
                _drawnDark = dark;
                _progress.Sprite = Bar(progress, dark);
            }

            HideMoments();
            Fit(0);
            return;
        }

        if (_filled && _drawnDark == dark)
        {
            return;
        }

        _filled = true;
        _drawnDark = dark;
        _progress.Owner.SetActive(false);
        var shown = review.Error is null ? review.Shown : [];
        int flagged = review.Error is null ? review.All.Count : 0;
        _status.Text = review.Error is not null ? texts[TextKey.ReviewCannot]
            : review.Moves.Count == 0 ? CoachWords.NoMove(texts) // given up before a piece was placed: the tray never ran out
            : shown.Count == 0 ? CoachWords.NoMoment(texts)
            : flagged <= GameCoach.Shown ? texts.Count(TextKey.ReviewFound, flagged) : texts.Format(TextKey.ReviewFoundMore, flagged);
        _legend.Owner.SetActive(shown.Count > 0); // it tells the moments' marks apart: with none, there is nothing to tell
        for (int i = 0; i < _moments.Length; i++)
        {
            var m = _moments[i];
            bool on = i < shown.Count;
            m.SetShown(on);
            if (!on)
            {
                continue;
            }

            var moment = shown[i];
            m.Heading.Text = texts.Format(TextKey.ReviewMove, texts.Number(moment.MoveIndex + 1));
            var (first, second) = SplitLine(Capitalised(CoachWords.Sentence(texts, moment)), 30);
            m.First.Text = first;
            m.Second.Text = second;
            m.Board.Sprite = Board(moment, BoardHeight / m.Board.Owner.GetComponent<UiRect>()!.Size.X, dark);
        }

        Fit(shown.Count);
    }

    /// <summary>The card takes the height of what it shows (the bar or not, how many moments), stacked again when that changes.</summary>
    private void Fit(int moments)
    {
        int shape = (moments * 2) + (_progress.Owner.ActiveSelf ? 1 : 0);
        if (shape != _stacked)
        {
            _stacked = shape;
            _stack.Restack();
        }
    }

    /// <summary>A line in the card's status place (why a moment cannot be watched).</summary>
    public void Say(string text) => _status.Text = text;

    /// <summary>The frame to open the replay of moment <paramref name="index"/> at: the one before its piece was let go.</summary>
    public long? FrameOf(int index) => _shown is { IsDone: true } r && index < r.Shown.Count ? Math.Max(0, r.Shown[index].Made.Frame - 1) : null;

    private void HideMoments()
    {
        _legend.Owner.SetActive(false);
        foreach (var m in _moments)
        {
            m.SetShown(false);
        }
    }

    private static string Capitalised(string s) => s.Length == 0 ? s : char.ToUpper(s[0], CultureInfo.InvariantCulture) + s[1..];

    /// <summary>A sentence on at most two lines of about <paramref name="width"/> characters, broken at a space.</summary>
    internal static (string First, string Second) SplitLine(string text, int width)
    {
        if (text.Length <= width)
        {
            return (text, "");
        }

        int cut = text.LastIndexOf(' ', Math.Min(width, text.Length - 1));
        return cut <= 0 ? (text, "") : (text[..cut], text[(cut + 1)..]);
    }

    private static Sprite Bar(double progress, bool dark)
    {
        var back = dark ? new Color(1, 1, 1, 0.14f) : new Color(0, 0, 0, 0.10f);
        return new Sprite("ReviewBar",
        [
            new SpriteShape(SpriteShapeKind.RoundedRectangle, new Rect(0, 0, 1, 1), back, 0.5f),
            new SpriteShape(SpriteShapeKind.RoundedRectangle, new Rect(0, 0, (float)Math.Clamp(progress, 0.02, 1), 1), CardLook.Slider(dark), 0.5f),
        ]);
    }

    /// <summary>
    /// The board before the move in the left <paramref name="share"/> of the picture (so its cells stay square):
    /// filled cells as squares, the move made as crosses, the better move as rings.
    /// </summary>
    internal static Sprite Board(KeyMoment moment, float share, bool dark)
    {
        var shapes = new List<SpriteShape>();
        var empty = dark ? new Color(1, 1, 1, 0.07f) : new Color(0, 0, 0, 0.06f);
        var filled = dark ? Palette.DarkCardSubtle : Palette.LightCardSubtle;
        var ink = dark ? Palette.DarkCardText : Palette.LightCardText;
        float cw = share / Bitboard.Size, ch = 1f / Bitboard.Size;
        var board = new Bitboard(moment.Made.Board);
        for (int y = 0; y < Bitboard.Size; y++)
        {
            for (int x = 0; x < Bitboard.Size; x++)
            {
                shapes.Add(new SpriteShape(SpriteShapeKind.Rectangle, Cell(x, y, cw, ch, 0.08f), board.IsOccupied(x, y) ? filled : empty));
            }
        }

        foreach (var c in moment.BetterKind.Cells)
        {
            shapes.Add(new SpriteShape(SpriteShapeKind.Circle, Cell(moment.BetterAnchorX + c.Dx, moment.BetterAnchorY + c.Dy, cw, ch, 0.2f), ink, 0, 0.018f));
        }

        foreach (var c in moment.Made.Kind.Cells)
        {
            var r = Cell(moment.Made.AnchorX + c.Dx, moment.Made.AnchorY + c.Dy, cw, ch, 0.22f);
            shapes.Add(new SpriteShape(SpriteShapeKind.Line, r, ink, 0, 0.022f));
            shapes.Add(new SpriteShape(SpriteShapeKind.Line, new Rect(r.X + r.Width, r.Y, -r.Width, r.Height), ink, 0, 0.022f));
        }

        return new Sprite("ReviewBoard", shapes);
    }

    /// <summary>Cell (x, y) (y up) in the unit square (y down), inset by <paramref name="inset"/> of a cell.</summary>
    private static Rect Cell(int x, int y, float cw, float ch, float inset) =>
        new(((x + inset) * cw), ((Bitboard.Size - 1 - y + inset) * ch), cw * (1 - (2 * inset)), ch * (1 - (2 * inset)));
}
