using Gridfill.Platform;

namespace Gridfill.Meshes;

/// <summary>The rounded squares content is drawn with, made by the game's own rounded-rectangle mesh.</summary>
public static class ContentMeshes
{
    /// <summary>
    /// Settings of a rounded square of side <paramref name="size"/> with corners of <paramref name="radius"/>
    /// (world units) on a unit cell. These squares never change, so they are built once, not every frame.
    /// </summary>
    public static void SetRoundedSquare(MeshSquareRounded mesh, float size, float radius)
    {
        mesh.Scale = size;
        // Radii are fractions of half the cell's side, before the scale applies.
        mesh.RoundEdges = radius / (size / 2f);
        mesh.AutoUpdate = false;
    }

    /// <summary>Adds a rounded-square mesh component to a template's object, with a shared mesh to draw until it builds its own.</summary>
    public static void AddRoundedSquare(SceneObject obj, float size, float radius)
    {
        var mesh = obj.AddComponent<MeshSquareRounded>();
        SetRoundedSquare(mesh, size, radius);
        obj.AddComponent<MeshHolder>().SharedMesh = RoundedSquare(size, radius);
    }

    /// <summary>A rounded square mesh, built once.</summary>
    public static Mesh RoundedSquare(float size, float radius)
    {
        var builder = new MeshSquareRounded();
        SetRoundedSquare(builder, size, radius);
        return builder.UpdateMesh();
    }
}
