/*
 * Regenerates the text table that the sweep tests read back, as a test that does its work when an
 * environment variable names the output and otherwise passes at once. The local function FlagsOf
 * loads a board into the static GameGrid, runs the sweep and packs its answers into an int. It
 * serves first the random bands, then the distinct boards found in the dump files. Both lists
 * reach the disk in a single write at the end.
 */
using System.Text.Json;
using Gridfill.Platform;
using Gridfill.Tests.Games;

namespace Gridfill.Tests.Rules;

/// <summary>
/// Writes the frozen move-flag table with the per-kind checks the sweep has now. Run once, by hand, with
/// GRIDFILL_WRITE_MOVE_TABLE naming the file to write and GRIDFILL_MOVE_TABLE_DUMPS a folder of
/// <c>--dump -</c> outputs of the whole-game scripts, whose boards are added.
/// </summary>
[Trait("Tier", "Rules")]
public class MoveFlagTableWriter
{
    [Fact]
    public void Write_the_table_when_asked()
    {
        if (Environment.GetEnvironmentVariable("GRIDFILL_WRITE_MOVE_TABLE") is not { Length: > 0 } path)
        {
            return;
        }

        using var game = new GameHarness();
        var block = new SceneObject("Block") { Tag = "GameBlock" };
        int FlagsOf(UInt128 board)
        {
            // All 100 cells are assigned, free ones to null, because the grid is static and would
            // otherwise keep blocks of the previous board. Cell (3, 2) takes bit 23.
            for (int x = 0; x < 10; x++)
            {
                for (int y = 0; y < 10; y++)
                {
                    GameGrid.grid[x, y] = ((board >> ((y * 10) + x)) & 1) != 0 ? block : null;
                }
            }

            DetectPossibleMoves.SetBooleans();
            DetectPossibleMoves.AnalyzeGrid();
            int flags = 0;
            foreach (var kind in PieceCatalogue.Kinds)
            {
                if (DetectPossibleMoves.FlagOf(kind))
                {
                    // The bit position is the kind's catalogue index, so index 3 sets 0x8; the
                    // counts below unpack the flags by the same index.
                    flags |= 1 << kind.Index;
                }
            }

            return flags;
        }

        var bands = new List<MoveFlagTable.Band>();
        for (int b = 0; b < MoveFlagTable.Bands; b++)
        {
            ulong hash = MoveFlagTable.EmptyHash;
            int[] counts = new int[PieceCatalogue.Kinds.Count];
            foreach (var board in MoveFlagTable.RandomBoards(b))
            {
                int flags = FlagsOf(board);
                hash = MoveFlagTable.Fold(hash, flags);
                for (int k = 0; k < counts.Length; k++)
                {
                    counts[k] += (flags >> k) & 1;
                }
            }

            bands.Add(new MoveFlagTable.Band(b, hash, counts));
        }

        var seen = new HashSet<UInt128>();
        var rows = new List<MoveFlagTable.Row>();
        // A missing folder variable throws here, before the write, so an existing table stays
        // untouched.
        string dumps = Environment.GetEnvironmentVariable("GRIDFILL_MOVE_TABLE_DUMPS") ?? throw new InvalidOperationException("no dumps");
        foreach (string file in Directory.GetFiles(dumps, "*.out").Order(StringComparer.Ordinal))
        {
            foreach (string line in File.ReadLines(file))
            {
                using var state = JsonDocument.Parse(line);
                var board = MoveFlagTable.FromDumpRows([.. state.RootElement.GetProperty("board").EnumerateArray().Select(r => r.GetString()!)]);
                // A board met again gets no second row, and the ordinal file order above fixes
                // which appearance comes first.
                if (seen.Add(board))
                {
                    rows.Add(new MoveFlagTable.Row(board, FlagsOf(board)));
                }
            }
        }

        File.WriteAllText(path, MoveFlagTable.Write(new MoveFlagTable.Table(bands, rows)));
    }
}
