/*
 * Holds Bitboard's search for fitting kinds to three independent answers. The frozen table, loaded
 * once on first use, covers random boards by hash and count and the script boards one by one.
 * Hand-made boards with few free cells state the expected kinds by name. A cell-by-cell check then
 * ties together Anchors, Fits and KindsThatFit, which must agree with one another.
 */
using Gridfill.Rules;

namespace Gridfill.Tests.Rules;

/// <summary>The move sweep on the board value alone: which kinds of the catalogue fit somewhere.</summary>
[Trait("Tier", "Rules")]
public class MoveSweepTests
{
    private static readonly Lazy<MoveFlagTable.Table> s_table =
        new(() => MoveFlagTable.Read(Path.Combine(AppContext.BaseDirectory, "Rules", MoveFlagTable.FileName)));

    /// <summary>A million seeded boards, a hundred densities from empty to full: the same flags as the frozen table, board for board.</summary>
    [Fact]
    public void The_sweep_gives_the_frozen_flags_on_a_million_random_boards()
    {
        var bands = s_table.Value.Bands;
        // The loop below visits the bands that were read, so a table cut short would pass
        // unnoticed without this count.
        Assert.Equal(MoveFlagTable.Bands, bands.Count);
        var failures = new List<string>();
        Parallel.ForEach(bands, band =>
        {
            ulong hash = MoveFlagTable.EmptyHash;
            int[] counts = new int[PieceCatalogue.Kinds.Count];
            foreach (var bits in MoveFlagTable.RandomBoards(band.Index))
            {
                // Bit i stands for catalogue kind i, as in the table, so the int can be folded and
                // compared without translation.
                int flags = new Bitboard(bits).KindsThatFit().Bits;
                hash = MoveFlagTable.Fold(hash, flags);
                for (int k = 0; k < counts.Length; k++)
                {
                    counts[k] += (flags >> k) & 1;
                }
            }

            // The hash depends on the order of the boards and catches a wrong flag even where two
            // errors leave the counts equal. The counts are there to name the kinds that differ;
            // when the hash alone is off, the message lists no kind.
            if (hash != band.Hash || !counts.SequenceEqual(band.KindCounts))
            {
                var kinds = PieceCatalogue.Kinds.Where(k => counts[k.Index] != band.KindCounts[k.Index])
                    .Select(k => $"{k.Name} {counts[k.Index]} (was {band.KindCounts[k.Index]})");
                // Bands run in parallel and List is not made for concurrent adds.
                lock (failures)
                {
                    failures.Add($"band {band.Index}: hash {hash:x16} (was {band.Hash:x16}) {string.Join(", ", kinds)}");
                }
            }
        });

        // Sorting makes the report independent of which band finished first; the order is by text,
        // so band 10 comes before band 2.
        Assert.True(failures.Count == 0, string.Join("\n", failures.Order(StringComparer.Ordinal)));
    }

    [Fact]
    public void The_sweep_gives_the_frozen_flags_on_every_board_of_the_whole_game_scripts()
    {
        var rows = s_table.Value.Boards;
        // Assert.All passes on an empty list, so the row count is checked first.
        Assert.True(rows.Count > 150, $"only {rows.Count} boards");
        Assert.All(rows, row => Assert.True(
            new Bitboard(row.Board).KindsThatFit().Bits == row.Flags,
            $"board {row.Board:x25}: {new Bitboard(row.Board).KindsThatFit().Bits:x5}, was {row.Flags:x5}"));
    }

    /// <summary>
    /// Each entry holds a label, the free cells and the names of the kinds that must fit. Two cases
    /// are special: an empty list of cells means an empty board, while the single word "none" means
    /// no free cell at all.
    /// </summary>
    public static TheoryData<string, string[], string[]> Boards => new()
    {
        { "empty board", [], [.. PieceCatalogue.Kinds.Select(k => k.Name)] },
        { "only (9, 9) free", ["(9,9)"], ["Block_O1"] },
        { "only (3, 4) and (4, 4) free", ["(3,4)", "(4,4)"], ["Block_O1", "Block_I2_90"] },
        {
            "only the top of the last column free",
            ["(9,5)", "(9,6)", "(9,7)", "(9,8)", "(9,9)"],
            ["Block_O1", "Block_I2_0", "Block_I3_0", "Block_I4_0", "Block_I5_0"]
        },
        {
            "a corner of three around an occupied anchor",
            ["(8,9)", "(9,8)", "(9,9)"],
            ["Block_O1", "Block_I2_0", "Block_I2_90", "Block_L2_180"]
        },
        {
            "a free 3 by 3 in the corner",
            ["(7,7)", "(8,7)", "(9,7)", "(7,8)", "(8,8)", "(9,8)", "(7,9)", "(8,9)", "(9,9)"],
            [.. PieceCatalogue.Kinds.Where(k => k.Width <= 3 && k.Height <= 3).Select(k => k.Name)]
        },
        { "a full board", ["none"], [] },
    };

