using System.Text.Json;
using Gridfill.Platform;
using Gridfill.Shell;

namespace Gridfill.Automation;

public static partial class StateDump
{
    /// <summary>
    /// The shell's keys: the card up (null when none) with its focused item's object name, and the figures the
    /// statistics card shows, from the history of finished games.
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

        var stats = GameStats.Of(engine);
        w.WriteStartObject("stats");
        w.WriteNumber("games", stats.Games);
        w.WriteNumber("best", stats.Best);
        w.WriteNumber("average", Math.Round(stats.Average, 2));
        w.WriteNumber("median", Math.Round(stats.Median, 2));
        w.WriteNumber("lines", stats.Lines);
        w.WriteEndObject();
    }
}
