using System.Numerics;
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
/// <para>Steady frames allocate nothing: paints, fonts, paths and sort buffers are kept and reused; text is
/// shaped only when it changes and mesh paths are built only when the mesh changes.</para>
/// A renderer is used from one thread at a time.
/// </remarks>
public sealed partial class SceneRenderer : IDisposable
{
    private readonly TextFaces _faces;
    private readonly TextCache _texts;
    private readonly MeshPathCache _meshes = new();
    private readonly Dictionary<float, SKImageFilter> _blurs = [];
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

    private readonly SKPath _clip = new();
    private readonly SKPaint _blurPaint = new();
    private readonly SKPaint _upscale = new();
    private BackdropBuffers? _backdrop;

    // What the frame being drawn is drawn from, for a backdrop that draws the scene behind it again.
    private Scene? _scene;
    private int _width, _height;
    private WorldItem[] _world = new WorldItem[256];
    private int _worldCount;
    private Overlay? _overlay;
    private OverlayItem[] _overlayItems = new OverlayItem[32];
    private InterfaceElement[] _ui = new InterfaceElement[64];
    private int _uiCount;
    private int _frame;
    private string? _pendingLogLine;
    private bool _disposed;

    public SceneRenderer(SceneRendererOptions? options = null)
    {
        options ??= new SceneRendererOptions();
        _faces = TextFaces.Resolve(options.FontPath, options.ForceStrokeFont);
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
    /// left as they were.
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

        _frame++;
        var scene = engine.Scene;
        var camera = scene.MainCamera;
        (_scene, _width, _height) = (scene, pixelWidth, pixelHeight);
        _overlay = engine.Overlay;
        int saveCount = canvas.Save();
        try
        {
            canvas.Clear(camera is null ? SKColors.Black : camera.ClearColor.ToSkia());
            if (pixelWidth <= 0 || pixelHeight <= 0)
            {
                return;
            }

            var baseMatrix = canvas.TotalMatrix;
            BeginCulling(canvas, baseMatrix, pixelWidth, pixelHeight);
            _uiCount = DrawOrder.CollectInterface(scene, ref _ui);

            // Under a backdrop that covers the whole canvas nothing drawn before it shows: it is drawn small,
            // for the backdrop, and not at full size as well.
            int covering = QuarterResolutionBackdrops ? CoveringBackdrop(pixelWidth, pixelHeight) : -1;
            if (camera is not null && covering < 0)
            {
                DrawWorld(scene, camera, canvas, baseMatrix, pixelWidth, pixelHeight);
            }

            DrawInterface(canvas, pixelWidth, pixelHeight, Math.Max(0, covering));
        }
        finally
        {
            canvas.RestoreToCount(saveCount);
            _culling = false;
            ClearBuffers();
            _scene = null;
            _overlay = null;
        }

        _meshes.Sweep(_frame);
        _texts.Sweep(_frame);
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _texts.Dispose();
        _meshes.Dispose();
        foreach (var filter in _blurs.Values)
        {
            filter.Dispose();
        }

        _blurs.Clear();
        _fill.Dispose();
        _hairline.Dispose();
        _stroke.Dispose();
        _textStroke.Dispose();
        _clip.Dispose();
        _blurPaint.Dispose();
        _upscale.Dispose();
        _backdrop?.Dispose();
        _faces.Dispose();
    }

    // ---- world -----------------------------------------------------------------------------------

    private void DrawWorld(Scene scene, Camera camera, SKCanvas canvas, SKMatrix baseMatrix, int w, int h)
    {
        // The camera as an affine map from world x-y to pixels, read from the camera itself.
        var c0 = camera.WorldToScreen(Vector3.Zero, w, h);
        var cx = camera.WorldToScreen(Vector3.UnitX, w, h) - c0;
        var cy = camera.WorldToScreen(Vector3.UnitY, w, h) - c0;

        CollectWorld(scene);
        _world.AsSpan(0, _worldCount).Sort();
        int overlayCount = CollectOverlay();
        int nextOverlay = 0;
        var worldMatrix = new SKMatrix(cx.X, cy.X, c0.X, cx.Y, cy.Y, c0.Y, 0, 0, 1);
        for (int i = 0; i < _worldCount; i++)
        {
            ref readonly var item = ref _world[i];
            var obj = item.Object;

            // Overlay shapes farther than this item go first; at equal depth the overlay is drawn on top.
            while (nextOverlay < overlayCount && _overlayItems[nextOverlay].Z > item.Z)
            {
                DrawOverlayItem(canvas, baseMatrix, worldMatrix, _overlayItems[nextOverlay++]);
            }

            if (IsCulled(obj, 0))
            {
                continue;
            }

            var pose = obj.GetComponent<AnimationPlayer>()?.Pose ?? AnimationPose.Identity;
            var m = WorldMatrix(obj, c0, cx, cy, pose.Scale);

            if (item.Mesh is not null)
            {
                float opacity = _overlay is { } overlay && overlay.IsFaded(obj) ? overlay.FadedOpacity : 1f;
                DrawMesh(canvas, baseMatrix, m, item.Mesh, item.Renderer!, pose, opacity);
            }

            if (item.Text is not null)
            {
                DrawWorldText(canvas, baseMatrix, m, item.Text, item.Renderer, pose);
            }
        }

        while (nextOverlay < overlayCount)
        {
            DrawOverlayItem(canvas, baseMatrix, worldMatrix, _overlayItems[nextOverlay++]);
        }

        canvas.SetMatrix(baseMatrix);
    }

