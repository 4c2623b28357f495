/*
 * Runs the rounded-square component inside a headless engine to check how it works with the other
 * components of its object. A bare scene is filled in the host's callback, and the objects escape
 * through captured variables. The first frame must run before anything is asserted, since that is
 * when the component starts and hands its mesh to the holder. Later frames show which changes
 * reach that mesh by themselves.
 */
using System.Numerics;
using Gridfill.Meshes;
using Gridfill.Platform;

namespace Gridfill.Tests.Meshes;

[Trait("Tier", "Engine")]
public sealed class MeshSquareRoundedSceneTests
{
    [Fact]
    public void Scene_start_adds_a_mesh_holder_and_a_renderer_when_missing_and_shares_its_own_mesh()
    {
        MeshSquareRounded? rounded = null;
        SceneObject? obj = null;
        using var host = BareScene.Host(scene =>
        {
            obj = scene.CreateObject("Rounded");
            rounded = obj.AddComponent<MeshSquareRounded>();
        });
        host.RunFrames(1);

        var holder = Assert.Single(obj!.Components.OfType<MeshHolder>());
        Assert.Single(obj.Components.OfType<Renderer>());
        // Eight vertices for each of the four corners plus one centre make 4 × 8 + 1 = 33.
        Assert.Equal(33, holder.SharedMesh!.Vertices.Length);
        Assert.Same(holder.SharedMesh, rounded!.UpdateMesh());
    }

    [Fact]
    public void Scene_start_keeps_a_holder_and_renderer_the_object_already_has()
    {
        var material = new Material("Block", Color.White);
        SceneObject? obj = null;
        Mesh? previous = null;
        using var host = BareScene.Host(scene =>
        {
            obj = scene.CreateObject("Rounded");
            // An empty mesh serves as a marker: it must be replaced in the holder, and staying
            // empty proves the component did not build into it.
            previous = new Mesh();
            obj.AddComponent<MeshHolder>().SharedMesh = previous;
            obj.AddComponent<Renderer>().SetMaterials([material, null, null]);
            obj.AddComponent<MeshSquareRounded>();
        });
        host.RunFrames(1);

        var holder = Assert.Single(obj!.Components.OfType<MeshHolder>());
        var renderer = Assert.Single(obj.Components.OfType<Renderer>());
        Assert.NotSame(previous, holder.SharedMesh);
        Assert.Empty(previous!.Vertices);
        Assert.Equal([material, null, null], renderer.GetMaterials());
    }

    [Fact]
    public void With_AutoUpdate_a_setting_change_shows_in_the_next_frame_and_without_it_only_on_request()
    {
        MeshSquareRounded? auto = null, manual = null;
        using var host = BareScene.Host(scene =>
        {
            auto = scene.CreateObject("Auto").AddComponent<MeshSquareRounded>();
            manual = scene.CreateObject("Manual").AddComponent<MeshSquareRounded>();
            manual.AutoUpdate = false;
        });
        host.RunFrames(1);
        var autoMesh = auto!.Owner.GetComponent<MeshHolder>()!.SharedMesh!;
        var manualMesh = manual!.Owner.GetComponent<MeshHolder>()!.SharedMesh!;

        // Both scales change between frames, so the single frame that follows separates the
        // automatic rebuild from the manual one.
        auto.Scale = 2f;
        manual.Scale = 2f;
        host.RunFrames(1);

        // Vertex 1 lies on the left side, at half the width times the scale: -0.5 × 2 = -1,
        // against -0.5 × 0.95 = -0.475 for the mesh not yet rebuilt.
        Assert.Equal(-1f, autoMesh.Vertices[1].X, 1e-5f);
        Assert.Equal(-0.475f, manualMesh.Vertices[1].X, 1e-5f);
        manual.UpdateMesh();
        Assert.Equal(-1f, manualMesh.Vertices[1].X, 1e-5f);
    }

    [Fact]
    public void A_copy_of_a_started_object_builds_its_own_mesh_and_leaves_the_original_alone()
    {
        SceneObject? original = null;
        using var host = BareScene.Host(scene =>
        {
            original = scene.CreateObject("Rounded");
            original.AddComponent<MeshSquareRounded>();
        });
        host.RunFrames(1);
        var originalMesh = original!.GetComponent<MeshHolder>()!.SharedMesh!;
        // The array is cloned because a rebuild can write into the same buffer, which would make
        // the later comparison compare it with itself.
        var before = (Vector3[])originalMesh.Vertices.Clone();

        var copy = host.Engine.Scene.Instantiate(original, new Vector3(3, 0, 0), 0);
        copy.GetComponent<MeshSquareRounded>()!.RoundEdges = 0f;
        host.RunFrames(2);

        var copyMesh = copy.GetComponent<MeshHolder>()!.SharedMesh!;
        Assert.NotSame(originalMesh, copyMesh);
        Assert.NotSame(originalMesh.Vertices, copyMesh.Vertices);
        Assert.Equal(before, originalMesh.Vertices);
        // With no rounding, vertex 1 falls on the corner itself, 0.5 × 0.95 from the centre on
        // each axis. The copy's offset of 3 does not show, as vertices are local.
        Assert.Equal(new Vector3(-0.475f, 0.475f, 0), copyMesh.Vertices[1]);
    }
}
