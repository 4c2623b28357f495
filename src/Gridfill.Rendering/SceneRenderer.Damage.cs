using Gridfill.Platform;
using SkiaSharp;

namespace Gridfill.Rendering;

/// <summary>
/// What changed on screen since the last frame committed: the frame just collected is compared item by item
/// with the last one drawn, and the damage is the union of the old and new bounds of the items that changed,
/// appeared or went away. Drawing everything again clipped to that region gives the picture a full redraw would.
/// </summary>
/// <remarks>
/// Two items keep their order relative to each other unless one's depth, sort order, layer or parent changes,
/// and each of those is part of its look, so a change of order is damage too. Blurred backdrops read what
/// lies behind them from anywhere, so with one on screen any change redraws all.
/// </remarks>
public sealed partial class SceneRenderer
{
    /// <summary>
    /// Beyond this share of the frame, in the parts' draw areas, a region costs about what the whole does: the
    /// parts are drawn over the cached layer, so well past half of the frame they still cost less.
    /// </summary>
    private const float MostOfTheFrame = 0.75f;

    private bool _hasCommitted;
    private bool _compared;

    /// <summary>The frame compared has been drawn once already (a part of it, for a region of several parts).</summary>
    private bool _drawnCompared;

    /// <summary>The first place, in drawing order, where the frame compared differs from the one drawn before it.</summary>
    private int _firstChange;

    /// <summary>
    /// Compares <paramref name="engine"/>'s scene now with the last frame committed, at a pixel size; draws
    /// nothing. <see cref="CommitChanges"/> then makes what was seen the committed frame.
    /// </summary>
    public FrameDamage Changes(Engine engine, int pixelWidth, int pixelHeight)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ObjectDisposedException.ThrowIf(_disposed, this);
        // The frame about to be drawn: meshes and texts are checked for it, so drawing it checks nothing again.
        Collect(engine, _next, pixelWidth, pixelHeight, _frame + 1);
        _compared = true;
        _drawnCompared = false;
        _comparedDamage = FrameDamage.None;
        _partsDrawn = 0;
        _firstChange = 0;
        if (!_hasCommitted || pixelWidth != _drawn.Width || pixelHeight != _drawn.Height
            || _next.Clear != _drawn.Clear || pixelWidth <= 0 || pixelHeight <= 0)
        {
            return FrameDamage.Full(pixelWidth, pixelHeight);
        }

        var damage = Diff(out _firstChange);
        if (damage.Count == 0)
        {
            return FrameDamage.None;
        }

        if (_next.HasBackdrop || _drawn.HasBackdrop)
        {
            return FrameDamage.Full(pixelWidth, pixelHeight);
        }

        Span<PixelRect> regions = stackalloc PixelRect[FrameDamage.MaxParts];
        Span<PixelRect> areas = stackalloc PixelRect[FrameDamage.MaxParts];
        int parts = 0;
        long drawn = 0;
        for (int i = 0; i < damage.Count; i++)
        {
            var region = Covering(damage[i], pixelWidth, pixelHeight);
            if (region.IsEmpty)
            {
                continue;
            }

            var area = Covering(Reaching(region.ToSKRect()), pixelWidth, pixelHeight);
            (regions[parts], areas[parts]) = (region, area);
            drawn += area.Area;
            parts++;
        }

        if (parts == 0)
        {
            return FrameDamage.None;
        }

        if (drawn > MostOfTheFrame * pixelWidth * pixelHeight)
        {
            return FrameDamage.Full(pixelWidth, pixelHeight);
        }

