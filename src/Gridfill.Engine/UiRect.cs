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

    private bool _reachesScreenTop;

    /// <summary>
    /// On a screen taller than the frame, the element grows up to the screen's top edge (its bottom stays), so a
    /// bar at the frame's top leaves no band of another colour above it.
    /// </summary>
    public bool ReachesScreenTop
    {
        get => _reachesScreenTop;
        set => SetDrawn(ref _reachesScreenTop, value);
    }

    private int _layer;

    /// <summary>Drawing order among interface elements; higher draws later (on top). Ties keep creation order.</summary>
    public int Layer
    {
        get => _layer;
        set => SetDrawn(ref _layer, value);
    }

    private UiPlacement _placement;

    /// <summary>Where the element goes when the camera splits the screen; with the plain fit every element keeps to the frame.</summary>
    public UiPlacement Placement
    {
        get => _placement;
        set => SetDrawn(ref _placement, value);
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

        if (_placement != UiPlacement.Frame && Owner.Scene?.MainCamera is { } camera
            && camera.ViewsFor(screenWidth, screenHeight) is { Count: > 0 } views)
        {
            return SplitScreenRect(camera, views, screenWidth, screenHeight, s, frameX, frameY, frameW, frameH);
        }

        var (x, w) = Place(StretchX, screenWidth, frameX, frameW, Anchor.X, Offset.X, Pivot.X, Size.X, s);
        var (y, h) = Place(StretchY, screenHeight, frameY, frameH, Anchor.Y, Offset.Y, Pivot.Y, Size.Y, s);
        if (_reachesScreenTop && frameY > 0 && y > 0)
        {
            (y, h) = (0, y + h);
        }

        return new Rect(x, y, w, h);
    }

    private Rect SplitScreenRect(Camera camera, IReadOnlyList<CameraView> views, int screenWidth, int screenHeight,
        float s, float frameX, float frameY, float frameW, float frameH)
    {
        if (_placement == UiPlacement.ScreenWidth)
        {
            // The frame's width becomes the screen's: an element anchored to an edge goes to that edge.
            var (sx, sw) = Place(StretchX, screenWidth, 0f, screenWidth, Anchor.X, Offset.X, Pivot.X, Size.X, s);
            var (sy, sh) = Place(StretchY, screenHeight, frameY, frameH, Anchor.Y, Offset.Y, Pivot.Y, Size.Y, s);
            return new Rect(sx, sy, sw, sh);
        }

        // Keeps to the world: its centre goes where the views draw the world point under it in the plain fit.
        var (x, w) = Place(StretchX, screenWidth, frameX, frameW, Anchor.X, Offset.X, Pivot.X, Size.X, s);
        var (y, h) = Place(StretchY, screenHeight, frameY, frameH, Anchor.Y, Offset.Y, Pivot.Y, Size.Y, s);
        var world = camera.FittedScreenToWorld(new Vector3(x + w / 2f, y + h / 2f, 0), screenWidth, screenHeight);
        var centre = Camera.ViewOfWorld(views, new Vector2(world.X, world.Y)).ToScreen(new Vector2(world.X, world.Y));
        return new Rect(StretchX ? x : centre.X - w / 2f, StretchY ? y : centre.Y - h / 2f, w, h);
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

/// <summary>How an interface element is placed when the camera splits the screen into views.</summary>
public enum UiPlacement
{
    /// <summary>In the 540 x 960 frame fitted into the screen, as on any screen.</summary>
    Frame,

    /// <summary>Across the screen's whole width: anchored to the screen's edges rather than the frame's.</summary>
    ScreenWidth,

    /// <summary>With the world: centred where the views draw the world point it covers in the plain fit.</summary>
    World,
}
