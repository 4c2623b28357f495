using System.Numerics;
using Gridfill.Platform;
using SkiaSharp;

namespace Gridfill.Rendering;

/// <summary>
/// What changed on screen since the last frame committed: every drawn item's look and pixel bounds are kept,
/// and the damage is the union of the old and new bounds of the items that changed, appeared or went away.
/// Drawing everything again clipped to that region gives the picture a full redraw would.
/// </summary>
/// <remarks>
/// Two items keep their order relative to each other unless one's depth, sort order, layer or parent changes,
/// and each of those is part of its look, so a change of order is damage too. Blurred backdrops read what
/// lies behind them from anywhere, so with one on screen any change redraws all.
/// </remarks>
public sealed partial class SceneRenderer
{
    /// <summary>Beyond this share of the frame a region costs about what the whole does.</summary>
    private const float MostOfTheFrame = 0.5f;

    private List<(OverlayDrawn Shape, SKRect Bounds)> _seenSquares = [];
    private List<(OverlayDrawn Shape, SKRect Bounds)> _committedSquares = [];
    private DrawnItem[] _seen = new DrawnItem[256];
    private int _seenCount;
    private DrawnItem[] _committed = new DrawnItem[256];
    private int _committedCount;
    private bool _hasCommitted;
    private bool _seenValid;
    private int _committedWidth, _committedHeight, _seenWidth, _seenHeight;
    private Color _committedClear, _seenClear;
    private bool _committedBackdrop, _seenBackdrop;
    private bool _culling;
    private SKRect _cullClip;
    private Overlay? _lookingAt;

    /// <summary>
    /// Compares <paramref name="engine"/>'s scene now with the last frame committed, at a pixel size; draws
    /// nothing. <see cref="CommitChanges"/> then makes what was seen the committed frame.
    /// </summary>
    public FrameDamage Changes(Engine engine, int pixelWidth, int pixelHeight)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ObjectDisposedException.ThrowIf(_disposed, this);
        Look(engine.Scene, engine.Overlay, pixelWidth, pixelHeight);
        if (!_hasCommitted || pixelWidth != _committedWidth || pixelHeight != _committedHeight
            || _seenClear != _committedClear || pixelWidth <= 0 || pixelHeight <= 0)
        {
            return FrameDamage.Full(pixelWidth, pixelHeight);
        }

        var damage = Diff();
        if (damage.IsEmpty)
        {
            return FrameDamage.None;
        }

        if (_seenBackdrop || _committedBackdrop)
        {
            return FrameDamage.Full(pixelWidth, pixelHeight);
        }

        var region = Covering(damage, pixelWidth, pixelHeight);
        if (region.IsEmpty)
        {
            return FrameDamage.None;
        }

