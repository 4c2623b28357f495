/*
 * Writes the "board" and "tray" keys into the JSON object that ToJson already has open. WriteBoard
 * turns cell occupancy into one string per row, while WriteTray finds the tagged pieces in the
 * scene and walks each one down to its blocks. Piece and block coordinates pass through
 * WriteRounded, so float noise and non-finite values stay out of the dump.
 */
using System.Text;
using System.Text.Json;
using Gridfill.Board;
using Gridfill.Platform;

namespace Gridfill.Dumps;

public static partial class StateDump
{
    /// <summary>Rows from the top (y = 9) down, '#' for a cell holding a live block, '.' for an empty one.</summary>
    private static void WriteBoard(Utf8JsonWriter w, GameGrid grid)
    {
        w.WriteStartArray("board");
        var row = new StringBuilder(grid.width);
        // With a height of 10, cell (3, 9) is character 3 of the first string and cell (3, 0) is
        // character 3 of the last.
        for (int y = grid.height - 1; y >= 0; y--)
        {
            // One builder serves all rows; without this, each string would also repeat the rows
            // above it.
            row.Clear();
            for (int x = 0; x < grid.width; x++)
            {
                row.Append(grid.IsEmpty(x, y) ? '.' : '#');
            }

            w.WriteStringValue(row.ToString());
        }

        w.WriteEndArray();
    }

    /// <summary>Every active piece in search order, with its kind and the world x and y of each of its blocks.</summary>
    private static void WriteTray(Utf8JsonWriter w, Engine engine)
    {
        w.WriteStartArray("tray");
        foreach (var piece in engine.Scene.FindAllWithTag("GamePiece"))
        {
            w.WriteStartObject();
            w.WriteString("name", piece.Name);
            var kind = PieceObjects.KindOf(piece.Name, piece.LocalRotation);
            if (kind is null)
            {
                // An unmatched name and rotation still gets the key, as null, so each entry has
                // the same shape.
                w.WriteNull("kind");
            }
            else
            {
                w.WriteString("kind", kind.Name);
            }

            w.WritePropertyName("rotation");
            WriteRounded(w, piece.LocalRotation);
            WriteVector(w, "position", piece.Position);
            WriteVector(w, "scale", piece.LocalScale);
            w.WriteStartArray("blocks");
            foreach (var element in piece.SelfAndDescendants())
            {
                // The walk starts at the piece itself, so this test decides which elements count
                // as blocks.
                if (PieceObjects.GetGameBlockTag(element))
                {
                    var p = element.Position;
                    w.WriteStartArray();
                    WriteRounded(w, p.X);
                    WriteRounded(w, p.Y);
                    w.WriteEndArray();
                }
            }

            w.WriteEndArray();
            w.WriteEndObject();
        }

        w.WriteEndArray();
    }

    private static void WriteVector(Utf8JsonWriter w, string name, System.Numerics.Vector3 v)
    {
        w.WriteStartArray(name);
        WriteRounded(w, v.X);
        WriteRounded(w, v.Y);
        WriteRounded(w, v.Z);
        w.WriteEndArray();
    }
}
