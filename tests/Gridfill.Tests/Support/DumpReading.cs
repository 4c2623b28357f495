using System.Text.Json;
using Gridfill.Board;

namespace Gridfill.Tests;

/// <summary>Reading a window's state dump the way the bots that play it whole need it: the board and the tray as cells.</summary>
internal static class DumpReading
{
    /// <summary>One dump line, kept after its document is gone.</summary>
    public static JsonElement Dump(string line) => JsonDocument.Parse(line).RootElement.Clone();

    /// <summary>Occupied cells, [x, y] with y = 0 the bottom row.</summary>
    public static bool[,] Cells(JsonElement state)
    {
        var rows = state.GetProperty("board").EnumerateArray().Select(r => r.GetString()!).ToArray();
        var board = new bool[10, 10];
        for (int row = 0; row < 10; row++)
        {
            for (int col = 0; col < 10; col++)
            {
                board[col, 9 - row] = rows[row][col] == '#';
            }
        }

        return board;
    }

    // A placed cell may have been cleared at once with its line; then the whole line is empty.
    public static bool Cleared(bool[,] board, int x, int y) =>
        Enumerable.Range(0, 10).All(i => !board[i, y]) || Enumerable.Range(0, 10).All(i => !board[x, i]);

    /// <summary>A tray piece as a bot picks it: the slot number its commands name it by, and its cells.</summary>
    public sealed record TrayCells(int Slot, List<(int X, int Y)> Cells);

    /// <summary>
    /// The tray's pieces, each numbered 1 + the index in <paramref name="slotX"/> of the place nearest its x; with
    /// <paramref name="restingOnly"/> a piece carried over the board (y at or above 0) is not among them.
    /// </summary>
    public static List<TrayCells> Tray(JsonElement state, float[] slotX, bool restingOnly)
    {
        var pieces = new List<TrayCells>();
        foreach (var piece in state.GetProperty("tray").EnumerateArray())
        {
            var position = piece.GetProperty("position").EnumerateArray().Select(v => v.GetSingle()).ToArray();
            if (restingOnly && position[1] >= 0)
            {
                continue;
            }

            int slot = 1 + Array.IndexOf(slotX, slotX.MinBy(sx => MathF.Abs(sx - position[0])));
            var kind = PieceObjects.KindOf(piece.GetProperty("name").GetString()!, piece.GetProperty("rotation").GetSingle())!;
            pieces.Add(new TrayCells(slot, [.. kind.Cells.Select(c => (c.Dx, c.Dy))]));
        }

        return pieces;
    }

    /// <summary>Every anchor, bottom row first, where <paramref name="cells"/> lie on the board and on no block.</summary>
    public static IEnumerable<(int X, int Y)> Anchors(bool[,] board, List<(int X, int Y)> cells)
    {
        for (int y = 0; y < 10; y++)
        {
            for (int x = 0; x < 10; x++)
            {
                if (cells.All(c => x + c.X < 10 && y + c.Y < 10 && !board[x + c.X, y + c.Y]))
                {
                    yield return (x, y);
                }
            }
        }
    }
}