        var drawArea = Covering(Reaching(new SKRect(region.X, region.Y, region.Right, region.Bottom)), pixelWidth, pixelHeight);
        return drawArea.Area > MostOfTheFrame * pixelWidth * pixelHeight
            ? FrameDamage.Full(pixelWidth, pixelHeight)
            : new FrameDamage(DamageKind.Region, region, drawArea);
    }

    /// <summary>The whole pixels <paramref name="r"/> touches, within a frame of <paramref name="w"/> by <paramref name="h"/>.</summary>
    private static PixelRect Covering(SKRect r, int w, int h)
    {
        int x0 = Math.Max(0, (int)MathF.Floor(r.Left));
        int y0 = Math.Max(0, (int)MathF.Floor(r.Top));
        int x1 = Math.Min(w, (int)MathF.Ceiling(r.Right));
        int y1 = Math.Min(h, (int)MathF.Ceiling(r.Bottom));
        return new PixelRect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>The region and the whole bounds of every item now drawn that reaches into it.</summary>
    private SKRect Reaching(SKRect region)
    {
        var area = region;
        foreach (var (_, b) in _seenSquares)
        {
            if (b.IntersectsWith(region))
            {
                area = Union(area, b);
            }
        }

        for (int i = 0; i < _seenCount; i++)
        {
            var b = _seen[i].Bounds;
            if (!IsNothing(b) && b.IntersectsWith(region))
            {
                area = Union(area, b);
            }
        }

        return area;
    }

    /// <summary>What the last <see cref="Changes"/> saw is now on the screen.</summary>
    public void CommitChanges()
    {
        if (!_seenValid)
        {
            throw new InvalidOperationException("Nothing was compared to commit.");
        }

        (_committed, _seen) = (_seen, _committed);
        (_committedSquares, _seenSquares) = (_seenSquares, _committedSquares);
        _seenSquares.Clear();
        _committedCount = _seenCount;
        Array.Clear(_seen, 0, _seenCount);
        _seenCount = 0;
        (_committedWidth, _committedHeight) = (_seenWidth, _seenHeight);
        _committedClear = _seenClear;
        _committedBackdrop = _seenBackdrop;
        _hasCommitted = true;
        _seenValid = false;
    }

    /// <summary>Forgets the committed frame: the next comparison says Full.</summary>
    public void InvalidateChanges()
    {
        Array.Clear(_committed, 0, _committedCount);
        _committedCount = 0;
        _committedSquares.Clear();
        _hasCommitted = false;
    }

    /// <summary>
    /// Drawing a region of a frame just compared: the items wholly outside the clip are passed over before any
    /// of their work (transforms, paints, the calls into Skia), which over a few hundred items is most of what
    /// a small region costs. Their bounds are the ones compared, so nothing that reaches the clip is missed.
    /// </summary>
    private void BeginCulling(SKCanvas canvas, SKMatrix baseMatrix, int w, int h)
    {
        _culling = false;
        if (!_seenValid || w != _seenWidth || h != _seenHeight || !baseMatrix.IsIdentity)
        {
            return;
        }

        var clip = canvas.DeviceClipBounds;
        if (clip.Left > 0 || clip.Top > 0 || clip.Right < w || clip.Bottom < h)
        {
            _cullClip = new SKRect(clip.Left, clip.Top, clip.Right, clip.Bottom);
            _culling = true;
        }
    }

    /// <summary>While culling: whether the item of this object (kind 0 world, 1 interface) lies wholly outside the clip.</summary>
    private bool IsCulled(SceneObject obj, int kind)
    {
        if (!_culling)
        {
            return false;
        }

        var key = new DrawnItem(obj.Id, kind, default, default);
        int index = _seen.AsSpan(0, _seenCount).BinarySearch(key);
        if (index < 0)
        {
            // Not seen when compared: draw it, to be safe.
            return false;
        }

        var b = _seen[index].Bounds;
        return IsNothing(b) || !b.IntersectsWith(_cullClip);
    }

    /// <summary>Records every item's look and bounds as the scene stands, sorted by object.</summary>
    private void Look(Scene scene, Overlay overlay, int w, int h)
    {
        _lookingAt = overlay;
        Array.Clear(_seen, 0, _seenCount);
        _seenCount = 0;
        _seenSquares.Clear();
        (_seenWidth, _seenHeight) = (w, h);
        _seenBackdrop = false;
        var camera = scene.MainCamera;
        _seenClear = camera is null ? Color.Black : camera.ClearColor;
        _seenValid = true;
        if (w <= 0 || h <= 0)
        {
            return;
        }

        // The frame about to be drawn: meshes and texts are checked for it, so drawing it checks nothing again.
        int frame = _frame + 1;
        try
        {
            if (camera is not null)
            {
                LookAtWorld(scene, camera, overlay, w, h, frame);
            }

            LookAtInterface(scene, w, h, frame);
        }
        finally
        {
            ClearBuffers();
            _lookingAt = null;
        }

        _seen.AsSpan(0, _seenCount).Sort();
    }

    private void LookAtWorld(Scene scene, Camera camera, Overlay overlay, int w, int h, int frame)
    {
        var c0 = camera.WorldToScreen(Vector3.Zero, w, h);
        var cx = camera.WorldToScreen(Vector3.UnitX, w, h) - c0;
        var cy = camera.WorldToScreen(Vector3.UnitY, w, h) - c0;
        var worldMatrix = new SKMatrix(cx.X, cy.X, c0.X, cx.Y, cy.Y, c0.Y, 0, 0, 1);
        // Indexed, not foreach: an enumerator through the read-only interface is an allocation every frame.
        var squares = overlay.Squares;
        for (int i = 0; i < squares.Count; i++)
        {
            var square = squares[i];
            var rect = worldMatrix.MapRect(SquareRect(square));
            float outline = square.Outline > 0 ? MathF.Abs(worldMatrix.MapVector(square.Outline, 0).X) + MathF.Abs(worldMatrix.MapVector(0, square.Outline).Y) : 0f;
            _seenSquares.Add((new OverlayDrawn(square, default, default), Outset(rect, 1.5f + outline)));
        }

        var texts = overlay.Texts;
        for (int i = 0; i < texts.Count; i++)
        {
            var text = texts[i];
            if (OverlayTextPlace(text, worldMatrix, frame, out var layout, out var place))
            {
                // The edge ring reaches a little past the letters.
                var b = place.MapRect(LayoutBounds(layout, -layout.Width / 2f, layout.CapHeight / 2f));
                _seenSquares.Add((new OverlayDrawn(default, text, default), Outset(b, 1.5f + layout.PixelSize * 0.1f * text.Scale)));
            }
        }

        CollectWorld(scene);
        for (int i = 0; i < _worldCount; i++)
        {
            ref readonly var item = ref _world[i];
            var obj = item.Object;
            var pose = obj.GetComponent<AnimationPlayer>()?.Pose ?? AnimationPose.Identity;
            var m = WorldMatrix(obj, c0, cx, cy, pose.Scale);
            float opacity = overlay.IsFaded(obj) ? overlay.FadedOpacity : 1f;
            var bounds = SKRect.Empty;
            long shape = 0;
            int flags = 0, colours = 0;
            Color first = default, textColor = default;
            string? text = null;
            float textSize = 0f;

            if (item.Mesh is { } mesh && item.Renderer is { MaterialCount: > 0 } renderer)
            {
                var path = _meshes.Check(mesh, frame, out var topology, out var roundRect, out shape);
                if (path is not null)
                {
                    var local = roundRect?.Rect ?? path.Bounds;
                    // Anti-aliasing reaches a pixel past the edge, a hairline half a pixel more.
                    bounds = Outset(m.MapRect(local), topology == MeshTopology.Lines ? 2f : 1.5f);
                    flags |= topology == MeshTopology.Lines ? 2 : 1;
                    var hash = new HashCode();
                    for (int slot = 0; slot < renderer.MaterialCount; slot++)
                    {
                        var slotMaterial = renderer.MaterialAt(slot);
                        var c = slotMaterial is { } material ? SkiaColors.Posed(material.Color, pose) : Color.Clear;
                        hash.Add(c);
                        hash.Add(slotMaterial?.Mark);
                        if (slot == 0)
                        {
                            first = c;
                        }
                    }

                    colours = hash.ToHashCode() ^ renderer.MaterialCount;
                }
            }

            if (item.Text is { } worldText && WorldTextBounds(worldText, item.Renderer, m, pose, frame, out var textBounds, out textColor, out textSize))
            {
                bounds = Union(bounds, textBounds);
                text = worldText.Text;
                flags |= 4 | (worldText.Bold ? 8 : 0) | ((int)worldText.Alignment << 4);
            }

            Add(new DrawnItem(obj.Id, 0, bounds, new ItemLook(
                m, SKRect.Empty, item.Z, item.SortOrder, shape, first, textColor, colours, text, textSize, opacity, 0f, flags, null)));
        }
    }

    /// <summary>Where a world text draws, as <see cref="DrawWorldText"/> places it; false when it draws nothing.</summary>
    private bool WorldTextBounds(WorldText text, Renderer? renderer, SKMatrix m, in AnimationPose pose, int frame,
        out SKRect bounds, out Color color, out float pixelSize)
    {
        bounds = SKRect.Empty;
        pixelSize = 0f;
        color = renderer is null ? Color.Black : renderer.MaterialAt(0)?.Color ?? Color.Clear;
        float s = pose.Scale;
        if ((renderer is not null && renderer.MaterialAt(0) is null) || !(s > 0f))
        {
            return false;
        }

        float unitPixels = MathF.Sqrt(m.SkewX * m.SkewX + m.ScaleY * m.ScaleY) / s;
        pixelSize = text.FontSize * unitPixels;
        if (!(pixelSize > 0.5f))
        {
            return false;
        }

        color = SkiaColors.Posed(color, pose);
        var layout = _texts.Get(text, text.Text, text.Bold, pixelSize, frame);
        var place = TextPlacement(m, s);

        float x = AlignedX(text.Alignment, 0f, 0f, layout.Width);
        bounds = Outset(place.MapRect(LayoutBounds(layout, x, layout.CapHeight / 2f)), 1.5f);
        return true;
    }

    private void LookAtInterface(Scene scene, int w, int h, int frame)
    {
        float scale = UiRect.ScaleFor(w, h);
        _uiCount = DrawOrder.CollectInterface(scene, ref _ui);
        for (int i = 0; i < _uiCount; i++)
        {
            ref readonly var item = ref _ui[i];
            var obj = item.Object;
            var r = item.Rect.ScreenRect(w, h);
            var rect = new SKRect(r.X, r.Y, r.X + r.Width, r.Y + r.Height);
            var bounds = SKRect.Empty;
            int flags = 0;
            Color fill = default, ink = default;
            object? sprite = null;
            float radius = 0f, blur = 0f, size = 0f;
            string? text = null;

            if (obj.GetComponent<Image>() is { Enabled: true } image && rect.Width > 0f && rect.Height > 0f)
            {
                flags |= 1;
                fill = image.Color;
                sprite = image.Sprite;
                radius = image.CornerRadius;
                blur = image.BackdropBlur;
                _seenBackdrop |= blur > 0f;
                float spill = 0f;
                if (image.Sprite is { } s)
                {
                    // Strokes are centred on a shape's outline, with round caps on lines.
                    var shapes = s.Shapes;
                    for (int k = 0; k < shapes.Count; k++)
                    {
                        spill = MathF.Max(spill, shapes[k].StrokeWidth);
                    }

                    spill *= MathF.Min(rect.Width, rect.Height) / 2f;
                }

                bounds = Outset(rect, 1.5f + spill);
            }

            if (obj.GetComponent<TextLabel>() is { Enabled: true } label && !string.IsNullOrEmpty(label.Text))
            {
                float pixelSize = label.FontSize * scale;
                if (pixelSize > 0.5f)
                {
                    var layout = _texts.Get(label, label.Text, label.Bold, pixelSize, frame);
                    float x = AlignedX(label.Alignment, rect.Left, rect.Right, layout.Width);
                    float baseline = rect.MidY + layout.CapHeight / 2f;
                    bounds = Union(bounds, Outset(LayoutBounds(layout, x, baseline), 1.5f));
                    flags |= 2 | (label.Bold ? 4 : 0) | ((int)label.Alignment << 4);
                    text = label.Text;
                    ink = label.Color;
                    size = pixelSize;
                }
            }

            Add(new DrawnItem(obj.Id, 1, bounds, new ItemLook(
                default, rect, 0f, item.Rect.Layer, 0, fill, ink, 0, text, size, radius, blur, flags, sprite ?? obj.Parent)));
            LookAtBadges(obj, rect, scale);
        }
    }

    /// <summary>The overlay's badges behind one interface element, as <see cref="DrawBadges"/> draws them.</summary>
    private void LookAtBadges(SceneObject anchor, SKRect anchorRect, float scale)
    {
        var badges = _lookingAt?.Badges;
        if (badges is null)
        {
            return;
        }

        for (int i = 0; i < badges.Count; i++)
        {
            var badge = badges[i];
            if (ReferenceEquals(badge.Anchor, anchor))
            {
                _seenSquares.Add((new OverlayDrawn(default, default, badge), Outset(BadgeRect(badge, anchorRect, scale), 1.5f + badge.Outline * scale)));
            }
        }
    }

    /// <summary>Where a line of text draws with its baseline's left end at (x, baseline).</summary>
    private static SKRect LayoutBounds(TextLayout layout, float x, float baseline)
    {
        SKRect b;
        if (layout.Blob is { } blob)
        {
            b = blob.Bounds;
        }
        else if (layout.Strokes is { } strokes)
        {
            b = Outset(strokes.Bounds, layout.StrokeWidth);
        }
        else
        {
            return SKRect.Empty;
        }

        return new SKRect(b.Left + x, b.Top + baseline, b.Right + x, b.Bottom + baseline);
    }

    private void Add(in DrawnItem item)
    {
        if (_seenCount == _seen.Length)
        {
            Array.Resize(ref _seen, _seen.Length * 2);
            Array.Resize(ref _committed, _seen.Length);
        }

        _seen[_seenCount++] = item;
    }

    /// <summary>The union of the old and new bounds of every item that differs between the two frames.</summary>
    private SKRect Diff()
    {
        var damage = SKRect.Empty;

        // The overlay has no identities: the game rewrites it whole, so its shapes are compared by position in
        // the list. A shape equal to the one at its place last frame keeps its place in the drawing order too
        // (its depth and its index are the same), so only the shapes that differ are damage, old and new.
        // A badge is compared with its bounds, which follow the element it is anchored to.
        int shapes = Math.Max(_seenSquares.Count, _committedSquares.Count);
        for (int i = 0; i < shapes; i++)
        {
            bool seen = i < _seenSquares.Count, committed = i < _committedSquares.Count;
            if (seen && committed && _seenSquares[i] == _committedSquares[i])
            {
                continue;
            }

            if (seen)
            {
                damage = Union(damage, _seenSquares[i].Bounds);
            }

            if (committed)
            {
                damage = Union(damage, _committedSquares[i].Bounds);
            }
        }

        int a = 0, b = 0;
        while (a < _committedCount || b < _seenCount)
        {
            int order = a == _committedCount ? 1 : b == _seenCount ? -1 : _committed[a].CompareTo(_seen[b]);
            if (order < 0)
            {
                damage = Union(damage, _committed[a++].Bounds);
            }
            else if (order > 0)
            {
                damage = Union(damage, _seen[b++].Bounds);
            }
            else
            {
                ref readonly var was = ref _committed[a++];
                ref readonly var now = ref _seen[b++];
                if (was.Bounds != now.Bounds || !was.Look.Equals(now.Look))
                {
                    damage = Union(Union(damage, was.Bounds), now.Bounds);
                }
            }
        }

        return damage;
    }

    /// <summary>Grows drawn bounds, which may have no width or height (a straight hairline), by a margin.</summary>
    private static SKRect Outset(SKRect r, float by) => new(r.Left - by, r.Top - by, r.Right + by, r.Bottom + by);

    private static bool IsNothing(SKRect r) => !(r.Width > 0f && r.Height > 0f);

    private static SKRect Union(SKRect a, SKRect b) =>
        IsNothing(a) ? b : IsNothing(b) ? a
            : new SKRect(MathF.Min(a.Left, b.Left), MathF.Min(a.Top, b.Top), MathF.Max(a.Right, b.Right), MathF.Max(a.Bottom, b.Bottom));

    /// <summary>One overlay shape as compared between frames: a square, a text or a badge (the others default).</summary>
    private readonly record struct OverlayDrawn(OverlaySquare Square, OverlayText Text, OverlayBadge Badge);

    /// <summary>Everything an item's pixels depend on, besides the items around it.</summary>
    /// <param name="Radius">A corner radius; for world items, the opacity the overlay fades them to.</param>
    private readonly record struct ItemLook(
        SKMatrix Matrix, SKRect Rect, float Z, int Order, long Shape, Color Fill, Color Ink, int Colours,
        string? Text, float TextSize, float Radius, float Blur, int Flags, object? Ref);

    /// <summary>One drawn item of a frame: world items (kind 0) and interface items (kind 1) by object.</summary>
    private readonly record struct DrawnItem(long Id, int Kind, SKRect Bounds, ItemLook Look) : IComparable<DrawnItem>
    {
        public int CompareTo(DrawnItem other)
        {
            int c = Id.CompareTo(other.Id);
            return c != 0 ? c : Kind.CompareTo(other.Kind);
        }
    }
}
