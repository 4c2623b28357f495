using System.Globalization;
using Xunit.Abstractions;

namespace Gridfill.Tests.Games;

/// <summary>
/// Hundreds of whole games, with every invariant checked after every frame. The games come in four parts,
/// each its own class so that they run side by side: part P plays its quarter of the games one after the
/// other on one host, from the seed plus P (part 0 from the seed itself), so the set of games is the same
/// whether the parts run together or alone. The game count and the seed come from GRIDFILL_SOAK_GAMES and
/// GRIDFILL_SOAK_SEED, so the same tests run as a long soak.
/// </summary>
public abstract class SoakTests(ITestOutputHelper output, int part)
{
    public const int Parts = 4;
    private const int DefaultGames = 200;
    private const int DefaultSeed = 20251;

    [Fact]
    public void A_seeded_bot_plays_game_after_game_and_every_frame_keeps_the_invariants()
    {
        int all = FromEnvironment("GRIDFILL_SOAK_GAMES", DefaultGames);
        int games = (all * (part + 1) / Parts) - (all * part / Parts);
        int seed = FromEnvironment("GRIDFILL_SOAK_SEED", DefaultSeed) + part;
        var watch = System.Diagnostics.Stopwatch.StartNew();
        using var bot = new SoakBot(seed);

        bot.Play(games);

        Assert.Equal(games, bot.Games);
        Assert.True(bot.LinesCleared > games / 4, $"only {bot.LinesCleared} lines in {games} games");
        foreach (string action in new[] { "legal placement", "drop on occupied cells", "drop half off the board", "press on empty space", "theme change", "restart" })
        {
            Assert.True(bot.Actions.ContainsKey(action), $"the bot never made a {action}");
        }

        output.WriteLine($"soak part {part + 1} of {Parts}, seed {seed}: {bot.Games} games, {bot.Frames} frames, {bot.Moves} placements, {bot.LinesCleared} lines, best score {bot.BestScore}");
        output.WriteLine($"largest scene: {bot.MaxObjects} objects; largest managed heap at a game's start: {bot.MaxManagedBytes / (1024 * 1024.0):F1} MB; {bot.LogLines} log lines");
        output.WriteLine("actions: " + string.Join(", ", bot.Actions.OrderBy(a => a.Key, StringComparer.Ordinal).Select(a => $"{a.Key} {a.Value}")));
        output.WriteLine($"{watch.Elapsed.TotalSeconds:F1} s");
    }

    private static int FromEnvironment(string name, int fallback) =>
        int.TryParse(Environment.GetEnvironmentVariable(name), NumberStyles.None, CultureInfo.InvariantCulture, out int v) && v > 0 ? v : fallback;
}

[Trait("Tier", "Soak")]
public sealed class SoakPart1Tests(ITestOutputHelper output) : SoakTests(output, 0);

[Trait("Tier", "Soak")]
public sealed class SoakPart2Tests(ITestOutputHelper output) : SoakTests(output, 1);

[Trait("Tier", "Soak")]
public sealed class SoakPart3Tests(ITestOutputHelper output) : SoakTests(output, 2);

[Trait("Tier", "Soak")]
public sealed class SoakPart4Tests(ITestOutputHelper output) : SoakTests(output, 3);
