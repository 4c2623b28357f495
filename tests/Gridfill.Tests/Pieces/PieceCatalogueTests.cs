/*
 * Checks the piece catalogue from two sides. The first class works on the table alone: how a name
 * and rotation select a kind, and how a kind's cells follow from its template's unrotated pattern.
 * The second starts a game, instantiates the real templates at each quarter turn and compares the
 * positions of their blocks with the same table. Cell lists are compared through one shared sort,
 * so their order in the table does not matter.
 */
using System.Numerics;
using Gridfill.Board;
using Gridfill.Pieces;
using Gridfill.Platform;
using Gridfill.Rules;
using Gridfill.Tests.Games;

namespace Gridfill.Tests.Pieces;

/// <summary>The catalogue's table on its own.</summary>
[Trait("Tier", "Rules")]
public class PieceCatalogueTests
{
    /// <summary>
    /// A "(Clone)" suffix is ignored, but letter case counts. Straight pieces look the same after a
    /// half turn, so 180 shares the kind of 0 and 270 that of 90. The square kinds accept any of
    /// the angles tried, even 33.3 and -1, while the others need an exact quarter turn below 360.
    /// No match gives null.
    /// </summary>
    [Theory]
    [InlineData("Block_I3", 0f, "Block_I3_0")]
    [InlineData("Block_I3", 180f, "Block_I3_0")]
    [InlineData("Block_I3", 270f, "Block_I3_90")]
    [InlineData("Block_I5", 90f, "Block_I5_90")]
    [InlineData("Block_L3(Clone)", 270f, "Block_L3_270")]
    [InlineData("Block_L2(Clone)", 180f, "Block_L2_180")]
    [InlineData("Block_O2", 0f, "Block_O2")]
    [InlineData("Block_O2", 90f, "Block_O2")]
    [InlineData("Block_O2", 33.3f, "Block_O2")]
    [InlineData("Block_O1(Clone)", -1f, "Block_O1")]
    [InlineData("Block_L2", 45f, null)]
    [InlineData("Block_L2", 89.9f, null)]
    [InlineData("block_l2", 0f, null)]
    [InlineData("Block_T4", 0f, null)]
    [InlineData("Block_I2", 360f, null)]
    public void A_piece_name_and_rotation_give_its_kind(string name, float rotation, string? kind) =>
        Assert.Equal(kind, PieceObjects.KindOf(name, rotation)?.Name);

    [Fact]
    public void Each_kind_is_its_template_pattern_turned_by_the_rotation_rule()
    {
        foreach (var kind in PieceCatalogue.Kinds)
        {
            var zero = PieceCatalogue.RotationZeroCells(kind.Template);
            // Collects the quarter turns that lead to this kind, which may be several: a straight
            // piece is found at both 0 and 180, and both turns must then produce the same cells.
            var rotations = new[] { 0, 90, 180, 270 }.Where(r => PieceCatalogue.Lookup(kind.Template, r) == kind).ToArray();
            Assert.NotEmpty(rotations);
            foreach (int r in rotations)
            {
                Assert.Equal(Sorted(kind.Cells), Sorted(PieceCatalogue.Rotate(zero, r)));
            }

            // Offsets count from the lower left corner of the piece's bounding box, so the
            // smallest in each direction is 0. Placement code can then add them straight to an
            // anchor cell.
            Assert.Equal(0, kind.Cells.Min(c => c.Dx));
            Assert.Equal(0, kind.Cells.Min(c => c.Dy));
        }

        // Distinct names are counted, so two kinds that shared a name would bring the figure below
        // 19.
        Assert.Equal(19, PieceCatalogue.Kinds.Select(k => k.Name).Distinct().Count());
    }

    [Fact]
    public void Corner_of_three_turned_by_180_at_8_8_covers_three_cells_and_not_its_anchor()
    {
        // The offsets are (1, 0), (0, 1) and (1, 1). The anchor is a corner of the bounding box
        // and need not be a cell of the piece.
        var kind = PieceCatalogue.Get("Block_L2_180");
        var cells = kind.Cells.Select(c => (8 + c.Dx, 8 + c.Dy)).ToHashSet();
        Assert.Equal(new HashSet<(int, int)> { (9, 8), (8, 9), (9, 9) }, cells);
    }

