using System.Text.Json;
using Gridfill.Platform;
using Gridfill.Presentation;

namespace Gridfill.Automation;

public static partial class StateDump
{
    /// <summary>
    /// The presentation's keys: what a release now would fill and clear, the sound cues played since the
    /// previous dump (which this dump takes), whether sound is muted, and the hint shown.
    /// </summary>
    private static void WritePresentation(Utf8JsonWriter w, Engine engine)
    {
        var state = PresentationState.Of(engine);
        w.WriteStartObject("preview");
        w.WriteStartArray("cells");
        foreach (var cell in state.PreviewCells)
        {
            w.WriteStartArray();
            w.WriteNumberValue(cell.X);
            w.WriteNumberValue(cell.Y);
            w.WriteEndArray();
        }

        w.WriteEndArray();
        w.WriteStartObject("lines");
        WriteInts(w, "rows", state.PreviewRows);
        WriteInts(w, "columns", state.PreviewColumns);
        w.WriteEndObject();
        w.WriteEndObject();

        w.WriteStartArray("sounds");
        foreach (var name in state.Sounds)
        {
            w.WriteStringValue(name);
        }

        w.WriteEndArray();
        state.Sounds.Clear();
        w.WriteBoolean("muted", SoundSetting.Muted(engine));
    }

    private static void WriteInts(Utf8JsonWriter w, string name, List<int> values)
    {
        w.WriteStartArray(name);
        foreach (int v in values)
        {
            w.WriteNumberValue(v);
        }

        w.WriteEndArray();
    }
}
