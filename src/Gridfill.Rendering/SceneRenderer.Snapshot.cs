using System.Numerics;
using Gridfill.Platform;
using SkiaSharp;

namespace Gridfill.Rendering;

/// <summary>
/// Collecting a frame: the scene is looked at once, every item's matrix, pose, opacity, path, text layout and
/// pixel bounds worked out and kept in a <see cref="FrameSnapshot"/>, which both the comparison with the last
/// frame drawn and the drawing read.
/// </summary>
public sealed partial class SceneRenderer
{
    private WorldEntry[] _world = new WorldEntry[256];
    private int _worldCount;

    // The last sort's order (each place in drawing order, the gathered entry that went there) and a buffer to put
    // the entries in that order: a frame gathers its objects as the last did nearly always, in the same order.
    private WorldEntry[] _sortedWorld = new WorldEntry[256];
    private int[] _worldOrder = new int[256];
    private int _worldOrderCount = -1;
    private OverlayEntry[] _overlayOrder = new OverlayEntry[32];
    private InterfaceElement[] _ui = new InterfaceElement[64];
    private int _uiCount;
    private int _collections;

    /// <summary>Collects <paramref name="engine"/>'s scene as it stands into <paramref name="snapshot"/>, for drawing frame <paramref name="frame"/>.</summary>
    private void Collect(Engine engine, FrameSnapshot snapshot, int w, int h, int frame)
    {
        snapshot.Reset();
        var scene = engine.Scene;
        var camera = scene.MainCamera;
        (snapshot.Engine, snapshot.Scene, snapshot.Version, snapshot.Collection) = (engine, scene, engine.PictureVersion, ++_collections);
        (snapshot.Width, snapshot.Height) = (w, h);
        snapshot.Clear = camera is null ? Color.Black : camera.ClearColor;
        snapshot.ClearColor = camera is null ? (SKColorF)SKColors.Black : camera.ClearColor.ToSkia();
        snapshot.Valid = true;
        if (w <= 0 || h <= 0)
        {
            return;
        }

        snapshot.InterfaceScale = UiRect.ScaleFor(w, h);
        _texts.Language = engine.TextLanguage;
        try
        {
            if (camera is not null)
            {
                CollectWorld(scene, camera, engine.Overlay, snapshot, frame);
            }

            snapshot.InterfaceStart = snapshot.Count;
            CollectInterface(scene, engine.Overlay, snapshot, frame);
        }
        finally
        {
            Array.Clear(_world, 0, _worldCount);
            _worldCount = 0;
            Array.Clear(_ui, 0, _uiCount);
            _uiCount = 0;
        }

        snapshot.Index();
    }

