using System.Numerics;
using Gridfill.Platform;

namespace Gridfill.Content;

/// <summary>The materials random colours are picked from, and the line grid built at load.</summary>
public static class MeshContent
{
    /// <summary>
    /// The line grid lies in its object's x-z plane, which the camera sees edge on: it would show as one
    /// horizontal line (and a row of dots) at its object's y. Its object sits in the middle of the top bar
    /// (64 reference units tall), which the interface draws over.
    /// </summary>
    public const float LineGridY = Layout.ContentTop - 32f / Layout.UiPerWorld;

    public static void Register(ResourceCatalogue catalogue)
    {
        (string Name, Color32 Color)[] colors =
        [
            ("LightCoral", new Color32(255, 179, 186)),
            ("LightPeach", new Color32(255, 216, 177)),
            ("LightLemon", new Color32(255, 244, 179)),
            ("LightMint", new Color32(186, 240, 201)),
            ("LightSky", new Color32(186, 222, 255)),
            ("LightLavender", new Color32(221, 204, 255)),
        ];
        foreach (var (name, color) in colors)
        {
            catalogue.AddMaterial("LightColor", new Material(name, color.ToColor()));
        }
    }

    public static void Build(Scene scene)
    {
        var grid = scene.CreateObject("LineGrid");
        grid.LocalPosition = new Vector3(0f, LineGridY, 0f);
        grid.AddComponent<MeshHolder>();
        grid.AddComponent<Renderer>();
        grid.AddComponent<GridMesh>().GridSize = 10;
    }
}
