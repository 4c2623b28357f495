using Gridfill.Platform;
using SkiaSharp;

namespace Gridfill.Rendering;

internal enum SnapshotKind : byte
{
    /// <summary>A world object's mesh and text.</summary>
    World,

    /// <summary>One of the overlay's squares.</summary>
    Square,

    /// <summary>One of the overlay's texts.</summary>
    OverlayText,

    /// <summary>One of the overlay's badges, just behind the interface element it is anchored to.</summary>
    Badge,

    /// <summary>An interface element's image and label.</summary>
    Interface,
}

/// <summary>
/// Everything an item's pixels depend on, besides the items around it: two frames whose item has equal looks
/// and bounds draw it the same.
/// </summary>
internal readonly record struct ItemLook(
    SKMatrix Matrix,
    SKRect Rect,
    float Z,
    int Order,
    bool HasMesh,
    long Shape,
    bool Hairline,
    Color FirstColor,
    int Colours,
    float Opacity,
    string? Text,
    float TextSize,
    Color TextColor,
    bool Bold,
    TextAlignment Alignment,
    bool HasImage,
    Color Fill,
    Sprite? Sprite,
    float CornerRadius,
    float BackdropBlur,
    SceneObject? Parent);

/// <summary>One drawn item of a frame, with what drawing it needs worked out once.</summary>
internal struct SnapshotItem
{
    public SnapshotKind Kind;

    /// <summary>The object's id; for an overlay shape, its place in the overlay.</summary>
    public long Id;

    public SceneObject? Object;

    /// <summary>The pixels it may touch; empty when it draws nothing.</summary>
    public SKRect Bounds;

    public ItemLook Look;

    // World: the object's transform to pixels (scaled by the pose), the mesh's path, the pose and overlay fade.
    public SKMatrix Matrix;
    public Renderer? Renderer;
    public SKPath? Path;
    public SKRoundRect? RoundRect;
    public AnimationPose Pose;
    public float Opacity;

    // Text, world or interface: the layout, where it goes and its colour.
    public TextLayout? Layout;
    public SKMatrix TextPlacement;
    public float TextX, TextBaseline;
    public Color TextColor;

    // Interface: the element's rectangle in pixels and its image.
    public SKRect Rect;
    public Image? Image;

    /// <summary>Interface items: the element's place in the interface's order, for a backdrop behind it.</summary>
    public int InterfaceIndex;

    // Overlay shapes: the one this item draws.
    public OverlaySquare Square;
    public OverlayText Text;
    public OverlayBadge Badge;

    public readonly bool IsOverlay => Kind is SnapshotKind.Square or SnapshotKind.OverlayText or SnapshotKind.Badge;

    /// <summary>Sorts and matches items across frames: by object, world before interface; overlay shapes by place.</summary>
    public readonly long Key => IsOverlay ? -1 - Id : (Id << 1) | (Kind == SnapshotKind.Interface ? 1L : 0L);
}

/// <summary>
/// The scene as one frame draws it, collected once: every item in drawing order (the world back to front with the
/// overlay's shapes among it, then the interface), and the same items by key for comparing two frames.
/// </summary>
internal sealed class FrameSnapshot
{
    public SnapshotItem[] Items = new SnapshotItem[512];
    public int Count;

    /// <summary>Where the interface's items begin in <see cref="Items"/>.</summary>
    public int InterfaceStart;

    /// <summary>The object items' keys, sorted, and each one's place in <see cref="Items"/>.</summary>
    public long[] Keys = new long[512];
    public int[] Places = new int[512];
    public int KeyCount;

    /// <summary>
    /// The overlay's shapes as compared between frames: its squares, then its texts, in the order the game added
    /// them, then its badges in the interface's order; with their bounds, and their places in <see cref="Items"/>.
    /// </summary>
    public readonly List<(OverlayShape Shape, SKRect Bounds)> Shapes = [];
    public int[] ShapePlaces = new int[32];

    /// <summary>The place of the first overlay shape in drawing order; <see cref="Count"/> when there is none.</summary>
    public int FirstShape;

    public int Width, Height;
    public SKColorF ClearColor;
    public Color Clear;
    public SKMatrix WorldMatrix;
    public float InterfaceScale;
    public bool HasBackdrop;

    /// <summary>What it was taken of: the engine's picture version and the renderer's collection number.</summary>
    public long Version;
    public int Collection;
    public Engine? Engine;
    public Scene? Scene;
    public bool Valid;

    public ref SnapshotItem Add()
    {
        if (Count == Items.Length)
        {
            Array.Resize(ref Items, Items.Length * 2);
        }

        ref var item = ref Items[Count++];
        item = default;
        return ref item;
    }

    public void Reset()
    {
        // Drop the references, so a kept snapshot never keeps destroyed objects alive.
        Array.Clear(Items, 0, Count);
        Count = 0;
        InterfaceStart = 0;
        KeyCount = 0;
        Shapes.Clear();
        HasBackdrop = false;
        Engine = null;
        Scene = null;
        Valid = false;
    }

    /// <summary>Sorts the object items' keys, for <see cref="SceneRenderer.Changes"/>.</summary>
    public void Index()
    {
        if (Keys.Length < Count)
        {
            Keys = new long[Items.Length];
            Places = new int[Items.Length];
        }

        if (ShapePlaces.Length < Shapes.Count)
        {
            ShapePlaces = new int[Math.Max(Shapes.Count, ShapePlaces.Length * 2)];
        }

        KeyCount = 0;
        FirstShape = Count;
        for (int i = 0; i < Count; i++)
        {
            ref readonly var item = ref Items[i];
            if (item.IsOverlay)
            {
                ShapePlaces[item.Id] = i;
                FirstShape = Math.Min(FirstShape, i);
                continue;
            }

            Keys[KeyCount] = item.Key;
            Places[KeyCount++] = i;
        }

        Array.Sort(Keys, Places, 0, KeyCount);
    }
}

/// <summary>One overlay shape as compared between frames: a square, a text or a badge (the others default).</summary>
internal readonly record struct OverlayShape(OverlaySquare Square, OverlayText Text, OverlayBadge Badge);
