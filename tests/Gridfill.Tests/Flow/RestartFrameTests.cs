using System.Text.Json;
using Gridfill.Automation;
using Gridfill.Content;
using Gridfill.Desktop;
using Gridfill.Dumps;
using Gridfill.Platform;
using Gridfill.Rendering;
using Gridfill.Tests.Games;
using Gridfill.Theme;
using SkiaSharp;
using static Gridfill.Tests.Rendering.RenderFixtures;

namespace Gridfill.Tests.Flow;

/// <summary>
/// The frame drawn right after the restart button shows the new game started: no game-over card with blank
/// lines, a board, a tray and the best score, in the theme's own background.
/// </summary>
[Trait("Tier", "Rendering")]
public sealed class RestartFrameTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_frame_after_a_restart_is_the_new_game_started(bool dark)
    {
        using var dir = new TempDirectory();
        using var shots = new PngScreenshotRenderer();
        using var host = new HeadlessHost(GridfillGame.Definition, new HeadlessOptions
        {
            Seed = 7,
            DataDirectory = dir.Path,
            ScreenshotRenderer = shots,
            Services = { AdvertisingSetup.Configure(new GameOptions(), _ => null) },
        });
        var runner = new ScriptRunner(host, TextWriter.Null);
        int number = 0;
        void Run(string line) => runner.RunLine(line, ++number);

        Run("frames 1");
        if (dark)
        {
            Run("click ChangeColor");
        }

        // A whole game to its game-over panel, then the restart.
        foreach (string line in File.ReadLines(Path.Combine(WholeGameTests.RepositoryRoot(), "scripts", "whole-game-7.txt")))
        {
            Run(line);
        }

        Assert.True(CurrentGame.Moves.IsGameOver);
        int best = Preferences.GetInt("HighScore");
        Run("click RestartButton");
        using var state = JsonDocument.Parse(StateDump.ToJson(host.Engine));
        Run($"screenshot {dir.File("restart.png")}");
        Run("frames 1");
        Run($"screenshot {dir.File("next.png")}");

        var root = state.RootElement;
        Assert.False(root.GetProperty("gameOver").GetBoolean());
        Assert.False(root.GetProperty("panel").GetProperty("visible").GetBoolean());
        Assert.Equal(3, root.GetProperty("tray").GetArrayLength());
        Assert.All(root.GetProperty("board").EnumerateArray(), row => Assert.Equal("..........", row.GetString()));
        Assert.Equal("0", root.GetProperty("score").GetProperty("label").GetString());
        Assert.Equal(best.ToString(System.Globalization.CultureInfo.InvariantCulture), root.GetProperty("score").GetProperty("highScoreLabel").GetString());
        Assert.Equal(dark, root.GetProperty("theme").GetProperty("dark").GetBoolean());

        using var restart = SKBitmap.Decode(dir.File("restart.png"));
        using var next = SKBitmap.Decode(dir.File("next.png"));
        var background = dark ? SetColor.DarkBG : SetColor.LightBG;
        AssertColor(Sk(background.R, background.G, background.B), restart.GetPixel(4, 700), where: "the margin beside the board");

        // Nothing on screen moves by itself once a game has started, so a started scene draws the same twice.
        Assert.True(restart.Bytes.AsSpan().SequenceEqual(next.Bytes), "the restart frame differs from the frame after it");
    }
}
