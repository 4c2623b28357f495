using System.Numerics;
using Gridfill.Board;
using Gridfill.Pieces;
using Gridfill.Platform;

namespace Gridfill.Preview;

/// <summary>
/// While a tray piece is carried, shows where a release now would put it: a ghost of the piece on the cells
/// the placement rule itself would fill (nothing where the release would be refused), and the rows and columns
/// that placement would clear highlighted in the piece's colour, each highlighted cell ringed light and dark. The carried piece is drawn see-through over
/// the board so its own ghost shows under it. Drawing only: it runs after the drag step and changes nothing
/// the rules see.
/// </summary>
[FrameOrder(1000)]
public sealed class PlacementPreview : GameComponent
{
    /// <summary>In front of placed blocks (z = 0), behind a carried piece (z = -9).</summary>
    public const float GhostZ = -0.5f;

    public const float CarriedOpacityOverBoard = 0.45f;

    private const float GhostAlpha = 0.45f;
    private const float LineAlpha = 0.9f;

    private static readonly Color White = new(1, 1, 1, 1);
    private static readonly Color DarkRim = new(0.06f, 0.06f, 0.1f, 0.7f);

    // The hint's lines, apart from the preview's: the dump's preview stays what a release would do.
    private readonly List<int> _hintRows = [];
    private readonly List<int> _hintColumns = [];
    private CarriedPiece? _carried;

    protected override void OnSceneStart()
    {
        var state = Game.Presentation;
        state.PreviewCells.Clear();
        state.PreviewRows.Clear();
        state.PreviewColumns.Clear();
        state.Hint = null;
        Scene.Engine.Overlay.Clear();
        Scene.Engine.Overlay.Fade(null, 1f);
    }

    protected override void OnFrame()
    {
        var state = Game.Presentation;
        var overlay = Scene.Engine.Overlay;
        _carried ??= CarriedPiece.Of(Scene.Engine);
        var carried = _carried.Piece;
        if (carried is not null)
        {
            // Any carrying ends a shown hint: the player has moved on.
            state.Hint = null;
        }

        var landing = _carried.Where;
        state.PreviewCells.Clear();
        state.PreviewRows.Clear();
        state.PreviewColumns.Clear();
        state.PreviewCells.AddRange(landing.Cells);
        state.PreviewRows.AddRange(landing.Rows);
        state.PreviewColumns.AddRange(landing.Columns);

        overlay.Clear();
        overlay.Fade(carried is not null && IsOverBoard(carried) ? carried : null, CarriedOpacityOverBoard);
        if (state.PreviewCells.Count > 0)
        {
            DrawGhost(overlay, state.PreviewCells, state.PreviewRows, state.PreviewColumns, ColorOf(carried!), MarkOf(carried!));
        }
        else if (state.Hint is { } hint && carried is null)
        {
            if (!hint.Piece.IsDestroyed && hint.Piece.ActiveInHierarchy)
            {
                Game.Placement.LinesCompleted(hint.Cells, _hintRows, _hintColumns);
                DrawGhost(overlay, hint.Cells, _hintRows, _hintColumns, ColorOf(hint.Piece), MarkOf(hint.Piece));
            }
            else
            {
                state.Hint = null;
            }
        }
    }

    /// <summary>The mark of a piece's first block's material (the colour-blind-safe palette's), or null.</summary>
    private static Sprite? MarkOf(SceneObject piece) => FirstBlockMaterial(piece)?.Mark;

    /// <summary>The colour of a piece's first block.</summary>
    public static Color ColorOf(SceneObject piece) => FirstBlockMaterial(piece)?.Color ?? White;

    private static Material? FirstBlockMaterial(SceneObject piece)
    {
        var children = piece.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var element = children[i];
            if (PieceObjects.GetGameBlockTag(element) && element.GetComponent<Renderer>()?.MaterialAt(0) is { } material)
            {
                return material;
            }
        }

        return null;
    }

    private static bool IsOverBoard(SceneObject piece)
    {
        var children = piece.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var element = children[i];
            var p = element.Position;
            if (PieceObjects.GetGameBlockTag(element) && GamePieces.InsideBorder(p.X, p.Y))
            {
                return true;
            }
        }

        return false;
    }

    private void DrawGhost(Overlay overlay, IReadOnlyList<PlacementRule.Cell> cells, List<int> rows, List<int> columns, Color color, Sprite? mark)
    {
        float size = PieceTemplates.BlockSize;
        float radius = PieceTemplates.BlockCornerRadius;

        // The lines that would clear: every cell in them takes the piece's colour (and mark), placed blocks included, and
        // the rims below, so the change shows in lightness too, where the line already has the piece's colour
        // or where a colour-blind player sees the two colours as one.
        for (int r = 0; r < rows.Count; r++)
        {
            int y = rows[r];
            for (int x = 0; x < Game.Grid.width; x++)
            {
                overlay.Add(new OverlaySquare(new Vector2(x, y), size, radius, color.WithAlpha(LineAlpha), GhostZ, Mark: mark));
            }
        }

        for (int c = 0; c < columns.Count; c++)
        {
            int x = columns[c];
            for (int y = 0; y < Game.Grid.height; y++)
            {
                if (!rows.Contains(y))
                {
                    overlay.Add(new OverlaySquare(new Vector2(x, y), size, radius, color.WithAlpha(LineAlpha), GhostZ, Mark: mark));
                }
            }
        }

        for (int r = 0; r < rows.Count; r++)
        {
            for (int x = 0; x < Game.Grid.width; x++)
            {
                if (!columns.Contains(x) && !Contains(cells, x, rows[r]))
                {
                    Rims(overlay, x, rows[r]);
                }
            }
        }

        for (int c = 0; c < columns.Count; c++)
        {
            for (int y = 0; y < Game.Grid.height; y++)
            {
                if (!Contains(cells, columns[c], y))
                {
                    Rims(overlay, columns[c], y);
                }
            }
        }

        for (int i = 0; i < cells.Count; i++)
        {
            var cell = cells[i];
            bool clears = rows.Contains(cell.Y) || columns.Contains(cell.X);
            if (!clears)
            {
                overlay.Add(new OverlaySquare(new Vector2(cell.X, cell.Y), size, radius, color.WithAlpha(GhostAlpha), GhostZ, Mark: mark));
            }

            // Each ghost cell is ringed too, also where the carried piece lies over it.
            Rims(overlay, cell.X, cell.Y);
        }
    }

    /// <summary>
    /// A light rim inside a highlighted cell and a dark one around it: whatever the cell's own colour, one of
    /// the two stands well apart from it in lightness, on either theme.
    /// </summary>
    private static void Rims(Overlay overlay, int x, int y)
    {
        float size = PieceTemplates.BlockSize;
        float radius = PieceTemplates.BlockCornerRadius;
        overlay.Add(new OverlaySquare(new Vector2(x, y), size - 0.16f, radius - 0.04f, White.WithAlpha(0.85f), GhostZ, Outline: 0.06f));
        overlay.Add(new OverlaySquare(new Vector2(x, y), size - 0.05f, radius, DarkRim, GhostZ, Outline: 0.06f));
    }

    private static bool Contains(IReadOnlyList<PlacementRule.Cell> cells, int x, int y)
    {
        for (int i = 0; i < cells.Count; i++)
        {
            if (cells[i].X == x && cells[i].Y == y)
            {
                return true;
            }
        }

        return false;
    }
}
