/*
 * Bots play games in a recording host, and the file written is then reviewed on its own. One test
 * compares that review with the one the live engine held at its game over; the other joins a
 * changed header to the recorded input and end line, so that the replay cannot match its ending.
 * xUnit builds a new instance for each case, so no two cases share a folder.
 */
using Gridfill.Coach;
using Gridfill.Content;
using Gridfill.Replays;
using Gridfill.Reviews;
using Gridfill.Tests.Replays;

namespace Gridfill.Tests.Coach;

/// <summary>A recorded game reviewed from its file finds what the game's own review found when it ended.</summary>
[Trait("Tier", "Game")]
public sealed class RecordingReviewTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gridfill-review-" + Guid.NewGuid().ToString("N"));

    public RecordingReviewTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData(5)]
    [InlineData(2024)]
    public void A_recording_replayed_for_review_gives_the_moves_and_moments_of_the_game_as_it_ended(int seed)
    {
        CoachReview live;
        string file;
        using (var host = new JitterHost(seed, Path.Combine(_dir, "data")))
        {
            new ReplayBot(host.Command).Play(games: 2, movesAfter: -1);
            // Taken inside the using block because it is reached through the host's engine, which
            // is gone afterwards.
            live = CoachState.Of(host.Engine).Review!;
            host.Recorder.Finish();
            file = host.Recorder.Written[^1]; // the second game, which starts from a restart
        }

        var review = RecordingReview.Start(GridfillGame.Definition, ReplayFile.Read(file), file);
        var moves = review.Moves;

        Assert.Null(review.Error);
        // Nothing waits between Start and this check, so the review has to be complete once Moves
        // has been read.
        Assert.Equal(1, review.Progress);
        // Without a minimum, two empty move lists would compare equal below and prove nothing.
        Assert.True(moves.Count > 10, $"{moves.Count} moves");
        Assert.Equal(live.Moves, moves);
        Assert.Equal(live.All, review.All);
        Assert.Equal(file, review.Path);
    }

    [Fact]
    public void A_recording_that_cannot_be_followed_says_why_and_has_no_moments()
    {
        string file;
        using (var host = new JitterHost(3, Path.Combine(_dir, "data")))
        {
            new ReplayBot(host.Command).Play(games: 1, movesAfter: -1);
            host.Recorder.Finish();
            file = host.Recorder.Written[0];
        }

        var good = ReplayFile.Read(file);
        var text = System.Text.Encoding.UTF8.GetString(good.InputBytes());
        // The same input played from another seed: another tray, so the game ends elsewhere than recorded.
        var header = good.Header with { Seed = good.Header.Seed + 1 };
        // Header, input and end line are joined in file order as plain text; only the seed differs
        // from the good recording.
        var bad = ReplayFile.Parse(System.Text.Encoding.UTF8.GetBytes(header.Format() + text + good.End.Format()));

        var review = RecordingReview.Start(GridfillGame.Definition, bad);

        Assert.NotNull(review.Error);
        Assert.Empty(review.All);
    }
}
