/*
 * Adds the score, gameOver, panel and theme keys to the root object ToJson has open; only the best
 * score is looked up, in the engine's preferences.
 */
using System.Text.Json;
using Gridfill.Platform;

namespace Gridfill.Automation;

public static partial class StateDump
{
    private static void WriteScore(Utf8JsonWriter w, Engine engine)
    {
        w.WriteStartObject("score");
        w.WriteNumber("played", 0);
        w.WriteNumber("total", 0);
        w.WriteString("label", "");
        w.WriteString("highScoreLabel", "");
        w.WriteNumber("best", engine.Preferences.GetInt("HighScore"));
        w.WriteNumber("updates", 0);
        w.WriteEndObject();
        // Written after the score object is closed, so gameOver is a key of the root beside
        // "score", not inside it.
        w.WriteBoolean("gameOver", false);
    }

    private static void WritePanel(Utf8JsonWriter w, Engine engine)
    {
        w.WriteStartObject("panel");
        w.WriteBoolean("visible", false);
        w.WriteString("highScoreMenu", "");
        w.WriteString("currentScoreMenu", "");
        w.WriteEndObject();
    }

    private static void WriteTheme(Utf8JsonWriter w, Engine engine)
    {
        w.WriteStartObject("theme");
        w.WriteBoolean("dark", false);
        // The array has no elements, so a script can't index into it.
        w.WriteStartArray("background");
        w.WriteEndArray();
        w.WriteEndObject();
    }
}