    private void CollectWorld(Scene scene, Camera camera, Overlay overlay, FrameSnapshot snapshot, int frame)
    {
        int w = snapshot.Width, h = snapshot.Height;
        // The camera as an affine map from world x-y to pixels, read from the camera itself.
        var c0 = camera.WorldToScreen(Vector3.Zero, w, h);
        var cx = camera.WorldToScreen(Vector3.UnitX, w, h) - c0;
        var cy = camera.WorldToScreen(Vector3.UnitY, w, h) - c0;
        var worldMatrix = new SKMatrix(cx.X, cy.X, c0.X, cx.Y, cy.Y, c0.Y, 0, 0, 1);
        snapshot.WorldMatrix = worldMatrix;
        // A split screen draws each thing through the view that holds it: the matrix is then per item.
        _views = camera.ViewsFor(w, h);
        _follower = camera.PointerFollower;
        _pointerView = _views.Count > 0 ? Camera.ViewOfScreen(_views, scene.Engine.Pointer.ScreenPosition) : default;

        // Indexed, not foreach: an enumerator through the read-only interface is an allocation every frame.
        var squares = overlay.Squares;
        var texts = overlay.Texts;
        if (_overlayOrder.Length < squares.Count + texts.Count)
        {
            _overlayOrder = new OverlayEntry[Math.Max(squares.Count + texts.Count, _overlayOrder.Length * 2)];
        }

        int squareCount = 0;
        for (int i = 0; i < squares.Count; i++)
        {
            var square = squares[i];
            var squareMatrix = ViewMatrix(worldMatrix, square.Centre);
            var rect = squareMatrix.MapRect(SquareRect(square));
            float outline = square.Outline > 0 ? MathF.Abs(squareMatrix.MapVector(square.Outline, 0).X) + MathF.Abs(squareMatrix.MapVector(0, square.Outline).Y) : 0f;
            _overlayOrder[squareCount++] = new OverlayEntry(square.Z, 0, i, snapshot.Shapes.Count);
            snapshot.Shapes.Add((new OverlayShape(square, default, default), Outset(rect, 1.5f + outline)));
        }

        for (int i = 0; i < texts.Count; i++)
        {
            var text = texts[i];
            if (OverlayTextPlace(text, ViewMatrix(worldMatrix, text.Centre), frame, out var layout, out var place))
            {
                // The edge ring reaches a little past the letters.
                var b = place.MapRect(LayoutBounds(layout, -layout.Width / 2f, layout.CapHeight / 2f));
                _overlayOrder[squareCount++] = new OverlayEntry(text.Z, 1, i, snapshot.Shapes.Count);
                snapshot.Shapes.Add((new OverlayShape(default, text, default), Outset(b, 1.5f + layout.PixelSize * 0.1f * text.Scale)));
            }
        }

        _overlayOrder.AsSpan(0, squareCount).Sort();
        GatherWorld(scene);
        SortWorld();

        // Overlay shapes farther than an item go before it; at equal depth the overlay is drawn on top.
        int nextSquare = 0;
        for (int i = 0; i < _worldCount; i++)
        {
            ref readonly var entry = ref _world[i];
            while (nextSquare < squareCount && _overlayOrder[nextSquare].Z > entry.Z)
            {
                AddShape(snapshot, _overlayOrder[nextSquare++], frame);
            }

            if (_views.Count > 0)
            {
                var view = ViewOf(entry.Object);
                var v0 = view.ToScreen(Vector2.Zero);
                AddWorld(snapshot, entry, overlay, v0, view.ToScreen(Vector2.UnitX) - v0, view.ToScreen(Vector2.UnitY) - v0, frame);
            }
            else
            {
                AddWorld(snapshot, entry, overlay, c0, cx, cy, frame);
            }
        }

        while (nextSquare < squareCount)
        {
            AddShape(snapshot, _overlayOrder[nextSquare++], frame);
        }
    }

    private void AddShape(FrameSnapshot snapshot, in OverlayEntry entry, int frame)
    {
        ref var item = ref snapshot.Add();
        item.Id = entry.Shape;
        var (shape, bounds) = snapshot.Shapes[entry.Shape];
        item.Bounds = bounds;
        if (entry.Kind == 0)
        {
            item.Kind = SnapshotKind.Square;
            item.Square = shape.Square;
            item.Matrix = ViewMatrix(snapshot.WorldMatrix, shape.Square.Centre);
            return;
        }

        item.Kind = SnapshotKind.OverlayText;
        item.Text = shape.Text;
        OverlayTextPlace(shape.Text, ViewMatrix(snapshot.WorldMatrix, shape.Text.Centre), frame, out var layout, out item.TextPlacement);
        item.Layout = layout;
        item.TextX = -layout.Width / 2f;
        item.TextBaseline = layout.CapHeight / 2f;
        item.TextColor = shape.Text.Color;
    }

    private IReadOnlyList<CameraView> _views = [];
    private SceneObject? _follower;
    private CameraView _pointerView;

    /// <summary>The world-to-pixels matrix at a world point: the camera's own, or on a split screen its view's there.</summary>
    private SKMatrix ViewMatrix(SKMatrix worldMatrix, Vector2 at)
    {
        if (_views.Count == 0)
        {
            return worldMatrix;
        }

        var view = Camera.ViewOfWorld(_views, at);
        var o = view.ToScreen(Vector2.Zero);
        return new SKMatrix(view.Scale, 0, o.X, 0, -view.Scale, o.Y, 0, 0, 1);
    }

