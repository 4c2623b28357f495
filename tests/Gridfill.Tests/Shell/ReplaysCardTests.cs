/*
 * Drives the replays card of a headless game through script lines and checks what its scene shows.
 * Tests first put recordings in the data folder, then Open starts the game on that folder and
 * clicks its way to the card, and the asserts read labels, focus and layout from the scene
 * objects. The recordings are empty files, so the scores and endings listed can only come from
 * their names. The caller owns the host that Open returns and disposes it.
 */
using Gridfill.Automation;
using Gridfill.Platform;
using Gridfill.Replays;
using Gridfill.Strings;

namespace Gridfill.Tests.Shell;

/// <summary>The replays card: the recordings newest first, the ten best crowned, watched through the window's viewer.</summary>
[Trait("Tier", "Engine")]
public sealed class ReplaysCardTests : IDisposable
{
    private static readonly DateTime Start = new(2026, 12, 20, 9, 0, 0, DateTimeKind.Utc);

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gridfill-replays-card-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The constructor creates no folder, so the check keeps clean-up from throwing if a test ends
    /// without one.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    /// <summary>Twelve finished games, scores 10, 20 ... 120 in the order played, and one closed mid-game, the newest.</summary>
    private void Recordings()
    {
        string folder = ReplayLibrary.FolderIn(_dir);
        Directory.CreateDirectory(folder);
        for (int i = 0; i < 12; i++)
        {
            File.WriteAllText(Path.Combine(folder, ReplayLibrary.FileName(Start.AddHours(i), 0, (i + 1) * 10, ReplayEnding.Over)), "");
        }

        // A day after the start is later than the last finished game (eleven hours after it), so
        // this one heads the list, and its 999 also beats every finished score.
        File.WriteAllText(Path.Combine(folder, ReplayLibrary.FileName(Start.AddDays(1), 0, 999, ReplayEnding.Closed)), "");
    }

    private (HeadlessHost Host, ScriptRunner Runner) Open(IReplayViewer? viewer = null)
    {
        var host = new HeadlessHost(Content.GridfillGame.Definition, new HeadlessOptions { Seed = 3, DataDirectory = _dir, Services = viewer is null ? [] : [viewer] });
        host.RunFrames(1);
        var runner = new ScriptRunner(host, TextWriter.Null);
        runner.RunLine("key escape", 1);
        runner.RunLine("click MenuReplays", 2);
        return (host, runner);
    }

    /// <summary>
    /// Takes only objects active in the scene, in scene order, so rows hidden on a short page drop
    /// out and the result reads from top to bottom.
    /// </summary>
    private static string[] Column(HeadlessHost host, string name) =>
        [.. host.Engine.Scene.Objects.Where(o => o.Name == name && o.ActiveInHierarchy).Select(o => o.GetComponent<TextLabel>()!.Text)];

    [Fact]
    public void The_list_is_newest_first_with_the_ten_best_games_crowned_and_pages_to_the_older()
    {
        Recordings();
        var (host, runner) = Open();
        using (host)
        {
            // A page has eight rows, so thirteen recordings give 999 and 120 down to 60 here and
            // leave five for the next page.
            Assert.Equal(["999", "120", "110", "100", "90", "80", "70", "60"], Column(host, "ReplayScore"));
            Assert.Equal(["unfinished", "finished", "finished", "finished", "finished", "finished", "finished", "finished"], Column(host, "ReplayState"));
            var crowns = host.Engine.Scene.Objects.Where(o => o.Name == "ReplayBest").Select(o => o.ActiveInHierarchy).ToArray();
            Assert.Equal([true, true, true, true, true, true, true, true], crowns); // the unfinished 999 is the best, as the saved best counts it
            Assert.Equal("ReplayRow1", ShellState.Of(host.Engine).Focus);

            runner.RunLine("click ReplaysOlder", 3);
            Assert.Equal(["50", "40", "30", "20", "10"], Column(host, "ReplayScore"));
            // Three of the eight rows are unused on this page. Filtering on the parent drops their
            // crowns but keeps the hidden crowns of rows in use, which must show up as false.
            crowns = [.. host.Engine.Scene.Objects.Where(o => o.Name == "ReplayBest" && o.Parent!.ActiveSelf).Select(o => o.ActiveInHierarchy)];
            // The ten best are 999 and the nine from 120 down to 40, so the crowns end after the
            // second row of this page.
            Assert.Equal([true, true, false, false, false], crowns); // 40 is the tenth best
            runner.RunLine("click ReplaysNewer", 4);
            Assert.Equal("999", Column(host, "ReplayScore")[0]);
        }
    }

