namespace Gridfill.Layouts;

/// <summary>
/// Where things sit. The board's cell centres run 0..9 in x and y; the tray lies below it, the score bar
/// above. The camera's content box has the 9:16 shape of the 540 x 960 interface frame, so interface
/// elements and world objects line up at any window size.
/// </summary>
public static class Layout
{
    public const float ContentLeft = -1.0f;
    public const float ContentWidth = 11.0f;
    public const float ContentHeight = ContentWidth * 16f / 9f;
    public const float ContentBottom = -6.4f;
    public const float ContentTop = ContentBottom + ContentHeight;

    /// <summary>Interface reference pixels per world unit (540 reference pixels across the content width).</summary>
    public const float UiPerWorld = 540f / ContentWidth;

    /// <summary>The interface frame's y (reference pixels from the top) of a world y.</summary>
    public static float UiY(float worldY) => (ContentTop - worldY) * UiPerWorld;

    /// <summary>The interface frame's x (reference pixels from the left) of a world x.</summary>
    public static float UiX(float worldX) => (worldX - ContentLeft) * UiPerWorld;

    /// <summary>Depth of the frame driver's board collider: behind the pieces (z = 0), in front of the squares.</summary>
    public const float BoardColliderZ = 0.5f;

    /// <summary>Depth of the background squares.</summary>
    public const float BackgroundZ = 1f;

    /// <summary>The top bar's height, in interface reference pixels.</summary>
    public const float TopBarHeight = 64f;

    /// <summary>The tray slots' x, right to left (slot 1 is the right one).</summary>
    public static readonly IReadOnlyList<float> TraySlotX = [8.0f, 5.0f, 0.7f];

    /// <summary>Each tray slot's square: wide enough for a five-block bar at tray size, the slots' spacing allows no more.</summary>
    public const float TraySlotSide = 3f;
}
