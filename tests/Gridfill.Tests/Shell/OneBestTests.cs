using System.Globalization;
using System.Text.Json;
using Gridfill.Automation;
using Gridfill.Content;
using Gridfill.Dumps;
using Gridfill.Platform;
using Gridfill.Replays;
using Gridfill.Saves;
using Gridfill.Storage;
using Gridfill.Tests.Replays;

namespace Gridfill.Tests.Shell;

/// <summary>
/// Every view agrees: the best is the one the preferences keep (the highest score of any game, unfinished ones
/// too) on the crown, the statistics and the replays' crowns, and a game is as long in the replays as in the history.
/// </summary>
[Trait("Tier", "Engine")]
public sealed class OneBestTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gridfill-onebest-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, recursive: true);
        }
    }

    private string Data => Path.Combine(_dir, "data");

    private static JsonElement Score(string dump) => JsonDocument.Parse(dump).RootElement.GetProperty("score");

    /// <summary>The label of that name, shown or not (the game-over card's is hidden in play).</summary>
    private static string LabelText(Engine engine, string name) =>
        engine.Scene.Objects.Single(o => !o.IsDestroyed && o.Name == name).GetComponent<TextLabel>()!.Text;

    /// <summary>
    /// A game closed mid-way, then another window saved a higher best: the continued game was caught up on its
    /// file's saves (the lower best), yet its crown and the game-over card's best show the folder's, and keep
    /// showing it after the next move.
    /// </summary>
    [Fact]
    public void A_continued_game_shows_the_folders_best_when_it_is_higher_than_its_files()
    {
        int reached;
        using (var host = new JitterHost(8, Data))
        {
            var bot = new ReplayBot(host.Command);
            bot.Play(games: 0, movesAfter: 12);
            reached = bot.Last.GetProperty("score").GetProperty("best").GetInt32();
        }

        int higher = reached + 400;
        File.WriteAllText(Path.Combine(Data, PreferenceStore.FileName), $"HighScore={higher}\n");

        var errors = new StringWriter();
        using var engine = ReplayRun.TryContinue(GridfillGame.Definition, Data, errors, out _) ?? throw new InvalidOperationException(errors.ToString());
        string shown = higher.ToString(CultureInfo.InvariantCulture);
        var score = Score(StateDump.ToJson(engine));
        Assert.Equal(higher, score.GetProperty("best").GetInt32());
        Assert.Equal(shown, score.GetProperty("highScoreLabel").GetString());
        Assert.Equal(shown, LabelText(engine, "G_HighScore"));

        var runner = new ScriptRunner(new HeadlessHost(engine), TextWriter.Null);
        int line = 0;
        var bot2 = new ReplayBot(l =>
        {
            runner.RunLine(l, ++line);
            return StateDump.ToJson(engine);
        });
        bot2.Play(games: 0, movesAfter: 2);
        Assert.True(bot2.Last.GetProperty("score").GetProperty("updates").GetInt32() > score.GetProperty("updates").GetInt32());
        Assert.Equal(shown, bot2.Last.GetProperty("score").GetProperty("highScoreLabel").GetString());
        Assert.Equal(shown, LabelText(engine, "G_HighScore"));
    }

    /// <summary>
    /// The other way round: the game on file reached a best the folder lost (the kill came before its write). The
    /// continued game shows it and writes it back at once, so what is shown is what is kept.
    /// </summary>
    [Fact]
    public void A_continued_game_saves_a_best_it_reached_that_the_folder_lost()
    {
        int reached;
        using (var host = new JitterHost(8, Data))
        {
            var bot = new ReplayBot(host.Command);
            bot.Play(games: 0, movesAfter: 12);
            reached = bot.Last.GetProperty("score").GetProperty("best").GetInt32();
        }

        string preferences = Path.Combine(Data, PreferenceStore.FileName);
        File.WriteAllText(preferences, "HighScore=1\n");

        var errors = new StringWriter();
        using var engine = ReplayRun.TryContinue(GridfillGame.Definition, Data, errors, out _) ?? throw new InvalidOperationException(errors.ToString());
        Assert.Equal(reached.ToString(CultureInfo.InvariantCulture), Score(StateDump.ToJson(engine)).GetProperty("highScoreLabel").GetString());
        Assert.Equal($"HighScore={reached}\n", File.ReadAllText(preferences));
    }

    /// <summary>
    /// The best reached in a game that never finished counts: the statistics (card and dump) show the saved best,
    /// not the highest finished game of the history.
    /// </summary>
    [Fact]
    public void Statistics_show_the_saved_best_which_counts_unfinished_games()
    {
        Directory.CreateDirectory(Data);
        File.WriteAllText(Path.Combine(Data, GameHistory.FileName), "gridfill-history 1 0 0 0 0\n2026-12-24T12:00:00Z 5 0 60\n");
        File.WriteAllText(Path.Combine(Data, PreferenceStore.FileName), "HighScore=900\n");
        using var host = new HeadlessHost(Content.GridfillGame.Definition, new HeadlessOptions { Seed = 3, DataDirectory = Data });
        host.RunFrames(1);
        var runner = new ScriptRunner(host, TextWriter.Null);
        runner.RunLine("key escape", 1);
        runner.RunLine("click MenuStatistics", 2);

        var stats = JsonDocument.Parse(StateDump.ToJson(host.Engine)).RootElement.GetProperty("stats");
        Assert.Equal(1, stats.GetProperty("games").GetInt32());
        Assert.Equal(900, stats.GetProperty("best").GetInt32());
        var shown = host.Engine.Scene.Objects.Where(o => o.ActiveInHierarchy && o.GetComponent<TextLabel>() is not null)
            .Select(o => o.GetComponent<TextLabel>()!.Text).ToList();
        Assert.Contains("900", shown);
        Assert.DoesNotContain(shown, t => t.Contains("best 5", StringComparison.Ordinal)); // the plot names no other best
    }

    /// <summary>
    /// Two games in one run and a third closed mid-way: each finished recording is listed exactly as long as its
    /// history line (from its own start, not the run's, to its game over, not to the file's end after the panel),
    /// and the unfinished one from its own start.
    /// </summary>
    [Fact]
    public void A_game_is_as_long_in_the_replays_as_in_the_history()
    {
        List<FinishedGame> history;
        using (var host = new JitterHost(4, Data))
        {
            new ReplayBot(host.Command).Play(games: 2, movesAfter: 3);
            host.Recorder.Finish();
            history = [.. GameHistory.Of(host.Engine).Games];
        }

        Assert.Equal(2, history.Count);
        var listing = ReplayLibrary.Catalogue(Data, history);
        Assert.Equal([ReplayEnding.Closed, ReplayEnding.Over, ReplayEnding.Over], listing.Select(l => l.Entry.Ending));
        Assert.Equal([history[1].Seconds, history[0].Seconds], listing.Skip(1).Select(l => l.Seconds!.Value));

        // The later games' files run on the run's clock: their own length is well short of it.
        var second = ReplayLibrary.TryReadEnd(listing[1].Path)!.Value;
        Assert.True(second.Time > history[0].Seconds + history[1].Seconds, $"{second.Time} s");
        var unfinished = ReplayLibrary.TryReadEnd(listing[0].Path)!.Value;
        Assert.InRange(listing[0].Seconds!.Value, 0.01, unfinished.Time - history[0].Seconds - history[1].Seconds);
    }
}
