/*
 * Runs the game definition in a headless host, steps some frames, takes a screenshot and compares
 * pixels with what the scene says should be there. Positions come from the scene's camera or from
 * a UiRect's ScreenRect, so the checks follow the layout at various window sizes. Frames must run
 * before the shot and before objects are looked up. The last test goes through the host's own
 * screenshot call and the files it leaves on disk.
 */
using System.Numerics;
using Gridfill.Automation;
using Gridfill.Content;
using Gridfill.Platform;
using Gridfill.Rendering;
using SkiaSharp;
using static Gridfill.Tests.Rendering.RenderFixtures;

namespace Gridfill.Tests.Rendering;

/// <summary>The real game scene, rendered headless through the PNG screenshot path.</summary>
[Trait("Tier", "Rendering")]
public sealed class GameSceneRenderingTests
{
    private static readonly SKColor CellColour = Sk(233, 236, 242);
    private static readonly SKColor White = Sk(255, 255, 255);

    [Fact]
    public void Screenshot_of_the_game_has_the_engine_screen_size()
    {
        // No options are given, so this pins the default size of 540 x 960.
        using var host = new HeadlessHost(GridfillGame.Definition);
        host.RunFrames(3);
        using var bitmap = Shoot(host);
        Assert.Equal(540, bitmap.Width);
        Assert.Equal(960, bitmap.Height);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(1280, 720)]
    [InlineData(360, 640)]
    public void Board_cell_centres_show_the_cell_colour_and_the_gaps_the_background(int width, int height)
    {
        using var host = new HeadlessHost(GridfillGame.Definition, new HeadlessOptions { Width = width, Height = height });
        host.RunFrames(3);
        using var bitmap = Shoot(host);
        var camera = host.Engine.Scene.MainCamera!;
        // Four corners and one inner cell: a wrong scale or offset shows at the corners even if
        // the middle happens to fit.
        foreach (var (x, y) in new[] { (0, 0), (9, 9), (4, 5), (0, 9), (9, 0) })
        {
            var centre = camera.WorldToScreen(new Vector3(x, y, 0), width, height);
            AssertColor(CellColour, bitmap.GetPixel((int)centre.X, (int)centre.Y), where: $"cell ({x},{y})");

            // Halfway between two cells lies the 0.1-unit gap: the background shows there.
            var gap = camera.WorldToScreen(new Vector3(x + 0.5f, y, 0), width, height);
            // Column 9 is the last, so there is no gap between cells to its right. The gap is
            // narrow, so x is rounded to the nearest pixel, while the cell centres have room for a
            // cut fraction.
            if (x < 9)
            {
                AssertColor(White, bitmap.GetPixel((int)MathF.Round(gap.X), (int)gap.Y), where: $"gap right of ({x},{y})");
            }
        }
    }

    [Theory]
    [InlineData(400, 900)]
    [InlineData(360, 900)]
    [InlineData(540, 960)]
    public void In_a_window_taller_than_the_game_the_top_bar_reaches_the_top_edge(int width, int height)
    {
        using var host = new HeadlessHost(GridfillGame.Definition, new HeadlessOptions { Width = width, Height = height });
        // Drives the host with script lines, as a key press is needed; the runner's output is
        // thrown away.
        var script = new ScriptRunner(host, TextWriter.Null);
        script.RunLine("frames 3", 1);
        script.RunLine("key t", 2); // the dark theme, whose black bar stands out from the background
        // Further frames run after the key press so that the new theme is in place before the
        // shot.
        script.RunLine("frames 3", 3);
        using var bitmap = Shoot(host);
        var scene = host.Engine.Scene;
        // Both colours are read from the scene after the theme switch, so a change to the theme's
        // values does not break the test.
        var bar = ToSk(scene.Find("TopBar")!.GetComponent<Image>()!.Color);
        var background = ToSk(scene.MainCamera!.ClearColor);
        // If the two were equal, the pixel checks below could not tell the bar from the
        // background.
        Assert.NotEqual(bar, background);
        var line = scene.Find("TopBarLine")!.GetComponent<UiRect>()!.ScreenRect(width, height);

        // A column at the left edge, clear of the icons, from the window's top down to the bar's line.
        for (int y = 0; y < (int)line.Y - 1; y += 4)
        {
            AssertColor(bar, bitmap.GetPixel(4, y), where: $"(4, {y}), above the line at {line.Y}");
        }

        AssertColor(background, bitmap.GetPixel(4, (int)line.Bottom + 4), where: "just below the bar's line");
    }

    private static SKColor ToSk(Color c) =>
        new((byte)MathF.Round(c.R * 255), (byte)MathF.Round(c.G * 255), (byte)MathF.Round(c.B * 255), (byte)MathF.Round(c.A * 255));