    [Theory]
    [MemberData(nameof(Boards))]
    public void The_sweep_flags_exactly_the_kinds_that_fit(string board, string[] freeCells, string[] fits)
    {
        var free = freeCells.Where(c => c != "none").Select(ParseCell).ToHashSet();
        // With "none" filtered out the set is empty and FullExcept fills all 100 cells. An empty
        // list has to be caught before that, or the empty board would come out full as well.
        var bits = freeCells.Length == 0 ? Bitboard.Empty : FullExcept(free);

        var flagged = PieceCatalogue.Kinds.Where(k => bits.KindsThatFit().Contains(k)).Select(k => k.Name);
        // Both sides are sorted, so the expected names may be listed in any order, but a missing
        // or an extra kind fails.
        Assert.True(fits.Order().SequenceEqual(flagged.Order()), $"{board}: flagged {string.Join(", ", flagged)}");
    }

    /// <summary>All anchors at once (the sweep's shifts) against one anchor at a time, cell by cell.</summary>
    [Fact]
    public void Every_anchor_found_is_one_where_each_cell_of_the_kind_is_on_the_board_and_empty()
    {
        // The fixed seed repeats the same boards in every run on a given runtime. Each round draws
        // its own density, so the 400 boards range from sparse to crowded.
        var random = new Random(2024);
        for (int round = 0; round < 400; round++)
        {
            double density = random.NextDouble();
            var board = Bitboard.Empty;
            for (int i = 0; i < 100; i++)
            {
                if (random.NextDouble() < density)
                {
                    board = board.With(i % 10, i / 10);
                }
            }

            foreach (var kind in PieceCatalogue.Kinds)
            {
                var anchors = board.Anchors(kind);
                // Anchors run one step past the board on each side, so Fits is also asked about
                // positions whose cells fall off the edge.
                for (int ax = -1; ax <= 10; ax++)
                {
                    for (int ay = -1; ay <= 10; ay++)
                    {
                        // Just the kind's own cells count here, not the anchor: a corner piece may
                        // fit around an occupied anchor. OnBoard comes first so that IsOccupied is
                        // asked about board cells alone.
                        bool fits = kind.Cells.All(c => Bitboard.OnBoard(ax + c.Dx, ay + c.Dy) && !board.IsOccupied(ax + c.Dx, ay + c.Dy));
                        Assert.True(fits == board.Fits(kind, ax, ay), $"round {round}: {kind.Name} at ({ax}, {ay})");
                        // The mask from Anchors is tested by board bit, so anchors outside the
                        // board are compared through Fits alone.
                        if (Bitboard.OnBoard(ax, ay))
                        {
                            Assert.Equal(fits, (anchors & Bitboard.Bit(ax, ay)) != 0);
                        }
                    }
                }

                // A kind belongs to the result exactly when at least one anchor remains in its
                // mask.
                Assert.Equal(anchors != 0, board.KindsThatFit().Contains(kind));
            }
        }
    }

    private static Bitboard FullExcept(HashSet<(int X, int Y)> free)
    {
        var board = Bitboard.Empty;
        for (int x = 0; x < 10; x++)
        {
            for (int y = 0; y < 10; y++)
            {
                if (!free.Contains((x, y)))
                {
                    board = board.With(x, y);
                }
            }
        }

        return board;
    }

    /// <summary>
    /// "(3,4)" loses its brackets, splits at the comma and becomes (3, 4), x first.
    /// </summary>
    private static (int, int) ParseCell(string text)
    {
        var parts = text.Trim('(', ')').Split(',');
        return (int.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture), int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture));
    }
}
