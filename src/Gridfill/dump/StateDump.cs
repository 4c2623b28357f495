using System.Text;
using System.Text.Json;
using Gridfill.Board;
using Gridfill.Platform;

namespace Gridfill.Dumps;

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
            WritePair(w, "screen", engine.ScreenWidth, engine.ScreenHeight);
            WriteBoard(w, game.Grid);
            WriteTray(w, engine);
            WriteScore(w, engine, game);
            WritePanel(w, engine);
            WriteTheme(w, engine, game.Theme);
            WriteAds(w, engine, game);
            WritePresentation(w, engine);
            WriteShell(w, engine);
            WriteCoach(w, engine);
            WriteStrings(w, "log", engine.Log.Tail);
            w.WriteEndObject();
        }

        return Encoding.UTF8.GetString(stream.ToArray());
    }

    // The shapes the subsystems' keys share.

    private static void WritePair(Utf8JsonWriter w, string name, int x, int y)
    {
        w.WriteStartArray(name);
        w.WriteNumberValue(x);
        w.WriteNumberValue(y);
        w.WriteEndArray();
    }

    /// <summary>Each cell as an [x, y] pair.</summary>
    private static void WriteCells(Utf8JsonWriter w, string name, IEnumerable<PlacementRule.Cell> cells)
    {
        w.WriteStartArray(name);
        foreach (var cell in cells)
        {
            w.WriteStartArray();
            w.WriteNumberValue(cell.X);
            w.WriteNumberValue(cell.Y);
            w.WriteEndArray();
        }

        w.WriteEndArray();
    }

    private static void WriteInts(Utf8JsonWriter w, string name, IEnumerable<int> values)
    {
        w.WriteStartArray(name);
        foreach (int v in values)
        {
            w.WriteNumberValue(v);
        }

        w.WriteEndArray();
    }

    private static void WriteStrings(Utf8JsonWriter w, string name, IEnumerable<string> values)
    {
        w.WriteStartArray(name);
        foreach (string v in values)
        {
            w.WriteStringValue(v);
        }

        w.WriteEndArray();
    }

    /// <summary>Numbers in dumps are rounded to 6 places so float noise does not show.</summary>
    internal static void WriteRounded(Utf8JsonWriter w, float value) =>
        w.WriteNumberValue(float.IsFinite(value) ? Math.Round(value, 6) : 0);
}
