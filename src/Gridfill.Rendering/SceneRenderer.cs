using Gridfill.Platform;
using SkiaSharp;

namespace Gridfill.Rendering;

/// <summary>
/// Draws an engine's current scene onto a Skia canvas of a given pixel size: the main camera's clear
/// colour, the world back to front, then the interface on top. Everything is computed from the pixel size
/// handed in, so the same scene renders sharp on a HiDPI window and in a small screenshot.
/// </summary>
/// <remarks>
/// <para>World: every active object with an enabled <see cref="Renderer"/> and a <see cref="MeshHolder"/>
/// mesh, and every <see cref="WorldText"/>, by world z from far (larger z) to near, then
/// <see cref="Renderer.SortOrder"/>, then creation order (<see cref="DrawOrder"/>, which the pointer's hit
/// testing takes too, so what is drawn on top is what takes a press). A mesh is drawn once per material
/// slot in slot order, an empty slot drawing nothing; triangles are filled (anti-aliased, one path per mesh
/// so fan triangles show no seams), lines are 1-pixel strokes. An <see cref="AnimationPlayer"/> on the object scales
/// the drawing about the object's position and blends every colour towards its tint.</para>
/// <para>Interface: every element with a <see cref="UiRect"/>, by <see cref="UiRect.Layer"/>, then scene
/// order (top-level objects in creation order, each followed by its children), so children draw after
/// their parents; collected by <see cref="DrawOrder.CollectInterface"/>, as the pointer's hit test is. An
/// <see cref="Image"/> is a rounded rectangle or its sprite, after blurring what is behind it when it asks
/// for a backdrop blur; a <see cref="TextLabel"/> draws its line of text.</para>
/// <para>A frame is collected once (<see cref="FrameSnapshot"/>): what changed is found from it and it is drawn
/// from. Steady frames allocate nothing: paints, fonts, paths and buffers are kept and reused; text is
/// shaped only when it changes and mesh paths are built only when the mesh changes.</para>
/// A renderer is used from one thread at a time.
/// </remarks>
public sealed partial class SceneRenderer : IDisposable
{
    private readonly TextFaces _faces;
    private readonly TextCache _texts;
    private readonly MeshPathCache _meshes = new();
    private readonly SKPaint _fill = new() { IsAntialias = true, Style = SKPaintStyle.Fill };
    private readonly SKPaint _hairline = new() { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 0f };
    private readonly SKPaint _stroke = new() { IsAntialias = true, Style = SKPaintStyle.Stroke };
    private readonly SKPaint _textStroke = new()
    {
        IsAntialias = true,
        Style = SKPaintStyle.Stroke,
        StrokeCap = SKStrokeCap.Round,
        StrokeJoin = SKStrokeJoin.Round,
    };

    // The frame drawn last, the one just compared with it, and one for a drawing nothing compared (a screenshot).
    private FrameSnapshot _drawn = new();
    private FrameSnapshot _next = new();
    private readonly FrameSnapshot _unplanned = new();
    private int _frame;
    private string? _pendingLogLine;
    private bool _disposed;

    public SceneRenderer(SceneRendererOptions? options = null)
    {
        options ??= new SceneRendererOptions();
        _faces = TextFaces.Resolve(options.FontPath, options.FontFolder, options.ForceStrokeFont);
        _texts = new TextCache(_faces);
        if (_faces.Problem is { } problem)
        {
            if (options.Log is { } log)
            {
                log.Warn(problem);
            }
            else
            {
                _pendingLogLine = problem;
            }
        }
    }

    /// <summary>What text is drawn with: the family name of the typeface, or the built-in stroke font.</summary>
    public string TextTypeface => _faces.Description;

    /// <summary>True when no usable font was found and text is drawn with the built-in stroke font.</summary>
    public bool UsesBuiltInFont => !_faces.HasGlyphs;

    /// <summary>How wide a line of text is drawn at <paramref name="pixelSize"/>, in the face it is drawn in: for the tests that fit texts to their boxes.</summary>
    internal float MeasureText(string text, bool bold, float pixelSize) => _texts.Measure(text, bold, pixelSize);

    /// <summary>The typeface a line of <paramref name="text"/> in <paramref name="language"/> is drawn in (a CJK one for CJK text); null with the stroke font.</summary>
    internal SKTypeface? TypefaceFor(string text, string? language) => _faces.HasGlyphs ? _faces.FaceFor(text, language).Regular : null;