    /// <summary>
    /// With eight rows to a page, 3 recordings fit on one page, 13 make a first and a last page,
    /// and 20 make three (8, 8, 4), so one step older lands on a middle page with both buttons.
    /// </summary>
    [Theory]
    [InlineData(3, 0, new[] { "CardBack", "ReplaysReview" })]
    [InlineData(13, 0, new[] { "CardBack", "ReplaysOlder", "ReplaysReview" })]
    [InlineData(13, 1, new[] { "ReplaysNewer", "CardBack", "ReplaysReview" })]
    [InlineData(20, 1, new[] { "ReplaysNewer", "CardBack", "ReplaysOlder", "ReplaysReview" })]
    public void The_bottom_buttons_shown_share_the_row_with_no_gap_where_Newer_or_Older_is_hidden(int recordings, int older, string[] shown)
    {
        string folder = ReplayLibrary.FolderIn(_dir);
        Directory.CreateDirectory(folder);
        for (int i = 0; i < recordings; i++)
        {
            File.WriteAllText(Path.Combine(folder, ReplayLibrary.FileName(Start.AddHours(i), 0, (i + 1) * 10, ReplayEnding.Over)), "");
        }

        var (host, runner) = Open();
        using (host)
        {
            for (int i = 0; i < older; i++)
            {
                runner.RunLine("click ReplaysOlder", 3 + i);
            }

            string[] row = ["ReplaysNewer", "CardBack", "ReplaysOlder", "ReplaysReview"];
            // The names come out in scene order, so the comparison below checks the order of the
            // buttons as well as which are shown.
            var buttons = host.Engine.Scene.Objects.Where(o => row.Contains(o.Name) && o.ActiveInHierarchy).ToList();
            Assert.Equal(shown, buttons.Select(o => o.Name));

            // The shown buttons span the card's inner width (the note above them) with one even gap between each.
            var note = host.Engine.Scene.Find("ReplaysNote")!.GetComponent<UiRect>()!;
            var rects = buttons.Select(o => o.GetComponent<UiRect>()!).ToList();
            // An offset is the centre of its rectangle, so each edge lies half the width away from
            // it.
            static float Left(UiRect r) => r.Offset.X - (r.Size.X / 2);
            static float Right(UiRect r) => r.Offset.X + (r.Size.X / 2);
            Assert.Equal(Left(note), Left(rects[0]), 2);
            Assert.Equal(Right(note), Right(rects[^1]), 2);
            for (int i = 1; i < rects.Count; i++)
            {
                float gap = Left(rects[i]) - Right(rects[i - 1]);
                // Zero as the lower bound rules out overlap, and a quarter of a button's width as
                // the upper one rules out the hole a hidden button would leave.
                Assert.InRange(gap, 0, rects[i].Size.X / 4);
                Assert.Equal(Left(rects[1]) - Right(rects[0]), gap, 2);
            }

            // Each label stays on its button.
            foreach (var b in buttons)
            {
                var label = b.Children.Single(c => c.Name == b.Name + "Label").GetComponent<UiRect>()!;
                // The label is a child of the button, yet its offset is measured in the same frame
                // as the button's, so moving a button means moving its label too.
                Assert.Equal(b.GetComponent<UiRect>()!.Offset.X, label.Offset.X, 2);
                Assert.True(label.Size.X < b.GetComponent<UiRect>()!.Size.X);
            }
        }
    }

    [Fact]
    public void With_no_viewer_the_card_says_watching_needs_the_window()
    {
        Recordings();
        var (host, runner) = Open();
        using (host)
        {
            // The focus starts on the first row, so Enter alone picks the newest recording.
            runner.RunLine("key enter", 3);
            Assert.Equal([English.Instance.Text(TextKey.ReplaysNoViewer)!], Column(host, "ReplaysNote"));
            Assert.Equal("replays", ShellState.Of(host.Engine).Card);
        }
    }

    /// <summary>
    /// Rows are named from 1 and the catalogue counts from 0: down moves from ReplayRow1 to the
    /// second row, index 1, and ReplayRow3 is index 2.
    /// </summary>
    [Theory]
    [InlineData("key down", 1)]
    [InlineData("click ReplayRow3", 2)]
    public void Enter_or_a_click_asks_the_viewer_to_watch_that_recording_and_the_list_stays_up(string choose, int row)
    {
        Recordings();
        var viewer = new Viewer();
        var (host, runner) = Open(viewer);
        using (host)
        {
            runner.RunLine(choose, 3);
            // The down key only moves the focus and needs Enter to choose, while a click chooses
            // by itself. A second choice after the click would put another path in the list.
            if (choose.StartsWith("key", StringComparison.Ordinal))
            {
                runner.RunLine("key enter", 4);
            }

            // The catalogue is read from the same folder, so this also checks that the card's rows
            // follow its order.
            var expected = ReplayLibrary.Catalogue(_dir)[row].Path;
            Assert.Equal([expected], viewer.Watched);
            Assert.Equal("replays", ShellState.Of(host.Engine).Card);
        }
    }

    [Fact]
    public void An_empty_folder_says_so_and_the_focus_rests_on_Back()
    {
        // No recordings are written here, so there is no row to take the focus and it falls to the
        // Back button.
        var (host, _) = Open();
        using (host)
        {
            Assert.Empty(Column(host, "ReplayScore"));
            Assert.Equal(["No games recorded yet."], Column(host, "ReplaysEmpty"));
            Assert.Equal("CardBack", ShellState.Of(host.Engine).Focus);
        }
    }

    /// <summary>
    /// Stands in for the window's player: it notes each path it is asked for and answers true, so a
    /// test can check which recording was chosen without playing it.
    /// </summary>
    private sealed class Viewer : IReplayViewer
    {
        public List<string> Watched { get; } = [];

        public bool Watch(string path)
        {
            Watched.Add(path);
            return true;
        }
    }
}