    /// <summary>The overlay's world shapes, far first (squares before texts, then in the order they were added), into a buffer kept between frames.</summary>
    private int CollectOverlay()
    {
        if (_overlay is not { } overlay)
        {
            return 0;
        }

        var squares = overlay.Squares;
        var texts = overlay.Texts;
        int count = squares.Count + texts.Count;
        if (_overlayItems.Length < count)
        {
            _overlayItems = new OverlayItem[Math.Max(count, _overlayItems.Length * 2)];
        }

        for (int i = 0; i < squares.Count; i++)
        {
            _overlayItems[i] = new OverlayItem(squares[i].Z, 0, i);
        }

        for (int i = 0; i < texts.Count; i++)
        {
            _overlayItems[squares.Count + i] = new OverlayItem(texts[i].Z, 1, i);
        }

        _overlayItems.AsSpan(0, count).Sort();
        return count;
    }

    private void DrawOverlayItem(SKCanvas canvas, SKMatrix baseMatrix, SKMatrix worldMatrix, in OverlayItem item)
    {
        if (item.Kind == 0)
        {
            DrawOverlaySquare(canvas, baseMatrix, worldMatrix, _overlay!.Squares[item.Index]);
        }
        else
        {
            DrawOverlayText(canvas, baseMatrix, worldMatrix, _overlay!.Texts[item.Index], _frame);
        }
    }

    private void DrawOverlaySquare(SKCanvas canvas, SKMatrix baseMatrix, SKMatrix worldMatrix, in OverlaySquare square)
    {
        canvas.SetMatrix(SKMatrix.Concat(baseMatrix, worldMatrix));
        var rect = SquareRect(square);
        var paint = _fill;
        if (square.Outline > 0)
        {
            paint = _stroke;
            paint.StrokeWidth = square.Outline;
        }

        paint.ColorF = square.Color.ToSkia();
        canvas.DrawRoundRect(rect, square.CornerRadius, square.CornerRadius, paint);
        if (square.Mark is { } mark)
        {
            DrawMark(canvas, mark, rect, new Color(1f, 1f, 1f, square.Color.A), AnimationPose.Identity);
        }
    }

    private void DrawOverlayText(SKCanvas canvas, SKMatrix baseMatrix, SKMatrix worldMatrix, in OverlayText text, int frame)
    {
        if (!OverlayTextPlace(text, worldMatrix, frame, out var layout, out var place))
        {
            return;
        }

        canvas.SetMatrix(SKMatrix.Concat(baseMatrix, place));
        float x = -layout.Width / 2f;
        float baseline = layout.CapHeight / 2f;
        if (text.Edge.A > 0f && layout.Blob is { } blob)
        {
            // A ring of the edge colour under the letters, so the text reads over blocks of any colour: the line
            // drawn eight times around its place, which Skia's glyph cache makes cheap where stroking the
            // glyphs' outlines would cost the frame more than the whole clear animation.
            float r = layout.PixelSize * 0.07f;
            _fill.ColorF = text.Edge.ToSkia();
            for (int k = 0; k < 8; k++)
            {
                float angle = k * (MathF.PI / 4f);
                canvas.DrawText(blob, x + r * MathF.Cos(angle), baseline + r * MathF.Sin(angle), _fill);
            }
        }

        DrawLayout(canvas, layout, x, baseline, text.Color);
    }

