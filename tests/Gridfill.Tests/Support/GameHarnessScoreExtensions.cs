using System.Numerics;
using System.Text.Json;
using Gridfill.Automation;
using Gridfill.Dumps;
using Gridfill.Flow;
using Gridfill.Platform;
using Gridfill.Tests.Games;

namespace Gridfill.Tests.Score;

/// <summary>What the score, panel and theme tests read and do on the real game.</summary>
internal static class GameHarnessScoreExtensions
{
    public static GameScript Driver(this GameHarness game) => game.Scene.Find("GameScript")!.GetComponent<GameScript>()!;

    public static Gridfill.Scoring.Score ScoreKeeper(this GameHarness game) =>
        game.Scene.Find("Score")?.GetComponent<Gridfill.Scoring.Score>() ?? throw new InvalidOperationException("no score keeper");

    /// <summary>The text of the label on the object with this name, shown or not.</summary>
    public static string Label(this GameHarness game, string name) => game.Host.Label(name);

    public static string Label(this HeadlessHost host, string name) =>
        host.Engine.Scene.Objects.First(o => o.Name == name && !o.IsDestroyed).GetComponent<TextLabel>()!.Text;

    public static int Best(this GameHarness game) => game.Engine.Preferences.GetInt("HighScore");

    public static JsonElement Dump(this GameHarness game) => game.Host.Dump();

    public static JsonElement Dump(this HeadlessHost host) => JsonDocument.Parse(StateDump.ToJson(host.Engine)).RootElement;

    /// <summary>A tap on the board away from the tray: pointer activity that places nothing.</summary>
    public static void TapBoard(this GameHarness game) => game.Host.TapBoard();

    public static void TapBoard(this HeadlessHost host)
    {
        host.Press(new Vector2(4.5f, 4.5f));
        host.Release();
    }

    public static void Click(this GameHarness game, string button) => game.Host.Click(button);

    public static void Click(this HeadlessHost host, string button) =>
        new ScriptRunner(host, TextWriter.Null).RunLine("click " + button, 1);

    public static bool PanelVisible(this GameHarness game) =>
        game.Scene.Objects.First(o => o.Tag == "GameOverCanvas" && !o.IsDestroyed).ActiveInHierarchy;

    /// <summary>Every other cell filled: no two free cells touch, so only a single block fits, and no line is full.</summary>
    public static void PutCheckerboard(this GameHarness game)
    {
        for (int y = 0; y < 10; y++)
        {
            for (int x = 0; x < 10; x++)
            {
                if ((x + y) % 2 == 1)
                {
                    game.PutBlock(x, y);
                }
            }
        }
    }
}
