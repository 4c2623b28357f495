using System.Numerics;
using Gridfill.Platform;

namespace Gridfill.Content;

/// <summary>The 100 squares behind the board cells, created in the order of the background index (row by row from the bottom).</summary>
public static class BackgroundContent
{
    public static void Build(Scene scene)
    {
        for (int y = 0; y < 10; y++)
        {
            for (int x = 0; x < 10; x++)
            {
                var square = scene.CreateObject("bg_block");
                square.Tag = "background_block";
                square.LocalPosition = new Vector3(x, y, Layout.BackgroundZ);
                square.AddComponent<MeshHolder>().SharedMesh = ContentMaterials.CellMesh;
                square.AddComponent<Renderer>().SetMaterials([ContentMaterials.CellBase, ContentMaterials.LightGrey, null]);
                square.AddComponent<AnimationPlayer>();
            }
        }
    }
}
