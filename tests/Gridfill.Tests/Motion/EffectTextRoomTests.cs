using System.Numerics;
using Gridfill.Bench;
using Gridfill.Platform;
using Gridfill.Tests.Games;

namespace Gridfill.Tests.Motion;

/// <summary>The effects' texts ("+N", the words, the streak count) keep clear of the big score and the top bar, wherever the move lands.</summary>
[Trait("Tier", "Engine")]
public sealed class EffectTextRoomTests
{
    /// <summary>A clear low on the board, then one whose piece lands at (anchor, anchor): the second has a word and "Streak 2".</summary>
    [Theory]
    [InlineData(5, 540, 960)]
    [InlineData(6, 540, 960)]
    [InlineData(7, 540, 960)]
    [InlineData(6, 1000, 640)]
    [InlineData(7, 400, 900)]
    public void No_text_of_a_clear_in_the_top_rows_reaches_the_score_or_the_top_bar(int anchor, int width, int height)
    {
        using var game = new GameHarness(seed: 5).Started();
        var host = game.Host;
        host.Resize(width, height);
        MidGame.PrepareRowAndColumnClear(host, 1, 2);
        host.RunSeconds(2);
        int slot = Enumerable.Range(2, 2).FirstOrDefault(s => MidGame.FitsAt(host, s, anchor));
        Assert.True(slot > 0, $"a piece that fits at ({anchor}, {anchor})");
        MidGame.PrepareRowAndColumnClear(host, slot, anchor);

        var scene = host.Engine.Scene;
        var bar = scene.Find("TopBar")!.GetComponent<UiRect>()!.ScreenRect(width, height);
        var score = scene.Find("CurrentScore")!.GetComponent<UiRect>()!.ScreenRect(width, height);
        var seen = new HashSet<string>();
        for (int frame = 0; frame < 60; frame++)
        {
            host.RunFrames(1);
            foreach (var text in host.Engine.Overlay.Texts)
            {
                seen.Add(text.Text);
                float half = 0.5f * text.Size * text.Scale;
                var top = host.Engine.WorldToScreen(text.Centre + new Vector2(0, half));
                Assert.True(top.Y >= bar.Bottom, $"frame {frame}: '{text.Text}' reaches the top bar (top {top.Y}, bar {bar.Bottom})");
                bool overScore = top.X > score.X && top.X < score.Right;
                Assert.True(!overScore || top.Y >= score.Bottom, $"frame {frame}: '{text.Text}' reaches the score (top {top.Y}, score {score.Bottom})");
            }
        }

        Assert.Contains("Streak 2", seen);
    }
}
