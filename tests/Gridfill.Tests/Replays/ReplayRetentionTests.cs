/*
 * Checks which recordings ReplayLibrary.Retire picks for deletion, and that recording file names
 * survive being written and parsed back. The retention tests build their entries in memory through
 * Entry, so a recording is identified by the name its time, score and ending give it, and Retire
 * answers with such names. The name tests cover the same format from both sides: FileName and
 * TryParseName must agree, and names outside the format must be rejected.
 */
using Gridfill.Replays;

namespace Gridfill.Tests.Replays;

/// <summary>The replays folder keeps the latest 50 recordings and the 10 best, within a few megabytes.</summary>
[Trait("Tier", "Rules")]
public sealed class ReplayRetentionTests
{
    /// <summary>
    /// Recording i ends i minutes after this moment, so a higher index is a newer recording.
    /// </summary>
    private static readonly DateTime Start = new(2026, 12, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Recordings a minute apart, oldest first. Scores: a list given per case, or the index. The expected
    /// deletions name recordings by index.
    /// </summary>
    public static TheoryData<string, int, Func<int, int>, Func<int, ReplayEnding>, long, long, int[]> Cases => new()
    {
        // case, count, score of i, ending of i, bytes each, budget, deleted indices
        { "under both limits: nothing goes", 30, i => i, _ => ReplayEnding.Over, 1000, long.MaxValue, [] },
        { "the oldest of 51 goes when it is not among the best", 51, i => i, _ => ReplayEnding.Over, 1000, long.MaxValue, [0] },
        { "the oldest of 51 stays when it is among the best", 51, i => 100 - i, _ => ReplayEnding.Over, 1000, long.MaxValue, [] },
        { "old best games stay beyond the latest 50", 70, i => i < 10 ? 1000 + i : i, _ => ReplayEnding.Over, 1000, long.MaxValue, [10, 11, 12, 13, 14, 15, 16, 17, 18, 19] },
        { "an unfinished game is never among the best", 55, i => i < 5 ? 9999 : i, i => i < 5 ? ReplayEnding.Closed : ReplayEnding.Over, 1000, long.MaxValue, [0, 1, 2, 3, 4] },
        { "over the byte budget the oldest ordinary ones go first", 20, i => i == 0 ? 500 : i, _ => ReplayEnding.Over, 1000, 15_000, [1, 2, 3, 4, 5] },
        { "then the lowest of the best, never the newest", 12, i => i, _ => ReplayEnding.Over, 1000, 2_500, [0, 1, 2, 3, 4, 5, 6, 7, 8, 9] },
        { "the newest stays even alone over the budget", 3, i => i, _ => ReplayEnding.Over, 10_000, 5_000, [0, 1] },
    };

    /// <summary>
    /// The limits apply in turn. With 20 recordings of 1000 bytes and a budget of 15,000, the best
    /// ten are 0 and 11 to 19, so the oldest others, 1 to 5, go and exactly 15,000 bytes remain,
    /// which is allowed. With 12 and a budget of 2,500, ordinary 0 and 1 go first, then best games
    /// 2 to 9 by rising score, leaving 10 and 11.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Retention_keeps_the_latest_and_the_best_within_the_byte_budget(
        string what, int count, Func<int, int> score, Func<int, ReplayEnding> ending, long bytes, long budget, int[] deleted)
    {
        var entries = Enumerable.Range(0, count)
            .Select(i => Entry(i, score(i), ending(i), bytes))
            .Reverse() // the rule must not rely on the order it is given
            .ToList();

        var retired = ReplayLibrary.Retire(entries, budget);

        // Expected names are rebuilt from the indices, and both sides are sorted because the order
        // of deletion is not part of the rule.
        Assert.True(deleted.Select(i => Entry(i, score(i), ending(i), bytes).Name).Order().SequenceEqual(retired.Order()),
            $"{what}: deleted {string.Join(", ", retired.Select(n => entries.Single(e => e.Name == n).Score))}");
    }

    [Fact]
    public void The_default_budget_holds_the_latest_fifty_recordings_of_ordinary_games()
    {
        // A 40 KB recording is a game of several minutes of steady play.
        var entries = Enumerable.Range(0, 70).Select(i => Entry(i, i, ReplayEnding.Over, 40 * 1024)).ToList();
        var retired = ReplayLibrary.Retire(entries);
        // Scores rise with age order, so the ten best are already among the newest 50 and 70 - 50
        // = 20 go. A budget below 50 * 40 KB would retire more and fail here.
        Assert.Equal(20, retired.Count);
        Assert.True(entries.Where(e => !retired.Contains(e.Name)).Sum(e => e.Bytes) <= ReplayLibrary.MaxTotalBytes);
    }

    [Theory]
    [InlineData(ReplayEnding.Over, 0, 123, "2026-12-24_08-15-02_score-123.replay.gz")]
    [InlineData(ReplayEnding.Closed, 0, 45, "2026-12-24_08-15-02_score-45_unfinished.replay.gz")]
    [InlineData(ReplayEnding.Restarted, 2, 0, "2026-12-24_08-15-02-2_score-0_restarted.replay.gz")]
    public void File_names_carry_the_end_time_the_score_and_how_the_game_ended(ReplayEnding ending, int counter, int score, string name)
    {
        var when = new DateTime(2026, 12, 24, 8, 15, 2, DateTimeKind.Utc);
        Assert.Equal(name, ReplayLibrary.FileName(when, counter, score, ending));
        // The 7 is a file size, which the name does not carry; it must come back unchanged in the
        // entry.
        Assert.True(ReplayLibrary.TryParseName(name, 7, out var entry));
        Assert.Equal(new ReplayEntry(name, when, counter, score, ending, 7), entry);
    }

    [Theory]
    [InlineData("notes.txt")]
    [InlineData("2026-12-24_08-15-02_score-123.replay")]
    [InlineData("2026-12-24_08-15-02_score-12x.replay.gz")]
    [InlineData("../2026-12-24_08-15-02_score-1.replay.gz")]
    [InlineData("2026-13-40_08-15-02_score-1.replay.gz")]
    public void Files_of_other_names_are_not_recordings_and_are_never_retired(string name) =>
        Assert.False(ReplayLibrary.TryParseName(name, 1, out _));

    private static ReplayEntry Entry(int i, int score, ReplayEnding ending, long bytes)
    {
        // Names resolve to the second, so recordings a minute apart stay distinct with the counter
        // left at 0.
        var when = Start.AddMinutes(i);
        return new ReplayEntry(ReplayLibrary.FileName(when, 0, score, ending), when, 0, score, ending, bytes);
    }
}
