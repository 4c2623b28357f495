/*
 * Checks the geometry that the rounded-square component builds, calling UpdateMesh directly on
 * components that belong to no scene. The tests rely on one vertex layout: the centre at index 0,
 * then a ring of n vertices per corner in the order top left, top right, bottom right, bottom
 * left. A double-sided mesh appends a second centre and a reversed ring. Around that layout they
 * check radii, triangles, normals and texture coordinates, and also that rebuilds reuse their
 * buffers. Most set Scale to 1 where plain coordinates are easier to read than the default 0.95.
 */
using System.Numerics;
using Gridfill.Meshes;
using Gridfill.Platform;

namespace Gridfill.Tests.Meshes;

[Trait("Tier", "Rules")]
public sealed class MeshSquareRoundedTests
{
    /// <summary>
    /// Absolute slack for positions and texture coordinates, which pass through float arithmetic.
    /// Exact comparisons remain where values are copied or constant.
    /// </summary>
    private const float Tolerance = 1e-5f;

    [Fact]
    public void Defaults_build_33_vertices_and_32_triangles_with_quarter_circle_corners_of_radius_0_2375()
    {
        var mesh = new MeshSquareRounded().UpdateMesh();

        Assert.Equal(33, mesh.Vertices.Length);
        Assert.Equal(33, mesh.Normals.Length);
        Assert.Equal(33, mesh.UV.Length);
        // The fan has one triangle for each ring vertex, so 32 triangles of three indices give 96.
        Assert.Equal(96, mesh.Triangles.Length);
        AssertNear(Vector3.Zero, mesh.Vertices[0]);
        // The default radius is 0.5 × half the side = 0.25. Vertex 1 is then (-0.5, 0.5 - 0.25) ×
        // 0.95 = (-0.475, 0.2375).
        AssertNear(new Vector3(-0.475f, 0.2375f, 0), mesh.Vertices[1]);
        AssertNear(new Vector3(-0.2375f, 0.475f, 0), mesh.Vertices[8]);

        // Each arc lies on a circle of radius 0.25 × 0.95 around its corner's centre.
        (int First, Vector2 Centre)[] arcs =
        [
            (1, new(-0.2375f, 0.2375f)),
            (9, new(0.2375f, 0.2375f)),
            (17, new(0.2375f, -0.2375f)),
            (25, new(-0.2375f, -0.2375f)),
        ];
        foreach (var (first, centre) in arcs)
        {
            for (int i = 0; i < 8; i++)
            {
                var v = mesh.Vertices[first + i];
                Assert.Equal(0.2375f, Vector2.Distance(new Vector2(v.X, v.Y), centre), Tolerance);
                Assert.Equal(0f, v.Z);
            }
        }
    }

    [Fact]
    public void The_ring_starts_below_the_top_left_corner_and_runs_clockwise_seen_from_the_camera()
    {
        // The percentage applies to half the shorter side, so the radius is 0.3 × 0.5 = 0.15 and
        // the arcs end at 0.5 - 0.15 = 0.35.
        var mesh = new MeshSquareRounded { RoundEdges = 0.3f, Scale = 1f }.UpdateMesh();
        var v = mesh.Vertices;

        // Arc ends: left side, top side, top side, right side, right side, bottom side, bottom side, left side.
        AssertNear(new Vector3(-0.5f, 0.35f, 0), v[1]);
        AssertNear(new Vector3(-0.35f, 0.5f, 0), v[8]);
        AssertNear(new Vector3(0.35f, 0.5f, 0), v[9]);
        AssertNear(new Vector3(0.5f, 0.35f, 0), v[16]);
        AssertNear(new Vector3(0.5f, -0.35f, 0), v[17]);
        AssertNear(new Vector3(0.35f, -0.5f, 0), v[24]);
        AssertNear(new Vector3(-0.35f, -0.5f, 0), v[25]);
        AssertNear(new Vector3(-0.5f, -0.35f, 0), v[32]);

        var t = mesh.Triangles;
        for (int j = 0; j < 32; j++)
        {
            Assert.Equal(0, t[3 * j]);
            Assert.Equal(j + 1, t[3 * j + 1]);
            // The last triangle closes the ring by going back to vertex 1. Index 33 would lie past
            // the end of a single-sided mesh.
            Assert.Equal(j == 31 ? 1 : j + 2, t[3 * j + 2]);
            Assert.True(Cross(v[t[3 * j]], v[t[3 * j + 1]], v[t[3 * j + 2]]) < 0, $"triangle {j} is not clockwise");
        }

        Assert.All(mesh.Normals, n => Assert.Equal(new Vector3(0, 0, -1), n));
    }

