/*
 * Adds the "board" and "tray" keys to the root object ToJson has open, each an array without
 * elements.
 */
using System.Text.Json;
using Gridfill.Platform;

namespace Gridfill.Automation;

public static partial class StateDump
{
    private static void WriteBoard(Utf8JsonWriter w, Engine engine)
    {
        w.WriteStartArray("board");
        w.WriteEndArray();
    }

    private static void WriteTray(Utf8JsonWriter w, Engine engine)
    {
        w.WriteStartArray("tray");
        w.WriteEndArray();
    }
}
