/*
 * Exercises MeshPathCache, which turns a mesh into an SKPath and, where the outline allows it, an
 * SKRoundRect as well. The tests cover which meshes count as rounded rectangles, whether both
 * forms draw alike, how equal meshes share a shape and whether reshaping allocates. Get takes a
 * number that rises from one round of calls to the next; the tests raise it whenever a mesh has
 * changed. Bounds, Paint and Draw supply the reference geometry and the bitmaps to compare.
 */
using System.Numerics;
using Gridfill.Meshes;
using Gridfill.Platform;
using Gridfill.Rendering;
using Gridfill.Tests.Performance;
using SkiaSharp;

namespace Gridfill.Tests.Rendering;

/// <summary>
/// Meshes become Skia shapes once: alike meshes share one, and a rounded square is drawn as the exact
/// rounded rectangle it approximates, which must look the same as the polygon it replaces.
/// </summary>
[Trait("Tier", "Rendering")]
public sealed class MeshShapeTests
{
    /// <summary>
    /// The last value is the expected corner radius, or null where the mesh must stay a polygon. It
    /// follows from RoundEdges times half the shorter side: 0.4 * 0.25 = 0.1 for the bar and 1 *
    /// 0.5 = 0.5 for the circle.
    /// </summary>
    public static TheoryData<string, MeshSquareRounded, float?> Squares => new()
    {
        { "the game's block", new MeshSquareRounded(), 0.2375f },
        { "sharp corners", new MeshSquareRounded { RoundEdges = 0f }, 0f },
        { "a circle", new MeshSquareRounded { RoundEdges = 1f, CornerVertexCount = 16, Scale = 1f }, 0.5f },
        { "a wide bar", new MeshSquareRounded { rect = new Rect(-1f, -0.25f, 2f, 0.5f), RoundEdges = 0.4f, Scale = 1f }, 0.1f },
        { "chamfered corners", new MeshSquareRounded { CornerVertexCount = 2 }, null },
        { "coarse corners", new MeshSquareRounded { CornerVertexCount = 4 }, null },
    };

    [Theory]
    [MemberData(nameof(Squares))]
    public void A_rounded_square_is_recognised_only_where_a_true_arc_looks_the_same(string what, MeshSquareRounded square, float? radius)
    {
        var mesh = square.UpdateMesh();
        using var cache = new MeshPathCache();
        var path = cache.Get(mesh, 1, out _, out var roundRect);

        Assert.NotNull(path);
        // Too few corner vertices give visible facets that a true arc would smooth away, so the
        // path alone is expected.
        if (radius is null)
        {
            Assert.True(roundRect is null, what);
            return;
        }

        Assert.True(roundRect is not null, what);
        // The rectangle has to match the mesh's outermost vertices, here to four decimals.
        var expected = Bounds(mesh);
        Assert.Equal(expected.Left, roundRect.Rect.Left, 4);
        Assert.Equal(expected.Right, roundRect.Rect.Right, 4);
        Assert.Equal(expected.Top, roundRect.Rect.Top, 4);
        Assert.Equal(expected.Bottom, roundRect.Rect.Bottom, 4);
        foreach (var corner in new[] { SKRoundRectCorner.UpperLeft, SKRoundRectCorner.UpperRight, SKRoundRectCorner.LowerRight, SKRoundRectCorner.LowerLeft })
        {
            // An SKRoundRect can hold different radii for each corner and axis, so all eight are
            // checked.
            var r = roundRect.GetRadii(corner);
            Assert.Equal(radius.Value, r.X, 4);
            Assert.Equal(radius.Value, r.Y, 4);
        }
    }

