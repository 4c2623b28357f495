using System.Numerics;
using Gridfill.Platform;

namespace Gridfill.Content;

/// <summary>
/// The 100 squares behind the board cells, created in the order of the background index (row by row from the
/// bottom), so the scene's search by tag yields them in that order; and the faint wordmark under the tray.
/// </summary>
public static class BackgroundContent
{
    /// <summary>Where the wordmark sits: below the tray, above the banner strip.</summary>
    public static readonly Vector3 CaptionPosition = new(4.5f, -4.75f, Layout.BackgroundZ);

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

                // Slot 0 the base look, slot 1 the theme's grid layer, slot 2 the colour of the block in front.
                square.AddComponent<Renderer>().SetMaterials([ContentMaterials.CellBase, ContentMaterials.LightGrey, null]);
                var player = square.AddComponent<AnimationPlayer>();
                player.AddClip(ContentClips.BlockClearLight);
                player.AddClip(ContentClips.BlockClearDark);
                player.Enabled = false;
            }
        }

        // Written in the grid material, which the theme swaps, so it stays a quiet mark in either theme.
        var caption = scene.CreateObject("Wordmark");
        caption.Tag = "TextLabel";
        caption.LocalPosition = CaptionPosition;
        var text = caption.AddComponent<WorldText>();
        text.Text = "GRIDFILL";
        text.FontSize = 0.42f;
        text.Bold = true;
        caption.AddComponent<Renderer>().SetMaterials([ContentMaterials.LightGrey]);
    }
}
