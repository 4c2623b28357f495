/*
 * Builds the icons from lists of simple shapes, with x running right and y running down from the
 * top left corner. Registration puts each sprite in the resource catalogue under its path, and
 * also keeps the crown, restart and block sprites in the content state. The interface reads the
 * crown and restart sprites from that state and loads the theme button's first icon by path, so
 * registration has to come before the scene is built.
 */
using Gridfill.Palettes;
using Gridfill.Platform;

namespace Gridfill.Content;

/// <summary>The icons, drawn in code as shapes in a unit square, registered under the paths the game loads.</summary>
public static class ContentSprites
{
    /// <summary>
    /// The paths are shared between registration here and the code that loads by path, so both
    /// sides stay in step when one changes.
    /// </summary>
    public const string GridIconDarkPath = "Images/GridIconDark";
    public const string GridIconAltPath = "Images/GridIconAlt";
    public const string CrownPath = "Images/Crown";
    public const string RestartPath = "Images/Restart";
    public const string BlockPath = "Images/Block";


    public static void Register(ResourceCatalogue catalogue, GameSession.ContentState content)
    {
        // The theme button shows a dark grid on the light theme and a light one on the dark theme.
        catalogue.AddSprite(GridIconDarkPath, GridIcon("GridIconDark", Palette.IconDark));
        catalogue.AddSprite(GridIconAltPath, GridIcon("GridIconAlt", Palette.IconLight));
        // One instance serves both routes: the content state and the catalogue hold the same
        // sprite.
        content.Crown = CrownIcon();
        content.Restart = RestartIcon();
        content.Block = new Sprite("Block", [new SpriteShape(SpriteShapeKind.RoundedRectangle, new Rect(0.15f, 0.15f, 0.7f, 0.7f), Palette.Accent, 0.16f)]);
        catalogue.AddSprite(CrownPath, content.Crown);
        catalogue.AddSprite(RestartPath, content.Restart);
        catalogue.AddSprite(BlockPath, content.Block);
    }

    /// <summary>Two by two cells, two of them filled: a small board that reads as a contrast switch.</summary>
    private static Sprite GridIcon(string name, Color color)
    {
        const float cell = 0.3f, gap = 0.08f, start = 0.16f, radius = 0.08f, stroke = 0.07f;
        // The second column and row start at 0.16 + 0.3 + 0.08 = 0.54 and end at 0.84, which
        // leaves the same 0.16 margin on both sides. Changing the cell or gap alone would push the
        // icon off centre.
        float far = start + cell + gap;
        return new Sprite(name,
        [
            new SpriteShape(SpriteShapeKind.RoundedRectangle, new Rect(start, start, cell, cell), color, radius),
            new SpriteShape(SpriteShapeKind.RoundedRectangle, new Rect(far, start, cell, cell), color, radius, stroke),
            new SpriteShape(SpriteShapeKind.RoundedRectangle, new Rect(start, far, cell, cell), color, radius, stroke),
            new SpriteShape(SpriteShapeKind.RoundedRectangle, new Rect(far, far, cell, cell), color, radius),
        ]);
    }

    private static Sprite CrownIcon()
    {
        var c = Palette.Gold;
        const float w = 0.11f;
        // A line's rectangle holds its start point and a signed extent, so negative heights run
        // upwards. The six lines form one path, each starting where the last ended: (0.22, 0.66)
        // up to (0.22, 0.3), down to (0.36, 0.52), up to the middle tip at (0.5, 0.22), then
        // mirrored to the right. The circles share the tips' x positions, so moving a tip means
        // moving its circle and both its lines.
        return new Sprite("Crown",
        [
            new SpriteShape(SpriteShapeKind.RoundedRectangle, new Rect(0.18f, 0.7f, 0.64f, 0.12f), c, 0.03f),
            new SpriteShape(SpriteShapeKind.Rectangle, new Rect(0.22f, 0.5f, 0.56f, 0.22f), c),
            new SpriteShape(SpriteShapeKind.Line, new Rect(0.22f, 0.66f, 0f, -0.36f), c, 0f, w),
            new SpriteShape(SpriteShapeKind.Line, new Rect(0.22f, 0.3f, 0.14f, 0.22f), c, 0f, w),
            new SpriteShape(SpriteShapeKind.Line, new Rect(0.36f, 0.52f, 0.14f, -0.3f), c, 0f, w),
            new SpriteShape(SpriteShapeKind.Line, new Rect(0.5f, 0.22f, 0.14f, 0.3f), c, 0f, w),
            new SpriteShape(SpriteShapeKind.Line, new Rect(0.64f, 0.52f, 0.14f, -0.22f), c, 0f, w),
            new SpriteShape(SpriteShapeKind.Line, new Rect(0.78f, 0.3f, 0f, 0.36f), c, 0f, w),
            new SpriteShape(SpriteShapeKind.Circle, new Rect(0.15f, 0.2f, 0.14f, 0.14f), c),
            new SpriteShape(SpriteShapeKind.Circle, new Rect(0.43f, 0.12f, 0.14f, 0.14f), c),
            new SpriteShape(SpriteShapeKind.Circle, new Rect(0.71f, 0.2f, 0.14f, 0.14f), c),
        ]);
    }

    /// <summary>A white circular arrow on an accent disc.</summary>
    private static Sprite RestartIcon()
    {
        var white = Color.White;
        var disc = Palette.Accent;
        const float w = 0.075f;
        // The order matters, as later shapes cover earlier ones: the disc-coloured rectangle has
        // to follow the ring to cut it, and the arrow head has to follow the rectangle. Both head
        // strokes start at the tip (0.6, 0.29) and run back to x = 0.5, one above and one below,
        // so the arrow points right.
        return new Sprite("Restart",
        [
            new SpriteShape(SpriteShapeKind.Circle, new Rect(0f, 0f, 1f, 1f), disc),
            new SpriteShape(SpriteShapeKind.Circle, new Rect(0.28f, 0.28f, 0.44f, 0.44f), white, 0f, w),
            // A gap in the ring at the upper right, where the arrow head sits.
            new SpriteShape(SpriteShapeKind.Rectangle, new Rect(0.52f, 0.2f, 0.28f, 0.25f), disc),
            new SpriteShape(SpriteShapeKind.Line, new Rect(0.6f, 0.29f, -0.1f, -0.09f), white, 0f, w),
            new SpriteShape(SpriteShapeKind.Line, new Rect(0.6f, 0.29f, -0.1f, 0.09f), white, 0f, w),
        ]);
    }
}