    /// <summary>An overlay text's shaped line and where it sits (centred on its point, scaled); drawing and the changed-region bounds both take it.</summary>
    private bool OverlayTextPlace(in OverlayText text, SKMatrix worldMatrix, int frame, out TextLayout layout, out SKMatrix place)
    {
        layout = null!;
        place = default;
        float unitPixels = MathF.Sqrt(worldMatrix.SkewX * worldMatrix.SkewX + worldMatrix.ScaleY * worldMatrix.ScaleY);
        float pixelSize = text.Size * unitPixels;
        if (!(pixelSize > 0.5f) || !(text.Scale > 0f) || string.IsNullOrEmpty(text.Text))
        {
            return false;
        }

        layout = _texts.Get(text.Text, text.Text, bold: true, pixelSize, frame);
        var at = worldMatrix.MapPoint(text.Centre.X, text.Centre.Y);
        place = SKMatrix.CreateTranslation(at.X, at.Y);
        if (text.Scale != 1f)
        {
            place = SKMatrix.Concat(place, SKMatrix.CreateScale(text.Scale, text.Scale));
        }

        return true;
    }

    /// <summary>
    /// Draws a material's or square's mark inside <paramref name="rect"/>, given in world-like units whose y grows
    /// upwards: the sprite's unit square is turned the right way up onto it, in the middle 56% of the rect.
    /// </summary>
    private void DrawMark(SKCanvas canvas, Sprite mark, SKRect rect, Color tint, in AnimationPose pose)
    {
        float inset = 0.22f;
        float w = rect.Width * (1f - 2f * inset);
        float h = rect.Height * (1f - 2f * inset);
        canvas.Save();
        canvas.Concat(SKMatrix.CreateScaleTranslation(w, -h, rect.Left + rect.Width * inset, rect.Bottom - rect.Height * inset));
        DrawSprite(canvas, mark, new SKRect(0f, 0f, 1f, 1f), tint, pose);
        canvas.Restore();
    }

    /// <summary>An overlay square's outline in world units; drawing and the changed-region bounds both take it.</summary>
    private static SKRect SquareRect(in OverlaySquare square)
    {
        float half = square.Size / 2f;
        return new SKRect(square.Centre.X - half, square.Centre.Y - half, square.Centre.X + half, square.Centre.Y + half);
    }

    /// <summary>The object's world transform, scaled by <paramref name="s"/>, then the camera's: world to pixels.</summary>
    private static SKMatrix WorldMatrix(SceneObject obj, Vector2 c0, Vector2 cx, Vector2 cy, float s)
    {
        // The object's world transform as an affine map, read through the object's own TransformPoint.
        var o = obj.TransformPoint(Vector3.Zero);
        var ex = obj.TransformPoint(Vector3.UnitX) - o;
        var ey = obj.TransformPoint(Vector3.UnitY) - o;
        return new SKMatrix
        {
            ScaleX = (cx.X * ex.X + cy.X * ex.Y) * s,
            SkewX = (cx.X * ey.X + cy.X * ey.Y) * s,
            TransX = c0.X + cx.X * o.X + cy.X * o.Y,
            SkewY = (cx.Y * ex.X + cy.Y * ex.Y) * s,
            ScaleY = (cx.Y * ey.X + cy.Y * ey.Y) * s,
            TransY = c0.Y + cx.Y * o.X + cy.Y * o.Y,
            Persp2 = 1f,
        };
    }

