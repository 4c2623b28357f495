using SkiaSharp;

namespace Gridfill.Rendering;

/// <summary>
/// A second cached layer over the first, for raster frames: the items from the end of the cached layer up to the
/// first thing that moves. While a piece is carried these are the ghost where it would land, its rims and the
/// lines it would clear (the overlay's shapes, which the cached layer never takes, since they change as the
/// pointer crosses cells), so a carrying frame copies them and draws the piece alone, where it drew every square
/// of the ghost again every frame.
/// </summary>
/// <remarks>
/// It is filled whole at once, once the cached layer holds all of its items' bounds: the layer's pixels copied and
/// the items drawn over them; until then frames draw its items as without it. (Filling it from the frames, a
/// region at a time, cost a placement at 2160 x 3840 a copy into pages never touched before, in the frame that
/// already drew the most.) Its pixels live in a buffer of the frame's size of which only the items' bounds are
/// ever written (the rest is never touched, so never made resident), and only those bounds are copied from it,
/// so the frame keeps the cached layer's pixels everywhere else, which the items do not reach.
/// </remarks>
public sealed partial class SceneRenderer
{
    /// <summary>Fewer items than this are drawn faster than they are copied.</summary>
    private const int FewestStillItems = 3;

    private nint _stillPixels;
    private SKSurface? _stillSurface;
    private int _stillWidth, _stillHeight;
    private SKColorType _stillType;

    /// <summary>The bounds of its items: nothing else is ever copied from it.</summary>
    private PixelRect _stillRect;

    /// <summary>It holds the items from the cached layer's end up to this one.</summary>
    private int _stillEnd;
    private bool _stillValid;

    /// <summary>Its pixels are its items' over the layer's, all of its bounds.</summary>
    private bool _stillFilled;

    /// <summary>Number of region frames that copied the still overlay where they would have drawn its items (for tests).</summary>
    internal int StillOverlayFrames { get; private set; }

    /// <summary>
    /// After the cached layer was drawn onto a raster frame: the items from its end that stand still are copied
    /// from the still overlay (filled first where it can be); returns the item the frame is to be drawn from.
    /// </summary>
    /// <param name="region">The region of the part being drawn.</param>
    /// <param name="steady">The first item that changed this frame.</param>
    private int DrawStillOverlay(SKCanvas canvas, FrameSnapshot snapshot, PixelRect region, int steady, bool again)
    {
        if (!_stillValid && !BeginStillOverlay(snapshot, steady))
        {
            return _layerLength;
        }

        var need = Intersect(region, _stillRect);
        if (need.IsEmpty)
        {
            return _stillEnd; // its items do not reach the region
        }

        if (!_stillFilled && !FillStillOverlay(snapshot))
        {
            return _layerLength;
        }

        // Copied straight into the frame's pixels, and only where the region needs it: Skia draws an image cut to a
        // rectangle through its general sampling, at a quarter of a carrying frame.
        canvas.Flush();
        RasterFrameTarget.CopyRows(_stillPixels, _stillWidth * 4, _framePixels, _frameStride, need);
        if (!again)
        {
            StillOverlayFrames++;
        }

        return _stillEnd;
    }

    /// <summary>
    /// Where the cached layer holds all of the still overlay's bounds, fills it whole: the layer's pixels copied and
    /// its items drawn over them. None of them is cut (the bounds are theirs), so the pixels are a full redraw's.
    /// </summary>
    private bool FillStillOverlay(FrameSnapshot snapshot)
    {
        if (!_layerHolds.Contains(new SKRectI(_stillRect.X, _stillRect.Y, _stillRect.Right, _stillRect.Bottom)))
        {
            return false;
        }

        RasterFrameTarget.CopyRows(_layerPixels, _layerWidth * 4, _stillPixels, _stillWidth * 4, _stillRect);
        var canvas = _stillSurface!.Canvas;
        var rect = _stillRect.ToSKRect();
        canvas.Save();
        canvas.ClipRect(rect);
        DrawItems(canvas, snapshot, SKMatrix.Identity, _layerLength, _stillEnd, culling: true, rect);
        canvas.Restore();
        canvas.Flush();
        _stillFilled = true;
        return true;
    }

    /// <summary>A still overlay of the items from the cached layer's end up to <paramref name="end"/>, holding nothing yet; false when not worth one.</summary>
    private bool BeginStillOverlay(FrameSnapshot snapshot, int end)
    {
        if (end - _layerLength < FewestStillItems)
        {
            return false;
        }

        var bounds = SKRect.Empty;
        bool any = false;
        for (int i = _layerLength; i < end; i++)
        {
            var b = snapshot.Items[i].Bounds;
            if (!IsNothing(b))
            {
                bounds = any ? Union(bounds, b) : b;
                any = true;
            }
        }

        int w = snapshot.Width, h = snapshot.Height;
        var rect = any ? Covering(bounds, w, h) : default;
        if (rect.IsEmpty)
        {
            return false;
        }

        if (_stillSurface is null || _stillWidth != w || _stillHeight != h || _stillType != FrameColorType)
        {
            FreeStillOverlay();
            var info = new SKImageInfo(w, h, FrameColorType, SKAlphaType.Premul);
            _stillPixels = System.Runtime.InteropServices.Marshal.AllocHGlobal(w * 4 * h);
            _stillSurface = SKSurface.Create(info, _stillPixels, w * 4)
                ?? throw new InvalidOperationException($"Skia could not make a {w}x{h} overlay layer.");

            (_stillWidth, _stillHeight, _stillType) = (w, h, FrameColorType);
        }

        _stillFilled = false;
        _stillRect = rect;
        _stillEnd = end;
        _stillValid = true;
        return true;
    }

    private static PixelRect Intersect(PixelRect a, PixelRect b)
    {
        int x0 = Math.Max(a.X, b.X), y0 = Math.Max(a.Y, b.Y);
        int x1 = Math.Min(a.Right, b.Right), y1 = Math.Min(a.Bottom, b.Bottom);
        return x1 > x0 && y1 > y0 ? new PixelRect(x0, y0, x1 - x0, y1 - y0) : default;
    }

    private void FreeStillOverlay()
    {
        _stillValid = false;
        _stillSurface?.Dispose();
        _stillSurface = null;
        if (_stillPixels != 0)
        {
            System.Runtime.InteropServices.Marshal.FreeHGlobal(_stillPixels);
            _stillPixels = 0;
        }
    }
}
