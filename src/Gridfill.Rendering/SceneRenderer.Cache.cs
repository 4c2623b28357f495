using SkiaSharp;

namespace Gridfill.Rendering;

/// <summary>
/// The cached layer: the items at the start of the drawing order that have not changed for a few frames (the
/// background, the board's squares, the settled blocks and what else lies under the first thing that moves),
/// drawn into an image of their own. A region frame copies that image into its area and draws only the items
/// after it, so carrying a piece redraws the piece, its ghost and what lies above them, not the board under them.
/// </summary>
/// <remarks>
/// The layer always holds items exactly as the frame last committed has them: an item in it that changes, appears,
/// goes or moves in the order drops it. The overlay's shapes (the ghost, the highlight of lines a drop would clear,
/// effects) come and go as the pointer moves, so the layer never reaches them. It is drawn where frames need it and
/// nowhere else: a new layer holds nothing yet, and each region frame first draws the layer's items into it over
/// the part of its own region the layer does not hold yet. So no frame draws the whole layer at once, however
/// often a clear or a placement drops it. Where it holds them its pixels are a full redraw's after the same items,
/// so what is drawn over them gives exactly the pixels of a full redraw.
/// </remarks>
public sealed partial class SceneRenderer
{
    /// <summary>A layer of fewer items is not worth its copy.</summary>
    private const int FewestLayerItems = 16;

    /// <summary>Frames a place must go unchanged before the layer takes it in, so what changes every frame (an animation) never rebuilds it.</summary>
    private const int SettledFrames = 2;

    /// <summary>Region frames the layer must have served before it is made anew to hold more, so it is not rebuilt every few frames.</summary>
    private const int GrowAfterFrames = 30;

    private readonly SKPaint _layerPaint = new() { BlendMode = SKBlendMode.Src };
    private readonly int[] _recentChanges = new int[SettledFrames];

    /// <summary>The pixels where the layer holds its items (a full redraw's pixels); elsewhere it holds nothing to use.</summary>
    private readonly SKRegion _layerHolds = new();
    private int _recent;
    private SKSurface? _layer;

    // A raster layer lives in pixels of our own, shown through an image of the same pixels: drawn into, it is
    // never copied first, as a surface whose snapshot is in use would be.
    private nint _layerPixels;
    private SKImage? _layerImage;
    // A GPU layer's snapshot, taken again only after the layer was drawn into: drawing the surface itself
    // snapshots it every frame, which cost OpenGL carrying frames a fifth more.
    private SKImage? _gpuImage;
    private nint _framePixels;
    private int _frameStride;

    private GRRecordingContext? _layerContext;
    private int _layerWidth, _layerHeight;
    private SKColorF _layerClear;
    private SKColorType _layerType;
    private int _layerLength;
    private bool _layerValid;
    private int _layerServed;

    /// <summary>The parts of the region the last comparison found, to tell which one a clipped draw is for.</summary>
    private FrameDamage _comparedDamage;

    /// <summary>The parts of <see cref="_comparedDamage"/> drawn so far, a bit each.</summary>
    private int _partsDrawn;

    /// <summary>The colour type of the frames drawn: the cached layer is made in it, so what is copied from it is exact.</summary>
    public SKColorType FrameColorType { get; set; } = SKImageInfo.PlatformColorType;

    /// <summary>Number of times a cached layer was begun anew (for tests and benchmarks).</summary>
    internal int LayerBuilds { get; private set; }

    /// <summary>Number of region frames drawn over the cached layer (for tests and benchmarks).</summary>
    internal int LayeredFrames { get; private set; }

    /// <summary>The most pixels drawn into the cached layer by one draw (for tests: never a whole frame at once).</summary>
    internal long LargestLayerDraw { get; private set; }

    /// <summary>How many items, from the start of the drawing order, the cached layer holds now; 0 when none.</summary>
    internal int LayerLength => _layerValid ? _layerLength : 0;

