using Gridfill.Platform;

namespace Gridfill.Palettes;

/// <summary>
/// The colour-blind-safe piece colours and their marks, per template in catalogue order. The colours start
/// from the Okabe-Ito set and add two, nudged until every pair stays apart, and every colour stays off both
/// themes' backgrounds and empty cells, under normal vision and simulated protanopia, deuteranopia and
/// tritanopia. The marks are turned the same by a quarter turn, so a rotated piece shows the mark it had in
/// the tray; they tell every piece apart where no colour can (in grey, say).
/// </summary>
public static class SafePalette
{
    private static readonly Color32[] s_colors =
    [
        new(228, 158, 0),   // Block_I2 orange
        new(213, 94, 0),    // Block_I3 vermillion
        new(255, 212, 3),   // Block_I4 yellow
        new(203, 119, 165), // Block_I5 reddish purple
        new(24, 36, 226),   // Block_O1 deep blue
        new(0, 114, 178),   // Block_O2 blue
        new(79, 179, 236),  // Block_O3 sky blue
        new(0, 158, 115),   // Block_L2 bluish green
        new(128, 224, 136), // Block_L3 light green
    ];

    public static IReadOnlyList<Color32> Colors => s_colors;

    /// <summary>A mark's ink: dark on the light colours, white on the dark ones.</summary>
    private static readonly Color s_darkInk = new(0.05f, 0.05f, 0.1f, 0.62f);
    private static readonly Color s_lightInk = new(1f, 1f, 1f, 0.9f);

    /// <summary>The nine marks (dot, ring, square, open square, plus, cross, target, four dots, diamond), in catalogue order.</summary>
    public static Sprite[] Marks()
    {
        var marks = new Sprite[s_colors.Length];
        for (int i = 0; i < marks.Length; i++)
        {
            var ink = Lightness(s_colors[i]) > 60f ? s_darkInk : s_lightInk;
            marks[i] = new Sprite("Mark" + (i + 1), Shapes(i, ink));
        }

        return marks;
    }

    private static SpriteShape[] Shapes(int kind, Color ink)
    {
        const float stroke = 0.16f;
        return kind switch
        {
            0 => [Circle(0.3f, 0.3f, 0.4f, ink)],
            1 => [new SpriteShape(SpriteShapeKind.Circle, new Rect(0.18f, 0.18f, 0.64f, 0.64f), ink, 0f, stroke)],
            2 => [new SpriteShape(SpriteShapeKind.Rectangle, new Rect(0.25f, 0.25f, 0.5f, 0.5f), ink)],
            3 => [new SpriteShape(SpriteShapeKind.Rectangle, new Rect(0.16f, 0.16f, 0.68f, 0.68f), ink, 0f, stroke)],
            4 => [Line(0.5f, 0.08f, 0f, 0.84f, ink), Line(0.08f, 0.5f, 0.84f, 0f, ink)],
            5 => [Line(0.14f, 0.14f, 0.72f, 0.72f, ink), Line(0.14f, 0.86f, 0.72f, -0.72f, ink)],
            6 => [new SpriteShape(SpriteShapeKind.Circle, new Rect(0.08f, 0.08f, 0.84f, 0.84f), ink, 0f, 0.12f), Circle(0.36f, 0.36f, 0.28f, ink)],
            7 => [Circle(0.06f, 0.06f, 0.32f, ink), Circle(0.62f, 0.06f, 0.32f, ink), Circle(0.06f, 0.62f, 0.32f, ink), Circle(0.62f, 0.62f, 0.32f, ink)],
            _ => [Line(0.5f, 0.06f, 0.44f, 0.44f, ink), Line(0.94f, 0.5f, -0.44f, 0.44f, ink), Line(0.5f, 0.94f, -0.44f, -0.44f, ink), Line(0.06f, 0.5f, 0.44f, -0.44f, ink)],
        };
    }

    private static SpriteShape Circle(float x, float y, float size, Color ink) =>
        new(SpriteShapeKind.Circle, new Rect(x, y, size, size), ink);

    private static SpriteShape Line(float x, float y, float dx, float dy, Color ink) =>
        new(SpriteShapeKind.Line, new Rect(x, y, dx, dy), ink, 0f, 0.14f);

    /// <summary>CIE L* of an sRGB colour (D65), enough to pick a mark's ink.</summary>
    private static float Lightness(Color32 c)
    {
        static double Linear(byte v)
        {
            double s = v / 255.0;
            return s <= 0.04045 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4);
        }

        double y = 0.2126729 * Linear(c.R) + 0.7151522 * Linear(c.G) + 0.0721750 * Linear(c.B);
        double f = y > 216.0 / 24389.0 ? Math.Cbrt(y) : (24389.0 / 27.0 * y + 16.0) / 116.0;
        return (float)(116.0 * f - 16.0);
    }
}