        _comparedDamage = FrameDamage.Parts(regions[..parts], areas[..parts]);
        return _comparedDamage;
    }

    /// <summary>What the last <see cref="Changes"/> saw is now on the screen.</summary>
    public void CommitChanges()
    {
        if (!_compared)
        {
            throw new InvalidOperationException("Nothing was compared to commit.");
        }

        KeepOrDropCachedLayer(_firstChange);
        (_drawn, _next) = (_next, _drawn);
        _next.Reset();
        _hasCommitted = true;
        _compared = false;
        _drawnCompared = false;
    }

    /// <summary>Forgets the committed frame: the next comparison says Full.</summary>
    public void InvalidateChanges()
    {
        _drawn.Reset();
        _hasCommitted = false;
        DropCachedLayer();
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
        for (int i = 0; i < _next.Count; i++)
        {
            ref readonly var item = ref _next.Items[i];
            var b = item.Bounds;
            if (!IsNothing(b) && b.IntersectsWith(region) && !PlainAcross(item, region))
            {
                area = Union(area, b);
            }
        }

        return area;
    }

    /// <summary>
    /// A plain filled panel (no sprite, no text) whose flat inside, clear of its rounded corners, holds the whole
    /// region: it has no edge there to anti-alias, so it is the same cut or whole and need not grow the area. A
    /// card's backdrop and panel are such, and a row lit on the card is drawn again alone.
    /// </summary>
    private bool PlainAcross(in SnapshotItem item, SKRect region)
    {
        if (item.Kind != SnapshotKind.Interface || item.Image is not { Sprite: null, BackdropBlur: <= 0f } image || item.Layout is not null)
        {
            return false;
        }

        // Inside the edges with a pixel to spare, and clear of the corners: between the corners across or down.
        const float spare = 2f;
        float corner = (image.CornerRadius * _next.InterfaceScale) + spare;
        var r = item.Rect;
        bool inside = r.Left + spare <= region.Left && r.Right - spare >= region.Right && r.Top + spare <= region.Top && r.Bottom - spare >= region.Bottom;
        bool clearOfCorners = (r.Left + corner <= region.Left && r.Right - corner >= region.Right) || (r.Top + corner <= region.Top && r.Bottom - corner >= region.Bottom);
        return inside && clearOfCorners;
    }

    /// <summary>
    /// The union of the old and new bounds of every item that differs between the two frames, and the first place
    /// in the new frame's drawing order from which the two may differ.
    /// </summary>
    private DamageParts Diff(out int firstChange)
    {
        var damage = default(DamageParts);
        var was = _drawn;
        var now = _next;
        firstChange = now.Count;

        // The overlay has no identities: the game rewrites it whole, so its shapes are compared by position in
        // the list. A shape equal to the one at its place last frame keeps its place in the drawing order too
        // (its depth and its index are the same), so only the shapes that differ are damage, old and new.
        // A badge is compared with its bounds, which follow the element it is anchored to.
        int shapes = Math.Max(now.Shapes.Count, was.Shapes.Count);
        for (int i = 0; i < shapes; i++)
        {
            bool seen = i < now.Shapes.Count, committed = i < was.Shapes.Count;
            if (seen && committed && now.Shapes[i] == was.Shapes[i])
            {
                continue;
            }

            if (seen)
            {
                damage.Add(now.Shapes[i].Bounds);
                firstChange = Math.Min(firstChange, now.ShapePlaces[i]);
            }

            if (committed)
            {
                damage.Add(was.Shapes[i].Bounds);
            }
        }

        int a = 0, b = 0;
        while (a < was.KeyCount || b < now.KeyCount)
        {
            int order = a == was.KeyCount ? 1 : b == now.KeyCount ? -1 : was.Keys[a].CompareTo(now.Keys[b]);
            if (order < 0)
            {
                damage.Add(was.Items[was.Places[a++]].Bounds);
            }
            else if (order > 0)
            {
                firstChange = Math.Min(firstChange, now.Places[b]);
                damage.Add(now.Items[now.Places[b++]].Bounds);
            }
            else
            {
                ref readonly var before = ref was.Items[was.Places[a++]];
                int place = now.Places[b++];
                ref readonly var after = ref now.Items[place];
                if (before.Bounds != after.Bounds || !before.Look.Equals(after.Look))
                {
                    firstChange = Math.Min(firstChange, place);
                    damage.Add(before.Bounds);
                    damage.Add(after.Bounds);
                }
            }
        }

        // An item gone, or one whose place moved, changes what lies at a place without being new there.
        int same = Math.Min(firstChange, Math.Min(was.Count, now.Count));
        for (int i = 0; i < same; i++)
        {
            if (was.Items[i].Key != now.Items[i].Key)
            {
                firstChange = i;
                break;
            }
        }

        if (was.Count != now.Count)
        {
            firstChange = Math.Min(firstChange, same);
        }

        damage.Settle();
        return damage;
    }

    /// <summary>
    /// The damage gathered as at most <see cref="FrameDamage.MaxParts"/> rectangles: a rectangle that meets one
    /// joins it, one apart starts its own, and past the last the two whose union grows least are joined.
    /// </summary>
    private struct DamageParts
    {
        private SKRect _a, _b, _c, _extra;

        public int Count { get; private set; }

        public readonly SKRect this[int index] => index switch { 0 => _a, 1 => _b, _ => _c };

        public void Add(SKRect r)
        {
            if (IsNothing(r) || r.IsEmpty)
            {
                return;
            }

            for (int i = 0; i < Count; i++)
            {
                if (Part(i).IntersectsWith(r))
                {
                    Part(i) = Union(Part(i), r);
                    return;
                }
            }

            if (Count < FrameDamage.MaxParts)
            {
                Part(Count++) = r;
                return;
            }

            _extra = r;
            Count++;
            JoinCheapest();
        }

        /// <summary>Joins parts that have grown into one another.</summary>
        public void Settle()
        {
            for (bool joined = true; joined;)
            {
                joined = false;
                for (int i = 0; i < Count && !joined; i++)
                {
                    for (int j = i + 1; j < Count && !joined; j++)
                    {
                        if (Part(i).IntersectsWith(Part(j)))
                        {
                            Join(i, j);
                            joined = true;
                        }
                    }
                }
            }
        }

        private void JoinCheapest()
        {
            int bestI = 0, bestJ = 1;
            float best = float.MaxValue;
            for (int i = 0; i < Count; i++)
            {
                for (int j = i + 1; j < Count; j++)
                {
                    var u = Union(Part(i), Part(j));
                    float growth = Area(u) - Area(Part(i)) - Area(Part(j));
                    if (growth < best)
                    {
                        (best, bestI, bestJ) = (growth, i, j);
                    }
                }
            }

            Join(bestI, bestJ);
        }

        private void Join(int i, int j)
        {
            Part(i) = Union(Part(i), Part(j));
            for (int k = j; k < Count - 1; k++)
            {
                Part(k) = Part(k + 1);
            }

            Count--;
        }

        private static float Area(SKRect r) => r.Width * r.Height;

        [System.Diagnostics.CodeAnalysis.UnscopedRef]
        private ref SKRect Part(int index)
        {
            switch (index)
            {
                case 0: return ref _a;
                case 1: return ref _b;
                case 2: return ref _c;
                default: return ref _extra;
            }
        }
    }
}
