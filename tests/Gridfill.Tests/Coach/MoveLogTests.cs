/*
 * Plays a seeded game to its end while keeping its own list of moves, then compares that list with
 * the game's log and checks the review and its dump. Each round reads the board and tray first,
 * places a piece through the harness, and notes the earlier state with the move. Slots count from
 * 1 in the harness and from 0 in the recorded moves.
 */
using System.Text.Json;
using Gridfill.Automation;
using Gridfill.Coach;
using Gridfill.Dumps;
using Gridfill.Moves;
using Gridfill.Pieces;
using Gridfill.Rules;
using Gridfill.Tests.Games;

namespace Gridfill.Tests.Coach;

/// <summary>The game notes every placed piece with the state it was played from, and reviews the game once it is over.</summary>
[Trait("Tier", "Engine")]
public sealed class MoveLogTests
{
    [Fact]
    public void Every_placed_piece_is_noted_with_the_board_and_tray_before_it_and_the_review_starts_at_game_over()
    {
        using var h = new GameHarness(seed: 11).Started();
        var expected = new List<PlayedMove>();
        for (int move = 0; move < 200 && !GameSession.Of(h.Engine).Moves.IsGameOver; move++)
        {
            h.Host.RunFrames(2);
            // An open advertisement is closed by clicking its button. The round then starts over,
            // since no piece was placed.
            if (h.Engine.Scene.Find("AdCloseButton") is { ActiveInHierarchy: true })
            {
                new ScriptRunner(h.Host, TextWriter.Null).RunLine("click AdCloseButton", 1);
                continue;
            }

            var board = GameSession.Of(h.Engine).Grid.Occupancy();
            var tray = new PieceKind?[3];
            for (int s = 0; s < 3; s++)
            {
                tray[s] = TrayDrag.PieceInSlot(h.Engine, s + 1) is { } p ? GameHarness.KindOf(p) : null;
            }

            // The last slot's piece first, at its last anchor: the log must tell slots and anchors apart.
            int slot = Array.FindLastIndex(tray, k => k is not null && board.Anchors(k) != 0);
            if (slot < 0)
            {
                break;
            }

            var anchors = board.Anchors(tray[slot]!);
            // Finds the highest set bit, where bit number is y * 10 + x: bit 57 is anchor (7, 5).
            // The slot was chosen for having an anchor, so the value is not zero and the result
            // not -1.
            int a = 127 - (int)UInt128.LeadingZeroCount(anchors);
            h.Place(slot + 1, a % 10, a / 10);
            // The board and tray were read before the placement, but the frame count is read after
            // it, and the log must agree with both.
            expected.Add(new PlayedMove(board.Bits, tray[0], tray[1], tray[2], slot, a % 10, a / 10, h.Engine.Clock.FrameCount));
        }

        h.Host.RunFrames(5);
        Assert.True(GameSession.Of(h.Engine).Moves.IsGameOver);
        var coach = CoachState.Of(h.Engine);
        Assert.Equal(expected, coach.Moves);
        var review = Assert.IsType<CoachReview>(coach.Review);
        Assert.Same(coach.Moves, review.Moves);
        var dump = JsonDocument.Parse(StateDump.ToJson(h.Engine)).RootElement.GetProperty("coach");
        Assert.Equal(expected.Count, dump.GetProperty("review").GetProperty("moves").GetInt32());
        Assert.Equal(review.All.Count, dump.GetProperty("review").GetProperty("flagged").GetInt32());
        // The dump lists at most three moments, while "flagged" counts them in full.
        Assert.Equal(Math.Min(3, review.All.Count), dump.GetProperty("review").GetProperty("moments").GetArrayLength());
    }
}
