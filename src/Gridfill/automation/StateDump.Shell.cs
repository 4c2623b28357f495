using System.Text.Json;
using Gridfill.Platform;
using Gridfill.Shell;

namespace Gridfill.Automation;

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

        var history = GameHistory.Of(engine);
        var stats = GameStats.From(history.Games, history.Older);
        w.WriteStartObject("stats");
        w.WriteNumber("games", stats.Games);
        w.WriteNumber("best", stats.Best);
        w.WriteNumber("average", Math.Round(stats.Average, 2));
        w.WriteNumber("median", Math.Round(stats.Median, 2));
        w.WriteNumber("lines", stats.Lines);
        w.WriteEndObject();
    }
}