    [Fact]
    public void Shapes_that_are_not_rounded_rectangles_keep_their_path()
    {
        using var cache = new MeshPathCache();
        var triangle = new Mesh { Vertices = [new(0, 0, 0), new(1, 0, 0), new(0.5f, 1, 0)] };
        triangle.SetIndices([0, 1, 2], MeshTopology.Triangles, 0);
        Assert.NotNull(cache.Get(triangle, 1, out _, out var asTriangle));
        Assert.Null(asTriangle);

        // An L of two squares: convex it is not, so no rounded rectangle.
        var l = new Mesh { Vertices = [new(0, 0, 0), new(2, 0, 0), new(2, 1, 0), new(0, 1, 0), new(0, 2, 0), new(1, 2, 0), new(1, 1, 0)] };
        // The first two triangles fill the 2 by 1 bar at the bottom, the other two the unit square
        // on its left end.
        l.SetIndices([0, 1, 2, 0, 2, 3, 3, 6, 5, 3, 5, 4], MeshTopology.Triangles, 0);
        Assert.NotNull(cache.Get(l, 1, out _, out var asL));
        Assert.Null(asL);

        var lines = new Mesh { Vertices = [new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0)] };
        // Index pairs that close a square: the outline is rectangular, but it is drawn as lines
        // and must not become a filled shape.
        lines.SetIndices([0, 1, 1, 2, 2, 3, 3, 0], MeshTopology.Lines, 0);
        Assert.NotNull(cache.Get(lines, 1, out var topology, out var asLines));
        Assert.Equal(MeshTopology.Lines, topology);
        Assert.Null(asLines);
    }

    [Fact]
    public void The_rounded_rectangle_draws_the_same_pixels_as_the_polygon_it_replaces()
    {
        var mesh = new MeshSquareRounded().UpdateMesh();
        using var cache = new MeshPathCache();
        cache.Get(mesh, 1, out _, out var roundRect);
        Assert.NotNull(roundRect);

        // The polygon itself: the fan's triangles as one path, as Skia would fill them without the shortcut.
        using var polygon = new SKPath { FillType = SKPathFillType.Winding };
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        // Three indices make a triangle. Under the winding rule, triangles that turn the same way
        // fill as one area.
        for (int i = 0; i < t.Length; i += 3)
        {
            polygon.AddPoly([new SKPoint(v[t[i]].X, v[t[i]].Y), new SKPoint(v[t[i + 1]].X, v[t[i + 1]].Y), new SKPoint(v[t[i + 2]].X, v[t[i + 2]].Y)]);
        }

        // A block as large as it gets on a full-HD portrait board (about 100 px a cell).
        using var a = Draw(canvas => canvas.DrawRoundRect(roundRect, Paint()));
        using var b = Draw(canvas => canvas.DrawPath(polygon, Paint()));
        int worst = 0, edge = 0;
        for (int y = 0; y < a.Height; y++)
        {
            for (int x = 0; x < a.Width; x++)
            {
                int d = Math.Abs(a.GetPixel(x, y).Red - b.GetPixel(x, y).Red);
                worst = Math.Max(worst, d);
                // Counts pixels that differ by more than 8 levels, leaving out mere rounding.
                edge += d > 8 ? 1 : 0;
            }
        }

        // The arcs bulge past the chords by under a fifth of a pixel: edge pixels shade a little differently,
        // nothing more. A wrong radius or rectangle would differ by whole pixels along the outline.
        Assert.True(worst <= 64, $"a pixel differs by {worst} levels");
        // At least one such pixel is required: none would mean that the arcs and the chords were
        // never really compared.
        Assert.InRange(edge, 1, 200);
    }

    [Fact]
    public void Alike_meshes_share_one_shape_until_one_of_them_changes()
    {
        // A hundred separate mesh objects with equal geometry, so sharing has to go by content and
        // not by reference.
        var meshes = Enumerable.Range(0, 100).Select(_ => new MeshSquareRounded().UpdateMesh()).ToArray();
        using var cache = new MeshPathCache();
        var paths = meshes.Select(m => cache.Get(m, 1, out _)).ToArray();

        // Count goes by mesh, ShapeCount by distinct shape.
        Assert.Equal(100, cache.Count);
        Assert.Equal(1, cache.ShapeCount);
        Assert.All(paths, p => Assert.Same(paths[0], p));

        // One square grows: it gets a shape of its own, the others keep theirs.
        var grown = new MeshSquareRounded { Scale = 1.2f }.UpdateMesh();
        meshes[7].Vertices = grown.Vertices;
        // Asked again with a higher number after the change, so the cache has to notice the new
        // vertices.
        var changed = cache.Get(meshes[7], 2, out _);
        Assert.NotSame(paths[0], changed);
        Assert.Equal(1.2f * 0.5f, changed!.Bounds.Right, 4);
        Assert.Same(paths[0], cache.Get(meshes[8], 2, out _));
        // The common shape, still held by 99 meshes, and the grown one.
        Assert.Equal(2, cache.ShapeCount);

        // Back to the common shape: shared again.
        meshes[7].Vertices = meshes[8].Vertices;
        Assert.Same(paths[0], cache.Get(meshes[7], 3, out _));
        // The grown shape has no mesh left and is dropped, so the cache does not fill up with
        // outdated shapes.
        Assert.Equal(1, cache.ShapeCount);
    }

    [Fact]
    public void A_mesh_rebuilt_every_frame_on_its_own_is_reshaped_without_allocating()
    {
        var square = new MeshSquareRounded();
        var mesh = square.UpdateMesh();
        using var cache = new MeshPathCache();
        // Warm-up: first calls may allocate for buffers and compilation, which the measurement
        // must not count.
        for (int warm = 1; warm <= 5; warm++)
        {
            square.Scale = 0.5f + warm * 0.01f;
            square.UpdateMesh();
            cache.Get(mesh, warm, out _, out _);
        }

        SKRoundRect? last = null;
        int frame = 6;
        Assert.Equal(0, Allocations.BestOfThree(() =>
        {
            // frame lives outside the callback, so a repeated run goes on with new numbers and new
            // scales instead of meeting shapes it has already built.
            for (int end = frame + 25; frame < end; frame++)
            {
                square.Scale = 0.5f + frame * 0.01f;
                square.UpdateMesh();
                cache.Get(mesh, frame, out _, out last);
            }
        }));
        Assert.NotNull(last);
        // The loop leaves frame one past the last one drawn, hence the - 1. After a single run
        // frame is 31, the last scale 0.8 and the right edge 0.4.
        Assert.Equal((0.5f + (frame - 1) * 0.01f) * 0.5f, last.Rect.Right, 4);
    }

    private static SKRect Bounds(Mesh mesh)
    {
        // Starts from reversed extremes so that the first vertex sets both; a mesh without
        // vertices would keep them.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var v in mesh.Vertices)
        {
            min = Vector2.Min(min, new Vector2(v.X, v.Y));
            max = Vector2.Max(max, new Vector2(v.X, v.Y));
        }

        // The smallest y becomes Top, as SKRect expects; the axis is not flipped.
        return new SKRect(min.X, min.Y, max.X, max.Y);
    }

    private static SKPaint Paint() => new() { IsAntialias = true, Color = SKColors.Black };

    /// <summary>
    /// The caller owns the returned bitmap and has to dispose it.
    /// </summary>
    private static SKBitmap Draw(Action<SKCanvas> draw)
    {
        var bitmap = new SKBitmap(new SKImageInfo(120, 120, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.White);
        // Puts the origin in the middle at 100 px a unit, so shapes up to 0.6 units from the
        // centre fit. The order matters: scaling first would turn the shift into 6000 px.
        canvas.Translate(60, 60);
        canvas.Scale(100);
        draw(canvas);
        return bitmap;
    }
}
