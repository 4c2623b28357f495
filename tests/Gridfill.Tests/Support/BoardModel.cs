namespace Gridfill.Tests.Games;

/// <summary>
/// The test's own picture of the board: a 10 by 10 grid of booleans. A move adds its cells; then every full
/// row and column, found on the board as the move left it, is emptied.
/// </summary>
public sealed class BoardModel
{
    private readonly bool[,] _cells = new bool[10, 10];

    public bool this[int x, int y] => _cells[x, y];

    public bool Fits(IReadOnlyCollection<(int X, int Y)> cells, int ax, int ay) =>
        cells.All(c => ax + c.X is >= 0 and < 10 && ay + c.Y is >= 0 and < 10 && !_cells[ax + c.X, ay + c.Y]);

    /// <summary>Every anchor at which the cells fit, bottom row first.</summary>
    public IEnumerable<(int X, int Y)> Anchors(IReadOnlyCollection<(int X, int Y)> cells)
    {
        for (int y = 0; y < 10; y++)
        {
            for (int x = 0; x < 10; x++)
            {
                if (Fits(cells, x, y))
                {
                    yield return (x, y);
                }
            }
        }
    }

    /// <summary>Places the cells and clears the full lines; answers how many lines were cleared.</summary>
    public int Place(IReadOnlyCollection<(int X, int Y)> cells, int ax, int ay)
    {
        foreach (var (x, y) in cells)
        {
            _cells[ax + x, ay + y] = true;
        }

        var rows = Enumerable.Range(0, 10).Where(y => Enumerable.Range(0, 10).All(x => _cells[x, y])).ToList();
        var cols = Enumerable.Range(0, 10).Where(x => Enumerable.Range(0, 10).All(y => _cells[x, y])).ToList();
        foreach (int y in rows)
        {
            for (int x = 0; x < 10; x++)
            {
                _cells[x, y] = false;
            }
        }

        foreach (int x in cols)
        {
            for (int y = 0; y < 10; y++)
            {
                _cells[x, y] = false;
            }
        }

        return rows.Count + cols.Count;
    }

    /// <summary>How many lines a move would clear, without making it.</summary>
    public int LinesAfter(IReadOnlyCollection<(int X, int Y)> cells, int ax, int ay)
    {
        var copy = new BoardModel();
        Array.Copy(_cells, copy._cells, _cells.Length);
        return copy.Place(cells, ax, ay);
    }

    /// <summary>The board as the state dump writes it: rows from y = 9 down, '#' occupied.</summary>
    public string[] Picture() =>
        [.. Enumerable.Range(0, 10).Select(r => new string([.. Enumerable.Range(0, 10).Select(x => _cells[x, 9 - r] ? '#' : '.')]))];
}
