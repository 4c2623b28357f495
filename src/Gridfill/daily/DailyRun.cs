using Gridfill.Platform;

namespace Gridfill.Daily;

/// <summary>
/// Whether the game an engine is playing is a daily challenge, and of which date. Only the run's first game is:
/// its generator starts from the date's seed, so a restart (which carries the generator on) plays an ordinary game.
/// </summary>
public sealed class DailyRun
{
    private readonly Engine _engine;
    private DateOnly? _next;
    private int _appliedAt = -1;

    private DailyRun(Engine engine)
    {
        _engine = engine;
        engine.Reloading += ApplyReload;
    }

    /// <summary>The date of the daily being played, or null for an ordinary game.</summary>
    public DateOnly? Date { get; set; }

    /// <summary>The next game (the next scene load) is the daily of <paramref name="date"/>: the generator starts afresh from its seed then.</summary>
    public void StartAtNextLoad(DateOnly date) => _next = date;

    /// <summary>
    /// The restart now under way: the daily asked for starts (the generator from its date's seed), or an ordinary
    /// game follows. Whoever handles the reload first applies it, once (the recorder asks before it notes the seed).
    /// </summary>
    public void ApplyReload()
    {
        if (_appliedAt == _engine.LoadCount)
        {
            return;
        }

        _appliedAt = _engine.LoadCount;
        Date = _next;
        if (_next is { } date)
        {
            _engine.Random.Restart(DailySeed.For(date));
        }

        _next = null;
    }

    public static DailyRun Of(Engine engine) => engine.Services.GetOrAdd(engine, static e => new DailyRun(e));
}
