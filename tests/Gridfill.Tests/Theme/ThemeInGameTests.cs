/*
 * Runs the game headlessly and checks that the saved theme file, the theme state and the colours
 * on screen agree. Each test starts a game over its own data directory, acts on it or plants a
 * file beforehand, then reads back the bytes of SaveDataTheme.dat or the theme state. AssertTheme
 * does the visual half by comparing the host's dump and scene objects with the expected palette.
 * It also reads the static CurrentGame, so the host passed in must be the one whose session is
 * current.
 */
using Gridfill.Content;
using Gridfill.Platform;
using Gridfill.Saves;
using Gridfill.Tests.Games;
using Gridfill.Tests.Score;

namespace Gridfill.Tests.Theme;

[Trait("Tier", "Engine")]
public sealed class ThemeInGameTests
{
    [Fact]
    public void The_theme_button_flips_saves_and_applies_the_theme_each_time()
    {
        using var game = new GameHarness().Started();
        string file = Path.Combine(game.Engine.Data.Directory, "SaveDataTheme.dat");
        // The flag is the second-to-last byte, 0 for light and 1 for dark. Reading it before any
        // click also proves that startup alone has written the file, since a missing file would
        // throw.
        Assert.Equal(0, File.ReadAllBytes(file)[^2]);
        AssertTheme(game.Host, dark: false);

        game.Click("ChangeColor");
        Assert.Equal(1, File.ReadAllBytes(file)[^2]);
        AssertTheme(game.Host, dark: true);

        game.Click("ChangeColor");
        Assert.Equal(0, File.ReadAllBytes(file)[^2]);
        // After two saves the length must still be one record, so appending instead of overwriting
        // would fail here.
        Assert.Equal(136, File.ReadAllBytes(file).Length);
        AssertTheme(game.Host, dark: false);
    }

    [Fact]
    public void A_dark_file_shows_the_dark_theme_from_the_first_frame()
    {
        using var dir = new TempDirectory();
        File.WriteAllBytes(dir.File("SaveDataTheme.dat"), RecordStreamWriter.BooleanRecord("SetColor+SaveTheme", "darkMode", true));
        using var host = new HeadlessHost(GridfillGame.Definition, new HeadlessOptions { DataDirectory = dir.Path });
        host.RunFrames(1);
        Assert.True(CurrentGame.Theme.WillChangeColor); // applied by the scene start; applied again at the first pointer activity
        AssertTheme(host, dark: true);
        // The tap triggers the second application, which must clear the pending flag and leave the
        // theme dark, not flip it.
        host.TapBoard();
        Assert.False(CurrentGame.Theme.WillChangeColor);
        AssertTheme(host, dark: true);
    }

    [Fact]
    public void An_unreadable_theme_file_starts_the_game_light_and_is_replaced()
    {
        using var dir = new TempDirectory();
        // Three bytes cannot hold a full record, and the file must exist before the host starts.
        File.WriteAllBytes(dir.File("SaveDataTheme.dat"), [0x00, 0x01, 0x00]);
        using var host = new HeadlessHost(GridfillGame.Definition, new HeadlessOptions { DataDirectory = dir.Path });
        host.RunFrames(1);

        Assert.False(CurrentGame.Theme.GetDarkMode());
        Assert.Single(host.Engine.Log.Lines, l => l.StartsWith("Theme file ", StringComparison.Ordinal));
        Assert.Equal(RecordStreamWriter.BooleanRecord("SetColor+SaveTheme", "darkMode", false), File.ReadAllBytes(dir.File("SaveDataTheme.dat")));
    }

    private static void AssertTheme(HeadlessHost host, bool dark)
    {
        var scene = host.Engine.Scene;
        var dump = host.Dump().GetProperty("theme");
        Assert.Equal(dark, dump.GetProperty("dark").GetBoolean());
        int[] background = dark ? [16, 16, 27, 255] : [255, 255, 255, 255];
        Assert.Equal(background, dump.GetProperty("background").EnumerateArray().Select(e => e.GetInt32()));

        var bar = scene.Find("TopBar")!.GetComponent<Image>()!;
        Assert.Equal(dark ? Color.Black : Color.White, bar.Color);

        var grid = dark ? CurrentGame.Session.Content.DarkGrey : CurrentGame.Session.Content.LightGrey;
        // Assert.Same compares references, so an equal-looking copy of the material fails. Blocks
        // carry the grid material in slot 1, labels in slot 0.
        Assert.All(scene.FindAllWithTag("background_block"), s => Assert.Same(grid, s.GetComponent<Renderer>()!.MaterialAt(1)));
        Assert.All(scene.FindAllWithTag("TextLabel"), s => Assert.Same(grid, s.GetComponent<Renderer>()!.MaterialAt(0)));

        var icon = scene.Find("ChangeColor")!.GetComponent<Image>()!.Sprite!;
        Assert.Equal(dark ? "GridIconAlt" : "GridIconDark", icon.Name);

        var font = (dark ? new Color32(175, 175, 175) : new Color32(80, 80, 80)).ToColor();
        Assert.Equal(font, scene.Find("HighScore")!.GetComponent<TextLabel>()!.Color);
        Assert.Equal(font, scene.Find("CurrentScore")!.GetComponent<TextLabel>()!.Color);
    }
}
