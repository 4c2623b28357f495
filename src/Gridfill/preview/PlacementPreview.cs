using System.Numerics;
using Gridfill.Platform;

namespace Gridfill.Presentation;

/// <summary>
/// While a tray piece is carried, shows where a release now would put it: a ghost of the piece on the cells
/// the placement rule itself would fill (nothing where the release would be refused), and the rows and columns
/// that placement would clear highlighted in the piece's colour. The carried piece is drawn see-through over
/// the board so its own ghost shows under it. Drawing only: it runs after the drag step and changes nothing
/// the rules see.
/// </summary>
[FrameOrder(1000)]
public sealed class PlacementPreview : Component
{
    /// <summary>In front of placed blocks (z = 0), behind a carried piece (z = -9).</summary>
    public const float GhostZ = -0.5f;

    public const float CarriedOpacityOverBoard = 0.45f;

    private const float GhostAlpha = 0.45f;
    private const float LineAlpha = 0.9f;

    private static readonly Color White = new(1, 1, 1, 1);

    // The hint's lines, apart from the preview's: the dump's preview stays what a release would do.
    private readonly List<int> _hintRows = [];
    private readonly List<int> _hintColumns = [];
    private CarriedPiece? _carried;

    protected override void OnSceneStart()
    {
        var state = PresentationState.Current;
        state.PreviewCells.Clear();
        state.PreviewRows.Clear();
        state.PreviewColumns.Clear();
        state.Hint = null;
        Engine.Current.Overlay.Clear();
        Engine.Current.Overlay.Fade(null, 1f);
    }

    protected override void OnFrame()
    {
        var state = PresentationState.Current;
        var overlay = Engine.Current.Overlay;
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
            DrawGhost(overlay, state.PreviewCells, state.PreviewRows, state.PreviewColumns, ColorOf(carried!));
        }
        else if (state.Hint is { } hint && carried is null)
        {
            if (!hint.Piece.IsDestroyed && hint.Piece.ActiveInHierarchy)
            {
                PlacementRule.LinesCompleted(hint.Cells, _hintRows, _hintColumns);
                DrawGhost(overlay, hint.Cells, _hintRows, _hintColumns, ColorOf(hint.Piece));
            }
            else
            {
                state.Hint = null;
            }
        }
    }

    /// <summary>The colour of a piece's first block.</summary>
    public static Color ColorOf(SceneObject piece)
    {
        var children = piece.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var element = children[i];
            if (GamePieces.GetGameBlockTag(element) && element.GetComponent<Renderer>()?.MaterialAt(0) is { } material)
            {
                return material.Color;
            }
        }

        return White;
    }

    private static bool IsOverBoard(SceneObject piece)
    {
        var children = piece.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var element = children[i];
            var p = element.Position;
            if (GamePieces.GetGameBlockTag(element) && GamePieces.InsideBorder(p.X, p.Y))
            {
                return true;
            }
        }

        return false;
    }

    private static void DrawGhost(Overlay overlay, IReadOnlyList<PlacementRule.Cell> cells, List<int> rows, List<int> columns, Color color)
    {
        float size = Content.PieceTemplates.BlockSize;
        float radius = Content.PieceTemplates.BlockCornerRadius;

        // The lines that would clear: every cell in them takes the piece's colour, placed blocks included.
        for (int r = 0; r < rows.Count; r++)
        {
            int y = rows[r];
            for (int x = 0; x < GameGrid.width; x++)
            {
                overlay.Add(new OverlaySquare(new Vector2(x, y), size, radius, color.WithAlpha(LineAlpha), GhostZ));
            }
        }

        for (int c = 0; c < columns.Count; c++)
        {
            int x = columns[c];
            for (int y = 0; y < GameGrid.height; y++)
            {
                if (!rows.Contains(y))
                {
                    overlay.Add(new OverlaySquare(new Vector2(x, y), size, radius, color.WithAlpha(LineAlpha), GhostZ));
                }
            }
        }

        for (int i = 0; i < cells.Count; i++)
        {
            var cell = cells[i];
            bool clears = rows.Contains(cell.Y) || columns.Contains(cell.X);
            if (!clears)
            {
                overlay.Add(new OverlaySquare(new Vector2(cell.X, cell.Y), size, radius, color.WithAlpha(GhostAlpha), GhostZ));
            }

            // A light rim in front of everything marks each ghost cell, also where the carried piece lies over it.
            overlay.Add(new OverlaySquare(new Vector2(cell.X, cell.Y), size - 0.1f, radius, White.WithAlpha(0.8f), GhostZ, Outline: 0.06f));
        }
    }
}