    /// <summary>
    /// The view an object is drawn through: its whole tree goes where its root's position is, so a piece is never
    /// torn across views, and the pointer's follower goes with the pointer.
    /// </summary>
    private CameraView ViewOf(SceneObject obj)
    {
        var root = obj;
        while (root.Parent is { } parent)
        {
            root = parent;
        }

        if (ReferenceEquals(root, _follower))
        {
            return _pointerView;
        }

        var p = root.Position;
        return Camera.ViewOfWorld(_views, new Vector2(p.X, p.Y));
    }

    /// <summary>An overlay text's shaped line and where it sits (centred on its point, scaled); false when it draws nothing.</summary>
    private bool OverlayTextPlace(in OverlayText text, SKMatrix worldMatrix, int frame, out TextLayout layout, out SKMatrix place)
    {
        place = default;
        float unitPixels = MathF.Sqrt(worldMatrix.SkewX * worldMatrix.SkewX + worldMatrix.ScaleY * worldMatrix.ScaleY);
        layout = null!;
        // Keyed by its string: the same word at the same size is one layout, whichever effect shows it.
        if (!(text.Scale > 0f) || LayOut(text.Text, new TextStyle(text.Text, text.Size, true, TextAlignment.Center), unitPixels, frame, out _) is not { } shaped)
        {
            return false;
        }

        layout = shaped;
        var at = worldMatrix.MapPoint(text.Centre.X, text.Centre.Y);
        place = SKMatrix.CreateTranslation(at.X, at.Y);
        if (text.Scale != 1f)
        {
            place = SKMatrix.Concat(place, SKMatrix.CreateScale(text.Scale, text.Scale));
        }

        return true;
    }

    /// <summary>The active objects that draw a mesh or a world text, in no order yet.</summary>
    /// <summary>
    /// Puts the gathered entries in drawing order. The last frame's order is tried first: if it puts these entries
    /// in strictly rising order it is the order (no two entries compare equal), found in one pass.
    /// </summary>
    private void SortWorld()
    {
        int n = _worldCount;
        if (n == _worldOrderCount && n > 1)
        {
            bool sorted = true;
            for (int k = 1; k < n && sorted; k++)
            {
                sorted = _world[_worldOrder[k - 1]].CompareTo(_world[_worldOrder[k]]) < 0;
            }

            if (sorted)
            {
                for (int k = 0; k < n; k++)
                {
                    _sortedWorld[k] = _world[_worldOrder[k]];
                }

                (_world, _sortedWorld) = (_sortedWorld, _world);
                Array.Clear(_sortedWorld, 0, n);
                return;
            }
        }

        if (_worldOrder.Length < _world.Length)
        {
            _worldOrder = new int[_world.Length];
            _sortedWorld = new WorldEntry[_world.Length];
        }

        for (int k = 0; k < n; k++)
        {
            _worldOrder[k] = k;
        }

        Array.Sort(_world, _worldOrder, 0, n);
        _worldOrderCount = n;
    }

