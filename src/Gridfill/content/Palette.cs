using Gridfill.Platform;

namespace Gridfill.Content;

/// <summary>The colours content is drawn with, besides the theme colours the game itself names.</summary>
public static class Palette
{
    public static readonly Color LightCell = new Color32(233, 236, 242).ToColor();
    public static readonly Color DarkCell = new Color32(36, 38, 56).ToColor();
    public static readonly Color CellBase = new Color32(0, 0, 0, 18).ToColor();
    public static readonly Color TopBarLine = new Color32(0, 0, 0, 28).ToColor();
}
