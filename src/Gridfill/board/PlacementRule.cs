using System.Numerics;
using Gridfill.Platform;
using Gridfill.Rules;

namespace Gridfill.Board;

/// <summary>
/// Where a release would put a piece, and whether it may: the one copy of the rule that the real drop and
/// everything that previews or suggests a drop use, so they can never disagree.
/// </summary>
/// <remarks>
/// The snap rounds the piece's own position first and then each block, which its piece has already moved.
/// The cells a drop is tested on are those same rounded positions: a piece whose own position lies exactly
/// half-way between cells rounds one way while its block, tested alone, would have rounded the other.
/// Everywhere else a block's snapped cell is simply its own position rounded.
/// </remarks>
public sealed class PlacementRule
{
    private readonly GameGrid _grid;

    public PlacementRule(GameGrid grid) => _grid = grid;

    // Reused by the preview and the hint, which run every frame; the drop keeps its own lists. Per engine, as
    // engines on other threads use theirs at the same time.
    private readonly List<SceneObject> _previewTree = [];
    private readonly List<Vector2> _previewTargets = [];

    /// <summary>
    /// For each element of <paramref name="tree"/> (a piece and its descendants, every parent before its
    /// children), the world x and y the snap gives it, into <paramref name="targets"/> at the same index.
    /// </summary>
    public static void SnapTargets(List<SceneObject> tree, List<Vector2> targets)
    {
        targets.Clear();
        for (int i = 0; i < tree.Count; i++)
        {
            var element = tree[i];
            var p = element.Position;
            var at = new Vector2(p.X, p.Y);

            // Rounding a parent moves its children with it before they are rounded in turn.
            var parent = element.Parent;
            for (int j = i - 1; j >= 0; j--)
            {
                if (ReferenceEquals(tree[j], parent))
                {
                    var pp = parent.Position;
                    at += targets[j] - new Vector2(pp.X, pp.Y);
                    break;
                }
            }

            targets.Add(GameGrid.Vector2Round(at));
        }
    }

    /// <summary>
    /// Tests the blocks of <paramref name="tree"/> on the cells the snap would put them on: outside when one
    /// would leave the board, occupied when one would land on a block.
    /// </summary>
    public void Test(List<SceneObject> tree, List<Vector2> targets, out bool outside, out bool occupied)
    {
        outside = false;
        UInt128 cells = 0;
        for (int i = 0; i < tree.Count; i++)
        {
            if (!PieceObjects.GetGameBlockTag(tree[i]))
            {
                continue;
            }

            var t = targets[i];
            if (!Rounding.InsideRounded(t.X, t.Y))
            {
                outside = true;
            }

            if (Rounding.TryTruncate(t.X, t.Y, out int x, out int y))
            {
                cells |= Bitboard.Bit(x, y);
            }
        }

        // A piece resting in the tray has no block over the board: no need to read the board for it.
        occupied = cells != 0 && !_grid.Occupancy().Fits(cells);
    }

    /// <summary>
    /// The cells a release of <paramref name="piece"/> where it stands now would fill, one per block in block
    /// order, into <paramref name="cells"/>; false (and no cells) when the release would be refused.
    /// </summary>
    public bool CellsFor(SceneObject piece, List<Cell> cells)
    {
        cells.Clear();
        if (SnapAsItStands(piece))
        {
            for (int i = 0; i < _previewTree.Count; i++)
            {
                if (PieceObjects.GetGameBlockTag(_previewTree[i]))
                {
                    cells.Add(new Cell((int)_previewTargets[i].X, (int)_previewTargets[i].Y));
                }
            }
        }

        _previewTree.Clear();
        return cells.Count > 0;
    }

    /// <summary>
    /// Where a release of <paramref name="piece"/> where it stands now fails, into <paramref name="cells"/>: the
    /// board cells its blocks would land on that hold a block; with none, but a block off the board, the cells it
    /// would have on the board. Empty where the release would be taken, or the piece is nowhere over the board.
    /// </summary>
    public void BlockingCells(SceneObject piece, List<Cell> cells)
    {
        cells.Clear();
        if (!SnapAsItStands(piece))
        {
            for (int pass = 0; pass < 2 && cells.Count == 0; pass++)
            {
                for (int i = 0; i < _previewTree.Count; i++)
                {
                    var t = _previewTargets[i];
                    if (PieceObjects.GetGameBlockTag(_previewTree[i]) && Rounding.InsideRounded(t.X, t.Y)
                        && Rounding.TryTruncate(t.X, t.Y, out int x, out int y) && (pass == 1 || !_grid.IsEmpty(x, y)))
                    {
                        cells.Add(new Cell(x, y));
                    }
                }
            }
        }

        _previewTree.Clear();
    }

    /// <summary>
    /// Snaps <paramref name="piece"/> and its blocks where they stand now into the preview's lists and tests them
    /// there: true where a release would be taken.
    /// </summary>
    private bool SnapAsItStands(SceneObject piece)
    {
        _previewTree.Clear();
        piece.CollectSelfAndDescendants(_previewTree);
        SnapTargets(_previewTree, _previewTargets);
        Test(_previewTree, _previewTargets, out bool outside, out bool occupied);
        return !outside && !occupied;
    }

    /// <summary>
    /// The rows and then the columns, each ascending as the clear finds them, that would be full once
    /// <paramref name="cells"/> were filled too.
    /// </summary>
    public void LinesCompleted(IReadOnlyList<Cell> cells, List<int> rows, List<int> columns)
    {
        rows.Clear();
        columns.Clear();
        if (cells.Count == 0)
        {
            return;
        }

        UInt128 filled = 0;
        for (int i = 0; i < cells.Count; i++)
        {
            if (Bitboard.OnBoard(cells[i].X, cells[i].Y))
            {
                filled |= Bitboard.Bit(cells[i].X, cells[i].Y);
            }
        }

        var full = _grid.Occupancy().CompletedLines(filled);
        for (int k = 0; k < Bitboard.Size; k++)
        {
            if (full.HasRow(k))
            {
                rows.Add(k);
            }
        }

        for (int k = 0; k < Bitboard.Size; k++)
        {
            if (full.HasColumn(k))
            {
                columns.Add(k);
            }
        }
    }

    public readonly record struct Cell(int X, int Y);
}