    /// <summary>
    /// Orders by Dx and then Dy without removing duplicates, so a cell listed twice still makes a
    /// comparison fail.
    /// </summary>
    internal static CellOffset[] Sorted(IEnumerable<CellOffset> cells) => [.. cells.OrderBy(c => c.Dx).ThenBy(c => c.Dy)];
}

/// <summary>The piece templates agree with the catalogue.</summary>
[Trait("Tier", "Engine")]
public class PieceTemplateTests
{
    /// <summary>The templates, dealt at every rotation and grown to full size, cover their kind's cells one apart.</summary>
    [Fact]
    public void Every_template_at_every_rotation_covers_its_kinds_cells_and_its_pivot_stands_on_a_cell()
    {
        using var game = new GameHarness().Started();
        var templates = Resources.LoadAllTemplates("Prefab/GamePiecesAdj");
        Assert.Equal(PieceCatalogue.TemplateNames, templates.Select(t => t.Name));
        foreach (var template in templates)
        {
            Assert.Equal("GamePiece", template.Tag);
            Assert.NotNull(template.GetComponent<DetectObjectClicked>());
            // The drag component starts out disabled on a template, unlike the one the drag tests
            // add themselves.
            Assert.False(template.GetComponent<ClickAndDrop>()!.Enabled);
            foreach (int r in new[] { 0, 90, 180, 270 })
            {
                // The position is deliberately off the grid, so the checks below hold only for
                // offsets from the pivot, not for world positions.
                var piece = game.Scene.Instantiate(template, new Vector3(3.25f, 4.75f, 0), r);
                var blocks = GameHarness.BlocksOf(piece);
                var kind = GameHarness.KindOf(piece);
                Assert.Equal(kind.Cells.Count, blocks.Count);
                var offsets = blocks.Select(b => b.Position - piece.Position).ToArray();
                // Whole-number offsets are what lets the blocks land on cells once the pivot
                // itself has been rounded to one.
                Assert.All(offsets, o => Assert.Equal(MathF.Round(o.X), o.X, 1e-5f));
                Assert.All(offsets, o => Assert.Equal(MathF.Round(o.Y), o.Y, 1e-5f));
                // The pivot may lie inside the piece, so the offsets are shifted to start at 0 as
                // the catalogue's do: -1, 0, 1 becomes 0, 1, 2.
                float minX = offsets.Min(o => MathF.Round(o.X)), minY = offsets.Min(o => MathF.Round(o.Y));
                var cells = offsets.Select(o => new CellOffset((int)(MathF.Round(o.X) - minX), (int)(MathF.Round(o.Y) - minY)));
                Assert.Equal(Sorted(kind.Cells), Sorted(cells));
                Assert.All(blocks, b => Assert.Equal("GameBlock", b.Tag));
                // Same instance, not just an equal colour: the blocks share the loaded material
                // that bears the template's name.
                Assert.All(blocks, b => Assert.Same(PieceMaterial(template.Name), b.GetComponent<Renderer>()!.Material));
                game.Scene.Destroy(piece);
            }
        }
    }

    [Fact]
    public void Each_template_has_its_own_colour()
    {
        using var game = new GameHarness();
        var colours = PieceCatalogue.TemplateNames.Select(n => PieceMaterial(n).Color).ToArray();
        Assert.Equal(colours.Length, colours.Distinct().Count());
    }

    /// <summary>
    /// Single throws unless exactly one material in the folder has the template's name.
    /// </summary>
    private static Material PieceMaterial(string template) =>
        Resources.LoadAllMaterials(PieceTemplates.MaterialFolder).Single(m => m.Name == template);

    private static CellOffset[] Sorted(IEnumerable<CellOffset> cells) => PieceCatalogueTests.Sorted(cells);
}