    [Fact]
    public void Landscape_window_puts_the_board_left_of_the_tray_with_background_beside_them()
    {
        using var host = new HeadlessHost(GridfillGame.Definition, new HeadlessOptions { Width = 1280, Height = 720 });
        host.RunFrames(3);
        using var bitmap = Shoot(host);
        var camera = host.Engine.Scene.MainCamera!;
        // Cell centres run from 0 to 9, so y = 4.5 is the board's middle height.
        var left = camera.WorldToScreen(new Vector3(0, 4.5f, 0), 1280, 720);
        var right = camera.WorldToScreen(new Vector3(9, 4.5f, 0), 1280, 720);
        // In world units this point lies below the board and within its width, so it can come out
        // to the right of the board only through the camera's mapping for a landscape window.
        var tray = camera.WorldToScreen(new Vector3(5f, -2.8f, 0), 1280, 720);
        Assert.True((left.X + right.X) / 2f < 640f && tray.X > right.X, $"board {left.X}..{right.X}, tray at {tray.X}");
        // Columns 100 and 1180 both lie 100 px in from their side of the 1280 px window.
        AssertColor(White, bitmap.GetPixel(100, (int)left.Y), where: "left margin");
        AssertColor(White, bitmap.GetPixel(1180, (int)left.Y), where: "right margin");
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(1280, 720)]
    public void Score_label_region_has_dark_text_pixels(int width, int height)
    {
        using var host = new HeadlessHost(GridfillGame.Definition, new HeadlessOptions { Width = width, Height = height });
        host.RunFrames(3);
        using var bitmap = Shoot(host);
        var rect = host.Engine.Scene.Find("CurrentScore")!.GetComponent<UiRect>()!.ScreenRect(width, height);
        int dark = CountDark(bitmap, (int)rect.X, (int)rect.Y, (int)rect.Right, (int)rect.Bottom, maxBrightness: 120);

        // A bold "0" at 64 reference units covers hundreds of pixels at 540 x 960, four times that at 2x.
        float scale = UiRect.ScaleFor(width, height);
        // Ink grows with the area, hence the square of the scale: 300 pixels at scale 1, 1200 at
        // scale 2.
        Assert.True(dark > 300 * scale * scale, $"only {dark} dark pixels in the score label at {width}x{height}");
        // A strip just under the label must hold no dark pixels, which shows that the digit is not
        // cut off or pushed below its rect.
        Assert.Equal(0, CountDark(bitmap, 0, (int)rect.Bottom + 2, width, (int)rect.Bottom + 20, maxBrightness: 120));
    }

    [Fact]
    public void Top_bar_line_is_drawn_across_the_whole_window()
    {
        using var host = new HeadlessHost(GridfillGame.Definition, new HeadlessOptions { Width = 1280, Height = 720 });
        host.RunFrames(1);
        using var bitmap = Shoot(host);
        var rect = host.Engine.Scene.Find("TopBarLine")!.GetComponent<UiRect>()!.ScreenRect(1280, 720);
        // The middle row of the line keeps clear of its blended top and bottom edges.
        int y = (int)(rect.Y + rect.Height / 2f);
        foreach (int x in new[] { 2, 640, 1277 })
        {
            var p = bitmap.GetPixel(x, y);
            // Darker than the white background at 255, yet far lighter than text: a grey line.
            Assert.True(p.Red < 245 && p.Red > 200, $"top bar line at ({x},{y}) is {p}");
        }
    }

    [Fact]
    public void Renderer_draws_repeatedly_and_the_host_screenshot_verb_uses_it()
    {
        // Declared before the host, so it is disposed after the host that uses it.
        using var shots = new PngScreenshotRenderer();
        using var host = new HeadlessHost(GridfillGame.Definition, new HeadlessOptions { ScreenshotRenderer = shots });
        // The random name keeps parallel or repeated runs out of each other's folder.
        string folder = Path.Combine(Path.GetTempPath(), "gridfill-render-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The test creates neither folder, so the screenshot call has to make them.
            string file = Path.Combine(folder, "nested", "frame.png");
            for (int i = 0; i < 3; i++)
            {
                host.RunFrames(2);
                // The same path three times, so the second and third shots must replace an
                // existing file.
                host.Screenshot(file);
            }

            Assert.True(File.Exists(file));
            Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(file)!, "*.tmp"));
            // Six frames were run but three shots taken: running a frame without a shot draws
            // nothing.
            Assert.Equal(3, shots.SceneRenderer.FrameCount);
            using var bitmap = SKBitmap.Decode(file);
            Assert.Equal(540, bitmap.Width);
        }
        finally
        {
            // The folder is missing if the first shot failed; deleting it then would throw and
            // hide the real failure.
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }
}
