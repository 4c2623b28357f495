namespace Gridfill.Rendering;

/// <summary>A rectangle of whole pixels, top-left origin.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;

    public int Bottom => Y + Height;

    public bool IsEmpty => Width <= 0 || Height <= 0;

    public long Area => IsEmpty ? 0 : (long)Width * Height;
}

public enum DamageKind
{
    /// <summary>The last frame drawn is still the picture.</summary>
    None,

    /// <summary>Only <see cref="FrameDamage.Region"/> differs from the last frame drawn.</summary>
    Region,

    /// <summary>The whole frame must be drawn.</summary>
    Full,
}

/// <summary>What differs between the scene now and the last frame drawn of it.</summary>
/// <param name="Region">The pixels that differ.</param>
/// <param name="DrawArea">
/// The region grown to hold every drawn item that reaches into it whole: Skia anti-aliases an edge cut by the
/// clip a level or two differently from the same edge uncut, so what is drawn for the region is clipped here,
/// where nothing that shows in the region is cut, and only the region is kept.
/// </param>
public readonly record struct FrameDamage(DamageKind Kind, PixelRect Region, PixelRect DrawArea)
{
    public static FrameDamage None => default;

    public static FrameDamage Full(int width, int height)
    {
        var all = new PixelRect(0, 0, width, height);
        return new FrameDamage(DamageKind.Full, all, all);
    }
}

/// <summary>
/// A frame drawer that can tell what changed since the frame it last drew, so a window that keeps its pixels
/// draws only that, or nothing.
/// </summary>
public interface IIncrementalFrameDrawer : IFrameDrawer
{
    /// <summary>
    /// Compares the scene as it is now with the last frame committed; nothing is drawn. Full when there is no
    /// such frame, the size differs, or the change is most of the frame or not confined to a region.
    /// </summary>
    FrameDamage Changes(int pixelWidth, int pixelHeight);

    /// <summary>The scene as <see cref="Changes"/> last saw it is now on the screen.</summary>
    void Commit();

    /// <summary>Forgets the committed frame, so the next comparison says Full (the pixels were lost).</summary>
    void Invalidate();
}
