using System.Numerics;
using Gridfill.Platform;

namespace Gridfill.Meshes;

/// <summary>
/// Lays out a field of <see cref="GreyBlock"/> instances at (x, row, 1): row by row from the bottom, left to
/// right within a row, which is the order of the background index (row × 10 + x for the 10 × 10 board).
/// </summary>
/// <remarks>
/// It has no per-frame step; its frame order only puts its scene-start step before every other one, so the
/// field already stands when the frame driver's scene-start step looks for it.
/// </remarks>
[FrameOrder(-1000)]
public class CreateGrid : Component
{
    /// <summary>The template to instantiate.</summary>
    public SceneObject? GreyBlock;

    /// <summary>Instances per row (x direction).</summary>
    public int length = 10;

    /// <summary>Number of rows (y direction).</summary>
    public int height = 10;

    protected override void OnSceneStart()
    {
        for (int row = 0; row < height; row++)
        {
            for (int x = 0; x < length; x++)
            {
                var template = GreyBlock ?? throw new InvalidOperationException($"CreateGrid on '{Owner.Name}' has no GreyBlock template.");
                var instance = Scene.Instantiate(template);
                instance.Position = new Vector3(x, row, 1);
            }
        }
    }
}
