using System.Numerics;
using Gridfill.Automation;
using Gridfill.Flow;
using Gridfill.Meshes;
using Gridfill.Palettes;
using Gridfill.Pieces;
using Gridfill.Platform;
using Gridfill.Rendering;
using Gridfill.Tests.Games;
using SkiaSharp;
using Xunit.Abstractions;

namespace Gridfill.Tests.Palette;

/// <summary>
/// The highlight of lines about to clear, and the ghost, read without hue: drawn by the real game and measured
/// on its pixels, every highlighted cell has a ring at least two pixels thick that differs from the cell's own
/// unhighlighted look by 25 or more in CIE L*, in both themes and palettes, under normal vision and the
/// protanopia, deuteranopia and tritanopia simulations, and also where the line's blocks share the carried
/// piece's colour (where hue alone changes nothing at all).
/// </summary>
[Trait("Tier", "Rendering")]
public sealed class HighlightVisibilityTests(ITestOutputHelper output)
{
    private const float Required = 25f;

    public static TheoryData<bool, int, bool> Looks()
    {
        var data = new TheoryData<bool, int, bool>();
        foreach (bool dark in new[] { false, true })
        {
            foreach (int palette in new[] { LookSettings.DefaultPalette, LookSettings.ColourBlindSafePalette })
            {
                data.Add(dark, palette, true);
                data.Add(dark, palette, false);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Looks))]
    public void Every_cell_of_a_line_about_to_clear_shows_a_ring_of_lightness(bool dark, int palette, bool lineSharesTheCarriedColour)
    {
        using var game = Start(dark, palette);
        var piece = game.PieceInSlot(1);
        var kind = GameHarness.KindOf(piece);
        var cells = kind.Cells.Select(c => (X: 3 + c.Dx, Y: 3 + c.Dy)).ToHashSet();
        int row = cells.Min(c => c.Y);
        var carried = MaterialOf(piece);
        var materials = game.Engine.Resources.LoadAllMaterials(PieceTemplates.MaterialFolder);
        var blocks = new List<(int X, int Y)>();
        for (int x = 0; x < CurrentGame.Grid.width; x++)
        {
            if (!cells.Contains((x, row)))
            {
                PutPlacedBlock(game, x, row, lineSharesTheCarriedColour ? carried : materials[x % materials.Length]);
                blocks.Add((x, row));
            }
        }

        game.Host.RunFrames(2);
        using var plain = Frame(game.Host);
        game.Carry(1, 3, 3);
        Assert.Contains(row, PresentationState.Of(game.Engine).PreviewRows);
        using var lit = Frame(game.Host);
        Keep(lit, $"highlight-{(dark ? "dark" : "light")}-palette{palette}-{(lineSharesTheCarriedColour ? "same" : "mixed")}");

        double least = AssertRings(game, plain, lit, blocks, "line cell");
        output.WriteLine($"dark {dark}, palette {palette}, same colour {lineSharesTheCarriedColour}: least ring lightness {least:F1}");
        if (lineSharesTheCarriedColour)
        {
            // Where the line already wears the piece's colour, the fill changes nothing: only the rings show it.
            var (cx, cy) = Pixel(game, blocks[0].X, blocks[0].Y, 0f, 0f);
            Assert.True(LightnessDifference(plain.GetPixel(cx, cy), lit.GetPixel(cx, cy), Vision.Normal) < 5);
        }
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    [InlineData(true, 1)]
    public void The_ghost_shows_a_ring_of_lightness_on_an_empty_cell(bool dark, int palette)
    {
        using var game = Start(dark, palette);
        using var plain = Frame(game.Host);
        new ScriptRunner(game.Host, TextWriter.Null).RunLine("key h", 1);
        game.Host.RunFrames(2);
        var hint = PresentationState.Of(game.Engine).Hint ?? throw new InvalidOperationException("no hint on an empty board");
        using var lit = Frame(game.Host);
        double least = AssertRings(game, plain, lit, [.. hint.Cells.Select(c => (c.X, c.Y))], "ghost cell");
        output.WriteLine($"ghost, dark {dark}, palette {palette}: least ring lightness {least:F1}");
    }

    private static GameHarness Start(bool dark, int palette)
    {
        var game = new GameHarness(seed: 4).Started();
        LookSettings.Of(game.Engine).Palette = palette;
        if (dark)
        {
            game.Scene.Find("ChangeColor")!.GetComponent<ButtonScript>()!.ChangeColors();
            game.FrameDriver.ApplyThemeNow();
        }

        game.Host.RunFrames(2);
        Assert.Equal(dark, CurrentGame.Theme.GetDarkMode());
        return game;
    }

    /// <summary>For every cell, the thickest run of ring pixels (above the centre) that stand 25 L* off the cell's plain look, in each vision.</summary>
    private static double AssertRings(GameHarness game, SKBitmap plain, SKBitmap lit, List<(int X, int Y)> cells, string what)
    {
        double least = double.MaxValue;
        foreach (var (x, y) in cells)
        {
            foreach (var vision in ColourVision.All)
            {
                var (px, top) = Pixel(game, x, y, 0f, 0.5f);
                var (_, inner) = Pixel(game, x, y, 0f, 0.3f);
                int run = 0, longest = 0;
                double strongest = 0;
                for (int py = top; py <= inner; py++)
                {
                    double d = LightnessDifference(plain.GetPixel(px, py), lit.GetPixel(px, py), vision);
                    strongest = Math.Max(strongest, d);
                    run = d >= Required ? run + 1 : 0;
                    longest = Math.Max(longest, run);
                }

                least = Math.Min(least, strongest);
                Assert.True(longest >= 2, $"{what} ({x}, {y}) in {vision}: no ring two pixels thick stands {Required} L* off its look (strongest {strongest:F1})");
            }
        }

        return least;
    }

    private static double LightnessDifference(SKColor a, SKColor b, Vision vision) =>
        Math.Abs(ColourVision.Lightness(a.Red, a.Green, a.Blue, vision) - ColourVision.Lightness(b.Red, b.Green, b.Blue, vision));

    private static (int X, int Y) Pixel(GameHarness game, int x, int y, float dx, float dy)
    {
        var p = game.Scene.MainCamera!.WorldToScreen(new Vector3(x + dx, y + dy, 0), game.Engine.ScreenWidth, game.Engine.ScreenHeight);
        return ((int)p.X, (int)p.Y);
    }

    private static Material MaterialOf(SceneObject piece) =>
        GameHarness.BlocksOf(piece)[0].GetComponent<Renderer>()!.MaterialAt(0)!;

    /// <summary>A block on (x, y) as a placement leaves it: drawn in its material, its background square taking the colour.</summary>
    internal static SceneObject PutPlacedBlock(GameHarness game, int x, int y, Material material)
    {
        var block = game.PutBlock(x, y);
        ContentMeshes.AddRoundedSquare(block, PieceTemplates.BlockSize, PieceTemplates.BlockCornerRadius);
        block.AddComponent<Renderer>().SetMaterials([material]);
        CurrentGame.Effects.FindBackgroundBlocks();
        CurrentGame.Effects.ChangeBgGridColor(x, y);
        return block;
    }

    internal static SKBitmap Frame(HeadlessHost host)
    {
        int w = host.Engine.ScreenWidth, h = host.Engine.ScreenHeight;
        var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        using var renderer = new SceneRenderer();
        renderer.Render(host.Engine, canvas, w, h);
        return bitmap;
    }

    /// <summary>With GRIDFILL_SHOTS set to a folder, the frame is written there as a PNG to look at.</summary>
    internal static void Keep(SKBitmap bitmap, string name)
    {
        if (Environment.GetEnvironmentVariable("GRIDFILL_SHOTS") is not { Length: > 0 } folder)
        {
            return;
        }

        Directory.CreateDirectory(folder);
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(Path.Combine(folder, name + ".png"), data.ToArray());
    }
}
