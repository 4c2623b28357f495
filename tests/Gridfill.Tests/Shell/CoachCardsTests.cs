/*
 * Plays games with a bot or scripted commands, opens the coach's and the daily challenge's cards,
 * and checks their labels, layout and focus, and the recordings behind them. Commands go to a
 * JitterHost, which also records games, or to a plain HeadlessHost where no recording is needed.
 * Recordings are written in the background, so a test lets time pass and waits for the writes
 * before it relies on a file. Reviews of recorded files are worked out beside the frames, so tests
 * run frames in a loop until the card shows a result.
 */
using System.Text.Json;
using Gridfill.Automation;
using Gridfill.Coach;
using Gridfill.Daily;
using Gridfill.Desktop;
using Gridfill.Dumps;
using Gridfill.Platform;
using Gridfill.Replays;
using Gridfill.Shell;
using Gridfill.Storage;
using Gridfill.Tests.Replays;

namespace Gridfill.Tests.Shell;

/// <summary>
/// The coach's and the daily challenge's cards driven as a player would: the review over the game-over panel and
/// its Watch from here, the Replays card's Review, the calendar, today's daily from the menu and its recording.
/// </summary>
[Trait("Tier", "Game")]
public sealed class CoachCardsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gridfill-coach-cards-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Creates the folder for each test, which lets Dispose delete it without looking whether it
    /// exists.
    /// </summary>
    public CoachCardsTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The game's own folder inside the test's. It is not created here; other output, such as the
    /// command-line game's and the verifier's, goes beside it.
    /// </summary>
    private string Data => Path.Combine(_dir, "data");

    /// <summary>
    /// The texts of the active labels with this name, in scene order, and an empty array when there
    /// are none. Repeated parts share a name, so ReviewHeading gives one text for each moment
    /// shown.
    /// </summary>
    private static string[] Labels(Engine engine, string name) =>
        [.. engine.Scene.Objects.Where(o => o.Name == name && o.ActiveInHierarchy).Select(o => o.GetComponent<TextLabel>()!.Text)];

    /// <summary>
    /// A host command answers with the game's state as JSON. The document isn't disposed, so the
    /// element taken from it stays readable.
    /// </summary>
    private static JsonElement Menu(string dump) => JsonDocument.Parse(dump).RootElement.GetProperty("menu");

    [Theory]
    [InlineData("key h")]
    [InlineData("pad x")]
    [InlineData("click PanelReview")]
    public void Over_the_review_shows_the_games_key_moments_and_watch_from_here_opens_its_recording_before_the_move(string open)
    {
        using var host = new JitterHost(2024, Data);
        var viewer = new Viewer();
        // The viewer is registered before any card is opened, so that Watch from here has
        // something to call.
        host.Engine.Services.Add(viewer);
        new ReplayBot(host.Command).Play(games: 1, movesAfter: -1);
        var review = CoachState.Of(host.Engine).Review!;
        Assert.NotEmpty(review.Shown);

        Assert.Equal("review", Menu(host.Command(open)).GetProperty("card").GetString());
        host.Command("frames 2");
        // MoveIndex counts from 0 and the heading from 1, so index 11 reads "Move 12".
        Assert.Equal(review.Shown.Select(m => $"Move {m.MoveIndex + 1}"), Labels(host.Engine, "ReviewHeading"));
        host.Command("click ReviewWatch1");
        if (viewer.Watched.Count == 0)
        {
            // Asked before the game's file was written (it is, two seconds after the game over): the card says so.
            Assert.Contains("The game's recording is not saved yet.", Labels(host.Engine, "ReviewStatus"));
            // Takes the game past the two seconds, then waits for the writer, so the file is on
            // disk before the second click.
            host.Command("wait 2.5");
            host.Recorder.WaitForWrites();
            host.Command("click ReviewWatch1");
        }

        // The request made too early must not have reached the viewer, so exactly one is recorded
        // on either path.
        var (path, frame) = Assert.Single(viewer.Watched);
        Assert.Equal(host.Recorder.Written[^1], path);
        // The recording opens one frame before the move was made: a move on frame 300 is watched
        // from 299, with the piece still to be placed.
        Assert.Equal(review.Shown[0].Made.Frame - 1, frame);
    }

    [Fact]
    public void The_review_explains_its_crosses_and_rings_only_beside_a_moment_that_shows_them()
    {
        using var host = new JitterHost(2024, Data);
        host.Command("key escape");
        host.Command("click MenuReview");
        Assert.Equal(["No finished game to review yet."], Labels(host.Engine, "ReviewStatus"));
        Assert.Empty(Labels(host.Engine, "ReviewLegend"));
        // Two steps back: from the review to the menu, then from the menu to the game, where the
        // bot can play.
        host.Command("key escape");
        host.Command("key escape");

        new ReplayBot(host.Command).Play(games: 1, movesAfter: -1);
        Assert.NotEmpty(CoachState.Of(host.Engine).Review!.Shown);
        host.Command("key h");
        host.Command("frames 2");
        Assert.Equal(["Crosses: the move made. Rings: the better one."], Labels(host.Engine, "ReviewLegend"));
    }

    /// <summary>The top and bottom of a shown part of the review card, in interface units from the room's middle (y down).</summary>
    private static (float Top, float Bottom) Span(Engine engine, string name)
    {
        // The card itself is among the objects searched, so "ReviewCard" gives the span of the
        // whole card. Single throws if the part is hidden or missing.
        var rect = engine.Scene.Find("ReviewCard")!.SelfAndDescendants().Single(o => o.Name == name && o.ActiveSelf).GetComponent<UiRect>()!;
        // The offset is the part's middle, so half its size lies on each side: an offset of 100
        // with a size of 40 spans 80 to 120.
        return (rect.Offset.Y - (rect.Size.Y / 2), rect.Offset.Y + (rect.Size.Y / 2));
    }

    [Fact]
    public void The_review_card_takes_the_height_of_what_it_shows_keeping_no_room_for_moments_it_has_not()
    {
        // The widest gap allowed between two neighbours: one spacing, with half a unit for
        // rounding.
        const float next = CardBuilder.Spacing + 0.5f;
        using var host = new JitterHost(2024, Data);
        host.Command("key escape");
        host.Command("click MenuReview");

        // Nothing to review: the status line, then Back, then the card's edge.
        Assert.InRange(Span(host.Engine, "CardBack").Top - Span(host.Engine, "ReviewStatus").Bottom, 0, (2 * CardBuilder.Spacing) + 0.5f);
        // The card's lower edge lies one padding below Back, compared to two decimals.
        Assert.Equal(Span(host.Engine, "ReviewCard").Bottom, Span(host.Engine, "CardBack").Bottom + CardBuilder.Padding, 2);
        // The height with nothing to review, kept to compare with the height once there are
        // moments.
        float empty = Span(host.Engine, "ReviewCard").Bottom - Span(host.Engine, "ReviewCard").Top;
        host.Command("key escape");
        host.Command("key escape");

        new ReplayBot(host.Command).Play(games: 1, movesAfter: -1);
        int shown = CoachState.Of(host.Engine).Review!.Shown.Count;
        Assert.InRange(shown, 1, 2); // fewer than the card has room for: the fault shows
        host.Command("key h");
        host.Command("frames 2");
        // The Watch buttons are numbered from 1, so the count of moments is also the number of the
        // last button. The legend must follow it directly; room kept for a moment that isn't there
        // would widen this gap.
        Assert.InRange(Span(host.Engine, "ReviewLegend").Top - Span(host.Engine, "ReviewWatch" + shown).Bottom, 0, next);
        Assert.InRange(Span(host.Engine, "CardBack").Top - Span(host.Engine, "ReviewLegend").Bottom, 0, (2 * CardBuilder.Spacing) + 0.5f);
        Assert.Equal(Span(host.Engine, "ReviewCard").Bottom, Span(host.Engine, "CardBack").Bottom + CardBuilder.Padding, 2);
        Assert.True(Span(host.Engine, "ReviewCard").Bottom - Span(host.Engine, "ReviewCard").Top > empty, "the moments make the card taller");
    }

    [Fact]
    public void The_replays_cards_Review_goes_through_the_recording_pointed_at_off_the_frame()
    {
        using var host = new JitterHost(2024, Data);
        new ReplayBot(host.Command).Play(games: 1, movesAfter: -1);
        // The review made while the game was played, kept as the measure for the one worked out
        // from the file.
        var live = CoachState.Of(host.Engine).Review!;
        // The recording is written some two seconds after the game ends, so the Replays card would
        // not list it before then.
        host.Command("wait 2.5");
        host.Recorder.WaitForWrites();

        host.Command("key escape");
        host.Command("click MenuReplays");
        Assert.Equal("review", Menu(host.Command("click ReplaysReview")).GetProperty("card").GetString());
        // The card shows the bar while the spare thread replays the file; frames go on meanwhile.
        for (int i = 0; i < 3000 && Labels(host.Engine, "ReviewHeading").Length == 0; i++)
        {
            // A frame lets the card take up a finished review, and the sleep gives the other
            // thread real time to work. After 3000 rounds, at least 30 seconds, the loop gives up
            // and the assertion below reports the card's status.
            host.Command("frames 1");
            Thread.Sleep(10);
        }

        Assert.True(Labels(host.Engine, "ReviewHeading").Length > 0, string.Join(" / ", Labels(host.Engine, "ReviewStatus")) + " " + string.Join(", ", host.Recorder.Written));
        // Replaying the file must find the same moments, in the same order, as the live review
        // did.
        Assert.Equal(live.Shown.Select(m => $"Move {m.MoveIndex + 1}"), Labels(host.Engine, "ReviewHeading"));
        // The review was opened from the Replays card, so Escape leads back there and not to the
        // menu.
        Assert.Equal("replays", Menu(host.Command("key escape")).GetProperty("card").GetString());
    }

    [Fact]
    public void After_a_relaunch_the_menus_review_goes_through_the_newest_finished_recording_not_a_newer_restart()
    {
        // Declared outside the block because the headings have to outlive the first host.
        string[] finished;
        // The block disposes the first host before the second one opens the same folder, as
        // closing and starting the game again would.
        using (var first = new JitterHost(2024, Data))
        {
            new ReplayBot(first.Command).Play(games: 1, movesAfter: -1);
            // The headings are copied into an array here, while the host that holds the review is
            // still running.
            finished = [.. CoachState.Of(first.Engine).Review!.Shown.Select(m => $"Move {m.MoveIndex + 1}")];
            Assert.NotEmpty(finished);
            first.Command("wait 2.5");
            // The first restart leaves the finished game for a new one, which the second restart
            // then gives up.
            first.Command("key r");
            first.Command("frames 5");
            first.Command("key r"); // given up at once: a newer recording, of a game with no move
            first.Command("frames 5");
            first.Recorder.WaitForWrites();
            // Confirms what the test rests on: the newest file is the restarted game's, so simply
            // taking the newest would review the wrong one.
            Assert.EndsWith("_restarted" + ReplayLibrary.Extension, first.Recorder.Written[^1]);
        }

        // This host has finished no game of its own, so the review has to come from the files in
        // the folder.
        using var host = new JitterHost(2024, Data);
        host.Command("key escape");
        host.Command("click MenuReview");
        for (int i = 0; i < 3000 && Labels(host.Engine, "ReviewHeading").Length == 0; i++)
        {
            host.Command("frames 1");
            Thread.Sleep(10);
        }

        // The headings match the finished game's, so the newer restart was passed over.
        Assert.Equal(finished, Labels(host.Engine, "ReviewHeading"));
    }

    [Fact]
    public void Reviewing_a_game_given_up_before_its_first_move_says_no_piece_was_placed_not_that_the_tray_ran_out()
    {
        using var host = new JitterHost(2024, Data);
        host.Command("key r");
        host.Command("frames 5");
        host.Recorder.WaitForWrites();
        // There is one recording only, the game given up, so the Replays card's Review can't pick
        // another.
        Assert.EndsWith("_restarted" + ReplayLibrary.Extension, Assert.Single(host.Recorder.Written));

        host.Command("key escape");
        host.Command("click MenuReplays");
        host.Command("click ReplaysReview");
        var cards = host.Engine.Scene.Find(ShellMenu.ObjectName)!.GetComponent<ShellMenu>()!.Cards;
        // Waits for the review to be done and not for a heading, since a game without moves has no
        // moment to show. The pattern also holds while there is no review yet, so the loop covers
        // the time before it starts.
        for (int i = 0; i < 3000 && cards.ReviewOnCard is not { IsDone: true }; i++)
        {
            host.Command("frames 1");
            Thread.Sleep(10);
        }

        // One more frame, so that the card can show the review that was just finished.
        host.Command("frames 1");
        Assert.Equal(["No piece was placed in this game"], Labels(host.Engine, "ReviewStatus"));
    }

    [Fact]
    public void The_calendar_shows_each_days_best_and_the_statistics_the_daily_figures()
    {
        // The dates are worked out from today, so the streak runs up to the present day whenever
        // the test is run.
        var today = WallClock.LocalToday;
        Directory.CreateDirectory(Data);
        // Yesterday and today both have a result, 77 and 123, which makes a streak of two.
        File.WriteAllText(Path.Combine(Data, DailyHistory.FileName),
            $"gridfill-daily 1\n{DailySeed.Format(today.AddDays(-1))} 77 1\n{DailySeed.Format(today)} 123 2\n");
        using var host = new HeadlessHost(Content.GridfillGame.Definition, new HeadlessOptions { Seed = 3, DataDirectory = Data });
        host.RunFrames(1);
        var runner = new ScriptRunner(host, TextWriter.Null);
        runner.RunLine("key escape", 1);
        runner.RunLine("click MenuDaily", 2);

        Assert.Equal("daily", ShellState.Of(host.Engine).Card);
        Assert.Equal("DailyPlay", ShellState.Of(host.Engine).Focus);
        // Days without a result have an empty label and are left out.
        var scores = Labels(host.Engine, "DailyScore").Where(s => s.Length > 0).ToArray();
        // On the first of a month yesterday belongs to the month before, so the page shows today's
        // score alone.
        Assert.Equal(today.Day == 1 ? ["123"] : ["77", "123"], scores);
        Assert.Equal(["2 days in a row"], Labels(host.Engine, "DailyStreakValue"));

        // Another window on the folder finishes today's daily better: the calendar shows it when it opens again.
        File.WriteAllText(Path.Combine(Data, DailyHistory.FileName),
            $"gridfill-daily 1\n{DailySeed.Format(today.AddDays(-1))} 77 1\n{DailySeed.Format(today)} 150 3\n");
        // The card is closed and opened again because the calendar reads the new result when it
        // opens.
        runner.RunLine("key escape", 3);
        runner.RunLine("click MenuDaily", 3);
        Assert.Contains("150", Labels(host.Engine, "DailyScore"));

        runner.RunLine("key escape", 3);
        runner.RunLine("click MenuStatistics", 4);
        // Today's figure is the new 150, while the streak and the days played stay at 2, since the
        // file still holds the same two dates.
        Assert.Equal(["Daily:  today 150  ·  streak 2  ·  2 played"], Labels(host.Engine, "StatDaily"));
    }

    /// <summary>The calendar pages back and forth, but not past today's month, which has the last daily there is.</summary>
    [Fact]
    public void The_calendar_goes_no_later_than_todays_month()
    {
        using var host = new HeadlessHost(Content.GridfillGame.Definition, new HeadlessOptions { Seed = 3, DataDirectory = Data });
        host.RunFrames(1);
        var runner = new ScriptRunner(host, TextWriter.Null);
        int n = 0;
        // Numbers the script lines, so that the calls below don't have to.
        void Line(string line) => runner.RunLine(line, ++n);
        // The names of the paging buttons now shown, in scene order, so the comparisons check
        // their order as well as which of them are there.
        string[] Pages() => [.. host.Engine.Scene.Objects.Where(o => o.ActiveInHierarchy && o.Name is "DailyEarlier" or "DailyPlay" or "DailyLater").Select(o => o.Name)];

        // Where the row's last button ends: with Later gone the row closes up, so Play ends where Later did.
        float RowEnd()
        {
            // The offset is the button's middle, so half its width is added to get its right end.
            var last = host.Engine.Scene.Objects.Last(o => o.ActiveInHierarchy && o.Name is "DailyEarlier" or "DailyPlay" or "DailyLater").GetComponent<UiRect>()!;
            return last.Offset.X + (last.Size.X / 2);
        }

        Line("key escape");
        Line("click MenuDaily");
        string month = Labels(host.Engine, "DailyMonth").Single();
        Assert.Equal(["DailyEarlier", "DailyPlay"], Pages());
        float rowEnd = RowEnd();
        // A click on a button that isn't shown makes the script throw, which proves that Later
        // can't be used on today's month.
        Assert.Throws<ScriptException>(() => Line("click DailyLater"));

        Line("click DailyEarlier");
        Assert.NotEqual(month, Labels(host.Engine, "DailyMonth").Single());
        Assert.Equal(["DailyEarlier", "DailyPlay", "DailyLater"], Pages());
        // Three buttons now fill the row that two filled before, and it must still end at the same
        // place.
        Assert.Equal(rowEnd, RowEnd(), 0.01f);

        // Back by the keys, from Later itself: it goes with the month it led to, and the focus moves to Play.
        Line("key right");
        Line("key right");
        // The click left the focus on Earlier, so two steps to the right pass Play and reach
        // Later.
        Assert.Equal("DailyLater", ShellState.Of(host.Engine).Focus);
        Line("key enter");
        Assert.Equal(month, Labels(host.Engine, "DailyMonth").Single());
        Assert.Equal(["DailyEarlier", "DailyPlay"], Pages());
        // Later is hidden by its own press, so the focus has to move to a button that is still
        // shown.
        Assert.Equal("DailyPlay", ShellState.Of(host.Engine).Focus);
        Assert.Equal(rowEnd, RowEnd(), 0.01f);
    }

    [Fact]
    public void Todays_daily_from_the_menu_deals_as_the_command_lines_and_its_recording_verifies_as_that_daily()
    {
        var today = WallClock.LocalToday;
        string fromCommandLine;
        // The daily as the command line starts it, in a folder of its own so that it shares no
        // saved files with the game below. Its tray is the measure for the one started from the
        // menu.
        using (var daily = GameHostBuilder.Create(new GameOptions { Headless = true, Daily = today, DataDirectory = Path.Combine(_dir, "cli") }, TextWriter.Null).BuildHeadlessHost(null))
        {
            daily.RunFrames(2);
            // The tray is kept as JSON text, which stays usable after this host is gone and can be
            // compared as it stands.
            fromCommandLine = JsonDocument.Parse(StateDump.ToJson(daily.Engine)).RootElement.GetProperty("tray").GetRawText();
        }

        using var host = new JitterHost(11, Data);
        host.Command("frames 2");
        host.Command("place 1 0 0"); // points on the board: the daily asks first
        host.Command("frames 3");
        host.Command("key escape");
        host.Command("click MenuDaily");
        // The placed piece would be lost, so Play leads to the confirm card and the daily starts
        // only after Yes.
        Assert.Equal("confirm", Menu(host.Command("click DailyPlay")).GetProperty("card").GetString());
        host.Command("click ConfirmYes");
        var dump = JsonDocument.Parse(host.Command("frames 3")).RootElement;

        Assert.Equal(DailySeed.Format(today), dump.GetProperty("daily").GetProperty("date").GetString());
        // Both trays are compared as raw text, so the same pieces in another order would fail.
        Assert.Equal(fromCommandLine, dump.GetProperty("tray").GetRawText());
        new ReplayBot(host.Command).Play(games: 1, movesAfter: -1);
        // Closes the recording, so that the last file is complete before it is read.
        host.Recorder.Finish();
        var file = ReplayFile.Read(host.Recorder.Written[^1]);
        // The header must hold both the date and the seed that belongs to that date.
        Assert.Equal((today, DailySeed.For(today)), (file.Header.Daily!.Value, file.Header.Seed));
        Assert.Null(ReplayFile.Read(host.Recorder.Written[0]).Header.Daily); // the game given up for it
        var stdout = new StringWriter();
        // The verifier returns 0 when the recording plays back as it was recorded; its output goes
        // to a folder of its own.
        Assert.Equal(0, HeadlessVerify.Execute(host.Recorder.Written[^1], Path.Combine(_dir, "verify"), stdout, TextWriter.Null));
        // Carriage returns are taken out, so the first line compares equal where lines end in both
        // characters.
        Assert.StartsWith($"daily {DailySeed.Format(today)}\n", stdout.ToString().Replace("\r", "", StringComparison.Ordinal), StringComparison.Ordinal);
        // The finished daily is entered in the history once, under today's date.
        Assert.Single(DailyHistory.Of(host.Engine).Days, d => d.Date == today);
    }

    /// <summary>
    /// Keeps a list of what it was asked to show and opens nothing, so a test can check the path
    /// and the frame.
    /// </summary>
    private sealed class Viewer : IReplayViewer
    {
        public List<(string Path, long Frame)> Watched { get; } = [];

        /// <summary>
        /// A request without a frame is noted as one from frame 0.
        /// </summary>
        public bool Watch(string path) => Watch(path, 0);

        public bool Watch(string path, long frame)
        {
            Watched.Add((path, frame));
            // Tells the caller that the recording was opened.
            return true;
        }
    }
}
