using SkiaSharp;

namespace Gridfill.Rendering;

/// <summary>
/// Recognises a polygon that is a rectangle, or a rectangle with (elliptical) arcs for corners, and gives
/// the exact rounded rectangle it stands for.
/// </summary>
/// <remarks>
/// Every vertex must lie on a straight side or on its corner's arc, and every edge between two arc vertices
/// must stay within 1% of the radius from the true arc: a corner of eight vertices (seven chords of under
/// 13°) passes, a chamfered or coarse corner does not, so nothing that looks different is replaced.
/// </remarks>
/// One instance keeps its scratch buffers, so matching a mesh that changes every frame makes no garbage.
internal sealed class RoundedRectangleOutline
{
    private const float ArcTolerance = 1e-3f;
    private const float ChordSag = 0.01f;

    // Corners in Skia's order: upper-left, upper-right, lower-right, lower-left (y down).
    private static readonly (int Sx, int Sy)[] s_corners = [(-1, -1), (1, -1), (1, 1), (-1, 1)];

    private readonly SKPoint[] _radii = new SKPoint[4];
    private SKPoint[] _points = new SKPoint[64];

    public bool TryMatch(SKPath polygon, SKRoundRect result)
    {
        if (polygon.IsEmpty || !polygon.IsConvex || polygon.SegmentMasks != SKPathSegmentMask.Line)
        {
            return false;
        }

        int count = polygon.PointCount;
        if (_points.Length < count)
        {
            _points = new SKPoint[Math.Max(count, _points.Length * 2)];
        }

        polygon.GetPoints(_points, count);
        ReadOnlySpan<SKPoint> points = _points.AsSpan(0, count);
        var b = polygon.Bounds;
        if (points.Length < 4 || !(b.Width > 0f) || !(b.Height > 0f))
        {
            return false;
        }

        float eps = 1e-4f * MathF.Max(b.Width, b.Height);
        Span<SKPoint> radii = stackalloc SKPoint[4];
        for (int c = 0; c < 4; c++)
        {
            var (sx, sy) = s_corners[c];
            float kx = sx < 0 ? b.Left : b.Right;
            float ky = sy < 0 ? b.Top : b.Bottom;

            // The arc ends where the straight sides begin: the side vertices nearest the corner.
            float rx = float.PositiveInfinity, ry = float.PositiveInfinity;
            foreach (var p in points)
            {
                if (MathF.Abs(p.Y - ky) <= eps)
                {
                    rx = MathF.Min(rx, MathF.Abs(p.X - kx));
                }

                if (MathF.Abs(p.X - kx) <= eps)
                {
                    ry = MathF.Min(ry, MathF.Abs(p.Y - ky));
                }
            }

            if (float.IsInfinity(rx) || float.IsInfinity(ry))
            {
                return false;
            }

            // A square corner has both ends at the corner itself.
            if (rx <= eps || ry <= eps)
            {
                if (rx > eps || ry > eps)
                {
                    return false;
                }

                rx = ry = 0f;
            }

            radii[c] = new SKPoint(rx, ry);
        }

        if (radii[0].X + radii[1].X > b.Width + eps || radii[3].X + radii[2].X > b.Width + eps
            || radii[0].Y + radii[3].Y > b.Height + eps || radii[1].Y + radii[2].Y > b.Height + eps)
        {
            return false;
        }

        for (int i = 0; i < points.Length; i++)
        {
            var p = points[i];
            var q = points[(i + 1) % points.Length];
            if (!OnOutline(p, b, radii, eps, ArcTolerance))
            {
                return false;
            }

            // The chord between two vertices must not cut visibly inside the arc.
            var mid = new SKPoint((p.X + q.X) / 2f, (p.Y + q.Y) / 2f);
            if (!OnOutline(mid, b, radii, eps, ChordSag))
            {
                return false;
            }
        }

        bool simple = true;
        for (int c = 1; c < 4; c++)
        {
            simple &= MathF.Abs(radii[c].X - radii[0].X) <= eps && MathF.Abs(radii[c].Y - radii[0].Y) <= eps;
        }

        if (simple)
        {
            result.SetRect(b, radii[0].X, radii[0].Y);
        }
        else
        {
            radii.CopyTo(_radii);
            result.SetRectRadii(b, _radii);
        }

        return true;
    }

    /// <summary>
    /// True when <paramref name="p"/> lies on the rounded rectangle's outline: on a straight side between its
    /// arcs, or on a corner's arc to within <paramref name="arcTolerance"/> of the radius (inside only, for chords).
    /// </summary>
    private static bool OnOutline(SKPoint p, SKRect b, ReadOnlySpan<SKPoint> radii, float eps, float arcTolerance)
    {
        for (int c = 0; c < 4; c++)
        {
            var (sx, sy) = s_corners[c];
            var r = radii[c];
            if (r.X <= 0f)
            {
                continue;
            }

            float cx = sx < 0 ? b.Left + r.X : b.Right - r.X;
            float cy = sy < 0 ? b.Top + r.Y : b.Bottom - r.Y;
            bool inCornerBox = (p.X - cx) * sx > eps && (p.Y - cy) * sy > eps;
            if (!inCornerBox)
            {
                continue;
            }

            float dx = (p.X - cx) / r.X, dy = (p.Y - cy) / r.Y;
            float d = MathF.Sqrt(dx * dx + dy * dy);
            return d <= 1f + ArcTolerance && d >= 1f - arcTolerance;
        }

        // Outside every corner's box: it must be on a side.
        return MathF.Abs(p.X - b.Left) <= eps || MathF.Abs(p.X - b.Right) <= eps
            || MathF.Abs(p.Y - b.Top) <= eps || MathF.Abs(p.Y - b.Bottom) <= eps;
    }
}