    /// <summary>
    /// Blurred backdrops are made from a quarter-resolution drawing of what lies behind them, about ten times
    /// cheaper than blurring the canvas itself: a full-window game-over backdrop took 21 ms of a 31 ms frame at
    /// 1080 x 1920. Only for raster canvases; a GPU blurs its own canvas cheaply.
    /// </summary>
    public bool QuarterResolutionBackdrops { get; set; }

    /// <summary>Number of frames drawn.</summary>
    public int FrameCount => _frame;

    /// <summary>
    /// Draws <paramref name="engine"/>'s scene as it is now onto <paramref name="canvas"/>, which is
    /// <paramref name="pixelWidth"/> by <paramref name="pixelHeight"/> pixels. The canvas's matrix and clip are
    /// left as they were. Right after <see cref="Changes"/> it draws the frame that compared, not collecting it again.
    /// </summary>
    public void Render(Engine engine, SKCanvas canvas, int pixelWidth, int pixelHeight)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(canvas);
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_pendingLogLine is not null)
        {
            engine.Log.Warn(_pendingLogLine); // the player asked for that font: say so even on a quiet console
            _pendingLogLine = null;
        }

        bool compared = IsCompared(engine, pixelWidth, pixelHeight);
        var snapshot = compared ? _next : _unplanned;
        if (!compared)
        {
            Collect(engine, snapshot, pixelWidth, pixelHeight, _frame + 1);
        }

        // A region frame of several parts is drawn a part at a time: one frame for the caches and the counters.
        bool again = compared && _drawnCompared;
        _drawnCompared = compared;
        if (!again)
        {
            _frame++;
        }

        int saveCount = canvas.Save();
        try
        {
            canvas.Clear(snapshot.ClearColor);
            if (pixelWidth <= 0 || pixelHeight <= 0)
            {
                return;
            }

            var baseMatrix = canvas.TotalMatrix;
            var clip = canvas.DeviceClipBounds;
            // Drawing a region: the items wholly outside the clip are passed over before any of their work.
            bool culling = baseMatrix.IsIdentity && (clip.Left > 0 || clip.Top > 0 || clip.Right < pixelWidth || clip.Bottom < pixelHeight);
            var cull = new SKRect(clip.Left, clip.Top, clip.Right, clip.Bottom);

            // Under a backdrop that covers the whole canvas nothing drawn before it shows: it is drawn small,
            // for the backdrop, and not at full size as well.
            int covering = QuarterResolutionBackdrops ? CoveringBackdrop(snapshot) : -1;
            int first = covering >= 0 ? covering
                : compared && culling ? DrawCachedLayer(canvas, snapshot, again)
                : 0;
            DrawItems(canvas, snapshot, baseMatrix, first, snapshot.Count, culling, cull);
        }
        finally
        {
            canvas.RestoreToCount(saveCount);
            if (!compared)
            {
                snapshot.Reset();
            }
        }

        if (!again)
        {
            _meshes.Sweep(_frame);
            _texts.Sweep(_frame);
        }
    }

    /// <summary>Whether the frame <see cref="Changes"/> just collected is still the scene as it is, at this size.</summary>
    private bool IsCompared(Engine engine, int w, int h) =>
        _next.Valid && _next.Engine == engine && _next.Scene == engine.Scene && _next.Width == w && _next.Height == h
        && _next.Version == engine.PictureVersion && _next.Collection == _collections;

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _texts.Dispose();
        _meshes.Dispose();
        DisposeBackdrops();
        DisposeCachedLayer();
        _fill.Dispose();
        _hairline.Dispose();
        _stroke.Dispose();
        _textStroke.Dispose();
        _outer.Dispose();
        _inner.Dispose();
        _faces.Dispose();
    }

    /// <summary>Draws the snapshot's items from <paramref name="from"/> up to <paramref name="to"/>, in order.</summary>
    private void DrawItems(SKCanvas canvas, FrameSnapshot snapshot, SKMatrix baseMatrix, int from, int to, bool culling, SKRect clip)
    {
        bool world = false;
        for (int i = from; i < to; i++)
        {
            ref readonly var item = ref snapshot.Items[i];
            if (culling && (IsNothing(item.Bounds) || !item.Bounds.IntersectsWith(clip)))
            {
                continue;
            }

            switch (item.Kind)
            {
                case SnapshotKind.Square:
                    world = true;
                    DrawOverlaySquare(canvas, SKMatrix.Concat(baseMatrix, item.Matrix), item.Square);
                    break;

                case SnapshotKind.OverlayText:
                    world = true;
                    canvas.SetMatrix(SKMatrix.Concat(baseMatrix, item.TextPlacement));
                    DrawOverlayText(canvas, item);
                    break;

                case SnapshotKind.World:
                    world = true;
                    if (item.Path is not null)
                    {
                        DrawMesh(canvas, SKMatrix.Concat(baseMatrix, item.Matrix), item);
                    }

                    if (item.Layout is { } layout)
                    {
                        canvas.SetMatrix(SKMatrix.Concat(baseMatrix, item.TextPlacement));
                        DrawLayout(canvas, layout, item.TextX, item.TextBaseline, item.TextColor);
                    }

                    break;

                default:
                    if (world)
                    {
                        canvas.SetMatrix(baseMatrix);
                        world = false;
                    }

                    if (item.Kind == SnapshotKind.Badge)
                    {
                        DrawBadge(canvas, item.Badge, item.Rect, snapshot.InterfaceScale);
                        break;
                    }

                    if (item.Image is { } image)
                    {
                        DrawImage(canvas, snapshot, image, item.Rect, behind: item.InterfaceIndex);
                    }

                    if (item.Layout is { } label)
                    {
                        DrawLayout(canvas, label, item.TextX, item.TextBaseline, item.TextColor);
                    }

                    break;
            }
        }

        canvas.SetMatrix(baseMatrix);
    }

    private void DrawMesh(SKCanvas canvas, SKMatrix matrix, in SnapshotItem item)
    {
        var renderer = item.Renderer!;
        // A hairline stays one pixel wide whatever the transform; a fill is anti-aliased as one path.
        var paint = item.Look.Hairline ? _hairline : _fill;
        canvas.SetMatrix(matrix);
        for (int slot = 0; slot < renderer.MaterialCount; slot++)
        {
            var material = renderer.MaterialAt(slot);
            if (material is null)
            {
                continue;
            }

            var color = SkiaColors.Posed(material.Color, item.Pose);
            paint.ColorF = (item.Opacity < 1f ? color.WithAlpha(color.A * item.Opacity) : color).ToSkia();
            if (item.RoundRect is { } roundRect)
            {
                canvas.DrawRoundRect(roundRect, paint);
            }
            else
            {
                canvas.DrawPath(item.Path, paint);
            }

            if (material.Mark is { } mark)
            {
                DrawMark(canvas, mark, item.RoundRect?.Rect ?? item.Path!.Bounds, new Color(1f, 1f, 1f, item.Opacity), item.Pose);
            }
        }
    }

    /// <param name="behind">How many interface items lie behind this one (for its backdrop); -1: draw no backdrop.</param>
    private void DrawImage(SKCanvas canvas, FrameSnapshot snapshot, Image image, SKRect rect, int behind)
    {
        if (rect.Width <= 0f || rect.Height <= 0f)
        {
            return;
        }

        float scale = snapshot.InterfaceScale;
        float radius = MathF.Min(MathF.Max(0f, image.CornerRadius * scale), MathF.Min(rect.Width, rect.Height) / 2f);
        if (image.BackdropBlur > 0f && behind >= 0)
        {
            if (QuarterResolutionBackdrops)
            {
                BlurBehindFromQuarterResolution(canvas, snapshot, rect, radius, image.BackdropBlur * scale, behind);
            }
            else
            {
                BlurBehind(canvas, rect, radius, image.BackdropBlur * scale);
            }
        }

        if (image.Sprite is { } sprite)
        {
            DrawSprite(canvas, sprite, rect, image.Color);
            return;
        }

        if (image.Color.A <= 0f)
        {
            return;
        }

        _fill.ColorF = image.Color.ToSkia();
        if (radius > 0f)
        {
            canvas.DrawRoundRect(rect, radius, radius, _fill);
        }
        else
        {
            canvas.DrawRect(rect, _fill);
        }
    }

    private void DrawLayout(SKCanvas canvas, TextLayout layout, float x, float baseline, Color color)
    {
        if (color.A <= 0f)
        {
            return;
        }

        if (layout.Blob is { } blob)
        {
            _fill.ColorF = color.ToSkia();
            canvas.DrawText(blob, x, baseline, _fill);
        }
        else if (layout.Strokes is { } strokes)
        {
            _textStroke.ColorF = color.ToSkia();
            _textStroke.StrokeWidth = layout.StrokeWidth;
            canvas.Save();
            canvas.Translate(x, baseline);
            canvas.DrawPath(strokes, _textStroke);
            canvas.Restore();
        }
    }
}
