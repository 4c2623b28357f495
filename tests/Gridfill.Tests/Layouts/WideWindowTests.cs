/*
 * Checks the side-by-side layout of landscape windows and the fitted frame kept by narrower ones.
 * One test replays the same script in two window sizes and compares the dumps with the screen size
 * cut out. Others resize a running game, let a frame pass, and measure the board and tray by
 * turning world points into screen points. The last one carries a piece with the pointer and reads
 * pixels from drawn frames to see where the piece appears.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Gridfill.Desktop;
using Gridfill.Layouts;
using Gridfill.Platform;
using Gridfill.Rendering;
using Gridfill.Tests.Games;
using SkiaSharp;
using static Gridfill.Tests.Rendering.RenderFixtures;

namespace Gridfill.Tests.Layouts;

/// <summary>
/// A landscape window lays the board and the tray side by side. The world keeps its coordinates, so a game
/// played by the same moves gives the same state in any window, and the pointer reads the screen exactly as
/// the pictures are drawn.
/// </summary>
[Trait("Tier", "Game")]
public sealed partial class WideWindowTests
{
    [Fact]
    public void A_whole_game_by_mouse_gives_the_same_dumps_in_a_wide_and_a_tall_window()
    {
        string script = Path.Combine(WholeGameTests.RepositoryRoot(), "scripts", "whole-game-7.txt");
        string[] tall = Dumps(script, 540, 960), wide = Dumps(script, 1600, 900);

        Assert.True(tall.Length > 100, $"only {tall.Length} dumps");
        // The replay must reach the end of the game, or the comparison would cover only part of
        // one.
        Assert.Contains("\"gameOver\":true", tall[^1]);
        // Equal lengths are checked first, so that the loop can index both arrays and no extra
        // dump goes unnoticed.
        Assert.Equal(tall.Length, wide.Length);
        for (int i = 0; i < tall.Length; i++)
        {
            // Shows that the wide run really had the wide window; two runs at one size would match
            // without proving anything.
            Assert.Contains("\"screen\":[1600,900]", wide[i]);
            Assert.True(WithoutScreen(tall[i]) == WithoutScreen(wide[i]), $"dump {i + 1} differs:\n{tall[i]}\n{wide[i]}");
        }
    }

    /// <summary>The plain fit of the portrait frame: what a wide window showed before it had a layout of its own.</summary>
    private static float FittedCell(int width, int height) => MathF.Min(width / Layout.ContentWidth, height / Layout.ContentHeight);

    [Theory]
    [InlineData(1000, 640)]
    [InlineData(1920, 1080)]
    [InlineData(1600, 900)]
    public void In_a_landscape_window_the_board_fills_the_height_beside_the_tray(int width, int height)
    {
        using var game = new GameHarness(seed: 3, game: null).Started();
        game.Host.Resize(width, height);
        game.Host.RunFrames(1);
        var engine = game.Engine;

        // Cells are centred on whole coordinates, so a board of ten cells runs from -0.5 to 9.5,
        // and a tenth of its width is one cell. Screen Y grows downwards, which is why the heights
        // below subtract the top from the bottom.
        var bottomLeft = engine.WorldToScreen(new Vector2(-0.5f, -0.5f));
        var topRight = engine.WorldToScreen(new Vector2(9.5f, 9.5f));
        float cell = (topRight.X - bottomLeft.X) / 10f;
        Assert.True(cell >= 1.6f * FittedCell(width, height), $"cell {cell} px, the plain fit's {FittedCell(width, height)}");
        // The same cell size measured upwards: the layout may enlarge the board but must not
        // stretch it.
        Assert.Equal(cell, (bottomLeft.Y - topRight.Y) / 10f, 3);
        float bar = (Layout.TopBarHeight + 2f) * UiRect.ScaleFor(width, height);
        Assert.True(topRight.Y >= bar && bottomLeft.Y <= height, $"board from y {topRight.Y} to {bottomLeft.Y}");
        // If 800 pixels remain below the bar, the board must take at least 720 of them.
        Assert.True(bottomLeft.Y - topRight.Y >= 0.9f * (height - bar), "the board does not fill the height below the bar");

        // Every tray piece lies beside the board, inside the window, and reads back to its own world point.
        foreach (var piece in game.Tray)
        {
            foreach (var block in GameHarness.BlocksOf(piece))
            {
                var at = new Vector2(block.Position.X, block.Position.Y);
                var screen = engine.WorldToScreen(at);
                Assert.InRange(screen.X, topRight.X + 1f, width);
                Assert.InRange(screen.Y, bar, height);
                // The way back matters as much as the way there: a press finds a tray block only
                // if its screen point gives the block's own world point again.
                var back = engine.ScreenToWorld(screen);
                Assert.Equal(at.X, back.X, 3);
                Assert.Equal(at.Y, back.Y, 3);
            }
        }
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(700, 960)]
    [InlineData(900, 800)]
    public void Windows_narrower_than_four_by_three_keep_the_fitted_frame(int width, int height)
    {
        using var game = new GameHarness(seed: 3).Started();
        game.Host.Resize(width, height);
        game.Host.RunFrames(1);

        // No separate views means the single fitted frame is in use. The widest case, 900 by 800,
        // has a ratio of 1.125, still under 4:3.
        Assert.Empty(Camera.Main!.ViewsFor(width, height));
        // The screen distance between world x 0 and x 1 is one cell in pixels.
        float cell = game.Engine.WorldToScreen(Vector2.UnitX).X - game.Engine.WorldToScreen(Vector2.Zero).X;
        Assert.Equal(FittedCell(width, height), cell, 3);
    }

    [Fact]
    public void A_carried_piece_is_drawn_under_the_pointer_in_the_tray_column_and_over_the_board()
    {
        using var game = new GameHarness(seed: 3).Started();
        game.Host.Resize(1000, 640);
        game.Host.RunFrames(1);
        var engine = game.Engine;
        var piece = game.PieceInSlot(2);
        var block = GameHarness.BlocksOf(piece)[0];
        // Taken before the press and used again at the end, when the same pixel must show an empty
        // slot.
        var pressAt = engine.WorldToScreen(new Vector2(block.Position.X, block.Position.Y));
        var colour = (SKColor)block.GetComponent<Renderer>()!.MaterialAt(0)!.Color.ToSkia();
        // Proves the expected colour on the resting piece first, so that a mismatch later points
        // to the carrying.
        using (var tray = Shoot(game.Host))
        {
            AssertColor(colour, tray.GetPixel((int)pressAt.X, (int)pressAt.Y), 40, "the tray block");
        }

        // The press gets a frame of its own, so the piece is taken in its slot before the pointer
        // moves over the board.
        engine.Pointer.QueueDown(pressAt);
        game.Host.RunFrames(1);
        var boardPoint = engine.WorldToScreen(new Vector2(4.2f, 4.8f));
        engine.Pointer.QueueMove(boardPoint);
        game.Host.RunFrames(1);

        Assert.Equal(-9f, piece.Position.Z);
        using var carried = Shoot(game.Host);
        // The block has moved with its piece, so its screen point is worked out afresh from its
        // present position.
        var grabbed = engine.WorldToScreen(new Vector2(block.Position.X, block.Position.Y));
        // Lighter than in the tray (the carried piece is lit), but the piece's colour and nothing of the board's.
        var under = carried.GetPixel((int)grabbed.X, (int)grabbed.Y);
        AssertColor(colour, under, 60, "the carried block");
        Assert.True(under.Red < 160, $"{under} is the board's, not the piece's");
        Assert.True(Vector2.Distance(grabbed, boardPoint) < 60f, $"the block at {grabbed}, the pointer at {boardPoint}");
        // Nearly pure white at the old press point shows that no picture of the piece stayed
        // behind in the tray column.
        AssertColor(Sk(255, 255, 255), carried.GetPixel((int)pressAt.X, (int)pressAt.Y), 3, "the emptied slot");
    }

    private static string[] Dumps(string script, int width, int height)
    {
        string data = Path.Combine(Path.GetTempPath(), "gridfill-wide-" + Guid.NewGuid().ToString("N"));
        try
        {
            string dump = Path.Combine(data, "state.json");
            var errors = new StringWriter();
            // Only the window size differs between the two calls; seed 7 belongs to the script
            // being replayed.
            var options = new GameOptions { Headless = true, Seed = 7, Width = width, Height = height, Script = script, Dump = dump, DataDirectory = data };
            int code = HeadlessRun.Execute(options, null, TextReader.Null, TextWriter.Null, errors);
            Assert.True(code == 0, errors.ToString());
            // The lines are read into memory before the finally block deletes the folder.
            return File.ReadAllLines(dump);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// Removes the one part that must differ between windows. The pattern takes the trailing comma
    /// too, so {"screen":[1600,900],"a":1} becomes {"a":1}.
    /// </summary>
    private static string WithoutScreen(string dump) => ScreenKey().Replace(dump, "");

    [GeneratedRegex("\"screen\":\\[\\d+,\\d+\\],")]
    private static partial Regex ScreenKey();
}