    /// <summary>
    /// In percentage mode a corner's own value is added to RoundEdges, the sum is clamped to 0..1
    /// and multiplied by half the shorter side: 0.5 + 0.2 on a 1 × 1 rect gives 0.7 × 0.5 = 0.35.
    /// In absolute mode the sum is a length, negatives become 0, and two radii that together exceed
    /// their side are scaled down to fit. For 1.5, 0.5, 0.5, 0 the top gives 0.75 and 0.25, then
    /// the left side scales 0.75 and 0.5 by 1 / 1.25 to 0.6 and 0.4.
    /// </summary>
    public static TheoryData<bool, float, float[], float, float, float[]> RadiusCases => new()
    {
        // usePercentage, RoundEdges, own values (tl, tr, bl, br), width, height, expected radii (tl, tr, bl, br)
        { true, 0.5f, [0, 0, 0, 0], 1, 1, [0.25f, 0.25f, 0.25f, 0.25f] },
        { true, 0.5f, [0, 0, 0, 0], 4, 2, [0.5f, 0.5f, 0.5f, 0.5f] },
        { true, 0f, [1, 0.5f, 0.25f, 0], 2, 2, [1f, 0.5f, 0.25f, 0f] },
        { true, 0.5f, [0.8f, -0.9f, -0.5f, 0.2f], 1, 1, [0.5f, 0f, 0f, 0.35f] },
        { true, 1.5f, [0, 0, -3, 0], 2, 1, [0.5f, 0.5f, 0f, 0.5f] },
        { false, 0.1f, [0, 0, 0, 0], 1, 1, [0.1f, 0.1f, 0.1f, 0.1f] },
        { false, 0f, [2, 2, 2, 2], 1, 1, [0.5f, 0.5f, 0.5f, 0.5f] },
        { false, 0f, [2, 2, 0, 0], 2, 1, [1f, 1f, 0f, 0f] },
        { false, 0f, [-1, 0.3f, 0, 0.7f], 3, 1, [0f, 0.3f, 0f, 0.7f] },
        // Top first, then bottom, left, right: the left side sees the top-left radius already scaled by the top.
        { false, 0f, [1.5f, 0.5f, 0.5f, 0], 1, 1, [0.6f, 0.25f, 0.4f, 0f] },
        { false, 0.5f, [0, 0, 0, 0], 3, 2, [0.5f, 0.5f, 0.5f, 0.5f] },
    };

