using Gridfill.Platform;

namespace Gridfill.Content;

/// <summary>The materials of one run, made once and registered under the folders the game loads.</summary>
public static class ContentMaterials
{
    public static Material CellBase { get; private set; } = null!;

    /// <summary>The light theme's grid layer (resource folder "Background").</summary>
    public static Material LightGrey { get; private set; } = null!;

    /// <summary>The dark theme's grid layer (resource folder "Background").</summary>
    public static Material DarkGrey { get; private set; } = null!;

    public static void Register(ResourceCatalogue catalogue)
    {
        CellBase = new Material("CellBase", Palette.CellBase);
        LightGrey = new Material("LightGrey", Palette.LightCell);
        DarkGrey = new Material("DarkGrey", Palette.DarkCell);
        catalogue.AddMaterial("Background", DarkGrey);
        catalogue.AddMaterial("Background", LightGrey);
    }
}
