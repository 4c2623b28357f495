using System.Numerics;
using Gridfill.Layouts;
using Gridfill.Pieces;
using Gridfill.Platform;

namespace Gridfill.Content;

/// <summary>
/// The layout of a landscape window: the top bar across, the board on the left filling the height below it,
/// and a column beside it with the score, a line about the tray, the three tray slots one above the other (left
/// piece on top) and the wordmark and banner under them. The world keeps its coordinates: each part is a view of its own zone.
/// Windows narrower than 4:3 keep the plain fit of the portrait frame.
/// </summary>
public sealed class WideLayout : IScreenLayout
{
    /// <summary>The board's squares with a little room round them.</summary>
    public static readonly Rect BoardZone = new(-0.6f, -0.6f, 10.2f, 10.2f);

    /// <summary>Between the board and the top bar in the portrait frame: where the score label sits.</summary>
    public static readonly Rect ScoreZone = new(0.5f, 9.6f, 8f, Layout.ContentTop - Layout.TopBarHeight / Layout.UiPerWorld - 9.6f);

    /// <summary>Between the board and the tray: a line about the tray (the first move's hint) sits here, above the slots.</summary>
    public static readonly Rect TrayTopZone = new(0.5f, SpawnGamePieces.SlotY + 1.5f, 8f, -0.6f - (SpawnGamePieces.SlotY + 1.5f));

    /// <summary>Below the tray: the wordmark and the banner strip.</summary>
    public static readonly Rect CaptionZone = new(0.5f, Layout.ContentBottom, 8f, -4.3f - Layout.ContentBottom);

    /// <summary>Each tray slot's square.</summary>
    public const float SlotSide = Layout.TraySlotSide;

    private const float MarginUi = 10f;

    public void Arrange(int width, int height, List<CameraView> views)
    {
        if (width * 3 < height * 4)
        {
            return;
        }

        float s = UiRect.ScaleFor(width, height);
        float bar = (Layout.TopBarHeight + 2f) * s;
        float margin = MarginUi * s;
        float available = height - bar - 2f * margin;
        float board = available / BoardZone.Height;
        float stackHeight = ScoreZone.Height + TrayTopZone.Height + 3f * SlotSide + CaptionZone.Height;
        // The column gets at least four tenths of the board's scale, taken from the board where the window is narrow.
        float columnWidth = width - BoardZone.Width * board - 3f * margin;
        if (columnWidth < ScoreZone.Width * 0.4f * board)
        {
            board = (width - 3f * margin) / (BoardZone.Width + ScoreZone.Width * 0.4f);
            columnWidth = width - BoardZone.Width * board - 3f * margin;
        }

        if (!(board > 0f))
        {
            return;
        }

        // The score, the hint and the caption at the interface's own scale (their labels are sized for it); the
        // tray slots take the rest of the height, so the pieces are as large as the column allows.
        float textHeight = ScoreZone.Height + TrayTopZone.Height + CaptionZone.Height;
        float side = MathF.Min(s * Layout.UiPerWorld, columnWidth / ScoreZone.Width);
        float slots = MathF.Min((available - textHeight * side) / (3f * SlotSide), columnWidth / SlotSide);
        if (slots < side)
        {
            side = slots = MathF.Min(available / stackHeight, columnWidth / ScoreZone.Width);
        }

        float boardSide = BoardZone.Width * board;
        float sideWidth = MathF.Min(columnWidth, MathF.Max(ScoreZone.Width * side, SlotSide * slots));
        float left = (width - boardSide - margin - sideWidth) / 2f;
        float top = bar + margin;
        views.Add(new CameraView(BoardZone, board, new Vector2(left, top + (available - BoardZone.Height * board) / 2f)));

        float columnLeft = left + boardSide + margin;
        float y = top + (available - textHeight * side - 3f * SlotSide * slots) / 2f;
        float Centred(Rect zone, float scale) => columnLeft + (sideWidth - zone.Width * scale) / 2f;
        views.Add(new CameraView(ScoreZone, side, new Vector2(Centred(ScoreZone, side), y)));
        y += ScoreZone.Height * side;
        views.Add(new CameraView(TrayTopZone, side, new Vector2(Centred(TrayTopZone, side), y)));
        y += TrayTopZone.Height * side;
        // Top to bottom as the tray runs left to right: slot 3 (the left piece) first.
        for (int slot = SpawnGamePieces.SlotX.Count - 1; slot >= 0; slot--)
        {
            var zone = new Rect(SpawnGamePieces.SlotX[slot] - SlotSide / 2f, SpawnGamePieces.SlotY - SlotSide / 2f, SlotSide, SlotSide);
            views.Add(new CameraView(zone, slots, new Vector2(Centred(zone, slots), y)));
            y += SlotSide * slots;
        }

        views.Add(new CameraView(CaptionZone, side, new Vector2(Centred(CaptionZone, side), y)));
    }
}