    [Theory]
    [MemberData(nameof(RadiusCases))]
    public void Corner_radii_follow_percentage_clamping_or_absolute_fitting(bool usePercentage, float roundEdges, float[] own, float width, float height, float[] expected)
    {
        var component = new MeshSquareRounded
        {
            UsePercentage = usePercentage,
            RoundEdges = roundEdges,
            RoundTopLeft = own[0],
            RoundTopRight = own[1],
            RoundBottomLeft = own[2],
            RoundBottomRight = own[3],
            rect = new Rect(-width / 2, -height / 2, width, height),
            Scale = 1f,
        };
        var v = component.UpdateMesh().Vertices;
        float a = width / 2, b = height / 2;
        const int n = 8;

        // The first vertex of each arc sits on a side, its radius away from the corner.
        Assert.Equal(expected[0], b - v[1].Y, Tolerance);
        Assert.Equal(expected[1], a - v[n + 1].X, Tolerance);
        // The data lists bottom left before bottom right, but the ring reaches bottom right first,
        // hence index 3 ahead of index 2.
        Assert.Equal(expected[3], v[2 * n + 1].Y + b, Tolerance);
        Assert.Equal(expected[2], v[3 * n + 1].X + a, Tolerance);

        // The last vertex of each arc sits on the next side, the same radius from the corner.
        Assert.Equal(expected[0], v[n].X + a, Tolerance);
        Assert.Equal(expected[1], b - v[2 * n].Y, Tolerance);
        Assert.Equal(expected[3], a - v[3 * n].X, Tolerance);
        Assert.Equal(expected[2], v[4 * n].Y + b, Tolerance);
    }

    [Fact]
    public void A_corner_of_radius_zero_puts_its_whole_arc_on_the_corner_point()
    {
        // The corner's own 0.4 adds to a RoundEdges of 0, which leaves only the top right rounded,
        // with radius 0.4 × 0.5 = 0.2.
        var v = new MeshSquareRounded { RoundEdges = 0f, RoundTopRight = 0.4f, Scale = 1f }.UpdateMesh().Vertices;

        // The vertex count does not drop for a sharp corner: all eight vertices stay and coincide,
        // which keeps the ring's indices the same for every radius.
        for (int i = 1; i <= 8; i++)
        {
            AssertNear(new Vector3(-0.5f, 0.5f, 0), v[i]);
            AssertNear(new Vector3(0.5f, -0.5f, 0), v[16 + i]);
            AssertNear(new Vector3(-0.5f, -0.5f, 0), v[24 + i]);
        }

        // The rounded corner still has a real arc, from (0.3, 0.5) to (0.5, 0.3), so the collapse
        // depends on each corner's own radius.
        Assert.NotEqual(v[9], v[16]);
    }

    [Fact]
    public void Scale_shrinks_about_the_local_origin_while_texture_coordinates_map_rect_onto_the_unit_square()
    {
        // A rect away from the origin tells scaling about the origin from scaling about the rect's
        // centre. Its centre (3, 3) moves to (1.5, 1.5) at half scale, where the other way would
        // leave it in place.
        var rect = new Rect(1f, 2f, 4f, 2f);
        var mesh = new MeshSquareRounded { rect = rect, Scale = 0.5f, RoundBottomLeft = 0.5f }.UpdateMesh();

        AssertNear(new Vector3(1.5f, 1.5f, 0), mesh.Vertices[0]);
        Assert.Equal(new Vector2(0.5f, 0.5f), mesh.UV[0]);
        for (int i = 1; i < mesh.Vertices.Length; i++)
        {
            // Dividing by the scale gets back the unscaled point, because the texture coordinates
            // are taken from the rect before shrinking.
            var p = mesh.Vertices[i] / 0.5f;
            var expected = new Vector2((p.X - rect.X) / rect.Width, (p.Y - rect.Y) / rect.Height);
            Assert.Equal(expected.X, mesh.UV[i].X, Tolerance);
            Assert.Equal(expected.Y, mesh.UV[i].Y, Tolerance);
        }

        // The bottom-left corner point itself is cut off by its arc; its arc ends touch (0, y) and (x, 0).
        Assert.Equal(0f, mesh.UV[32].X, Tolerance);
        Assert.Equal(0f, mesh.UV[25].Y, Tolerance);
    }

