using System.Numerics;
using Gridfill.Platform;

namespace Gridfill;

/// <summary>A square centred on the origin with a margin of <see cref="gap"/> taken off each side; no normals or texture coordinates.</summary>
public class MeshSquare : Component
{
    /// <summary>Margin taken off each side of the unit square.</summary>
    public float gap = 0.01f;

    // Centres the unit square on the origin.
    private float c = 0.5f;

    private Mesh? mesh;
    private Vector3[] vertices = [];
    private int[] triangles = [];

    protected override void OnLoad() => mesh = MeshHolderOf(Owner, nameof(MeshSquare)).Mesh;

    protected override void OnSceneStart()
    {
        MakeMeshData();
        UpdateMesh();
    }

    private void MakeMeshData()
    {
        float lo = 0 - c + gap;
        float hi = 1 - c - gap;
        vertices = [new(lo, lo, 0), new(lo, hi, 0), new(hi, lo, 0), new(hi, hi, 0)];

        // Two triangles, each clockwise as the camera sees them.
        triangles = [0, 1, 2, 2, 1, 3];
    }

    private void UpdateMesh()
    {
        mesh!.Clear();
        mesh.Vertices = vertices;
        mesh.Triangles = triangles;
    }

    internal static MeshHolder MeshHolderOf(SceneObject owner, string who) =>
        owner.GetComponent<MeshHolder>() ?? throw new InvalidOperationException($"{who} on '{owner.Name}' needs a MeshHolder on its object.");
}