    /// <summary>
    /// For a region of the frame just compared: draws the cached layer (begun anew first when it no longer holds
    /// what the frame has, or could hold more; its items drawn into it first where it does not hold them yet),
    /// and says from which item on the frame is to be drawn over it.
    /// </summary>
    /// <param name="again">Another part of a frame already drawn over the layer: it is not counted again.</param>
    private int DrawCachedLayer(SKCanvas canvas, FrameSnapshot snapshot, bool again)
    {
        int settled = Math.Min(snapshot.FirstShape, _firstChange);
        for (int i = 0; i < SettledFrames; i++)
        {
            settled = Math.Min(settled, _recentChanges[i]);
        }

        var context = canvas.Context;
        bool fits = _layerValid && _layer is not null && _layerWidth == snapshot.Width && _layerHeight == snapshot.Height
            && _layerClear == snapshot.ClearColor && _layerContext == context && _layerType == FrameColorType && _firstChange >= _layerLength;
        if (!fits || (settled > _layerLength && _layerServed >= GrowAfterFrames))
        {
            if (settled < FewestLayerItems)
            {
                if (!fits)
                {
                    return 0;
                }
            }
            else
            {
                BeginLayer(context, snapshot, settled);
            }
        }

        var region = PartClipped(canvas.DeviceClipBounds);
        DrawLayer(canvas, snapshot, region);
        if (!again)
        {
            LayeredFrames++;
            _layerServed++;
        }

        if (_layerImage is null || _framePixels == 0)
        {
            return _layerLength;
        }

        if (_stillValid && _firstChange < _stillEnd)
        {
            _stillValid = false;
        }

        // What did not change this frame, past the layer's end, overlay shapes included: a ghost that moved a cell
        // is kept from the next frame on, whose drawing it costs no more than a frame without it.
        return DrawStillOverlay(canvas, snapshot, region, _firstChange, again);
    }

    /// <summary>A layer of the first <paramref name="length"/> items that holds none of them yet.</summary>
    private void BeginLayer(GRRecordingContext? context, FrameSnapshot snapshot, int length)
    {
        int w = snapshot.Width, h = snapshot.Height;
        if (_layer is null || _layerWidth != w || _layerHeight != h || _layerContext != context || _layerType != FrameColorType)
        {
            FreeLayer();
            var info = new SKImageInfo(w, h, FrameColorType, SKAlphaType.Premul);
            if (context is null)
            {
                _layerPixels = System.Runtime.InteropServices.Marshal.AllocHGlobal(w * 4 * h);
                _layer = SKSurface.Create(info, _layerPixels, w * 4);
                _layerImage = SKImage.FromPixels(info, _layerPixels, w * 4);
            }
            else
            {
                _layer = SKSurface.Create(context, false, info);
            }

            if (_layer is null || (context is null && _layerImage is null))
            {
                throw new InvalidOperationException($"Skia could not make a {w}x{h} layer.");
            }

            (_layerWidth, _layerHeight, _layerContext, _layerType) = (w, h, context, FrameColorType);
        }

        _layerHolds.SetEmpty();
        _stillValid = false;
        _layerClear = snapshot.ClearColor;
        _layerLength = length;
        _layerValid = true;
        _layerServed = 0;
        LayerBuilds++;
    }

    /// <summary>
    /// Draws the layer onto <paramref name="canvas"/>, first putting its items into it where the region being
    /// drawn (the part of the frame's damage whose draw area or region is the canvas's clip) needs them and it
    /// does not hold them yet.
    /// </summary>
    /// <remarks>
    /// A raster frame is drawn in its draw area, where nothing that shows in its region is cut: there the layer's
    /// items are drawn onto the frame itself, as they would be without a layer, and the region of them read into
    /// the layer, which then holds them there exactly. On the GPU they are drawn into the layer in place, clipped
    /// to the region, whose edges are not held to a full redraw's exact pixels there.
    /// </remarks>
    private void DrawLayer(SKCanvas canvas, FrameSnapshot snapshot, PixelRect region)
    {
        var clip = canvas.DeviceClipBounds;
        var want = new SKRectI(region.X, region.Y, region.Right, region.Bottom);
        bool holds = region.IsEmpty || _layerHolds.Contains(want);
        if (_layerImage is { } image)
        {
            if (holds)
            {
                canvas.DrawImage(image, 0, 0, _layerPaint);
                return;
            }

            DrawItems(canvas, snapshot, SKMatrix.Identity, 0, _layerLength, culling: true, new SKRect(clip.Left, clip.Top, clip.Right, clip.Bottom));
            if (_framePixels == 0)
            {
                return; // drawn as without a layer; nothing to keep it from
            }

            canvas.Flush();
            CopyRows(_framePixels, _frameStride, _layerPixels, _layerWidth * 4, region);
        }
        else
        {
            if (!holds)
            {
                // Let go of the old snapshot first: drawing into a surface whose snapshot is alive copies it.
                _gpuImage?.Dispose();
                _gpuImage = null;
                var layer = _layer!.Canvas;
                var clipped = region.ToSKRect();
                layer.ResetMatrix();
                layer.Save();
                layer.ClipRect(clipped);
                layer.Clear(snapshot.ClearColor);
                DrawItems(layer, snapshot, SKMatrix.Identity, 0, _layerLength, culling: true, clipped);
                layer.Restore();
            }

            _gpuImage ??= _layer!.Snapshot();
            canvas.DrawImage(_gpuImage, 0, 0, _layerPaint);
        }

        if (!holds)
        {
            _layerHolds.Op(want, SKRegionOperation.Union);
            LargestLayerDraw = Math.Max(LargestLayerDraw, (long)clip.Width * clip.Height);
        }
    }