    [Theory]
    [InlineData(-5)]
    [InlineData(0)]
    [InlineData(1)]
    public void A_corner_vertex_count_below_2_is_raised_to_2_and_written_back(int count)
    {
        // RoundEdges of 1 gives the largest radius, 0.5, so the four arcs meet at the middles of
        // the sides and the outline becomes a diamond.
        var component = new MeshSquareRounded { CornerVertexCount = count, Scale = 1f, RoundEdges = 1f };
        var mesh = component.UpdateMesh();

        Assert.Equal(2, component.CornerVertexCount);
        Assert.Equal(9, mesh.Vertices.Length);
        Assert.Equal(24, mesh.Triangles.Length);

        // Each corner is cut by one straight edge from side to side.
        AssertNear(new Vector3(-0.5f, 0f, 0), mesh.Vertices[1]);
        AssertNear(new Vector3(0f, 0.5f, 0), mesh.Vertices[2]);
        AssertNear(new Vector3(0.5f, 0f, 0), mesh.Vertices[4]);
        // Neighbouring arcs end on the same point here, yet each keeps its own vertex, so the fan
        // still has eight triangles and some have no area.
        Assert.Equal([0, 1, 2, 0, 2, 3, 0, 3, 4, 0, 4, 5, 0, 5, 6, 0, 6, 7, 0, 7, 8, 0, 8, 1], mesh.Triangles);
    }

    [Theory]
    [InlineData(2, 9, 24)]
    [InlineData(3, 13, 36)]
    [InlineData(8, 33, 96)]
    [InlineData(20, 81, 240)]
    public void Counts_follow_the_corner_vertex_count(int n, int vertices, int indices)
    {
        var single = new MeshSquareRounded { CornerVertexCount = n }.UpdateMesh();
        Assert.Equal(vertices, single.Vertices.Length);
        Assert.Equal(indices, single.Triangles.Length);

        var both = new MeshSquareRounded { CornerVertexCount = n, DoubleSided = true }.UpdateMesh();
        Assert.Equal(2 * vertices, both.Vertices.Length);
        Assert.Equal(2 * vertices, both.Normals.Length);
        Assert.Equal(2 * vertices, both.UV.Length);
        Assert.Equal(2 * indices, both.Triangles.Length);
    }

    [Fact]
    public void Double_sided_adds_a_reversed_back_ring_with_opposite_normals_and_winding()
    {
        var mesh = new MeshSquareRounded { DoubleSided = true, RoundTopLeft = 0.3f }.UpdateMesh();
        var v = mesh.Vertices;
        // q is the number of front vertices, and so also the index of the back centre.
        const int n = 8, q = 33;

        Assert.Equal(66, v.Length);
        Assert.Equal(192, mesh.Triangles.Length);
        Assert.Equal(v[0], v[q]);
        Assert.Equal(mesh.UV[0], mesh.UV[q]);
        for (int k = 1; k <= 4 * n; k++)
        {
            // The back ring runs the other way: front vertex k sits at 66 - k, so 1 pairs with 65
            // and 32 with 34. The reversal lets the same fan pattern, shifted by q, wind the
            // opposite way.
            Assert.Equal(v[k], v[8 * n + 2 - k]);
            Assert.Equal(mesh.UV[k], mesh.UV[8 * n + 2 - k]);
        }

        for (int i = 0; i < 66; i++)
        {
            Assert.Equal(new Vector3(0, 0, i < q ? -1 : 1), mesh.Normals[i]);
        }

        var t = mesh.Triangles;
        for (int j = 0; j < 32; j++)
        {
            // The back triangles follow the 96 front indices in the same buffer.
            int b = 96 + 3 * j;
            Assert.Equal(q, t[b]);
            Assert.Equal(q + j + 1, t[b + 1]);
            Assert.Equal(j == 31 ? q + 1 : q + j + 2, t[b + 2]);
            float front = Cross(v[t[3 * j]], v[t[3 * j + 1]], v[t[3 * j + 2]]);
            float back = Cross(v[t[b]], v[t[b + 1]], v[t[b + 2]]);
            Assert.True(front < 0 && back > 0, $"triangle {j}: front {front}, back {back}");
        }
    }

