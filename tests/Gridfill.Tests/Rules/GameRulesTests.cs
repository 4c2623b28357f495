/*
 * Tests the rules as pure steps from one state to the next: a state and a command go in, a new
 * state and a list of events come out. Recorded games are replayed against frozen dumps, the
 * rules' generator is held against the runtime's seeded Random, and hand-built states check
 * clearing, dealing, refusal and restart. The helpers at the end write boards and trays in the
 * dump file's notation and check how many samples a deal took from the generator.
 */
using Gridfill.Rules;
using Gridfill.Tests.Games;

namespace Gridfill.Tests.Rules;

/// <summary>
/// The game as a value: the three recorded whole games played by <see cref="GameRules.Apply"/> alone give the
/// boards, trays and scores the real game dumped after every move (whole-games.txt, frozen from those dumps).
/// </summary>
[Trait("Tier", "Rules")]
public sealed class GameRulesTests
{
    [Theory]
    [InlineData("whole-game-7")]
    [InlineData("whole-game-21")]
    [InlineData("whole-game-1234")]
    public void A_recorded_whole_game_played_through_the_rules_alone_matches_its_dumps(string script)
    {
        // Fields are split by spaces: script name, script line number, board, tray, then played
        // score, total, moves and "over" or "on". The line number is the key, so a line listed
        // twice for one script throws here.
        var expected = File.ReadLines(Path.Combine(AppContext.BaseDirectory, "Rules", "whole-games.txt"))
            .Select(line => line.Split(' '))
            .Where(f => f[0] == script)
            .ToDictionary(f => int.Parse(f[1], System.Globalization.CultureInfo.InvariantCulture));
        string[] lines = File.ReadAllLines(Path.Combine(WholeGameTests.RepositoryRoot(), "scripts", script + ".txt"));
        // The prefix "# seed " is seven characters long, so [7..] leaves the number: "# seed 21"
        // gives 21.
        int seed = int.Parse(lines.First(l => l.StartsWith("# seed ", StringComparison.Ordinal))[7..], System.Globalization.CultureInfo.InvariantCulture);

        var (state, events) = GameRules.Start(seed);
        Assert.IsType<TrayDealt>(Assert.Single(events));
        int compared = 0, overEvents = 0;
        // Counts from 1 because the dump file numbers script lines that way; lines[n - 1] is the
        // matching text.
        for (int n = 1; n <= lines.Length; n++)
        {
            string[] command = lines[n - 1].Split(' ');
            // Other commands leave the state alone, yet their lines may still have a dump, which
            // is then compared with the state after the latest move.
            if (command[0] == "place")
            {
                (state, events) = GameRules.Apply(state, new Place(int.Parse(command[1], System.Globalization.CultureInfo.InvariantCulture),
                    int.Parse(command[2], System.Globalization.CultureInfo.InvariantCulture), int.Parse(command[3], System.Globalization.CultureInfo.InvariantCulture)));
                // A refused move would give Refused here, so this stops the run at the first move
                // the rules do not accept.
                Assert.IsType<PiecePlaced>(events[0]);
                overEvents += events.OfType<GameOver>().Count();
            }

            if (expected.TryGetValue(n, out var want))
            {
                Assert.True(Board(state.Board) == want[2], $"{script} line {n}: board\n{Board(state.Board).Replace('/', '\n')}\nwanted\n{want[2].Replace('/', '\n')}");
                Assert.True(Tray(state.Tray) == want[3], $"{script} line {n}: tray {Tray(state.Tray)}, wanted {want[3]}");
                Assert.Equal((want[4], want[5], want[6], want[7]), (Text(state.Score.Played), Text(state.Score.Total), Text(state.Score.Moves), state.IsOver ? "over" : "on"));
                compared++;
            }
        }

        // Every settled dump was compared, the game ended once, and a move after it is refused.
        Assert.Equal(expected.Count, compared);
        Assert.True(state.IsOver);
        Assert.Equal(1, overEvents);
        // Picks a slot that still holds a piece, so that an empty slot cannot be the reason for
        // the refusal.
        var slot = Enumerable.Range(1, Gridfill.Rules.Tray.Slots).First(s => !state.Tray[s].IsEmpty);
        var (after, refused) = GameRules.Apply(state, new Place(slot, 0, 0));
        Assert.Same(state, after);
        Assert.IsType<Refused>(Assert.Single(refused));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(1234)]
    [InlineData(-5)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void The_rules_generator_draws_what_the_seeded_runtime_generator_draws(int seed)
    {
        // Both generators start from one seed and must take samples in step; a single sample too
        // many or too few on either side shifts the later draws.
        var runtime = new Random(seed);
        var rules = new RulesRandom(seed);
        Span<byte> identifier = stackalloc byte[16];
        for (int i = 0; i < 500; i++)
        {
            // Ranges run from 1 to 9 and round again: i = 0 gives 1, i = 8 gives 9, i = 9 gives 1.
            int count = 1 + (i % 9);
            Assert.Equal(runtime.Next(0, count), rules.Below(count));
            if (i % 7 == 0)
            {
                // An identifier takes one sample a byte.
                runtime.NextBytes(identifier);
                rules.Skip(identifier.Length);
            }
        }

        // A generator is fully described by its seed and its count of draws: one rebuilt from the
        // two equals the one that was stepped, and its next value is still the runtime's.
        Assert.Equal(RulesRandom.At(seed, rules.Draws), rules);
        Assert.Equal(runtime.Next(0, 1000), RulesRandom.At(seed, rules.Draws).Below(1000));
    }

    [Fact]
    public void A_move_that_fills_a_row_and_a_column_clears_both_scores_blocks_and_lines_and_keeps_the_streak()
    {
        // Row 0 and column 0 full but for cell (0, 0); a single block there completes both.
        var board = Bitboard.Empty;
        // Starting at 1 leaves the corner (0, 0) open, the one cell shared by the row and the
        // column.
        for (int k = 1; k < Bitboard.Size; k++)
        {
            board = board.With(k, 0).With(0, k);
        }

        var o1 = PieceCatalogue.TemplateNames.ToList().IndexOf("Block_O1");
        var i2 = PieceCatalogue.TemplateNames.ToList().IndexOf("Block_I2");
        // The third slot is empty and the second keeps a piece, so the first move does not empty
        // the tray and the second one does.
        var state = new GameState(board, new Gridfill.Rules.Tray(new(o1, 90), new(i2, 0), TrayPiece.None), new ScoreParts(30, 2, 10, 4), Streak: 1, new RulesRandom(3), IsOver: false);

        var (next, events) = GameRules.Apply(state, new Place(1, 0, 0));

        Assert.Equal([typeof(PiecePlaced), typeof(LinesCleared), typeof(Scored)], events.Select(e => e.GetType()));
        Assert.Equal(new Lines(Rows: 1, Columns: 1), ((LinesCleared)events[1]).Lines);
        Assert.Equal(Bitboard.Empty, next.Board);
        // From (30, 2, 10, 4): one block placed adds 1, the two lines add 2, the third part rises
        // by 10 and the fourth by 1.
        Assert.Equal(new ScoreParts(31, 4, 20, 5), next.Score);
        Assert.Equal((51, 71), (next.Score.Played, next.Score.Total));
        Assert.Equal(2, next.Streak);
        Assert.True(next.Tray[1].IsEmpty);
        Assert.Equal(state.Random, next.Random); // no deal: the middle piece is still there

        // The last piece: it clears nothing, the streak ends and a new tray is dealt from the generator.
        var (dealt, more) = GameRules.Apply(next, new Place(2, 5, 5));
        Assert.Equal([typeof(PiecePlaced), typeof(Scored), typeof(TrayDealt)], more.Select(e => e.GetType()));
        Assert.Equal(0, dealt.Streak);
        AssertDealDraws(dealt.Random.Draws - next.Random.Draws);
        Assert.False(dealt.Tray.IsEmpty);
    }

    [Theory]
    [InlineData(1, 9, 9)] // the O3 would leave the board
    [InlineData(2, 0, 0)] // the middle slot is empty
    [InlineData(1, 0, 0)] // a block stands there
    [InlineData(4, 0, 0)] // no such slot
    public void A_place_the_state_refuses_changes_nothing(int slot, int ax, int ay)
    {
        // The single block at (1, 1) leaves (0, 0) itself free; the third case is refused because
        // the O3 placed there reaches over it.
        var o3 = PieceCatalogue.TemplateNames.ToList().IndexOf("Block_O3");
        var state = new GameState(Bitboard.Empty.With(1, 1), new Gridfill.Rules.Tray(new(o3, 0), TrayPiece.None, new(o3, 0)), default, 0, new RulesRandom(1), IsOver: false);
        var (after, events) = GameRules.Apply(state, new Place(slot, ax, ay));
        // The very same instance comes back, so board, score, streak and generator are untouched
        // and a caller can tell a refusal by reference.
        Assert.Same(state, after);
        Assert.IsType<Refused>(Assert.Single(events));
    }

    [Fact]
    public void Restart_empties_the_board_and_the_score_and_deals_on_from_the_same_generator()
    {
        var (state, _) = GameRules.Start(7);
        (state, _) = GameRules.Apply(state, new Place(1, 0, 0));
        var (fresh, events) = GameRules.Apply(state, new Restart());
        Assert.Equal(Bitboard.Empty, fresh.Board);
        Assert.Equal(default, fresh.Score);
        // Counts from the generator as it stood before the restart. One begun again from the seed
        // would have repeated the first deal, making the difference 0 and failing the check.
        AssertDealDraws(fresh.Random.Draws - state.Random.Draws);
        Assert.Equal(fresh.Tray, Assert.IsType<TrayDealt>(Assert.Single(events)).Tray);
    }

    /// <summary>A deal draws three rotations, three templates (two more for each redraw) and three identifiers.</summary>
    private static void AssertDealDraws(long draws)
    {
        // Takes off the fixed part, 3 rotations + 3 templates + 3 identifiers, and leaves the
        // redraws, which come in pairs. With 16 samples an identifier the fixed part is 54, so 54
        // and 56 pass while 53 and 55 fail.
        long redraws = draws - 6 - (3 * GameRules.IdentifierSamples);
        Assert.True(redraws >= 0 && redraws % 2 == 0, $"{draws} draws");
    }

    private static string Text(int value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Rows are written from the highest y down to 0 and joined by '/', so row 0 comes last; within
    /// a row x runs upwards from 0, '#' for a block and '.' for a free cell.
    /// </summary>
    private static string Board(Bitboard board) =>
        string.Join('/', Enumerable.Range(0, Bitboard.Size).Reverse().Select(y => new string([.. Enumerable.Range(0, Bitboard.Size).Select(x => board.IsOccupied(x, y) ? '#' : '.')])));

    /// <summary>
    /// Empty slots are skipped, so the text gives the pieces in slot order but not which slots they
    /// stand in. An empty tray becomes "-", which keeps its field in the space-separated line from
    /// being blank.
    /// </summary>
    private static string Tray(Gridfill.Rules.Tray tray)
    {
        var pieces = Enumerable.Range(1, Gridfill.Rules.Tray.Slots).Select(s => tray[s]).Where(p => !p.IsEmpty).Select(p => $"{p.Kind.Name}@{p.Rotation}").ToArray();
        return pieces.Length == 0 ? "-" : string.Join(',', pieces);
    }
}
