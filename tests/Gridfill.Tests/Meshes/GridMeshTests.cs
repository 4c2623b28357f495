/*
 * Checks the line mesh that GridMesh builds, its material, and where the game's own line grid
 * appears on screen. BuildOn makes a bare scene with one object, lets the test add components to
 * it, runs a frame and returns the mesh. The material test builds its scene itself so that it can
 * look before any frame has run, and the last test loads the real game.
 */
using System.Numerics;
using Gridfill.Meshes;
using Gridfill.Platform;

namespace Gridfill.Tests.Meshes;

[Trait("Tier", "Engine")]
public sealed class GridMeshTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(10)]
    public void The_line_grid_has_GridSize_lines_each_way_each_GridSize_long(int size)
    {
        var mesh = BuildOn(obj =>
        {
            obj.AddComponent<Renderer>();
            obj.AddComponent<GridMesh>().GridSize = size;
        });

        Assert.Equal(MeshTopology.Lines, mesh.Topology);
        // Each step i adds four vertices: two for the line at x = i and two for the line at z = i.
        // Size 3 gives 12 vertices and size 0 an empty mesh.
        Assert.Equal(4 * size, mesh.Vertices.Length);
        // The indices simply count up, so each pair of neighbouring vertices is one segment and no
        // vertex is shared.
        Assert.Equal(Enumerable.Range(0, 4 * size), mesh.Indices);
        Assert.Empty(mesh.Triangles);
        // The lines start at 0 and stop at size - 1, so no line closes the far edges although each
        // line reaches as far as size.
        for (int i = 0; i < size; i++)
        {
            Assert.Equal(new Vector3(i, 0, 0), mesh.Vertices[4 * i]);
            Assert.Equal(new Vector3(i, 0, size), mesh.Vertices[4 * i + 1]);
            Assert.Equal(new Vector3(0, 0, i), mesh.Vertices[4 * i + 2]);
            Assert.Equal(new Vector3(size, 0, i), mesh.Vertices[4 * i + 3]);
        }

        Assert.All(mesh.Vertices, p => Assert.Equal(0f, p.Y));
    }

    [Fact]
    public void The_line_grid_of_size_3_is_six_segments_at_0_1_2_each_of_length_3()
    {
        var mesh = BuildOn(obj =>
        {
            obj.AddComponent<Renderer>();
            obj.AddComponent<GridMesh>().GridSize = 3;
        });

        Assert.Equal(12, mesh.Vertices.Length);
        Assert.Equal(12, mesh.Indices.Length);
        // Follows the indices rather than the vertex order, so it tests the segments as they would
        // be drawn.
        var segments = Enumerable.Range(0, 6).Select(s => (A: mesh.Vertices[mesh.Indices[2 * s]], B: mesh.Vertices[mesh.Indices[2 * s + 1]])).ToArray();
        Assert.All(segments, s => Assert.Equal(3f, Vector3.Distance(s.A, s.B)));
        // A segment whose ends share X runs along Z, and the other way round below. The comparison
        // is ordered, so the lines must also come as 0, 1, 2.
        Assert.Equal([0f, 1f, 2f], segments.Where(s => s.A.X == s.B.X).Select(s => s.A.X));
        Assert.Equal([0f, 1f, 2f], segments.Where(s => s.A.Z == s.B.Z).Select(s => s.A.Z));
    }

    [Fact]
    public void The_line_grid_is_built_at_load_with_a_new_white_material_in_slot_0()
    {
        // Two known materials tell replacing slot 0 apart from replacing the whole list: the first
        // must go and the second must stay the same object.
        var kept = new Material("Kept", Color.Black);
        var old = new Material("Old", Color.Black);
        SceneObject? obj = null;
        using var host = BareScene.Host(scene =>
        {
            obj = scene.CreateObject("Grid");
            obj.AddComponent<MeshHolder>();
            obj.AddComponent<Renderer>().SetMaterials([old, kept]);
            obj.AddComponent<GridMesh>().GridSize = 2;
        });

        // The on-load steps have run; no frame yet.
        Assert.Equal(8, obj!.GetComponent<MeshHolder>()!.SharedMesh!.Vertices.Length);
        var materials = obj.GetComponent<Renderer>()!.GetMaterials();
        Assert.Equal(2, materials.Length);
        Assert.NotSame(old, materials[0]);
        Assert.Equal(Material.DefaultShader, materials[0]!.ShaderName);
        Assert.Equal(new Color(1, 1, 1, 1), materials[0]!.Color);
        Assert.Same(kept, materials[1]);
    }

    [Fact]
    public void The_games_line_grid_sits_behind_the_top_bar()
    {
        using var host = new HeadlessHost(Content.GridfillGame.Definition);
        host.RunFrames(1);
        var grid = host.Engine.Scene.Find("LineGrid")!;
        var mesh = grid.GetComponent<MeshHolder>()!.SharedMesh!;
        // The bar's rectangle and the camera's points must use the same 540 by 960 window, or the
        // two could not be compared.
        var bar = host.Engine.Scene.Find("TopBar")!.GetComponent<UiRect>()!.ScreenRect(540, 960);
        var camera = host.Engine.Scene.MainCamera!;

        // Forty vertices are four for each of ten steps, so the game's grid has size 10; this also
        // keeps the loop from passing on an empty mesh.
        Assert.Equal(40, mesh.Vertices.Length);
        foreach (var p in mesh.Vertices)
        {
            // Mesh vertices are local to the object, so they are taken to world space before the
            // camera projects them.
            var screen = camera.WorldToScreen(grid.TransformPoint(p), 540, 960);
            Assert.True(bar.Contains(screen.X, screen.Y), $"{p} shows at {screen}, outside the top bar {bar}");
        }
    }

    private static Mesh BuildOn(Action<SceneObject> setUp)
    {
        SceneObject? obj = null;
        using var host = BareScene.Host(scene =>
        {
            obj = scene.CreateObject("Mesh");
            // The holder comes before the test's own components, so it is already on the object
            // when they are added.
            obj.AddComponent<MeshHolder>();
            setUp(obj);
        });
        host.RunFrames(1);
        // The host is disposed as this returns, so callers get the mesh alone and can no longer
        // run frames on its scene.
        return obj!.GetComponent<MeshHolder>()!.SharedMesh!;
    }
}