    private void FreeLayer()
    {
        _gpuImage?.Dispose();
        _gpuImage = null;
        _layerImage?.Dispose();
        _layerImage = null;
        _layer?.Dispose();
        _layer = null;
        if (_layerPixels != 0)
        {
            System.Runtime.InteropServices.Marshal.FreeHGlobal(_layerPixels);
            _layerPixels = 0;
        }
    }

    /// <summary>Where the raster frame being drawn keeps its pixels, while the target says; 0 when not known.</summary>
    internal void DrawingInto(nint pixels, int stride) => (_framePixels, _frameStride) = (pixels, stride);

    private static unsafe void CopyRows(nint from, int fromStride, nint to, int toStride, PixelRect r)
    {
        long bytes = r.Width * 4L;
        for (int y = r.Y; y < r.Bottom; y++)
        {
            Buffer.MemoryCopy((byte*)from + (long)y * fromStride + r.X * 4L, (byte*)to + (long)y * toStride + r.X * 4L, bytes, bytes);
        }
    }

    /// <summary>
    /// The region of the part of the compared damage that a draw clipped to <paramref name="clip"/> is for. Two
    /// parts may share a draw area (an L-shaped piece's column and its foot, apart but reaching the same items), so
    /// a part already drawn this frame gives way to the next that matches: each part's own region is the one
    /// held to a full redraw's pixels, and the layers fill and copy just that.
    /// </summary>
    private PixelRect PartClipped(SKRectI clip)
    {
        var rect = new PixelRect(clip.Left, clip.Top, clip.Width, clip.Height);
        int again = -1;
        for (int i = 0; i < _comparedDamage.PartCount; i++)
        {
            var region = _comparedDamage.PartRegion(i);
            if (_comparedDamage.PartDrawArea(i) == rect || region == rect)
            {
                if ((_partsDrawn & (1 << i)) == 0)
                {
                    _partsDrawn |= 1 << i;
                    return region;
                }

                again = again < 0 ? i : again;
            }
        }

        if (again >= 0)
        {
            return _comparedDamage.PartRegion(again);
        }

        // A clip of the caller's own: what it keeps is not known, so the layer is held only where nothing is cut.
        return rect;
    }

    /// <summary>
    /// The frame compared is being committed: the layer still holds it if nothing in the layer's part changed.
    /// </summary>
    private void KeepOrDropCachedLayer(int firstChange)
    {
        _recentChanges[_recent] = firstChange;
        _recent = (_recent + 1) % SettledFrames;
        if (_layerValid && firstChange < _layerLength)
        {
            _layerValid = false;
        }

        if (!_layerValid || firstChange < _stillEnd)
        {
            _stillValid = false;
        }
    }

    private void DropCachedLayer()
    {
        _layerValid = false;
        _stillValid = false;
        Array.Clear(_recentChanges);
    }

    private void DisposeCachedLayer()
    {
        FreeLayer();
        FreeStillOverlay();
        _layerHolds.Dispose();
        _layerPaint.Dispose();
    }
}
