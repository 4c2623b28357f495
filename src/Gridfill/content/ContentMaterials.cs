using Gridfill.Platform;

namespace Gridfill.Content;

/// <summary>The materials of one engine, made once when it starts and registered under the folders the game loads.</summary>
public static class ContentMaterials
{
    public static Material CellBase { get => GameSession.Current.Content.CellBase!; private set => GameSession.Current.Content.CellBase = value; }

    /// <summary>The light theme's grid layer (resource folder "Background").</summary>
    public static Material LightGrey { get => GameSession.Current.Content.LightGrey!; private set => GameSession.Current.Content.LightGrey = value; }

    /// <summary>The dark theme's grid layer (resource folder "Background").</summary>
    public static Material DarkGrey { get => GameSession.Current.Content.DarkGrey!; private set => GameSession.Current.Content.DarkGrey = value; }

    public static void Register(ResourceCatalogue catalogue)
    {
        CellBase = new Material("CellBase", Palette.CellBase);
        LightGrey = new Material("LightGrey", Palette.LightCell);
        DarkGrey = new Material("DarkGrey", Palette.DarkCell);
        catalogue.AddMaterial("Background", DarkGrey);
        catalogue.AddMaterial("Background", LightGrey);
    }
}
