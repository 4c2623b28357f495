using System.Numerics;

namespace Gridfill.Platform;

/// <summary>
/// An oriented box in the x-y plane, centred at <see cref="Offset"/> in the owner's local space; the owner's
/// world position, rotation and scale apply. Receives pointer presses and ray casts while enabled.
/// </summary>
public sealed class BoxCollider2D : Component
{
    public Vector2 Offset { get; set; }

    public Vector2 Size { get; set; } = Vector2.One;

    /// <summary>World centre, unit axes and half extents of the box.</summary>
    public void GetWorldBox(out Vector2 center, out Vector2 axisX, out Vector2 axisY, out Vector2 halfExtents)
    {
        var owner = Owner;
        var c = owner.TransformPoint(new Vector3(Offset, 0));
        center = new Vector2(c.X, c.Y);
        var (sin, cos) = SceneObject.SinCosDegrees(owner.Rotation);
        axisX = new Vector2(cos, sin);
        axisY = new Vector2(-sin, cos);
        var scale = owner.Scale;
        halfExtents = new Vector2(MathF.Abs(Size.X * scale.X) / 2f, MathF.Abs(Size.Y * scale.Y) / 2f);
    }

    /// <summary>True when the world point lies inside the box or on its edge.</summary>
    public bool ContainsPoint(Vector2 point)
    {
        GetWorldBox(out var center, out var ax, out var ay, out var half);
        var d = point - center;
        return MathF.Abs(Vector2.Dot(d, ax)) <= half.X && MathF.Abs(Vector2.Dot(d, ay)) <= half.Y;
    }

    /// <summary>
    /// Distance along the ray (unit direction) to where it enters the box, 0 when it starts inside,
    /// or null when it misses within <paramref name="maxDistance"/>.
    /// </summary>
    public float? Raycast(Vector2 origin, Vector2 direction, float maxDistance)
    {
        GetWorldBox(out var center, out var ax, out var ay, out var half);
        var d = origin - center;
        float ox = Vector2.Dot(d, ax), oy = Vector2.Dot(d, ay);
        if (MathF.Abs(ox) <= half.X && MathF.Abs(oy) <= half.Y)
        {
            return 0f;
        }

        float dx = Vector2.Dot(direction, ax), dy = Vector2.Dot(direction, ay);
        float tMin = 0f, tMax = maxDistance;
        if (!Slab(ox, dx, half.X, ref tMin, ref tMax) || !Slab(oy, dy, half.Y, ref tMin, ref tMax))
        {
            return null;
        }

        return tMin;
    }

    private static bool Slab(float origin, float dir, float half, ref float tMin, ref float tMax)
    {
        if (MathF.Abs(dir) < 1e-12f)
        {
            return MathF.Abs(origin) <= half;
        }

        float t1 = (-half - origin) / dir;
        float t2 = (half - origin) / dir;
        if (t1 > t2)
        {
            (t1, t2) = (t2, t1);
        }

        tMin = MathF.Max(tMin, t1);
        tMax = MathF.Min(tMax, t2);
        return tMin <= tMax;
    }
}

/// <summary>One hit of a 2D ray cast.</summary>
public readonly record struct RaycastHit2D(BoxCollider2D Collider, float Distance, Vector2 Point)
{
    public SceneObject SceneObject => Collider.Owner;
}

/// <summary>2D physics queries over the active scene's enabled box colliders.</summary>
public static class Physics2D
{
    /// <summary>
    /// Every collider the ray meets within <paramref name="distance"/>, nearest first; ties front to back
    /// (smaller z first), then creation order. A ray starting inside a box hits it at distance 0. A zero
    /// direction tests the origin point alone.
    /// </summary>
    public static RaycastHit2D[] RaycastAll(Vector2 origin, Vector2 direction, float distance)
    {
        var scene = Scene.Active;
        List<RaycastHit2D>? hits = null;
        var dir = direction.LengthSquared() > 0 ? Vector2.Normalize(direction) : Vector2.Zero;
        foreach (var collider in scene.Colliders)
        {
            if (!collider.IsLive)
            {
                continue;
            }

            float? t = dir == Vector2.Zero
                ? (collider.ContainsPoint(origin) ? 0f : null)
                : collider.Raycast(origin, dir, distance);
            if (t is float hitDistance)
            {
                (hits ??= []).Add(new RaycastHit2D(collider, hitDistance, origin + dir * hitDistance));
            }
        }

        if (hits is null)
        {
            return [];
        }

        hits.Sort(static (a, b) =>
        {
            int c = a.Distance.CompareTo(b.Distance);
            if (c != 0)
            {
                return c;
            }

            c = a.SceneObject.Position.Z.CompareTo(b.SceneObject.Position.Z);
            return c != 0 ? c : a.Collider.Id.CompareTo(b.Collider.Id);
        });
        return [.. hits];
    }

    /// <summary>
    /// The live collider containing the point whose object is drawn on top (see <see cref="DrawOrder"/>: nearest
    /// z, then sort order, then the later object), or null. Two colliders on one object: the earlier.
    /// </summary>
    public static BoxCollider2D? FrontMostAt(Vector2 point)
    {
        BoxCollider2D? best = null;
        foreach (var collider in Scene.Active.Colliders)
        {
            if (!collider.IsLive || !collider.ContainsPoint(point))
            {
                continue;
            }

            if (best is null || DrawOrder.CompareWorld(best.Owner, collider.Owner) < 0)
            {
                best = collider;
            }
        }

        return best;
    }
}
