using SkiaSharp;

namespace Gridfill.Rendering;

/// <summary>Blurred backdrops: an interface panel that blurs what lies behind it.</summary>
public sealed partial class SceneRenderer
{
    private readonly Dictionary<float, SKImageFilter> _blurs = [];
    private readonly SKPath _clip = new();
    private readonly SKPaint _blurPaint = new();
    private readonly SKPaint _upscale = new();
    private BackdropBuffers? _backdrop;

    /// <summary>The place of the last interface item whose blurred backdrop fills the whole canvas with square corners; -1 if none.</summary>
    private static int CoveringBackdrop(FrameSnapshot snapshot)
    {
        int w = snapshot.Width, h = snapshot.Height;
        for (int i = snapshot.Count - 1; i >= snapshot.InterfaceStart; i--)
        {
            ref readonly var item = ref snapshot.Items[i];
            if (item.Image is { BackdropBlur: > 0f } image && image.CornerRadius <= 0f)
            {
                var r = item.Rect;
                if (r.Left <= 0f && r.Top <= 0f && r.Right >= w && r.Bottom >= h)
                {
                    // Its badges are drawn just behind it, so they start with it.
                    while (i > snapshot.InterfaceStart && snapshot.Items[i - 1].Kind == SnapshotKind.Badge)
                    {
                        i--;
                    }

                    return i;
                }
            }
        }

        return -1;
    }

    /// <summary>Limits drawing to the (rounded) rectangle, anti-aliased.</summary>
    private void ClipTo(SKCanvas canvas, SKRect rect, float cornerRadius)
    {
        if (cornerRadius > 0f)
        {
            _clip.Reset();
            _clip.AddRoundRect(rect, cornerRadius, cornerRadius);
            canvas.ClipPath(_clip, SKClipOperation.Intersect, antialias: true);
        }
        else
        {
            canvas.ClipRect(rect, SKClipOperation.Intersect, antialias: true);
        }
    }

    /// <summary>Replaces what has been drawn inside the (rounded) rectangle with a blurred copy of it.</summary>
    private void BlurBehind(SKCanvas canvas, SKRect rect, float cornerRadius, float blurRadius)
    {
        var filter = Blur(blurRadius);
        canvas.Save();
        ClipTo(canvas, rect, cornerRadius);

        var layer = new SKCanvasSaveLayerRec { Bounds = rect, Backdrop = filter };
        canvas.SaveLayer(layer);
        canvas.Restore();
        canvas.Restore();
    }

    /// <summary>A Gaussian blur of <paramref name="blurRadius"/> pixels, made once per radius in use.</summary>
    private SKImageFilter Blur(float blurRadius)
    {
        // Skia's own conversion from a blur radius to a Gaussian sigma.
        float sigma = MathF.Round((0.57735f * blurRadius + 0.5f) * 4f) / 4f;
        if (!_blurs.TryGetValue(sigma, out var filter))
        {
            if (_blurs.Count >= 8)
            {
                _blurPaint.ImageFilter = null;
                foreach (var old in _blurs.Values)
                {
                    old.Dispose();
                }

                _blurs.Clear();
            }

            // Clamp: at the window's edge the blur spreads the edge pixels instead of darkening towards black.
            filter = SKImageFilter.CreateBlur(sigma, sigma, SKShaderTileMode.Clamp);
            _blurs[sigma] = filter;
        }

        return filter;
    }

