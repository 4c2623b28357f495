using Gridfill.Platform;

namespace Gridfill.Palettes;

/// <summary>The colours content is drawn with, besides the theme colours the game itself names.</summary>
public static class Palette
{
    public static readonly Color LightCell = new Color32(233, 236, 242).ToColor();
    public static readonly Color DarkCell = new Color32(36, 38, 56).ToColor();
    public static readonly Color CellBase = new Color32(0, 0, 0, 18).ToColor();

    public static readonly Color LightBar = Color.White;
    public static readonly Color DarkBar = Color.Black;
    public static readonly Color LightBarLine = new Color32(0, 0, 0, 28).ToColor();
    public static readonly Color DarkBarLine = new Color32(255, 255, 255, 26).ToColor();

    /// <summary>The score's own colour before the theme is first applied (the light theme's font colour).</summary>
    public static readonly Color ScoreText = new Color32(80, 80, 80).ToColor();

    /// <summary>The game-over card and its text.</summary>
    public static readonly Color LightCard = Color.White;
    public static readonly Color DarkCard = new Color32(28, 29, 44).ToColor();
    public static readonly Color LightCardText = new Color32(40, 42, 54).ToColor();
    public static readonly Color DarkCardText = new Color32(236, 237, 246).ToColor();
    public static readonly Color LightCardSubtle = new Color32(112, 115, 130).ToColor();
    public static readonly Color DarkCardSubtle = new Color32(150, 153, 175).ToColor();
    public static readonly Color LightCardRule = new Color32(0, 0, 0, 20).ToColor();
    public static readonly Color DarkCardRule = new Color32(255, 255, 255, 22).ToColor();

    /// <summary>Darkens what the blur spreads behind the game-over card.</summary>
    public static readonly Color Backdrop = new Color32(8, 8, 18, 140).ToColor();

    public static readonly Color Accent = new Color32(76, 110, 245).ToColor();
    public static readonly Color Gold = new Color32(255, 184, 28).ToColor();

    /// <summary>Theme-icon strokes: dark on the light theme, light on the dark one.</summary>
    public static readonly Color IconDark = new Color32(80, 80, 80).ToColor();
    public static readonly Color IconLight = new Color32(190, 192, 210).ToColor();

    /// <summary>The flash a clearing square bursts into, and the background it fades to, per theme.</summary>
    public static readonly Color LightFlash = Color.White;
    public static readonly Color LightFade = new Color32(255, 255, 255).ToColor();
    public static readonly Color DarkFlash = new Color32(214, 218, 255).ToColor();
    public static readonly Color DarkFade = new Color32(16, 16, 27).ToColor();
}
