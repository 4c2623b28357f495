using System.Numerics;
using Gridfill.Layouts;
using Gridfill.Meshes;
using Gridfill.Platform;
using Gridfill.Strings;

namespace Gridfill.Content;

/// <summary>
/// The 100 squares behind the board cells, laid out in the order of the background index (row by row from the
/// bottom), so the scene's search by tag yields them in that order; and the faint wordmark under the tray.
/// </summary>
public static class BackgroundContent
{
    /// <summary>Where the wordmark sits: below the tray, above the banner strip.</summary>
    public static readonly Vector3 CaptionPosition = new(4.5f, -4.75f, Layout.BackgroundZ);

    /// <summary>Makes the background square template, laid out 10 by 10 by <see cref="CreateGrid"/> when the scene starts.</summary>
    public static void Register(GameSession.ContentState content)
    {
        var square = new SceneObject("bg_block") { Tag = "background_block" };
        ContentMeshes.AddRoundedSquare(square, 0.9f, 0.16f);

        // Slot 0 the base look, slot 1 the theme's grid layer, slot 2 the colour of the block in front.
        square.AddComponent<Renderer>().SetMaterials([content.CellBase, content.LightGrey, null]);
        var player = square.AddComponent<AnimationPlayer>();
        player.AddClip(content.BlockClearLight);
        player.AddClip(content.BlockClearDark);
        player.Enabled = false;
        content.SquareTemplate = square;
    }

    public static void Build(Scene scene, GameSession.ContentState content)
    {
        // Row by row from the bottom, left to right: the order of the background index.
        var field = scene.CreateObject("BackgroundGrid");
        var grid = field.AddComponent<CreateGrid>();
        grid.GreyBlock = content.SquareTemplate;
        grid.length = 10;
        grid.height = 10;

        // Written in the grid material, which the theme swaps, so it stays a quiet mark in either theme.
        var caption = scene.CreateObject("Wordmark");
        caption.Tag = "TextLabel";
        caption.LocalPosition = CaptionPosition;
        var text = caption.AddComponent<WorldText>();
        text.Text = Texts.Of(scene.Engine)[TextKey.GameName];
        text.FontSize = 0.42f;
        text.Bold = true;
        caption.AddComponent<Renderer>().SetMaterials([content.LightGrey]);
    }
}
