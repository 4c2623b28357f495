using System.Globalization;
using Xunit.Abstractions;

namespace Gridfill.Tests.Games;

/// <summary>
/// Hundreds of whole games on one host, with every invariant checked after every frame. The game count and the
/// seed come from GRIDFILL_SOAK_GAMES and GRIDFILL_SOAK_SEED, so the same test runs as a long soak.
/// </summary>
[Trait("Tier", "Soak")]
public sealed class SoakTests(ITestOutputHelper output)
{
    private const int DefaultGames = 200;
    private const int DefaultSeed = 20251;

    [Fact]
    public void A_seeded_bot_plays_game_after_game_and_every_frame_keeps_the_invariants()
    {
        int games = FromEnvironment("GRIDFILL_SOAK_GAMES", DefaultGames);
        int seed = FromEnvironment("GRIDFILL_SOAK_SEED", DefaultSeed);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        using var bot = new SoakBot(seed);

        bot.Play(games);

        Assert.Equal(games, bot.Games);
        Assert.True(bot.LinesCleared > games / 4, $"only {bot.LinesCleared} lines in {games} games");
        foreach (string action in new[] { "legal placement", "drop on occupied cells", "drop half off the board", "press on empty space", "theme change", "restart" })
        {
            Assert.True(bot.Actions.ContainsKey(action), $"the bot never made a {action}");
        }

        output.WriteLine($"soak, seed {seed}: {bot.Games} games, {bot.Frames} frames, {bot.Moves} placements, {bot.LinesCleared} lines, best score {bot.BestScore}");
        output.WriteLine($"largest scene: {bot.MaxObjects} objects; largest managed heap at a game's start: {bot.MaxManagedBytes / (1024 * 1024.0):F1} MB; {bot.LogLines} log lines");
        output.WriteLine("actions: " + string.Join(", ", bot.Actions.OrderBy(a => a.Key, StringComparer.Ordinal).Select(a => $"{a.Key} {a.Value}")));
        output.WriteLine($"{watch.Elapsed.TotalSeconds:F1} s");
    }

    private static int FromEnvironment(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), NumberStyles.None, CultureInfo.InvariantCulture, out int v) && v > 0 ? v : fallback;
}
