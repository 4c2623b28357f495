using System.Globalization;
using Gridfill.Coach;
using Xunit.Abstractions;

namespace Gridfill.Tests.Coach;

/// <summary>
/// Is the coach right? 200 bot games; at every moment it flags, the game is played again with the coach's move
/// instead and continued by the same bot with the same trays and draws. The coach's move must end on the higher
/// final score in at least 70 % of the flagged moments. GRIDFILL_COACH_GAMES and GRIDFILL_COACH_THRESHOLD scale it.
/// </summary>
[Trait("Tier", "Soak")]
public sealed class CoachSoakTests(ITestOutputHelper output)
{
    [Fact]
    public void The_coachs_move_leads_to_the_higher_final_score_in_most_flagged_moments()
    {
        int games = FromEnvironment("GRIDFILL_COACH_GAMES", 200);
        int threshold = FromEnvironment("GRIDFILL_COACH_THRESHOLD", GameCoach.Threshold);
        int flagged = 0, won = 0, tied = 0, moves = 0;
        // The games are independent of one another: they run side by side, and their counts add up the same.
        Parallel.For(0, games, g =>
        {
            var bot = new CoachBot(1000 + g);
            var game = bot.Play();
            int f = 0, w = 0, t = 0;
            foreach (var moment in GameCoach.Analyse(game.Moves, gameOver: true, threshold))
            {
                var other = bot.Branch(game, moment.MoveIndex, (moment.BetterTrayIndex, moment.BetterAnchorX, moment.BetterAnchorY));
                f++;
                w += other.Score > game.Score ? 1 : 0;
                t += other.Score == game.Score ? 1 : 0;
            }

            Interlocked.Add(ref moves, game.Moves.Count);
            Interlocked.Add(ref flagged, f);
            Interlocked.Add(ref won, w);
            Interlocked.Add(ref tied, t);
        });

        double share = flagged == 0 ? 0 : (double)won / flagged;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"coach: threshold {threshold}, {games} games, {moves} moves, {flagged} flagged moments; the coach's move won {won} ({share:P1}), tied {tied}, lost {flagged - won - tied}"));
        Assert.True(flagged >= games / 2, $"only {flagged} moments flagged in {games} games");
        Assert.True(share >= 0.70, $"the coach's move won only {share:P1} of {flagged} flagged moments");
    }

    private static int FromEnvironment(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) ? v : fallback;
}
