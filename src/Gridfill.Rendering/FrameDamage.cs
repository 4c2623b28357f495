namespace Gridfill.Rendering;

/// <summary>A rectangle of whole pixels, top-left origin.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;

    public int Bottom => Y + Height;

    public bool IsEmpty => Width <= 0 || Height <= 0;

    public long Area => IsEmpty ? 0 : (long)Width * Height;

    internal SkiaSharp.SKRect ToSKRect() => new(X, Y, Right, Bottom);

    /// <summary>The smallest rectangle holding both, empty ones included as they stand.</summary>
    internal static PixelRect Bounds(PixelRect a, PixelRect b)
    {
        int x = Math.Min(a.X, b.X), y = Math.Min(a.Y, b.Y);
        return new PixelRect(x, y, Math.Max(a.Right, b.Right) - x, Math.Max(a.Bottom, b.Bottom) - y);
    }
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
/// <param name="Region">The pixels that differ: for a region frame, the bounds of all its parts.</param>
/// <param name="DrawArea">
/// The region grown to hold every drawn item that reaches into it whole: Skia anti-aliases an edge cut by the
/// clip a level or two differently from the same edge uncut, so what is drawn for the region is clipped here,
/// where nothing that shows in the region is cut, and only the region is kept. For a region frame of several
/// parts, the bounds of the parts' own draw areas.
/// </param>
/// <remarks>
/// A region frame has one to <see cref="MaxParts"/> parts, each a region and its draw area: changes far apart (the
/// score at the top, a placement on the board) are drawn apart, not as the one rectangle that holds both.
/// </remarks>
public readonly record struct FrameDamage(DamageKind Kind, PixelRect Region, PixelRect DrawArea)
{
    public const int MaxParts = 3;

    private readonly PixelRect _region1, _area1, _region2, _area2;

    public static FrameDamage None => default;

    /// <summary>How many parts a region frame has: 1 when it was made from one region, 0 unless it is a region.</summary>
    public int PartCount => Kind != DamageKind.Region ? 0 : _partCount == 0 ? 1 : _partCount;

    private readonly int _partCount;

    /// <summary>Part <paramref name="index"/>'s region (0 to <see cref="PartCount"/> - 1).</summary>
    public PixelRect PartRegion(int index) => _partCount == 0 && index == 0 ? Region : Part(index).Region;

    /// <summary>Part <paramref name="index"/>'s draw area (0 to <see cref="PartCount"/> - 1).</summary>
    public PixelRect PartDrawArea(int index) => _partCount == 0 && index == 0 ? DrawArea : Part(index).Area;

    private (PixelRect Region, PixelRect Area) Part(int index) => index switch
    {
        0 => (_region0, _area0),
        1 => (_region1, _area1),
        2 => (_region2, _area2),
        _ => throw new ArgumentOutOfRangeException(nameof(index), index, "no such part"),
    };

    private readonly PixelRect _region0, _area0;

    public static FrameDamage Full(int width, int height)
    {
        var all = new PixelRect(0, 0, width, height);
        return new FrameDamage(DamageKind.Full, all, all);
    }

    /// <summary>A region frame of the given parts (1 to <see cref="MaxParts"/>), each a region and its draw area.</summary>
    public static FrameDamage Parts(ReadOnlySpan<PixelRect> regions, ReadOnlySpan<PixelRect> areas)
    {
        if (regions.Length is < 1 or > MaxParts || areas.Length != regions.Length)
        {
            throw new ArgumentException($"1 to {MaxParts} parts, a draw area for each", nameof(regions));
        }

        var region = regions[0];
        var area = areas[0];
        for (int i = 1; i < regions.Length; i++)
        {
            region = PixelRect.Bounds(region, regions[i]);
            area = PixelRect.Bounds(area, areas[i]);
        }

        return new FrameDamage(region, area, regions, areas);
    }

    private FrameDamage(PixelRect region, PixelRect area, ReadOnlySpan<PixelRect> regions, ReadOnlySpan<PixelRect> areas)
        : this(DamageKind.Region, region, area)
    {
        _partCount = regions.Length;
        (_region0, _area0) = (regions[0], areas[0]);
        (_region1, _area1) = regions.Length > 1 ? (regions[1], areas[1]) : default;
        (_region2, _area2) = regions.Length > 2 ? (regions[2], areas[2]) : default;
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
