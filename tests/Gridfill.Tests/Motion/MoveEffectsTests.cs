/*
 * Plays moves in a headless game and reads the effects back from two places: their names from the
 * JSON state dump, and their texts, squares and badges from the engine's overlay. Short tests use
 * a seeded harness and prepared clears, while whole-game tests replay a recorded script through
 * ScriptHost and RunScript. Reading has to follow the frames closely, because an effect leaves
 * both places once it ends. The script helpers are internal since the frame-rendering tests replay
 * the same game.
 */
using System.Text.Json;
using Gridfill.Automation;
using Gridfill.Bench;
using Gridfill.Content;
using Gridfill.Desktop;
using Gridfill.Dumps;
using Gridfill.Flow;
using Gridfill.Layouts;
using Gridfill.Motion;
using Gridfill.Palettes;
using Gridfill.Pieces;
using Gridfill.Platform;
using Gridfill.Tests.Games;

namespace Gridfill.Tests.Motion;

/// <summary>
/// The effects that answer a move, as the dump and the overlay show them: what each move starts, the points the
/// "+N" shows against what the score keeper counts, the words for several lines and for consecutive clears, the
/// new best, the pending-work check that keeps a window ticking only while they play, and reduced motion.
/// </summary>
[Trait("Tier", "Engine")]
public sealed class MoveEffectsTests
{
    /// <summary>
    /// Takes a fresh dump at each call. The names are copied into a list before the document is
    /// disposed, so the result outlives it.
    /// </summary>
    private static List<string> Effects(Engine engine)
    {
        using var dump = JsonDocument.Parse(StateDump.ToJson(engine));
        return [.. dump.RootElement.GetProperty("effects").EnumerateArray().Select(e => e.GetString()!)];
    }

    private static string[] Texts(Engine engine) => [.. engine.Overlay.Texts.Select(t => t.Text)];

    [Fact]
    public void A_row_and_a_column_cleared_twice_in_a_row_show_every_effect_and_the_points_the_score_counts()
    {
        using var game = new GameHarness(seed: 5).Started();
        var host = game.Host;
        // The block count is read while the piece is still in its slot, before the move uses it
        // up.
        int blocks = GameHarness.BlocksOf(game.PieceInSlot(1)).Count;
        int before = ScoreOf(game);
        MidGame.PrepareRowAndColumnClear(host, 1, 2);
        host.RunFrames(1);

        // Intersect keeps the order of the dump, so this checks the order too. Listing \"streak\"
        // makes a streak on the first clear fail, while names outside the list are ignored.
        Assert.Equal(["settle", "burst", "points", "word"], Effects(game.Engine).Intersect(["settle", "burst", "points", "word", "streak"]));
        // The move is worth one point per block plus 20 for the row and column together: a piece
        // of four blocks would show \"+24\".
        Assert.Contains($"+{blocks + 20}", Texts(game.Engine));
        Assert.Contains("Double", Texts(game.Engine));
        Assert.DoesNotContain(Texts(game.Engine), t => t.StartsWith("Streak", StringComparison.Ordinal));

        // The number that rose is the number the score keeper adds once its count-up ends.
        host.RunSeconds(2);
        // The total is read only after two seconds, because it still lacks the move's points while
        // the count-up runs.
        Assert.Equal(before + blocks + 20, ScoreOf(game));
        Assert.Empty(Effects(game.Engine));
        Assert.Empty(game.Engine.Overlay.Texts);

        blocks = GameHarness.BlocksOf(game.PieceInSlot(2)).Count;
        // The second clear directly follows the first, which is what makes the streak count 2.
        MidGame.PrepareRowAndColumnClear(host, 2, 5);
        host.RunFrames(1);
        Assert.Contains("streak", Effects(game.Engine));
        Assert.Contains("Streak 2", Texts(game.Engine));
        Assert.Contains($"+{blocks + 20}", Texts(game.Engine));
    }

