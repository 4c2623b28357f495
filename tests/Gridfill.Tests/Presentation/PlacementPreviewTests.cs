/*
 * Carries a piece to a chosen spot, notes the preview, releases, and compares the preview with
 * what the grid then holds. The main test builds the board for each Spot and must read the preview
 * before the release, which empties it. The other two check that preview and dump agree, that
 * nothing remains after the drop, and that the ghost lives in the overlay and not in the scene.
 */
using System.Numerics;
using System.Text.Json;
using Gridfill.Dumps;
using Gridfill.Platform;
using Gridfill.Preview;
using Gridfill.Tests.Games;

namespace Gridfill.Tests.Presentation;

/// <summary>
/// The preview is the placement rule's own answer: for a piece carried anywhere, the cells it shows are the
/// cells a release there fills, the lines it shows are the lines that release clears, and where the release is
/// refused it shows nothing.
/// </summary>
[Trait("Tier", "Engine")]
public sealed class PlacementPreviewTests
{
    /// <summary>
    /// Selects the board set-up and anchor in the test's switch. Free and the two completing spots
    /// are accepted; the other four are refused.
    /// </summary>
    public enum Spot
    {
        Free,
        OverAnOccupiedCell,
        HalfOffTheRightEdge,
        HalfOffTheBottom,
        CompletingARow,
        CompletingARowAndAColumn,
        OverTheTray,
    }

    /// <summary>
    /// The offsets dx and dy stay below half a cell, so each one still rounds to the anchor the
    /// case was built for.
    /// </summary>
    [Theory]
    [InlineData(1, 1, Spot.Free, 0f, 0f)]
    [InlineData(1, 2, Spot.Free, 0.3f, -0.2f)] // between cells: rounds to the same cells
    [InlineData(2, 3, Spot.Free, -0.45f, 0.45f)]
    [InlineData(3, 2, Spot.OverAnOccupiedCell, 0f, 0f)]
    [InlineData(4, 1, Spot.OverAnOccupiedCell, 0.2f, 0.3f)]
    [InlineData(5, 3, Spot.HalfOffTheRightEdge, 0f, 0f)]
    [InlineData(6, 1, Spot.HalfOffTheBottom, 0.1f, 0f)]
    [InlineData(7, 2, Spot.CompletingARow, 0f, 0f)]
    [InlineData(8, 3, Spot.CompletingARow, 0.4f, -0.4f)]
    [InlineData(9, 1, Spot.CompletingARowAndAColumn, 0f, 0f)]
    [InlineData(10, 2, Spot.CompletingARowAndAColumn, -0.3f, 0.1f)]
    [InlineData(11, 3, Spot.OverTheTray, 0f, 0f)]
    public void What_is_previewed_is_what_the_release_fills_and_clears(int seed, int slot, Spot spot, float dx, float dy)
    {
        using var game = new GameHarness(seed).Started();
        var piece = game.PieceInSlot(slot);
        var kind = GameHarness.KindOf(piece);
        int ax = 3, ay = 4;
        switch (spot)
        {
            case Spot.OverAnOccupiedCell:
                // Blocks a single cell, the last of the piece, so one overlap must be enough for a
                // refusal.
                game.PutBlock(ax + kind.Cells[^1].Dx, ay + kind.Cells[^1].Dy);
                break;
            case Spot.HalfOffTheRightEdge:
                // Puts the piece's last column one past the edge: with width 3 the anchor is 8 and
                // the cells reach x = 10.
                ax = 10 - kind.Width + 1;
                break;
            case Spot.HalfOffTheBottom:
                ay = -1;
                break;
            case Spot.CompletingARow:
            case Spot.CompletingARowAndAColumn:
                for (int x = 0; x < 10; x++)
                {
                    // Leaves open only the cells that the piece's bottom row will fill, so the
                    // drop itself completes the row.
                    if (!kind.Cells.Any(c => ax + c.Dx == x && c.Dy == 0))
                    {
                        game.PutBlock(x, ay);
                    }
                }

                if (spot == Spot.CompletingARowAndAColumn)
                {
                    for (int y = 0; y < 10; y++)
                    {
                        // Skips y == ay because the row loop has dealt with that cell: it is
                        // either filled already or left for the piece.
                        if (y != ay && !kind.Cells.Any(c => c.Dx == 0 && ay + c.Dy == y))
                        {
                            game.PutBlock(ax, y);
                        }
                    }
                }

                break;
            case Spot.OverTheTray:
                // Below the board, where the tray lies.
                ay = -4;
                break;
        }

        game.Carry(slot, ax, ay);
        // Carry goes to the exact anchor; the offset is then added from where the pointer stands.
        game.Host.MoveTo(game.Engine.ScreenToWorld(game.Engine.Pointer.ScreenPosition) + new Vector2(dx, dy));
        var state = PresentationState.Of(game.Engine);
        // Copied into collections of the test's own, as the state changes with the release.
        var cells = state.PreviewCells.Select(c => (c.X, c.Y)).ToHashSet();
        var rows = state.PreviewRows.ToArray();
        var columns = state.PreviewColumns.ToArray();
        var before = Occupied();

        game.Host.Release();

        bool refused = spot is Spot.OverAnOccupiedCell or Spot.HalfOffTheRightEdge or Spot.HalfOffTheBottom or Spot.OverTheTray;
        Assert.Equal(refused, !piece.IsDestroyed);
        if (refused)
        {
            // A refused spot must have shown no cells and no lines, not just fail to place.
            Assert.Empty(cells);
            Assert.Empty(rows);
            Assert.Empty(columns);
            Assert.Equal(before, Occupied());
            return;
        }

        Assert.Equal(kind.Cells.Count, cells.Count);
        // Adds the previewed cells to the old board, then removes the previewed rows and columns
        // together, so a cell where both cross is handled as well.
        var expected = before.Union(cells).Where(c => !rows.Contains(c.Y) && !columns.Contains(c.X)).ToHashSet();
        Assert.Equal(expected, Occupied());
        // Fixes the lines by spot too, because the comparison above takes them from the preview
        // itself and could not tell which ones were due.
        Assert.Equal(spot switch { Spot.CompletingARow => [ay], Spot.CompletingARowAndAColumn => [ay], _ => Array.Empty<int>() }, rows);
        Assert.Equal(spot == Spot.CompletingARowAndAColumn ? [ax] : Array.Empty<int>(), columns);
    }

