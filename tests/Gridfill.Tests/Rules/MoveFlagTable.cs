using System.Globalization;
using System.Text;

namespace Gridfill.Tests.Rules;

/// <summary>
/// The move sweep's nineteen flags, frozen: for seeded random boards at every density, one hash of the flags per
/// density band (and how often each kind fitted), and for every board the whole-game scripts pass through, the
/// board and its flags. The table was written by the hand-written per-kind checks the sweep had before it became
/// a loop over the catalogue, so the loop is held to exactly their answers.
/// </summary>
internal static class MoveFlagTable
{
    public const string FileName = "move-flags.txt";

    /// <summary>Density bands from an empty board (band 0) to a full one (the last band).</summary>
    public const int Bands = 100;

    public const int BoardsPerBand = 10_000;

    public sealed record Band(int Index, ulong Hash, int[] KindCounts);

    public sealed record Row(UInt128 Board, int Flags);

    public sealed record Table(List<Band> Bands, List<Row> Boards);

    /// <summary>Cell (x, y) is bit y * 10 + x, occupied with the band's probability, from a generator seeded by the band.</summary>
    public static IEnumerable<UInt128> RandomBoards(int band)
    {
        double density = band / (double)(Bands - 1);
        ulong state = (ulong)(band + 1) * 0x9E3779B97F4A7C15UL;
        for (int n = 0; n < BoardsPerBand; n++)
        {
            UInt128 board = 0;
            for (int bit = 0; bit < 100; bit++)
            {
                if (NextUnit(ref state) < density)
                {
                    board |= UInt128.One << bit;
                }
            }

            yield return board;
        }
    }

    /// <summary>Folds one board's flags (bit i for the catalogue's kind i) into a band's hash.</summary>
    public static ulong Fold(ulong hash, int flags)
    {
        for (int i = 0; i < 3; i++)
        {
            hash ^= (byte)(flags >> (8 * i));
            hash *= 0x100000001B3UL;
        }

        return hash;
    }

    public const ulong EmptyHash = 0xCBF29CE484222325UL;

    public static Table Read(string path)
    {
        var bands = new List<Band>();
        var boards = new List<Row>();
        foreach (string raw in File.ReadLines(path))
        {
            string line = raw.Trim();
            if (line.Length == 0 || line[0] == '#')
            {
                continue;
            }

            string[] words = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            switch (words[0])
            {
                case "band":
                    bands.Add(new Band(
                        int.Parse(words[1], CultureInfo.InvariantCulture),
                        ulong.Parse(words[2], NumberStyles.HexNumber, CultureInfo.InvariantCulture),
                        [.. words.Skip(3).Select(w => int.Parse(w, CultureInfo.InvariantCulture))]));
                    break;
                case "board":
                    boards.Add(new Row(
                        UInt128.Parse(words[1], NumberStyles.HexNumber, CultureInfo.InvariantCulture),
                        int.Parse(words[2], NumberStyles.HexNumber, CultureInfo.InvariantCulture)));
                    break;
                default:
                    throw new InvalidDataException($"{path}: unknown line '{line}'");
            }
        }

        return new Table(bands, boards);
    }

    public static string Write(Table table)
    {
        var text = new StringBuilder();
        text.AppendLine("# The move sweep's flags, bit i for the piece catalogue's kind i (Block_I2_0 is bit 0).");
        text.AppendLine("# band N HASH COUNTS: boards of density N/99 from MoveFlagTable.RandomBoards, the hash of their flags in order");
        text.AppendLine("#   (MoveFlagTable.Fold), and for each kind how many of them it fitted.");
        text.AppendLine("# board BITS FLAGS: a board a whole-game script passes through (cell (x, y) is bit y * 10 + x) and its flags.");
        foreach (var band in table.Bands)
        {
            text.Append(CultureInfo.InvariantCulture, $"band {band.Index} {band.Hash:x16} ");
            text.AppendLine(string.Join(' ', band.KindCounts));
        }

        foreach (var row in table.Boards)
        {
            text.AppendLine(CultureInfo.InvariantCulture, $"board {row.Board:x25} {row.Flags:x5}");
        }

        return text.ToString();
    }

    /// <summary>A board as the state dump prints it: rows from the top, '#' for an occupied cell.</summary>
    public static UInt128 FromDumpRows(IReadOnlyList<string> rows)
    {
        UInt128 board = 0;
        for (int r = 0; r < rows.Count; r++)
        {
            int y = rows.Count - 1 - r;
            for (int x = 0; x < rows[r].Length; x++)
            {
                if (rows[r][x] == '#')
                {
                    board |= UInt128.One << ((y * 10) + x);
                }
            }
        }

        return board;
    }

    private static double NextUnit(ref ulong state)
    {
        // SplitMix64: fixed here so the boards never depend on the runtime's own generator.
        ulong z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        z ^= z >> 31;
        return (z >> 11) * (1.0 / (1UL << 53));
    }
}
