using System.Text;
using System.Text.Json;
using Gridfill.Platform;

namespace Gridfill.Automation;

/// <summary>
/// The game's state as one JSON object. The keys are a contract with scripts and tools: keys may be added,
/// never removed. Each subsystem writes its own keys (the other files of this class).
/// </summary>
public static partial class StateDump
{
    public static string ToJson(Engine engine, bool indented = false)
    {
        // Between frames, as a tool: what the components report is read on their own engine.
        engine.MakeCurrent();
        var game = GameSession.Of(engine);
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = indented }))
        {
            w.WriteStartObject();
            w.WriteNumber("frame", engine.Clock.FrameCount);
            w.WriteNumber("time", Math.Round(engine.Clock.Time, 6));
            w.WriteStartArray("screen");
            w.WriteNumberValue(engine.ScreenWidth);
            w.WriteNumberValue(engine.ScreenHeight);
            w.WriteEndArray();
            WriteBoard(w, game.Grid);
            WriteTray(w, engine);
            WriteScore(w, engine, game);
            WritePanel(w, engine);
            WriteTheme(w, engine, game.Theme);
            WriteAds(w, engine, game);
            WritePresentation(w, engine);
            WriteShell(w, engine);
            WriteCoach(w, engine);
            w.WriteStartArray("log");
            foreach (var line in engine.Log.Tail)
            {
                w.WriteStringValue(line);
            }

            w.WriteEndArray();
            w.WriteEndObject();
        }

        return Encoding.UTF8.GetString(stream.ToArray());
    }

    /// <summary>Numbers in dumps are rounded to 6 places so float noise does not show.</summary>
    internal static void WriteRounded(Utf8JsonWriter w, float value) =>
        w.WriteNumberValue(float.IsFinite(value) ? Math.Round(value, 6) : 0);
}
