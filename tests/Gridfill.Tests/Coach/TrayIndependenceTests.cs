using Gridfill.Automation;
using Gridfill.Moves;
using Gridfill.Pieces;
using Gridfill.Rules;
using Gridfill.Tests.Games;

namespace Gridfill.Tests.Coach;

/// <summary>
/// The trays a game is dealt do not depend on where its pieces went: every deal draws the same numbers from the
/// generator whatever the board holds. So the coach's "what if" meets the trays the game met, exactly.
/// </summary>
[Trait("Tier", "Engine")]
public sealed class TrayIndependenceTests
{
    [Theory]
    [InlineData(7)]
    [InlineData(2024)]
    public void Two_games_of_one_seed_played_differently_are_dealt_the_same_trays(int seed)
    {
        var first = Deals(seed, lowest: true);
        var second = Deals(seed, lowest: false);
        int shared = Math.Min(first.Count, second.Count);

        Assert.True(shared >= 5, $"only {shared} deals in common");
        Assert.NotEqual(first.Boards.Take(shared), second.Boards.Take(shared)); // the games did go differently
        Assert.Equal(first.Trays.Take(shared), second.Trays.Take(shared));
    }

    private sealed record Game(List<string> Trays, List<UInt128> Boards)
    {
        public int Count => Trays.Count;
    }

    /// <summary>Plays a game placing each piece at its lowest anchor, or its highest, and notes every tray dealt and the board it met.</summary>
    private static Game Deals(int seed, bool lowest)
    {
        using var h = new GameHarness(seed).Started();
        var runner = new ScriptRunner(h.Host, TextWriter.Null);
        var game = new Game([], []);
        for (int move = 0; move < 300 && !GameSession.Of(h.Engine).Moves.IsGameOver; move++)
        {
            h.Host.RunFrames(2);
            if (h.Engine.Scene.Find("AdCloseButton") is { ActiveInHierarchy: true })
            {
                runner.RunLine("click AdCloseButton", 1);
                continue;
            }

            var board = GameSession.Of(h.Engine).Grid.Occupancy();
            var tray = Enumerable.Range(1, 3).Select(s => TrayDrag.PieceInSlot(h.Engine, s) is { } p ? GameHarness.KindOf(p) : null).ToArray();
            if (tray.All(k => k is not null))
            {
                game.Trays.Add(string.Join(",", tray.Select(k => k!.Name)));
                game.Boards.Add(board.Bits);
            }

            int slot = Array.FindIndex(tray, k => k is not null && board.Anchors(k) != 0);
            if (slot < 0)
            {
                break;
            }

            var anchors = board.Anchors(tray[slot]!);
            int a = lowest ? (int)UInt128.TrailingZeroCount(anchors) : 127 - (int)UInt128.LeadingZeroCount(anchors);
            h.Place(slot + 1, a % Bitboard.Size, a / Bitboard.Size);
        }

        return game;
    }
}