    [Fact]
    public void Flipping_the_back_face_mirrors_only_the_back_texture_coordinates()
    {
        var plain = new MeshSquareRounded { DoubleSided = true, RoundTopLeft = 0.4f }.UpdateMesh();
        var plainUv = (Vector2[])plain.UV.Clone();
        var flipped = new MeshSquareRounded { DoubleSided = true, RoundTopLeft = 0.4f, FlipBackFaceUV = true }.UpdateMesh();

        for (int i = 0; i < 66; i++)
        {
            // Mirroring is u → 1 - u with v unchanged, and only from index 33 on.
            var expected = i < 33 ? plainUv[i] : new Vector2(1f - plainUv[i].X, plainUv[i].Y);
            Assert.Equal(expected.X, flipped.UV[i].X, Tolerance);
            Assert.Equal(expected.Y, flipped.UV[i].Y, Tolerance);
        }

        // Vertex 34 repeats front vertex 32 on the left side, so its u goes from 0 to 1. A u of
        // 0.5 would look the same mirrored and prove nothing.
        Assert.NotEqual(plainUv[34].X, flipped.UV[34].X, Tolerance);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void Without_CreateUV_no_texture_coordinates_reach_the_mesh(bool doubleSided, bool flip)
    {
        var component = new MeshSquareRounded { DoubleSided = doubleSided, FlipBackFaceUV = flip };
        // The mesh first gets coordinates, so the later check shows that turning the option off
        // removes those already there.
        Assert.NotEmpty(component.UpdateMesh().UV);

        component.CreateUV = false;
        var mesh = component.UpdateMesh();

        Assert.Empty(mesh.UV);
        Assert.Equal(doubleSided ? 66 : 33, mesh.Vertices.Length);
    }

    [Fact]
    public void Rebuilds_reuse_the_buffers_until_a_count_changes()
    {
        var component = new MeshSquareRounded();
        var first = component.UpdateMesh();
        var vertices = first.Vertices;
        var triangles = first.Triangles;
        var uv = first.UV;

        // A radius moves vertices without changing their number, so the mesh and its arrays must
        // be the same instances afterwards.
        component.RoundEdges = 0.2f;
        var second = component.UpdateMesh();
        Assert.Same(first, second);
        Assert.Same(vertices, second.Vertices);
        Assert.Same(triangles, second.Triangles);
        Assert.Same(uv, second.UV);

        component.CornerVertexCount = 5;
        var third = component.UpdateMesh();
        Assert.NotSame(vertices, third.Vertices);
        // Five vertices per corner need 4 × 5 + 1 = 21, which the old array of 33 cannot
        // represent.
        Assert.Equal(21, third.Vertices.Length);
    }

    [Theory]
    [InlineData(false, true, false)]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    [InlineData(false, false, false)]
    public void A_rebuild_with_unchanged_counts_allocates_nothing(bool doubleSided, bool createUv, bool flip)
    {
        // UsePercentage is tied to the opposite of doubleSided so that the four cases run both
        // ways of working out the radii.
        var component = new MeshSquareRounded { DoubleSided = doubleSided, CreateUV = createUv, FlipBackFaceUV = flip, UsePercentage = !doubleSided };
        // Warm-up builds create the buffers before the count starts, so only the cost of a repeat
        // build is measured.
        component.UpdateMesh();
        component.UpdateMesh();

        // The counter covers the current thread alone, so tests running in parallel do not add to
        // it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        component.RoundTopRight = 0.1f;
        component.UpdateMesh();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// The z part of (b - a) × (c - a), with y pointing up: negative for clockwise, positive for
    /// counter-clockwise, zero for no area. For (0, 0), (0, 1), (1, 0) it is 0 × 0 - 1 × 1 = -1.
    /// </summary>
    private static float Cross(Vector3 a, Vector3 b, Vector3 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);

    /// <summary>
    /// Compares by distance, so one tolerance covers the three axes together, and reports both
    /// points on failure.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < Tolerance, $"expected {expected}, got {actual}");
    }
}
