using System.Numerics;
using Gridfill.Platform;

namespace Gridfill;

/// <summary>A right triangle with its corners at (0, 0), (0, 1) and (1, 1); no normals or texture coordinates.</summary>
public class MeshTriangle : Component
{
    private Mesh? mesh;
    private Vector3[] vertices = [];
    private int[] triangles = [];

    protected override void OnLoad() => mesh = MeshSquare.MeshHolderOf(Owner, nameof(MeshTriangle)).Mesh;

    protected override void OnSceneStart()
    {
        MakeMeshData();
        UpdateMesh();
    }

    private void MakeMeshData()
    {
        vertices = [new(0, 0, 0), new(0, 1, 0), new(1, 1, 0)];

        // Clockwise as the camera sees it, like the square's triangles.
        triangles = [0, 1, 2];
    }

    private void UpdateMesh()
    {
        mesh!.Clear();
        mesh.Vertices = vertices;
        mesh.Triangles = triangles;
    }
}
