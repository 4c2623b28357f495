using System.Numerics;

namespace Gridfill.Platform;

/// <summary>
/// An orthographic camera looking down -z at the x-y plane. It fits <see cref="ContentBox"/> (world units)
/// into the screen, centred, keeping its aspect; what lies around it shows the clear colour.
/// Screen coordinates are pixels with the origin at the top-left and y growing downward.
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
        float ppu = PixelsPerUnitFor(screenWidth, screenHeight);
        var box = ContentBox;
        float x = box.CenterX + (screen.X - screenWidth / 2f) / ppu;
        float y = box.CenterY - (screen.Y - screenHeight / 2f) / ppu;
        return new Vector3(x, y, screen.Z);
    }

    public Vector2 WorldToScreen(Vector3 world) => WorldToScreen(world, Screen.Width, Screen.Height);

    public Vector2 WorldToScreen(Vector3 world, int screenWidth, int screenHeight)
    {
        float ppu = PixelsPerUnitFor(screenWidth, screenHeight);
        var box = ContentBox;
        return new Vector2(
            screenWidth / 2f + (world.X - box.CenterX) * ppu,
            screenHeight / 2f - (world.Y - box.CenterY) * ppu);
    }
}
