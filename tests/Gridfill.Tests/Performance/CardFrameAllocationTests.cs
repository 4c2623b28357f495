/*
 * Opens one menu card by scripted input over a history of sixty games, lets it settle, then runs
 * idle frames and checks both the bytes allocated and the damage the drawer reports. The history
 * file must be written before the host starts on its folder.
 */
using System.Text;
using Gridfill.Automation;
using Gridfill.Platform;
using Gridfill.Saves;

namespace Gridfill.Tests.Performance;

/// <summary>
/// A card left up with nothing moving costs nothing: its frames allocate nothing, and the window finds nothing
/// to draw, so it can sleep.
/// </summary>
[Trait("Tier", "Engine")]
public sealed class CardFrameAllocationTests : IDisposable
{
    /// <summary>
    /// A folder of its own for each test case, as xUnit makes a new instance per case.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gridfill-card-alloc-" + Guid.NewGuid().ToString("N"));

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData("MenuContinue", "menu")]
    [InlineData("MenuStatistics", "statistics")]
    [InlineData("MenuSettings", "settings")]
    [InlineData("MenuReplays", "replays")]
    public void Idle_frames_with_a_card_up_allocate_nothing_and_draw_nothing(string item, string card)
    {
        Directory.CreateDirectory(_dir);
        var history = new StringBuilder("gridfill-history 1 0 0 0 0\n");
        for (int i = 0; i < 60; i++)
        {
            // Steps of 37 modulo 400 give sixty different values out of order: 0, 37, 74, and 7 at
            // i = 11.
            history.Append("2026-12-24T12:00:00Z ").Append((i * 37) % 400).Append(" 3 90\n");
        }

        File.WriteAllText(Path.Combine(_dir, GameHistory.FileName), history.ToString());
        using var host = new HeadlessHost(Content.GridfillGame.Definition, new HeadlessOptions { Seed = 3, DataDirectory = _dir });
        host.RunFrames(1);
        var runner = new ScriptRunner(host, TextWriter.Null);
        runner.RunLine("key escape", 1);
        // The menu is itself the card for MenuContinue; clicking that item would leave it.
        if (item != "MenuContinue")
        {
            runner.RunLine("click " + item, 2);
        }

        Assert.Equal(card, ShellState.Of(host.Engine).Card);
        using var renderer = new Gridfill.Rendering.SceneRenderer { QuarterResolutionBackdrops = true };
        var drawer = new Gridfill.Rendering.SceneDrawer(host.Engine, renderer);
        host.RunSeconds(3);
        // Takes in and commits what changed while the card settled, so the first measured frame is
        // compared with a settled one.
        drawer.Changes(540, 960);
        drawer.Commit();

        // Room for five rounds of twenty, so that the list does not grow, and allocate, while
        // bytes are counted.
        var kinds = new List<Gridfill.Rendering.DamageKind>(100);
        long bytes = Allocations.BestOfThree(() =>
        {
            for (int i = 0; i < 20; i++)
            {
                host.RunFrames(1);
                kinds.Add(drawer.Changes(540, 960).Kind);
                drawer.Commit();
            }
        });

        Assert.Equal(0, bytes);
        Assert.All(kinds, k => Assert.Equal(Gridfill.Rendering.DamageKind.None, k));
        // The card must still be up, or the frames measured something else.
        Assert.Equal(card, ShellState.Of(host.Engine).Card);
    }
}
