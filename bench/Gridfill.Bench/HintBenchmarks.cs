using BenchmarkDotNet.Attributes;
using Gridfill.Hint;
using Gridfill.Rules;

namespace Gridfill.Bench;

/// <summary>
/// The hint's search, which answers within the frame of the key press: the trays that give it the most to
/// try (three different small pieces, so nothing is tried twice, on an empty board), and a tray of big
/// pieces on the mid-game board.
/// </summary>
[MemoryDiagnoser]
public class HintBenchmarks
{
    private UInt128 _empty;
    private UInt128 _midGame;
    private PieceKind?[] _small = null!;
    private PieceKind?[] _corners = null!;
    private PieceKind?[] _big = null!;

    [GlobalSetup]
    public void Setup()
    {
        _empty = 0;
        using (var host = MidGame.Start())
        {
            _midGame = MidGame.Game.Grid.Occupancy().Bits;
        }

        _small = [PieceCatalogue.Get("Block_O1"), PieceCatalogue.Get("Block_I2_0"), PieceCatalogue.Get("Block_I2_90")];
        _corners = [PieceCatalogue.Get("Block_L2_0"), PieceCatalogue.Get("Block_L2_90"), PieceCatalogue.Get("Block_L2_180")];
        _big = [PieceCatalogue.Get("Block_O3"), PieceCatalogue.Get("Block_I5_90"), PieceCatalogue.Get("Block_L3_270")];
    }

    [Benchmark]
    public int SmallPiecesOnAnEmptyBoard() => Answer(HintSearch.Find(_empty, _small));

    [Benchmark]
    public int CornersOnAnEmptyBoard() => Answer(HintSearch.Find(_empty, _corners));

    [Benchmark]
    public int SmallPiecesMidGame() => Answer(HintSearch.Find(_midGame, _small));

    [Benchmark]
    public int BigPiecesMidGame() => Answer(HintSearch.Find(_midGame, _big));

    // The answer as a plain number: the benchmark's generated code sees only this project's own types.
    private static int Answer(HintSearch.Move? move) => move is { } m ? (m.TrayIndex * 100) + (m.AnchorY * 10) + m.AnchorX : -1;
}
