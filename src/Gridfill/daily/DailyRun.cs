using Gridfill.Platform;

namespace Gridfill.Daily;

/// <summary>
/// Whether the game an engine is playing is a daily challenge, and of which date. Only the run's first game is:
/// its generator starts from the date's seed, so a restart (which carries the generator on) plays an ordinary game.
/// </summary>
public sealed class DailyRun
{
    private DailyRun(Engine engine) => engine.Reloading += () => Date = null;

    /// <summary>The date of the daily being played, or null for an ordinary game.</summary>
    public DateOnly? Date { get; set; }

    public static DailyRun Of(Engine engine) => engine.Services.GetOrAdd(engine, static e => new DailyRun(e));
}
