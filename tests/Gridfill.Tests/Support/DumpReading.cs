using System.Text.Json;

namespace Gridfill.Tests;

/// <summary>Reading a window's state dump the way the bots that play it whole need it: the board as cells.</summary>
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
}
