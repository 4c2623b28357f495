using Gridfill.Palettes;
using Gridfill.Pieces;
using Gridfill.Platform;
using Gridfill.Rules;

namespace Gridfill.Content;

/// <summary>What the application icon shows: the nine pieces' colours on the dark theme's cell colour.</summary>
public static class IconContent
{
    public static Color Tile => Palette.DarkCell;

    /// <summary>Row by row from the top left: warm colours along the top, cool ones at the bottom.</summary>
    public static IReadOnlyList<Color> Cells { get; } = Order(
        "Block_I4", "Block_I3", "Block_I2",
        "Block_I5", "Block_L3", "Block_L2",
        "Block_O1", "Block_O2", "Block_O3");

    private static Color[] Order(params string[] templates) =>
        [.. templates.Select(t => PieceTemplates.Colors[IndexOf(t)])];

    private static int IndexOf(string template)
    {
        for (int i = 0; i < PieceCatalogue.TemplateNames.Count; i++)
        {
            if (PieceCatalogue.TemplateNames[i] == template)
            {
                return i;
            }
        }

        throw new InvalidOperationException($"No template {template}.");
    }
}