    private void CollectWorld(Scene scene)
    {
        var objects = scene.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var obj = objects[i];
            if (obj.IsDestroyed || !obj.ActiveInHierarchy)
            {
                continue;
            }

            var renderer = obj.GetComponent<Renderer>();
            if (renderer is { Enabled: false })
            {
                continue;
            }

            Mesh? mesh = renderer is null ? null : obj.GetComponent<MeshHolder>()?.SharedMesh;
            var text = obj.GetComponent<WorldText>();
            if (text is not null && (!text.Enabled || string.IsNullOrEmpty(text.Text)))
            {
                text = null;
            }

            if (mesh is null && text is null)
            {
                continue;
            }

            if (_worldCount == _world.Length)
            {
                Array.Resize(ref _world, _world.Length * 2);
            }

            _world[_worldCount++] = new WorldItem(obj.Position.Z, renderer?.SortOrder ?? 0, obj.Id, obj, renderer, mesh, text);
        }
    }

    private void DrawMesh(SKCanvas canvas, SKMatrix baseMatrix, SKMatrix m, Mesh mesh, Renderer renderer, in AnimationPose pose, float opacity)
    {
        int slots = renderer.MaterialCount;
        if (slots == 0)
        {
            return;
        }

        var path = _meshes.Get(mesh, _frame, out var topology, out var roundRect);
        if (path is null)
        {
            return;
        }

        // A hairline stays one pixel wide whatever the transform; a fill is anti-aliased as one path.
        var paint = topology == MeshTopology.Lines ? _hairline : _fill;
        canvas.SetMatrix(SKMatrix.Concat(baseMatrix, m));
        for (int slot = 0; slot < slots; slot++)
        {
            var material = renderer.MaterialAt(slot);
            if (material is null)
            {
                continue;
            }

            var color = SkiaColors.Posed(material.Color, pose);
            paint.ColorF = (opacity < 1f ? color.WithAlpha(color.A * opacity) : color).ToSkia();
            if (roundRect is not null)
            {
                canvas.DrawRoundRect(roundRect, paint);
            }
            else
            {
                canvas.DrawPath(path, paint);
            }

            if (material.Mark is { } mark)
            {
                DrawMark(canvas, mark, roundRect?.Rect ?? path.Bounds, new Color(1f, 1f, 1f, opacity), pose);
                paint.ColorF = color.ToSkia();
            }
        }
    }

    private void DrawWorldText(SKCanvas canvas, SKMatrix baseMatrix, SKMatrix m, WorldText text, Renderer? renderer, in AnimationPose pose)
    {
        // Colour from material slot 0 (themes swap it); an empty slot 0 draws nothing, no renderer draws black.
        Color color;
        if (renderer is null)
        {
            color = Color.Black;
        }
        else if (renderer.MaterialAt(0) is { } material)
        {
            color = material.Color;
        }
        else
        {
            return;
        }

        // One world unit up the object's y axis, on the screen: the text's scale (world scale and camera).
        // The pose's scale is left to the canvas, so a pulsing label is not shaped again every frame.
        float s = pose.Scale;
        if (!(s > 0f))
        {
            return;
        }

        float unitPixels = MathF.Sqrt(m.SkewX * m.SkewX + m.ScaleY * m.ScaleY) / s;
        float pixelSize = text.FontSize * unitPixels;
        if (!(pixelSize > 0.5f))
        {
            return;
        }

        var layout = _texts.Get(text, text.Text, text.Bold, pixelSize, _frame);
        var place = TextPlacement(m, s);

        canvas.SetMatrix(SKMatrix.Concat(baseMatrix, place));
        float x = AlignedX(text.Alignment, 0f, 0f, layout.Width);
        DrawLayout(canvas, layout, x, layout.CapHeight / 2f, SkiaColors.Posed(color, pose));
    }

    /// <summary>
    /// Where a label's text sits: at the label's point, turned with it and scaled by <paramref name="s"/>, but never
    /// sheared. Drawing and the changed-region bounds both place text with it, so the two cannot drift apart.
    /// </summary>
    private static SKMatrix TextPlacement(SKMatrix m, float s)
    {
        float angle = MathF.Atan2(m.SkewY, m.ScaleX);
        var place = SKMatrix.CreateTranslation(m.TransX, m.TransY);
        if (MathF.Abs(angle) > 1e-4f)
        {
            place = SKMatrix.Concat(place, SKMatrix.CreateRotation(angle));
        }

        if (s != 1f)
        {
            place = SKMatrix.Concat(place, SKMatrix.CreateScale(s, s));
        }

        return place;
    }

    // ---- interface -------------------------------------------------------------------------------

    /// <summary>Draws the collected interface items from <paramref name="first"/> on, in order.</summary>
    private void DrawInterface(SKCanvas canvas, int w, int h, int first)
    {
        float scale = UiRect.ScaleFor(w, h);
        for (int i = first; i < _uiCount; i++)
        {
            ref readonly var item = ref _ui[i];
            var obj = item.Object;
            if (IsCulled(obj, 1))
            {
                continue;
            }

            var r = item.Rect.ScreenRect(w, h);
            var rect = new SKRect(r.X, r.Y, r.X + r.Width, r.Y + r.Height);
            DrawBadges(canvas, obj, rect, scale);
            if (obj.GetComponent<Image>() is { Enabled: true } image)
            {
                DrawImage(canvas, image, rect, scale, behind: i);
            }

            if (obj.GetComponent<TextLabel>() is { Enabled: true } label && !string.IsNullOrEmpty(label.Text))
            {
                DrawLabel(canvas, label, rect, scale);
            }
        }
    }

    /// <summary>The overlay's badges anchored to <paramref name="anchor"/>, drawn just behind it.</summary>
    private void DrawBadges(SKCanvas canvas, SceneObject anchor, SKRect anchorRect, float scale)
    {
        var badges = _overlay?.Badges;
        if (badges is null)
        {
            return;
        }

        for (int i = 0; i < badges.Count; i++)
        {
            var badge = badges[i];
            if (!ReferenceEquals(badge.Anchor, anchor))
            {
                continue;
            }

            var rect = BadgeRect(badge, anchorRect, scale);
            var paint = _fill;
            if (badge.Outline > 0f)
            {
                paint = _stroke;
                paint.StrokeWidth = badge.Outline * scale;
            }

            paint.ColorF = badge.Color.ToSkia();
            float radius = MathF.Min(badge.CornerRadius * scale, rect.Width / 2f);
            canvas.DrawRoundRect(rect, radius, radius, paint);
        }
    }

    /// <summary>A badge's square on the screen; drawing and the changed-region bounds both take it.</summary>
    private static SKRect BadgeRect(in OverlayBadge badge, SKRect anchorRect, float scale)
    {
        float half = badge.Size * scale / 2f;
        float cx = anchorRect.MidX + badge.Offset.X * scale;
        float cy = anchorRect.MidY + badge.Offset.Y * scale;
        return new SKRect(cx - half, cy - half, cx + half, cy + half);
    }

    /// <summary>The last interface item whose blurred backdrop fills the whole canvas with square corners; -1 if none.</summary>
    private int CoveringBackdrop(int w, int h)
    {
        for (int i = _uiCount - 1; i >= 0; i--)
        {
            ref readonly var item = ref _ui[i];
            if (item.Object.GetComponent<Image>() is { Enabled: true, BackdropBlur: > 0f } image && image.CornerRadius <= 0f)
            {
                var r = item.Rect.ScreenRect(w, h);
                if (r.X <= 0f && r.Y <= 0f && r.X + r.Width >= w && r.Y + r.Height >= h)
                {
                    return i;
                }
            }
        }

        return -1;
    }

    /// <param name="behind">How many interface items lie behind this one (for its backdrop); -1: draw no backdrop.</param>
    private void DrawImage(SKCanvas canvas, Image image, SKRect rect, float scale, int behind)
    {
        if (rect.Width <= 0f || rect.Height <= 0f)
        {
            return;
        }

        float radius = MathF.Min(MathF.Max(0f, image.CornerRadius * scale), MathF.Min(rect.Width, rect.Height) / 2f);
        if (image.BackdropBlur > 0f && behind >= 0)
        {
            if (QuarterResolutionBackdrops)
            {
                BlurBehindFromQuarterResolution(canvas, rect, radius, image.BackdropBlur * scale, behind);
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
    private void BlurBehindFromQuarterResolution(SKCanvas canvas, SKRect rect, float cornerRadius, float blurRadius, int behind)
    {
        var buffers = _backdrop;
        if (buffers is null || !buffers.Fits(_width, _height))
        {
            buffers?.Dispose();
            buffers = _backdrop = new BackdropBuffers(_width, _height);
        }

        // Draw what lies behind, small.
        var low = buffers.Drawn.Canvas;
        var camera = _scene!.MainCamera;
        low.ResetMatrix();
        low.Clear(camera is null ? SKColors.Black : camera.ClearColor.ToSkia());
        var shrink = SKMatrix.CreateScale(1f / BackdropBuffers.Reduction, 1f / BackdropBuffers.Reduction);
        if (camera is not null)
        {
            DrawWorld(_scene, camera, low, shrink, _width, _height);
        }

        float scale = UiRect.ScaleFor(_width, _height);
        for (int j = 0; j < behind; j++)
        {
            ref readonly var item = ref _ui[j];
            var r = item.Rect.ScreenRect(_width, _height);
            var itemRect = new SKRect(r.X, r.Y, r.X + r.Width, r.Y + r.Height);
            low.SetMatrix(shrink);
            if (item.Object.GetComponent<Image>() is { Enabled: true } image)
            {
                DrawImage(low, image, itemRect, scale, behind: -1);
            }

            if (item.Object.GetComponent<TextLabel>() is { Enabled: true } label && !string.IsNullOrEmpty(label.Text))
            {
                DrawLabel(low, label, itemRect, scale);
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

    private void DrawSprite(SKCanvas canvas, Sprite sprite, SKRect rect, Color tint) =>
        DrawSprite(canvas, sprite, rect, tint, AnimationPose.Identity);

    private void DrawSprite(SKCanvas canvas, Sprite sprite, SKRect rect, Color tint, in AnimationPose pose)
    {
        var shapes = sprite.Shapes;
        float unit = MathF.Min(rect.Width, rect.Height);
        for (int i = 0; i < shapes.Count; i++)
        {
            var shape = shapes[i];
            var color = SkiaColors.Posed(SkiaColors.Multiply(shape.Color, tint), pose);
            if (color.A <= 0f)
            {
                continue;
            }

            var b = shape.Bounds;
            float x0 = rect.Left + b.X * rect.Width;
            float y0 = rect.Top + b.Y * rect.Height;
            float x1 = rect.Left + (b.X + b.Width) * rect.Width;
            float y1 = rect.Top + (b.Y + b.Height) * rect.Height;
            if (shape.Kind == SpriteShapeKind.Line)
            {
                _stroke.StrokeWidth = shape.StrokeWidth * unit;
                _stroke.StrokeCap = SKStrokeCap.Round;
                _stroke.ColorF = color.ToSkia();
                canvas.DrawLine(x0, y0, x1, y1, _stroke);
                continue;
            }

            var shapeRect = new SKRect(MathF.Min(x0, x1), MathF.Min(y0, y1), MathF.Max(x0, x1), MathF.Max(y0, y1));
            SKPaint paint;
            if (shape.StrokeWidth > 0f)
            {
                paint = _stroke;
                paint.StrokeWidth = shape.StrokeWidth * unit;
                paint.StrokeCap = SKStrokeCap.Butt;
            }
            else
            {
                paint = _fill;
            }

            paint.ColorF = color.ToSkia();
            switch (shape.Kind)
            {
                case SpriteShapeKind.Circle:
                    canvas.DrawOval(shapeRect, paint);
                    break;
                case SpriteShapeKind.RoundedRectangle:
                    float radius = MathF.Min(shape.CornerRadius * unit, MathF.Min(shapeRect.Width, shapeRect.Height) / 2f);
                    canvas.DrawRoundRect(shapeRect, radius, radius, paint);
                    break;
                default:
                    canvas.DrawRect(shapeRect, paint);
                    break;
            }
        }
    }

    private void DrawLabel(SKCanvas canvas, TextLabel label, SKRect rect, float scale)
    {
        float pixelSize = label.FontSize * scale;
        if (!(pixelSize > 0.5f))
        {
            return;
        }

        var layout = _texts.Get(label, label.Text, label.Bold, pixelSize, _frame);
        float x = AlignedX(label.Alignment, rect.Left, rect.Right, layout.Width);
        float baseline = rect.MidY + layout.CapHeight / 2f;
        DrawLayout(canvas, layout, x, baseline, label.Color);
    }

    /// <summary>Where a line of text of <paramref name="width"/> starts between two edges (equal edges: a point).</summary>
    private static float AlignedX(TextAlignment alignment, float left, float right, float width) => alignment switch
    {
        TextAlignment.Left => left,
        TextAlignment.Right => right - width,
        _ => (left + right) / 2f - width / 2f,
    };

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

    private void ClearBuffers()
    {
        // Drop the references, so a frame's buffers never keep destroyed objects alive.
        Array.Clear(_world, 0, _worldCount);
        _worldCount = 0;
        Array.Clear(_ui, 0, _uiCount);
        _uiCount = 0;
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

    /// <summary>One world drawing, in <see cref="DrawOrder"/>: far (larger z) first, then sort order, then creation order.</summary>
    private readonly record struct WorldItem(
        float Z, int SortOrder, long Id, SceneObject Object, Renderer? Renderer, Mesh? Mesh, WorldText? Text)
        : IComparable<WorldItem>
    {
        public int CompareTo(WorldItem other) =>
            DrawOrder.CompareWorld(Z, SortOrder, Id, other.Z, other.SortOrder, other.Id);
    }

    /// <summary>One overlay shape (kind 0 a square, 1 a text): far (larger z) first, then squares, then in the order the presentation added them.</summary>
    private readonly record struct OverlayItem(float Z, int Kind, int Index) : IComparable<OverlayItem>
    {
        public int CompareTo(OverlayItem other)
        {
            int c = other.Z.CompareTo(Z);
            if (c != 0)
            {
                return c;
            }

            c = Kind.CompareTo(other.Kind);
            return c != 0 ? c : Index.CompareTo(other.Index);
        }
    }
}
