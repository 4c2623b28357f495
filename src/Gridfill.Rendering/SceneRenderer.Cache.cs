using SkiaSharp;

namespace Gridfill.Rendering;

/// <summary>
/// The cached layer: the items at the start of the drawing order that have not changed for a few frames (the
/// background, the board's squares, the settled blocks and what else lies under the first thing that moves),
/// drawn once into an image of their own. A region frame copies that image into its area and draws only the items
/// after it, so carrying a piece redraws the piece, its ghost and what lies above them, not the board under them.
/// </summary>
/// <remarks>
/// The layer always holds items exactly as the frame last committed has them: an item in it that changes, appears,
/// goes or moves in the order drops it. The overlay's shapes (the ghost, the highlight of lines a drop would clear,
/// effects) come and go as the pointer moves, so the layer never reaches them. Its pixels are a full redraw's after
/// the same items, so what is drawn over them gives exactly the pixels of a full redraw.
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
    private int _recent;
    private SKSurface? _layer;
    private SKImage? _layerImage;
    private GRRecordingContext? _layerContext;
    private int _layerWidth, _layerHeight;
    private SKColorF _layerClear;
    private SKColorType _layerType;
    private int _layerLength;
    private bool _layerValid;
    private int _layerServed;

    /// <summary>The colour type of the frames drawn: the cached layer is made in it, so what is copied from it is exact.</summary>
    public SKColorType FrameColorType { get; set; } = SKImageInfo.PlatformColorType;

    /// <summary>Number of times the cached layer was drawn anew (for tests and benchmarks).</summary>
    internal int LayerBuilds { get; private set; }

    /// <summary>Number of region frames drawn over the cached layer (for tests and benchmarks).</summary>
    internal int LayeredFrames { get; private set; }

    /// <summary>How many items, from the start of the drawing order, the cached layer holds now; 0 when none.</summary>
    internal int LayerLength => _layerValid ? _layerLength : 0;

    /// <summary>
    /// For a region of the frame just compared: draws the cached layer (made anew first when it no longer holds
    /// what the frame has, or could hold more), and says from which item on the frame is to be drawn over it.
    /// </summary>
    private int DrawCachedLayer(SKCanvas canvas, FrameSnapshot snapshot)
    {
        int settled = Math.Min(snapshot.FirstShape, _firstChange);
        for (int i = 0; i < SettledFrames; i++)
        {
            settled = Math.Min(settled, _recentChanges[i]);
        }

        var context = canvas.Context;
        bool fits = _layerValid && _layerImage is not null && _layerWidth == snapshot.Width && _layerHeight == snapshot.Height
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
                BuildLayer(context, snapshot, settled);
            }
        }

        canvas.DrawImage(_layerImage, 0, 0, _layerPaint);
        LayeredFrames++;
        _layerServed++;
        return _layerLength;
    }

    private void BuildLayer(GRRecordingContext? context, FrameSnapshot snapshot, int length)
    {
        int w = snapshot.Width, h = snapshot.Height;
        _layerImage?.Dispose();
        _layerImage = null;
        if (_layer is null || _layerWidth != w || _layerHeight != h || _layerContext != context || _layerType != FrameColorType)
        {
            _layer?.Dispose();
            var info = new SKImageInfo(w, h, FrameColorType, SKAlphaType.Premul);
            _layer = (context is null ? SKSurface.Create(info) : SKSurface.Create(context, false, info))
                ?? throw new InvalidOperationException($"Skia could not make a {w}x{h} layer.");
            (_layerWidth, _layerHeight, _layerContext, _layerType) = (w, h, context, FrameColorType);
        }

        var canvas = _layer.Canvas;
        canvas.ResetMatrix();
        canvas.Clear(snapshot.ClearColor);
        DrawItems(canvas, snapshot, SKMatrix.Identity, 0, length, culling: false, default);
        _layerImage = _layer.Snapshot();
        _layerClear = snapshot.ClearColor;
        _layerLength = length;
        _layerValid = true;
        _layerServed = 0;
        LayerBuilds++;
    }

    /// <summary>
    /// The frame compared is being committed: the layer still holds it if nothing in the layer's part changed
    /// (a layer just built from this frame holds it by construction).
    /// </summary>
    private void KeepOrDropCachedLayer(int firstChange)
    {
        _recentChanges[_recent] = firstChange;
        _recent = (_recent + 1) % SettledFrames;
        if (_layerValid && firstChange < _layerLength)
        {
            _layerValid = false;
        }
    }

    private void DropCachedLayer()
    {
        _layerValid = false;
        Array.Clear(_recentChanges);
    }

    private void DisposeCachedLayer()
    {
        _layerImage?.Dispose();
        _layerImage = null;
        _layer?.Dispose();
        _layer = null;
        _layerPaint.Dispose();
    }
}
