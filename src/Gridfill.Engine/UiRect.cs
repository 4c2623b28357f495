using System.Numerics;

namespace Gridfill.Platform;

/// <summary>
/// Places a user-interface element on the screen. Layout is in reference units of a 540 x 960 frame that
/// is fitted, centred, into the screen (the same fit as the camera's content), so the interface lines up
/// with the board at any window size. <see cref="Anchor"/> is a point of that frame (0,0 top-left, 1,1
/// bottom-right); the element's <see cref="Pivot"/> sits on it, moved by <see cref="Offset"/>. A stretched
/// axis spans the whole screen instead, so bars and backdrops reach the window's edges.
/// </summary>
public sealed class UiRect : Component
{
    public const float ReferenceWidth = 540f;
    public const float ReferenceHeight = 960f;

    public Vector2 Anchor { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 Offset { get; set; }

    public Vector2 Size { get; set; } = new(100, 40);

    public bool StretchX { get; set; }

    public bool StretchY { get; set; }

    /// <summary>Drawing order among interface elements; higher draws later (on top). Ties keep creation order.</summary>
    public int Layer { get; set; }

    /// <summary>Screen pixels per reference unit.</summary>
    public static float ScaleFor(int screenWidth, int screenHeight) =>
        MathF.Min(screenWidth / ReferenceWidth, screenHeight / ReferenceHeight);

    /// <summary>The element's rectangle in screen pixels (top-left origin).</summary>
    public Rect ScreenRect(int screenWidth, int screenHeight)
    {
        float s = ScaleFor(screenWidth, screenHeight);
        float frameW = ReferenceWidth * s, frameH = ReferenceHeight * s;
        float frameX = (screenWidth - frameW) / 2f, frameY = (screenHeight - frameH) / 2f;

        float x, w;
        if (StretchX)
        {
            x = 0;
            w = screenWidth;
        }
        else
        {
            w = Size.X * s;
            x = frameX + Anchor.X * frameW + Offset.X * s - Pivot.X * w;
        }

        float y, h;
        if (StretchY)
        {
            y = 0;
            h = screenHeight;
        }
        else
        {
            h = Size.Y * s;
            y = frameY + Anchor.Y * frameH + Offset.Y * s - Pivot.Y * h;
        }

        return new Rect(x, y, w, h);
    }
}