    [Fact]
    public void A_move_that_clears_nothing_settles_and_rises_and_ends_the_streak()
    {
        using var game = new GameHarness(seed: 5).Started();
        // A clear comes first, so a streak could continue and its absence after the next move
        // means something. Two seconds let the clear's own effects end.
        MidGame.PrepareRowAndColumnClear(game.Host, 1, 2);
        game.Host.RunFrames(1);
        game.Host.RunSeconds(2);

        var fit = MidGame.FirstFit(game.Host, 2)!.Value;
        int blocks = GameHarness.BlocksOf(game.PieceInSlot(2)).Count;
        game.Place(2, fit.X, fit.Y);
        // The whole list is compared, so a burst, word or streak left over or started by this move
        // would fail.
        Assert.Equal(["settle", "points"], Effects(game.Engine));
        Assert.Equal([$"+{blocks}"], Texts(game.Engine));
        // Squares of the settle are recognised by their depth in the overlay, one for each block
        // placed.
        var settle = game.Engine.Overlay.Squares.Where(s => s.Z == MoveEffects.BlockZ).ToList();
        Assert.Equal(blocks, settle.Count);

        // Mid-way the blocks are drawn larger than they stand: the pop.
        game.Host.RunSeconds(MoveEffects.SettleSeconds / 2);
        Assert.All(game.Engine.Overlay.Squares.Where(s => s.Z == MoveEffects.BlockZ), s => Assert.True(s.Size > PieceTemplates.BlockSize * 1.05f, $"size {s.Size}"));
    }

    [Fact]
    public void A_window_keeps_ticking_while_an_effect_plays_and_may_sleep_once_it_ends()
    {
        foreach (bool reduced in new[] { false, true })
        {
            using var game = new GameHarness(seed: 5).Started();
            LookSettings.Of(game.Engine).ReducedMotion = reduced;
            // Lets whatever the start of the game set going come to rest, so that it cannot ask
            // for frames during the check.
            game.Host.RunSeconds(3);
            var fit = MidGame.FirstFit(game.Host, 1)!.Value;
            game.Place(1, fit.X, fit.Y);
            game.Host.RunSeconds(0.1f);

            // Nothing else moves by itself after a move that clears nothing: the effect alone asks for frames.
            double now = game.Engine.Clock.Time;
            // A due time equal to the present means a frame is wanted at once. That must hold with
            // motion on and fail with it reduced.
            Assert.Equal(!reduced, game.Engine.NextDueTime() == now);
            game.Host.RunSeconds(1);
            Assert.Empty(Effects(game.Engine));
            // Two outcomes allow sleep: nothing is due at all (null), or the next due time lies in
            // the future.
            Assert.True(game.Engine.NextDueTime() is not { } due || due > game.Engine.Clock.Time);
        }
    }

    /// <summary>A whole recorded game, with reduced motion on and off: every dump but the effects alike, and the "+N" of its moves adding up to its score.</summary>
    [Fact]
    public void Reduced_motion_changes_no_dump_but_the_effects_and_every_effect_plays_in_a_whole_game_without_it()
    {
        var (withMotion, names, points, score) = Play(reduced: false);
        var (without, quiet, _, _) = Play(reduced: true);

        // Both runs use the same seed and script, and the dumps are compared line by line with
        // \"effects\" taken out, so any other difference comes from the setting.
        Assert.Equal(without, withMotion);
        Assert.Empty(quiet);
        Assert.Equal(["best", "burst", "points", "settle", "streak", "word"], names.Order(StringComparer.Ordinal));
        Assert.Equal(score, points);
    }

    [Fact]
    public void A_game_that_ends_below_the_best_gets_no_celebration()
    {
        using var host = ScriptHost(out var engine);
        // The best is set before the first move, far above what the game scores, so its end cannot
        // count as a new best.
        engine.Preferences.SetInt(Gridfill.Scoring.Score.HighScoreKey, 1_000_000);
        var seen = new HashSet<string>();
        RunScript(host, _ => seen.UnionWith(Effects(engine)));
        Assert.True(CurrentGame.Moves.IsGameOver);
        Assert.DoesNotContain("best", seen);
        // Guards against an empty result: effects did play and were seen, only the celebration is
        // missing.
        Assert.Contains("points", seen);
    }