    private void GatherWorld(Scene scene)
    {
        var objects = scene.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var obj = objects[i];
            if (obj.IsDestroyed || !obj.ActiveInHierarchy)
            {
                continue;
            }

            // The first of each kind not being destroyed, as GetComponent finds it, in one pass for all four.
            Renderer? renderer = null;
            MeshHolder? holder = null;
            WorldText? text = null;
            AnimationPlayer? player = null;
            var components = obj.Components;
            for (int c = 0; c < components.Count; c++)
            {
                var component = components[c];
                if (component.IsDestroyRequested)
                {
                    continue;
                }

                switch (component)
                {
                    case Renderer r:
                        renderer ??= r;
                        break;
                    case MeshHolder m:
                        holder ??= m;
                        break;
                    case WorldText t:
                        text ??= t;
                        break;
                    case AnimationPlayer a:
                        player ??= a;
                        break;
                }
            }

            if (renderer is { Enabled: false })
            {
                continue;
            }

            Mesh? mesh = renderer is null ? null : holder?.SharedMesh;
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

            _world[_worldCount++] = new WorldEntry(obj.Position.Z, renderer?.SortOrder ?? 0, obj.Id, obj, renderer, mesh, text, player);
        }
    }

    private void AddWorld(FrameSnapshot snapshot, in WorldEntry entry, Overlay overlay, Vector2 c0, Vector2 cx, Vector2 cy, int frame)
    {
        var obj = entry.Object;
        var pose = entry.Player?.Pose ?? AnimationPose.Identity;
        var m = WorldMatrix(obj, c0, cx, cy, pose.Scale);
        ref var item = ref snapshot.Add();
        item.Kind = SnapshotKind.World;
        item.Id = obj.Id;
        item.Object = obj;
        item.Renderer = entry.Renderer;
        item.Matrix = m;
        item.Pose = pose;
        item.Opacity = overlay.IsFaded(obj) ? overlay.FadedOpacity : 1f;

        var bounds = SKRect.Empty;
        long shape = 0;
        bool hairline = false;
        int colours = 0;
        Color first = default;
        if (entry.Mesh is { } mesh && entry.Renderer is { MaterialCount: > 0 } renderer)
        {
            item.Path = _meshes.Check(mesh, frame, out var topology, out item.RoundRect, out shape);
            if (item.Path is not null)
            {
                hairline = topology == MeshTopology.Lines;
                var local = item.RoundRect?.Rect ?? item.Path.Bounds;
                // Anti-aliasing reaches a pixel past the edge, a hairline half a pixel more.
                bounds = Outset(m.MapRect(local), hairline ? 2f : 1.5f);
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

        TextStyle style = default;
        float textSize = 0f;
        if (entry.Text is { } text && PlaceWorldText(ref item, text, out style, out textSize, frame))
        {
            bounds = Union(bounds, Outset(item.TextPlacement.MapRect(LayoutBounds(item.Layout!, item.TextX, item.TextBaseline)), 1.5f));
        }

        item.Bounds = bounds;
        item.Look = new ItemLook(m, SKRect.Empty, entry.Z, entry.SortOrder, item.Path is not null, shape, hairline, first, colours,
            item.Opacity, item.Layout is null ? null : style.Text, textSize, item.TextColor, style.Bold, style.Alignment,
            HasImage: false, default, null, 0f, 0f, null);
    }

    /// <summary>
    /// Lays out a world text at its object's point. Its colour comes from material slot 0 (themes swap it): an empty
    /// slot 0 draws nothing, no renderer draws black. False when it draws nothing.
    /// </summary>
    private bool PlaceWorldText(ref SnapshotItem item, WorldText text, out TextStyle style, out float pixelSize, int frame)
    {
        style = text.Style;
        pixelSize = 0f;
        var renderer = item.Renderer;
        var material = renderer?.MaterialAt(0);
        float s = item.Pose.Scale;
        if ((renderer is not null && material is null) || !(s > 0f))
        {
            return false;
        }

        // One world unit up the object's y axis, on the screen: the text's scale (world scale and camera).
        // The pose's scale is left to the canvas, so a pulsing label is not shaped again every frame.
        var m = item.Matrix;
        float unitPixels = MathF.Sqrt(m.SkewX * m.SkewX + m.ScaleY * m.ScaleY) / s;
        if (LayOut(text, style, unitPixels, frame, out pixelSize) is not { } layout)
        {
            return false;
        }

        item.Layout = layout;
        item.TextPlacement = TextPlacement(m, s);
        item.TextX = AlignedX(style.Alignment, 0f, 0f, layout.Width);
        item.TextBaseline = layout.CapHeight / 2f;
        item.TextColor = SkiaColors.Posed(material?.Color ?? Color.Black, item.Pose);
        return true;
    }

    /// <summary>
    /// The one layout of a line of text, for labels and world texts alike: <paramref name="unitPixels"/> pixels to
    /// the style's unit of size. Null when there is nothing to draw.
    /// </summary>
    private TextLayout? LayOut(object owner, in TextStyle style, float unitPixels, int frame, out float pixelSize)
    {
        pixelSize = style.FontSize * unitPixels;
        return string.IsNullOrEmpty(style.Text) || !(pixelSize > 0.5f)
            ? null
            : _texts.Get(owner, style.Text, style.Bold, pixelSize, frame);
    }

    private void CollectInterface(Scene scene, Overlay overlay, FrameSnapshot snapshot, int frame)
    {
        int w = snapshot.Width, h = snapshot.Height;
        float scale = snapshot.InterfaceScale;
        _uiCount = DrawOrder.CollectInterface(scene, ref _ui);
        for (int i = 0; i < _uiCount; i++)
        {
            ref readonly var element = ref _ui[i];
            var obj = element.Object;
            var r = element.Rect.ScreenRect(w, h);
            var rect = new SKRect(r.X, r.Y, r.X + r.Width, r.Y + r.Height);
            AddBadges(snapshot, overlay, obj, rect);
            ref var item = ref snapshot.Add();
            item.Kind = SnapshotKind.Interface;
            item.InterfaceIndex = i;
            item.Id = obj.Id;
            item.Object = obj;
            item.Rect = rect;
            var bounds = SKRect.Empty;

            if (obj.GetComponent<Image>() is { Enabled: true } image)
            {
                item.Image = image;
                snapshot.HasBackdrop |= image.BackdropBlur > 0f && rect.Width > 0f && rect.Height > 0f;
                if (rect.Width > 0f && rect.Height > 0f)
                {
                    bounds = Outset(rect, 1.5f + SpriteSpill(image.Sprite, rect));
                }
            }

            TextStyle style = default;
            float textSize = 0f;
            if (obj.GetComponent<TextLabel>() is { Enabled: true } label
                && LayOut(label, style = label.Style, scale, frame, out textSize) is { } layout)
            {
                item.Layout = layout;
                item.TextX = AlignedX(style.Alignment, rect.Left, rect.Right, layout.Width);
                item.TextBaseline = rect.MidY + layout.CapHeight / 2f;
                item.TextColor = label.Color;
                bounds = Union(bounds, Outset(LayoutBounds(layout, item.TextX, item.TextBaseline), 1.5f));
            }

            item.Bounds = bounds;
            var shown = item.Image is { } im && rect.Width > 0f && rect.Height > 0f ? im : null;
            item.Look = new ItemLook(default, rect, 0f, element.Rect.Layer, false, 0, false, default, 0, 0f,
                item.Layout is null ? null : style.Text, textSize, item.Layout is null ? default : item.TextColor, style.Bold, style.Alignment,
                shown is not null, shown?.Color ?? default, shown?.Sprite, shown?.CornerRadius ?? 0f, shown?.BackdropBlur ?? 0f, obj.Parent);
        }
    }

    /// <summary>The overlay's badges anchored to <paramref name="anchor"/>, drawn just behind it.</summary>
    private static void AddBadges(FrameSnapshot snapshot, Overlay overlay, SceneObject anchor, SKRect anchorRect)
    {
        var badges = overlay.Badges;
        float scale = snapshot.InterfaceScale;
        for (int i = 0; i < badges.Count; i++)
        {
            var badge = badges[i];
            if (!ReferenceEquals(badge.Anchor, anchor))
            {
                continue;
            }

            var rect = BadgeRect(badge, anchorRect, scale);
            ref var item = ref snapshot.Add();
            item.Kind = SnapshotKind.Badge;
            item.Id = snapshot.Shapes.Count;
            item.Badge = badge;
            item.Rect = rect;
            item.Bounds = Outset(rect, 1.5f + badge.Outline * scale);
            snapshot.Shapes.Add((new OverlayShape(default, default, badge), item.Bounds));
        }
    }

    /// <summary>A badge's square on the screen; drawing and its bounds both take it.</summary>
    private static SKRect BadgeRect(in OverlayBadge badge, SKRect anchorRect, float scale)
    {
        float half = badge.Size * scale / 2f;
        float cx = anchorRect.MidX + badge.Offset.X * scale;
        float cy = anchorRect.MidY + badge.Offset.Y * scale;
        return new SKRect(cx - half, cy - half, cx + half, cy + half);
    }

    /// <summary>How far a sprite's strokes reach past the rectangle: strokes are centred on a shape's outline, lines have round caps.</summary>
    private static float SpriteSpill(Sprite? sprite, SKRect rect)
    {
        if (sprite is null)
        {
            return 0f;
        }

        float spill = 0f;
        var shapes = sprite.Shapes;
        for (int k = 0; k < shapes.Count; k++)
        {
            spill = MathF.Max(spill, shapes[k].StrokeWidth);
        }

        return spill * MathF.Min(rect.Width, rect.Height) / 2f;
    }

    /// <summary>A local point in world x-y, as <see cref="SceneObject.TransformPoint"/> computes it.</summary>
    private static Vector2 Transformed(Vector3 origin, Vector3 scale, float sin, float cos, float localX, float localY)
    {
        float x = localX * scale.X;
        float y = localY * scale.Y;
        return new Vector2(origin.X + x * cos - y * sin, origin.Y + x * sin + y * cos);
    }

    /// <summary>The object's world transform, scaled by <paramref name="s"/>, then the camera's: world to pixels.</summary>
    private static SKMatrix WorldMatrix(SceneObject obj, Vector2 c0, Vector2 cx, Vector2 cy, float s)
    {
        // The object's world transform as an affine map: the points TransformPoint gives for the origin and the
        // two unit axes, worked out as it works them (the same sums, bit for bit) from one reading of the world
        // scale, rotation and position, each of which climbs the parents again.
        var scale = obj.Scale;
        var (sin, cos) = SceneObject.SinCosDegrees(obj.Rotation);
        var origin = obj.Position;
        var o = Transformed(origin, scale, sin, cos, 0f, 0f);
        var ex = Transformed(origin, scale, sin, cos, 1f, 0f) - o;
        var ey = Transformed(origin, scale, sin, cos, 0f, 1f) - o;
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

    /// <summary>
    /// Where a text sits: at its object's point, turned with it and scaled by <paramref name="s"/>, but never
    /// sheared. Drawing and the bounds both place text with it, so the two cannot drift apart.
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

    /// <summary>An overlay square's outline in world units; drawing and its bounds both take it.</summary>
    private static SKRect SquareRect(in OverlaySquare square)
    {
        float half = square.Size / 2f;
        return new SKRect(square.Centre.X - half, square.Centre.Y - half, square.Centre.X + half, square.Centre.Y + half);
    }

    /// <summary>Where a line of text of <paramref name="width"/> starts between two edges (equal edges: a point).</summary>
    private static float AlignedX(TextAlignment alignment, float left, float right, float width) => alignment switch
    {
        TextAlignment.Left => left,
        TextAlignment.Right => right - width,
        _ => (left + right) / 2f - width / 2f,
    };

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

    /// <summary>Grows drawn bounds, which may have no width or height (a straight hairline), by a margin.</summary>
    private static SKRect Outset(SKRect r, float by) => new(r.Left - by, r.Top - by, r.Right + by, r.Bottom + by);

    private static bool IsNothing(SKRect r) => !(r.Width > 0f && r.Height > 0f);

    private static SKRect Union(SKRect a, SKRect b) =>
        IsNothing(a) ? b : IsNothing(b) ? a
            : new SKRect(MathF.Min(a.Left, b.Left), MathF.Min(a.Top, b.Top), MathF.Max(a.Right, b.Right), MathF.Max(a.Bottom, b.Bottom));

    /// <summary>One world object to draw, in <see cref="DrawOrder"/>: far (larger z) first, then sort order, then creation order.</summary>
    private readonly record struct WorldEntry(
        float Z, int SortOrder, long Id, SceneObject Object, Renderer? Renderer, Mesh? Mesh, WorldText? Text, AnimationPlayer? Player)
        : IComparable<WorldEntry>
    {
        public int CompareTo(WorldEntry other) =>
            DrawOrder.CompareWorld(Z, SortOrder, Id, other.Z, other.SortOrder, other.Id);
    }

    /// <summary>One overlay shape (kind 0 a square, 1 a text): far (larger z) first, then squares, then in the order the presentation added them.</summary>
    /// <param name="Shape">Its place in the snapshot's list of shapes.</param>
    private readonly record struct OverlayEntry(float Z, int Kind, int Index, int Shape) : IComparable<OverlayEntry>
    {
        public int CompareTo(OverlayEntry other)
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
