using System.Numerics;
using Gridfill.Platform;

namespace Gridfill.Meshes;

/// <summary>
/// A square grid of <see cref="GridSize"/> lines in each direction, each <see cref="GridSize"/> long, in the
/// object's x-z plane: lines along z at x = 0 … GridSize − 1 and lines along x at z = 0 … GridSize − 1.
/// </summary>
/// <remarks>The camera looks down z, so it sees this plane edge on; content places the object where that does not show.</remarks>
public class GridMesh : Component
{
    public int GridSize;

    protected override void OnLoad()
    {
        var mesh = new Mesh { Name = "GridMesh" };
        var points = new List<Vector3>();
        var indices = new List<int>();
        float g = GridSize;
        for (int i = 0; i < GridSize; i++)
        {
            float a = i;
            points.Add(new Vector3(a, 0, 0));
            points.Add(new Vector3(a, 0, g));
            points.Add(new Vector3(0, 0, a));
            points.Add(new Vector3(g, 0, a));
            indices.Add(4 * i);
            indices.Add(4 * i + 1);
            indices.Add(4 * i + 2);
            indices.Add(4 * i + 3);
        }

        mesh.Vertices = [.. points];
        mesh.SetIndices([.. indices], MeshTopology.Lines, 0);
        var holder = Owner.GetComponent<MeshHolder>() ?? throw new InvalidOperationException($"GridMesh on '{Owner.Name}' needs a MeshHolder on its object.");
        holder.Mesh = mesh;

        var renderer = Owner.GetComponent<Renderer>() ?? throw new InvalidOperationException($"GridMesh on '{Owner.Name}' needs a Renderer on its object.");
        var material = new Material(Material.DefaultShader);
        material.Color = new Color(1f, 1f, 1f, 1f);
        var materials = renderer.GetMaterials();
        if (materials.Length == 0)
        {
            materials = [material];
        }
        else
        {
            materials[0] = material;
        }

        renderer.SetMaterials(materials);
    }
}
