using System.Text.Json;
using Gridfill.Daily;
using Gridfill.Platform;
using Gridfill.Shell;
using Gridfill.Storage;

namespace Gridfill.Dumps;

public static partial class StateDump
{
    /// <summary>
    /// The shell's keys: the card up (null when none) with its focused item's object name, and the figures the
    /// statistics card shows, from the history of finished games; in the window, the replay being watched (null when none).
    /// </summary>
    private static void WriteShell(Utf8JsonWriter w, Engine engine)
    {
        var shell = ShellState.Of(engine);
        if (shell.Card is { } card)
        {
            w.WriteStartObject("menu");
            w.WriteString("card", card);
            w.WriteString("focus", shell.Focus);
            w.WriteEndObject();
        }
        else
        {
            w.WriteNull("menu");
        }

        // Only where replays can be watched (the window): a headless dump has no such key.
        if (engine.Services.Find<Replays.IReplayViewer>() is { } viewer)
        {
            if (viewer.Watching is { } watch)
            {
                w.WriteStartObject("replay");
                w.WriteString("file", watch.Name);
                w.WriteNumber("frame", watch.Frame);
                w.WriteNumber("lastFrame", watch.LastFrame);
                w.WriteBoolean("paused", watch.Paused);
                w.WriteBoolean("ended", watch.Ended);
                w.WriteEndObject();
            }
            else
            {
                w.WriteNull("replay");
            }
        }

        var stats = GameStats.Of(engine);
        w.WriteStartObject("stats");
        w.WriteNumber("games", stats.Games);
        w.WriteNumber("best", stats.Best);
        w.WriteNumber("average", Math.Round(stats.Average, 2));
        w.WriteNumber("median", Math.Round(stats.Median, 2));
        w.WriteNumber("lines", stats.Lines);
        w.WriteEndObject();
        WriteDaily(w, engine);
    }

    /// <summary>
    /// The daily challenge: the date of the one being played (null in an ordinary game) and its seed, that date's
    /// best (today's when none is played; null before it is finished), the streak and the days played as of today.
    /// </summary>
    private static void WriteDaily(Utf8JsonWriter w, Engine engine)
    {
        var date = DailyRun.Of(engine).Date;
        var days = DailyHistory.Of(engine).Days;
        var today = WallClock.LocalToday;
        var stats = DailyStats.From(days, today);
        w.WriteStartObject("daily");
        if (date is { } d)
        {
            w.WriteString("date", DailySeed.Format(d));
            w.WriteNumber("seed", DailySeed.For(d));
        }
        else
        {
            w.WriteNull("date");
            w.WriteNull("seed");
        }

        var of = date ?? today;
        if (days.FirstOrDefault(x => x.Date == of) is { Games: > 0 } day)
        {
            w.WriteNumber("best", day.Best);
        }
        else
        {
            w.WriteNull("best");
        }

        w.WriteNumber("streak", stats.Streak);
        w.WriteNumber("daysPlayed", stats.DaysPlayed);
        w.WriteEndObject();
    }
}
