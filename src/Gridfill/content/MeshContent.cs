using System.Numerics;
using Gridfill.Layouts;
using Gridfill.Meshes;
using Gridfill.Platform;

namespace Gridfill.Content;

/// <summary>The line grid built at load.</summary>
public static class MeshContent
{
    /// <summary>
    /// The line grid lies in its object's x-z plane, which the camera sees edge on: it would show as one
    /// horizontal line (and a row of dots) at its object's y. Its object sits in the middle of the top bar
    /// (64 reference units tall), which the interface draws over.
    /// </summary>
    public const float LineGridY = Layout.ContentTop - 32f / Layout.UiPerWorld;

    public static void Build(Scene scene)
    {
        var grid = scene.CreateObject("LineGrid");
        grid.LocalPosition = new Vector3(0f, LineGridY, 0f);
        grid.AddComponent<MeshHolder>();
        grid.AddComponent<Renderer>();
        grid.AddComponent<GridMesh>().GridSize = 10;
    }
}