    [Fact]
    public void A_new_best_bursts_behind_the_crown_of_the_game_over_card()
    {
        using var host = ScriptHost(out var engine);
        var runner = new ScriptRunner(host, TextWriter.Null);
        int number = 0;
        foreach (string line in File.ReadLines(Path.Combine(WholeGameTests.RepositoryRoot(), "scripts", "whole-game-7.txt")))
        {
            // The replay stops at the first \"frames\" line after the game has ended. Running it
            // could carry the game past the burst that the test wants to watch from its start.
            if (line.StartsWith("frames", StringComparison.Ordinal) && CurrentGame.Moves.IsGameOver)
            {
                break;
            }

            runner.RunLine(line, ++number);
        }

        host.RunUntil(() => Effects(engine).Contains("best"), 120, "the new best's burst");
        // It bursts behind the card's crown once the card is in the picture, the last move settled.
        var reveal = engine.Scene.Find(ObjectNames.Presentation)!.GetComponent<GameOverReveal>()!;
        // The effect is already named in the dump but draws no badge until the card is shown.
        Assert.Empty(engine.Overlay.Badges);
        host.RunUntil(() => reveal.Shown, 120, "the game-over card");
        // Time counts from the card's appearance: half the duration lands mid-burst, and the full
        // duration added below passes its end.
        host.RunSeconds(MoveEffects.BestSeconds / 2);
        Assert.Contains("best", Effects(engine));
        var crown = engine.Scene.Find("PanelCrown");
        Assert.NotNull(crown);
        Assert.True(crown.ActiveInHierarchy);
        Assert.NotEmpty(engine.Overlay.Badges);
        Assert.All(engine.Overlay.Badges, b => Assert.Same(crown, b.Anchor));
        host.RunSeconds(MoveEffects.BestSeconds);
        Assert.Empty(engine.Overlay.Badges);
    }

    private static int ScoreOf(GameHarness game)
    {
        using var dump = JsonDocument.Parse(StateDump.ToJson(game.Engine));
        return dump.RootElement.GetProperty("score").GetProperty("total").GetInt32();
    }

    /// <summary>
    /// Replays the recorded game and returns the dumps without their effects, the effect names
    /// seen, the sum of the \"+N\" texts and the final score. With reduced motion the sum stays 0,
    /// as no text is there to read.
    /// </summary>
    private static (List<string> Dumps, HashSet<string> Names, int Points, int Score) Play(bool reduced)
    {
        using var host = ScriptHost(out var engine);
        LookSettings.Of(engine).ReducedMotion = reduced;
        var dumps = new List<string>();
        var names = new HashSet<string>();
        int points = 0;
        RunScript(host, line =>
        {
            var dump = System.Text.Json.Nodes.JsonNode.Parse(StateDump.ToJson(engine))!.AsObject();
            foreach (var name in dump["effects"]!.AsArray())
            {
                names.Add(name!.GetValue<string>());
            }

            // The names are collected first and then removed, which leaves dumps that can be
            // compared between the two settings.
            dump.Remove("effects");
            dumps.Add(dump.ToJsonString());
            if (line.StartsWith("place", StringComparison.Ordinal))
            {
                // The move's own "+N" is the newest text: the points of a move just made.
                var rising = engine.Overlay.Texts.Where(t => t.Text.StartsWith('+')).Select(t => t.Text).LastOrDefault();
                if (!reduced)
                {
                    // The plus sign is cut off before parsing, so \"+24\" adds 24. A placement
                    // without a text fails here instead of being skipped.
                    points += int.Parse(rising![1..], System.Globalization.CultureInfo.InvariantCulture);
                }
            }
        });
        // Gives the last count-up time to finish, or the total would fall short of the summed
        // points.
        host.RunSeconds(3);
        using var end = JsonDocument.Parse(StateDump.ToJson(engine));
        return (dumps, names, points, end.RootElement.GetProperty("score").GetProperty("total").GetInt32());
    }

    /// <summary>
    /// The caller owns the host and must dispose it; the engine handed out belongs to that host.
    /// The fixed seed makes each replay start from the same state.
    /// </summary>
    internal static HeadlessHost ScriptHost(out Engine engine)
    {
        var host = new HeadlessHost(GridfillGame.Definition, new HeadlessOptions
        {
            Seed = 7,
            Services = { AdvertisingSetup.Configure(new GameOptions(), _ => null) },
        });
        engine = host.Engine;
        return host;
    }

    /// <summary>
    /// Feeds the script to the runner with line numbers from 1 and calls afterLine once each line
    /// has run. The closing 60 frames come after the last call, so a callback does not see them.
    /// </summary>
    internal static void RunScript(IGameHost host, Action<string> afterLine)
    {
        var runner = new ScriptRunner(host, TextWriter.Null);
        int number = 0;
        foreach (string line in File.ReadLines(Path.Combine(WholeGameTests.RepositoryRoot(), "scripts", "whole-game-7.txt")))
        {
            runner.RunLine(line, ++number);
            afterLine(line);
        }

        host.RunFrames(60);
    }
}
