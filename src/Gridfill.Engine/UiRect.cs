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

    private Vector2 _anchor = new(0.5f, 0.5f);

    public Vector2 Anchor
    {
        get => _anchor;
        set => SetDrawn(ref _anchor, value);
    }

    private Vector2 _pivot = new(0.5f, 0.5f);

    public Vector2 Pivot
    {
        get => _pivot;
        set => SetDrawn(ref _pivot, value);
    }

    private Vector2 _offset;

    public Vector2 Offset
    {
        get => _offset;
        set => SetDrawn(ref _offset, value);
    }

    private Vector2 _size = new(100, 40);

    public Vector2 Size
    {
        get => _size;
        set => SetDrawn(ref _size, value);
    }

    private bool _stretchX;

    public bool StretchX
    {
        get => _stretchX;
        set => SetDrawn(ref _stretchX, value);
    }

    private bool _stretchY;

    public bool StretchY
    {
        get => _stretchY;
        set => SetDrawn(ref _stretchY, value);
    }

    private int _layer;

    /// <summary>Drawing order among interface elements; higher draws later (on top). Ties keep creation order.</summary>
    public int Layer
    {
        get => _layer;
        set => SetDrawn(ref _layer, value);
    }

    /// <summary>Screen pixels per reference unit.</summary>
    public static float ScaleFor(int screenWidth, int screenHeight) =>
        MathF.Min(screenWidth / ReferenceWidth, screenHeight / ReferenceHeight);

    /// <summary>The element's rectangle in screen pixels (top-left origin).</summary>
    public Rect ScreenRect(int screenWidth, int screenHeight)
    {
        float s = ScaleFor(screenWidth, screenHeight);
        float frameW = ReferenceWidth * s, frameH = ReferenceHeight * s;
        float frameX = (screenWidth - frameW) / 2f, frameY = (screenHeight - frameH) / 2f;

        var (x, w) = Place(StretchX, screenWidth, frameX, frameW, Anchor.X, Offset.X, Pivot.X, Size.X, s);
        var (y, h) = Place(StretchY, screenHeight, frameY, frameH, Anchor.Y, Offset.Y, Pivot.Y, Size.Y, s);
        return new Rect(x, y, w, h);
    }

    /// <summary>Where the element starts along one axis and how long it is there, in screen pixels.</summary>
    private static (float Start, float Length) Place(
        bool stretch, int screen, float frameStart, float frameLength, float anchor, float offset, float pivot, float size, float s)
    {
        if (stretch)
        {
            return (0, screen);
        }

        float length = size * s;
        return (frameStart + anchor * frameLength + offset * s - pivot * length, length);
    }
}
