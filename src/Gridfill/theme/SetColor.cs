using Gridfill.Platform;

namespace Gridfill;

/// <summary>The light and dark themes: the current choice, its named colours and materials, loading and saving it.</summary>
public class SetColor : Component
{
    public static bool WillChangeColor;

    public static bool GetDarkMode() => false;

    public static Color32 GetColor(string colorName) => colorName switch
    {
        "Background" => new Color32(255, 255, 255, 255),
        "Grid" => new Color32(255, 255, 255, 255),
        "Font" => new Color32(80, 80, 80, 255),
        _ => new Color32(0, 0, 0, 0),
    };

    public static Material? GetMaterial(string colorName) => null;

    public static void LoadColorTheme()
    {
    }

    public static void ChangeColorTheme()
    {
    }

    internal static void ResetClassState() => WillChangeColor = false;
}
