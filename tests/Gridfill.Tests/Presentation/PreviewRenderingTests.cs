using Gridfill.Board;
using Gridfill.Platform;
using Gridfill.Preview;
using Gridfill.Tests.Games;
using SkiaSharp;
using static Gridfill.Tests.Rendering.RenderFixtures;

namespace Gridfill.Tests.Presentation;

[Trait("Tier", "Rendering")]
public sealed class PreviewRenderingTests
{
    [Fact]
    public void The_ghost_shows_through_the_carried_piece_and_a_line_about_to_clear_takes_the_piece_colour()
    {
        using var game = new GameHarness(seed: 4).Started();
        var piece = game.PieceInSlot(2);
        var kind = GameHarness.KindOf(piece);
        // Row 0 full but for the cells the piece will fill there.
        for (int x = 0; x < 10; x++)
        {
            if (!kind.Cells.Any(c => c.Dy == 0 && 3 + c.Dx == x))
            {
                game.PutBlock(x, 0).AddComponent<Renderer>();
            }
        }

        game.Carry(2, 3, 0);
        var colour = PlacementPreview.ColorOf(piece);
        var state = GameSession.Of(game.Engine).Presentation;
        Assert.Equal([0], state.PreviewRows);
        var ghost = state.PreviewCells[0];
        int lineX = Enumerable.Range(0, 10).First(x => !state.PreviewCells.Contains(new PlacementRule.Cell(x, 0)));

        using var shown = Shoot(game.Host);
        game.Engine.Overlay.Clear();
        game.Engine.Overlay.Fade(null, 1);
        using var bare = Shoot(game.Host);

        var camera = game.Scene.MainCamera!;
        SKColor At(SKBitmap b, int x, int y)
        {
            var p = camera.WorldToScreen(new System.Numerics.Vector3(x, y, 0), b.Width, b.Height);
            return b.GetPixel((int)p.X, (int)p.Y);
        }

        var pieceColour = Sk((byte)(colour.R * 255), (byte)(colour.G * 255), (byte)(colour.B * 255));
        // Without the overlay the opaque carried piece hides its cell; with it, the cell shows a mix.
        AssertColor(pieceColour, At(bare, ghost.X, ghost.Y), tolerance: 4, where: "the opaque piece");
        Assert.NotEqual(At(bare, ghost.X, ghost.Y), At(shown, ghost.X, ghost.Y));
        // The placed block of the completed row away from the piece is drawn in the piece's colour.
        AssertColor(pieceColour, At(shown, lineX, 0), tolerance: 30, where: $"({lineX}, 0)");
        Assert.NotEqual(At(bare, lineX, 0), At(shown, lineX, 0));
    }
}
