using System.Numerics;

namespace Gridfill.Platform;

/// <summary>
/// One region of a split screen: the world rectangle <see cref="Zone"/> drawn at <see cref="Scale"/> pixels per
/// world unit with its top-left corner (lowest x, highest y) at the screen point <see cref="TopLeft"/>.
/// </summary>
public readonly record struct CameraView(Rect Zone, float Scale, Vector2 TopLeft)
{
    /// <summary>Where the zone lies on the screen, in pixels (top-left origin).</summary>
    public Rect ScreenRect => new(TopLeft.X, TopLeft.Y, Zone.Width * Scale, Zone.Height * Scale);

    public Vector2 ToScreen(Vector2 world) =>
        new(TopLeft.X + (world.X - Zone.X) * Scale, TopLeft.Y + (Zone.Y + Zone.Height - world.Y) * Scale);

    public Vector2 ToWorld(Vector2 screen) =>
        new(Zone.X + (screen.X - TopLeft.X) / Scale, Zone.Y + Zone.Height - (screen.Y - TopLeft.Y) / Scale);

    /// <summary>How far a point lies outside a rectangle (0 inside), squared.</summary>
    internal static float DistanceSquared(Rect r, Vector2 p)
    {
        float dx = MathF.Max(0f, MathF.Max(r.X - p.X, p.X - r.Right));
        float dy = MathF.Max(0f, MathF.Max(r.Y - p.Y, p.Y - r.Bottom));
        return dx * dx + dy * dy;
    }
}

/// <summary>
/// Splits a screen into regions, each showing one part of the world at its own place and scale. The world's
/// coordinates never change; only where each part is drawn, and the pointer goes through the same views.
/// </summary>
public interface IScreenLayout
{
    /// <summary>
    /// Fills <paramref name="views"/> for a screen of <paramref name="width"/> x <paramref name="height"/>
    /// pixels; leaves it empty where the camera's plain fit of its content box serves.
    /// </summary>
    void Arrange(int width, int height, List<CameraView> views);
}