    /// <summary>
    /// Fills the (rounded) rectangle with a blurred copy of what lies behind it: the world and the first
    /// <paramref name="behind"/> interface items drawn again at a quarter of the resolution, blurred there and
    /// scaled back up. A blur keeps no detail finer than its radius, so for the wide blurs backdrops use the
    /// picture is the same.
    /// </summary>
    private void BlurBehindFromQuarterResolution(SKCanvas canvas, FrameSnapshot snapshot, SKRect rect, float cornerRadius, float blurRadius, int behind)
    {
        int width = snapshot.Width, height = snapshot.Height;
        var buffers = _backdrop;
        if (buffers is null || !buffers.Fits(width, height))
        {
            buffers?.Dispose();
            buffers = _backdrop = new BackdropBuffers(width, height);
        }

        // Draw what lies behind, small: the world, then the interface items behind, none with a backdrop of its own.
        var low = buffers.Drawn.Canvas;
        low.ResetMatrix();
        low.Clear(snapshot.ClearColor);
        var shrink = SKMatrix.CreateScale(1f / BackdropBuffers.Reduction, 1f / BackdropBuffers.Reduction);
        DrawItems(low, snapshot, shrink, 0, snapshot.InterfaceStart, culling: false, default);
        for (int j = snapshot.InterfaceStart; j < snapshot.Count; j++)
        {
            ref readonly var item = ref snapshot.Items[j];
            if (item.Kind != SnapshotKind.Interface)
            {
                continue;
            }

            if (item.InterfaceIndex >= behind)
            {
                break;
            }

            low.SetMatrix(shrink);
            if (item.Image is { } image)
            {
                DrawImage(low, snapshot, image, item.Rect, behind: -1);
            }

            if (item.Layout is { } label)
            {
                DrawLayout(low, label, item.TextX, item.TextBaseline, item.TextColor);
            }
        }

        low.ResetMatrix();

        // Blur it, still small.
        _blurPaint.ImageFilter = Blur(blurRadius / BackdropBuffers.Reduction);
        buffers.Blurred.Canvas.Clear(SKColors.Transparent);
        buffers.Drawn.Draw(buffers.Blurred.Canvas, 0, 0, _blurPaint);

        // Back up to full size, inside the panel's outline.
        canvas.Save();
        ClipTo(canvas, rect, cornerRadius);

        var full = new SKRect(0, 0, buffers.Width * BackdropBuffers.Reduction, buffers.Height * BackdropBuffers.Reduction);
        canvas.DrawImage(buffers.BlurredImage, full, new SKSamplingOptions(SKFilterMode.Linear), _upscale);
        canvas.Restore();
    }

    private void DisposeBackdrops()
    {
        foreach (var filter in _blurs.Values)
        {
            filter.Dispose();
        }

        _blurs.Clear();
        _clip.Dispose();
        _blurPaint.Dispose();
        _upscale.Dispose();
        _backdrop?.Dispose();
    }

    /// <summary>
    /// The two quarter-size canvases of a backdrop: one what lies behind is drawn into, one it is blurred
    /// into. The second lives in memory of ours that an image reads directly, so scaling it back up each
    /// frame makes no new managed object.
    /// </summary>
    private sealed class BackdropBuffers : IDisposable
    {
        public const int Reduction = 4;

        private readonly int _fullWidth, _fullHeight;
        private readonly nint _blurredPixels;

        public BackdropBuffers(int width, int height)
        {
            (_fullWidth, _fullHeight) = (width, height);
            Width = Math.Max(1, (width + Reduction - 1) / Reduction);
            Height = Math.Max(1, (height + Reduction - 1) / Reduction);
            var info = new SKImageInfo(Width, Height, SKImageInfo.PlatformColorType, SKAlphaType.Premul);
            _blurredPixels = System.Runtime.InteropServices.Marshal.AllocHGlobal(info.BytesSize);
            Drawn = SKSurface.Create(info) ?? throw new InvalidOperationException("Skia could not make a backdrop surface.");
            Blurred = SKSurface.Create(info, _blurredPixels, info.RowBytes)
                ?? throw new InvalidOperationException("Skia could not make a backdrop surface.");
            BlurredImage = SKImage.FromPixels(info, _blurredPixels, info.RowBytes)
                ?? throw new InvalidOperationException("Skia could not make a backdrop image.");
        }

        public int Width { get; }

        public int Height { get; }

        public SKSurface Drawn { get; }

        public SKSurface Blurred { get; }

        public SKImage BlurredImage { get; }

        public bool Fits(int width, int height) => width == _fullWidth && height == _fullHeight;

        public void Dispose()
        {
            BlurredImage.Dispose();
            Blurred.Dispose();
            Drawn.Dispose();
            System.Runtime.InteropServices.Marshal.FreeHGlobal(_blurredPixels);
        }
    }
}