    [Fact]
    public void Nothing_is_previewed_before_a_pick_up_or_after_the_drop_and_the_dump_shows_the_preview()
    {
        using var game = new GameHarness(seed: 2).Started();
        Assert.Empty(PresentationState.Of(game.Engine).PreviewCells);
        var carried = game.Carry(1, 0, 0);

        using (var dump = JsonDocument.Parse(StateDump.ToJson(game.Engine)))
        {
            var preview = dump.RootElement.GetProperty("preview");
            var cells = preview.GetProperty("cells").EnumerateArray().Select(c => (c[0].GetInt32(), c[1].GetInt32())).ToHashSet();
            Assert.Equal(PresentationState.Of(game.Engine).PreviewCells.Select(c => (c.X, c.Y)).ToHashSet(), cells);
            Assert.NotEmpty(cells);
            // A lone piece on an empty board completes no row.
            Assert.Empty(preview.GetProperty("lines").GetProperty("rows").EnumerateArray());
        }

        // The carried piece is faded while its ghost is shown, and the release must undo that.
        Assert.Same(carried, game.Engine.Overlay.Faded);
        game.Host.Release();

        using var after = JsonDocument.Parse(StateDump.ToJson(game.Engine));
        Assert.Empty(after.RootElement.GetProperty("preview").GetProperty("cells").EnumerateArray());
        Assert.DoesNotContain(game.Engine.Overlay.Squares, s => s.Z == PlacementPreview.GhostZ); // the move's effects may still play
        Assert.Null(game.Engine.Overlay.Faded);
    }

    [Fact]
    public void The_ghost_is_no_scene_object_so_the_game_searches_and_counts_see_what_they_saw_before()
    {
        using var game = new GameHarness(seed: 2).Started();
        int objects = game.Scene.Objects.Count;
        var blocks = game.Scene.FindAllWithTag("GameBlock").Length;
        game.Carry(2, 4, 4);

        // Shows that something is really drawn, without which the unchanged counts below would
        // prove little.
        Assert.NotEmpty(game.Engine.Overlay.Squares);
        Assert.Equal(objects, game.Scene.Objects.Count);
        Assert.Equal(blocks, game.Scene.FindAllWithTag("GameBlock").Length);
    }

    /// <summary>
    /// Reads the running game's grid through the static CurrentGame, so it must be called while
    /// that game is alive and once for each moment to be compared.
    /// </summary>
    private static HashSet<(int X, int Y)> Occupied()
    {
        var set = new HashSet<(int, int)>();
        for (int x = 0; x < 10; x++)
        {
            for (int y = 0; y < 10; y++)
            {
                if (!CurrentGame.Grid.IsEmpty(x, y))
                {
                    set.Add((x, y));
                }
            }
        }

        return set;
    }
}
