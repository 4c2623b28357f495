using Gridfill.Palettes;
using Gridfill.Platform;

namespace Gridfill.Content;

/// <summary>The materials of one engine, made once when it starts and registered under the folders the game loads.</summary>
public static class ContentMaterials
{
    /// <summary>Makes the base look and the two themes' grid layers (resource folder "Background"), kept in <paramref name="content"/>.</summary>
    public static void Register(ResourceCatalogue catalogue, GameSession.ContentState content)
    {
        content.CellBase = new Material("CellBase", Palette.CellBase);
        content.LightGrey = new Material("LightGrey", Palette.LightCell);
        content.DarkGrey = new Material("DarkGrey", Palette.DarkCell);
        catalogue.AddMaterial("Background", content.DarkGrey);
        catalogue.AddMaterial("Background", content.LightGrey);
    }
}
