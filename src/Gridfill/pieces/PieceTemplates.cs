using System.Numerics;
using Gridfill.Board;
using Gridfill.Meshes;
using Gridfill.Platform;
using Gridfill.Rules;

namespace Gridfill.Pieces;

/// <summary>
/// The nine piece templates the spawner deals from, one colour each. A template's blocks lie one cell apart
/// and cover its rotation-0 pattern. Its own position (the pivot) is the centre of a cell: the lower-left
/// block for the even-sized pieces, which the spawner's slot offsets then move to the middle of their slot,
/// and the middle cell of the pattern's box for the odd-sized ones, which are centred on the slot as they are.
/// </summary>
public static class PieceTemplates
{
    public const string MaterialFolder = "Pieces";

    /// <summary>How far, in cells, a piece's collider reaches past its blocks on each side, so a half-size tray piece is easy to grab.</summary>
    public const float GrabMargin = 0.4f;

    /// <summary>Per template (in catalogue order): a saturated colour that reads on the light and on the dark background.</summary>
    private static readonly Color32[] s_colors =
    [
        new(255, 179, 0),   // Block_I2 amber
        new(255, 112, 67),  // Block_I3 orange
        new(235, 64, 52),   // Block_I4 red
        new(236, 64, 122),  // Block_I5 pink
        new(171, 71, 188),  // Block_O1 purple
        new(66, 133, 244),  // Block_O2 blue
        new(0, 188, 212),   // Block_O3 cyan
        new(67, 176, 71),   // Block_L2 green
        new(156, 204, 56),  // Block_L3 lime
    ];

    /// <summary>The templates' colours, in catalogue order.</summary>
    public static IReadOnlyList<Color> Colors { get; } = [.. s_colors.Select(c => c.ToColor())];

    /// <summary>A block: a rounded square a little smaller than its cell, so neighbours show a seam.</summary>
    public const float BlockSize = 0.92f;

    public const float BlockCornerRadius = 0.2f;

    public static void Register(ResourceCatalogue catalogue)
    {
        for (int i = 0; i < PieceCatalogue.TemplateNames.Count; i++)
        {
            string name = PieceCatalogue.TemplateNames[i];
            var material = new Material(name, s_colors[i].ToColor());
            catalogue.AddMaterial(MaterialFolder, material);
            catalogue.AddTemplate(SpawnGamePieces.TemplateFolder, Build(name, material));
        }
    }

    /// <summary>The cell (in rotation-0 pattern coordinates) that a template's own position stands on.</summary>
    public static CellOffset PivotCell(string templateName)
    {
        var cells = PieceCatalogue.RotationZeroCells(templateName);
        int width = cells.Max(c => c.Dx) + 1;
        int height = cells.Max(c => c.Dy) + 1;
        return new CellOffset(width % 2 == 1 ? width / 2 : 0, height % 2 == 1 ? height / 2 : 0);
    }

    private static SceneObject Build(string name, Material material)
    {
        var cells = PieceCatalogue.RotationZeroCells(name);
        var pivot = PivotCell(name);
        var piece = new SceneObject(name) { Tag = "GamePiece" };
        piece.AddComponent<DetectObjectClicked>();
        // Off until the piece is first pressed: an enabled drag component picks up whatever is pressed.
        piece.AddComponent<ClickAndDrop>().Enabled = false;

        int minX = int.MaxValue, minY = int.MaxValue, maxX = int.MinValue, maxY = int.MinValue;
        foreach (var cell in cells)
        {
            int x = cell.Dx - pivot.Dx;
            int y = cell.Dy - pivot.Dy;
            minX = Math.Min(minX, x);
            minY = Math.Min(minY, y);
            maxX = Math.Max(maxX, x);
            maxY = Math.Max(maxY, y);

            var block = new SceneObject("Block") { Tag = "GameBlock" };
            block.SetParent(piece, keepWorld: false);
            block.LocalPosition = new Vector3(x, y, 0);
            ContentMeshes.AddRoundedSquare(block, BlockSize, BlockCornerRadius);
            block.AddComponent<Renderer>().SetMaterials([material]);
        }

        var collider = piece.AddComponent<BoxCollider2D>();
        collider.Offset = new Vector2((minX + maxX) / 2f, (minY + maxY) / 2f);
        collider.Size = new Vector2(maxX - minX + 1 + 2 * GrabMargin, maxY - minY + 1 + 2 * GrabMargin);
        return piece;
    }
}
