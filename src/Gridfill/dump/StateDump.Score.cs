/*
 * Writes the "score", "gameOver", "panel" and "theme" keys into the object ToJson has open.
 * Figures come from the score keeper and preferences, while label texts come from the scene
 * objects themselves, so a dump shows both the values and what the labels say. The two lookups at
 * the end walk the whole object list, and a missing object yields an empty string or false rather
 * than an error.
 */
using System.Text.Json;
using Gridfill.Moves;
using Gridfill.Platform;
using Gridfill.Scoring;
using Gridfill.Theme;

namespace Gridfill.Dumps;

public static partial class StateDump
{
    private static void WriteScore(Utf8JsonWriter w, Engine engine, GameSession game)
    {
        // The keeper can be null; its three numbers then read 0 and the keys remain.
        var score = Score.KeeperOf(game, engine.Scene);
        w.WriteStartObject("score");
        w.WriteNumber("played", score?.PlayedScore ?? 0);
        w.WriteNumber("total", score?.TotalScore ?? 0);
        w.WriteString("label", NamedLabelText(engine.Scene, "CurrentScore"));
        w.WriteString("highScoreLabel", NamedLabelText(engine.Scene, "HighScore"));
        w.WriteNumber("best", engine.Preferences.GetInt(Score.HighScoreKey));
        w.WriteNumber("updates", score?.TempValue ?? 0);
        w.WriteEndObject();
        // Comes after the score object is closed, which makes it a top-level key.
        w.WriteBoolean("gameOver", game.Moves.IsGameOver);
    }

    private static void WritePanel(Utf8JsonWriter w, Engine engine)
    {
        w.WriteStartObject("panel");
        // False both when no object has the tag and when the first one found is inactive, itself
        // or through a parent.
        w.WriteBoolean("visible", FirstTaggedInAnyState(engine.Scene, "GameOverCanvas") is { ActiveInHierarchy: true });
        w.WriteString("highScoreMenu", NamedLabelText(engine.Scene, "HighScoreMenu"));
        w.WriteString("currentScoreMenu", NamedLabelText(engine.Scene, "CurrentScoreMenu"));
        w.WriteEndObject();
    }

    private static void WriteTheme(Utf8JsonWriter w, Engine engine, SetColor theme)
    {
        w.WriteStartObject("theme");
        w.WriteBoolean("dark", theme.GetDarkMode());
        w.WriteStartArray("background");
        var clear = engine.Scene.MainCamera?.ClearColor ?? Color.Clear;
        foreach (float channel in (ReadOnlySpan<float>)[clear.R, clear.G, clear.B, clear.A])
        {
            // Clamping first keeps each channel within 0 to 255: 0.5 gives 127.5, written as 128,
            // and 1.2 gives 255.
            w.WriteNumberValue((int)MathF.Round(Math.Clamp(channel, 0f, 1f) * 255f));
        }

        w.WriteEndArray();
        w.WriteEndObject();
    }

    /// <summary>The text of the label on the object with this name, shown or hidden (the panel's labels are hidden in play).</summary>
    private static string NamedLabelText(Scene scene, string name)
    {
        foreach (var obj in scene.Objects)
        {
            // An object with the right name but no label does not end the search; a later namesake
            // can still match.
            if (!obj.IsDestroyed && obj.Name == name && obj.GetComponent<TextLabel>() is { } label)
            {
                return label.Text;
            }
        }

        return "";
    }

    /// <summary>The first object with this tag, active or not (a search by tag would miss the hidden panel).</summary>
    private static SceneObject? FirstTaggedInAnyState(Scene scene, string tag)
    {
        foreach (var obj in scene.Objects)
        {
            if (!obj.IsDestroyed && obj.Tag == tag)
            {
                return obj;
            }
        }

        return null;
    }
}
