using System.Numerics;

namespace Gridfill.Platform;

/// <summary>
/// An orthographic camera looking down -z at the x-y plane. It fits <see cref="ContentBox"/> (world units)
/// into the screen, centred, keeping its aspect; what lies around it shows the clear colour.
/// Screen coordinates are pixels with the origin at the top-left and y growing downward.
/// A <see cref="Layout"/> may split the screen instead (<see cref="CameraView"/>): then a world point is drawn
/// through the view whose zone holds it (or the nearest), and a screen point read through the view whose
/// rectangle holds it (or the nearest), so the pointer and the pictures always agree.
/// </summary>
public sealed class Camera : Component
{
    private Rect _contentBox = new(-5, -5, 10, 10);

    public Rect ContentBox
    {
        get => _contentBox;
        set => SetDrawn(ref _contentBox, value);
    }

    private Color _clearColor = Color.Black;

    public Color ClearColor
    {
        get => _clearColor;
        set => SetDrawn(ref _clearColor, value);
    }

    private IScreenLayout? _layout;

    /// <summary>Splits wide screens into views; null: the content box is fitted whole on every screen.</summary>
    public IScreenLayout? Layout
    {
        get => _layout;
        set
        {
            SetDrawn(ref _layout, value);
            _viewsWidth = -1;
        }
    }

    private SceneObject? _pointerFollower;

    /// <summary>
    /// An object drawn through the view the pointer is in, whatever its position (a carried piece, which
    /// follows the pointer across views); null: none.
    /// </summary>
    public SceneObject? PointerFollower
    {
        get => _pointerFollower;
        set => SetDrawn(ref _pointerFollower, value);
    }

    private readonly List<CameraView> _views = [];
    private int _viewsWidth = -1, _viewsHeight = -1;

    /// <summary>The views of a screen of this size; empty when the content box is fitted whole.</summary>
    public IReadOnlyList<CameraView> ViewsFor(int screenWidth, int screenHeight)
    {
        if (screenWidth != _viewsWidth || screenHeight != _viewsHeight)
        {
            _views.Clear();
            if (screenWidth > 0 && screenHeight > 0)
            {
                _layout?.Arrange(screenWidth, screenHeight, _views);
            }

            (_viewsWidth, _viewsHeight) = (screenWidth, screenHeight);
        }

        return _views;
    }

    /// <summary>The view that draws a world point: the one whose zone holds it, else the nearest.</summary>
    public static CameraView ViewOfWorld(IReadOnlyList<CameraView> views, Vector2 world) => Nearest(views, world, onScreen: false);

    /// <summary>The view that reads a screen point: the one whose rectangle holds it, else the nearest.</summary>
    public static CameraView ViewOfScreen(IReadOnlyList<CameraView> views, Vector2 screen) => Nearest(views, screen, onScreen: true);

    /// <summary>The view whose screen rectangle (or world zone) is nearest <paramref name="point"/>, 0 away where it holds it; the first of a tie.</summary>
    private static CameraView Nearest(IReadOnlyList<CameraView> views, Vector2 point, bool onScreen)
    {
        int best = 0;
        float bestDistance = float.PositiveInfinity;
        for (int i = 0; i < views.Count; i++)
        {
            float d = CameraView.DistanceSquared(onScreen ? views[i].ScreenRect : views[i].Zone, point);
            if (d < bestDistance)
            {
                (best, bestDistance) = (i, d);
            }
        }

        return views[best];
    }

    /// <summary>The first active camera of the active scene.</summary>
    public static Camera? Main => Scene.Active.MainCamera;

    /// <summary>Pixels per world unit on the current screen.</summary>
    public float PixelsPerUnit => PixelsPerUnitFor(Screen.Width, Screen.Height);

    public float PixelsPerUnitFor(int screenWidth, int screenHeight)
    {
        var box = ContentBox;
        if (box.Width <= 0 || box.Height <= 0 || screenWidth <= 0 || screenHeight <= 0)
        {
            return 1f;
        }

        return MathF.Min(screenWidth / box.Width, screenHeight / box.Height);
    }

    public Vector3 ScreenToWorld(Vector3 screen) => ScreenToWorld(screen, Screen.Width, Screen.Height);

    public Vector3 ScreenToWorld(Vector3 screen, int screenWidth, int screenHeight)
    {
        if (ViewsFor(screenWidth, screenHeight) is { Count: > 0 } views)
        {
            var w = ViewOfScreen(views, new Vector2(screen.X, screen.Y)).ToWorld(new Vector2(screen.X, screen.Y));
            return new Vector3(w, screen.Z);
        }

        return FittedScreenToWorld(screen, screenWidth, screenHeight);
    }

    /// <summary>A screen point read through the plain fit of the content box, split views or not.</summary>
    public Vector3 FittedScreenToWorld(Vector3 screen, int screenWidth, int screenHeight)
    {
        float ppu = PixelsPerUnitFor(screenWidth, screenHeight);
        var box = ContentBox;
        float x = box.CenterX + (screen.X - screenWidth / 2f) / ppu;
        float y = box.CenterY - (screen.Y - screenHeight / 2f) / ppu;
        return new Vector3(x, y, screen.Z);
    }

    public Vector2 WorldToScreen(Vector3 world) => WorldToScreen(world, Screen.Width, Screen.Height);

    public Vector2 WorldToScreen(Vector3 world, int screenWidth, int screenHeight)
    {
        if (ViewsFor(screenWidth, screenHeight) is { Count: > 0 } views)
        {
            return ViewOfWorld(views, new Vector2(world.X, world.Y)).ToScreen(new Vector2(world.X, world.Y));
        }

        float ppu = PixelsPerUnitFor(screenWidth, screenHeight);
        var box = ContentBox;
        return new Vector2(
            screenWidth / 2f + (world.X - box.CenterX) * ppu,
            screenHeight / 2f - (world.Y - box.CenterY) * ppu);
    }
}
