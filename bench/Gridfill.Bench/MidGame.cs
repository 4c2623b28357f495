using System.Numerics;
using Gridfill.Automation;
using Gridfill.Board;
using Gridfill.Content;
using Gridfill.Desktop;
using Gridfill.Moves;
using Gridfill.Pieces;
using Gridfill.Platform;

namespace Gridfill.Bench;

/// <summary>
/// The real game part-way through: the checked-in whole game of seed 7 replayed until enough blocks stand on
/// the board, then left to settle (count-up, clear animation, ads). Shared by the benchmarks and by the tests
/// that hold frames to their allocation budget, so both look at the same state.
/// </summary>
public static class MidGame
{
    /// <summary>The game state of the engine a host last stepped on this thread.</summary>
    public static GameSession Game => GameSession.Of(Engine.Current);

    public const int Seed = 7;

    /// <summary>A headless game with at least <paramref name="blocks"/> blocks on the board and a full tray.</summary>
    public static HeadlessHost Start(int blocks = 40)
    {
        var host = Replay(until: h => BlocksOnBoard() >= blocks && h.Engine.Scene.FindAllWithTag("GamePiece").Length == 3);
        if (BlocksOnBoard() < blocks)
        {
            throw new InvalidOperationException($"the recorded game never had {blocks} blocks on the board");
        }

        host.RunFrames(300);
        return host;
    }

    /// <summary>The recorded game played to its end, the game-over panel up and settled.</summary>
    public static HeadlessHost Ended()
    {
        var host = Replay(until: _ => false);
        host.RunFrames(300);
        if (!Game.Moves.IsGameOver)
        {
            throw new InvalidOperationException("the recorded game did not end");
        }

        return host;
    }

    /// <summary>Replays the recorded game until <paramref name="until"/> holds after one of its "frames" lines, or to its end.</summary>
    private static HeadlessHost Replay(Func<HeadlessHost, bool> until)
    {
        var host = new HeadlessHost(GridfillGame.Definition, new HeadlessOptions
        {
            Seed = Seed,
            // The advertising the script was recorded with, so it replays move for move.
            Services = { AdvertisingSetup.Configure(new GameOptions(), _ => null) },
        });
        var runner = new ScriptRunner(host, TextWriter.Null);
        int number = 0;
        foreach (string line in File.ReadLines(ScriptPath()))
        {
            runner.RunLine(line, ++number);
            if (line.StartsWith("frames", StringComparison.Ordinal) && until(host))
            {
                break;
            }
        }

        return host;
    }

    public static int BlocksOnBoard()
    {
        int count = 0;
        for (int x = 0; x < Game.Grid.width; x++)
        {
            for (int y = 0; y < Game.Grid.height; y++)
            {
                count += Game.Grid.IsEmpty(x, y) ? 0 : 1;
            }
        }

        return count;
    }

    /// <summary>The first empty-enough spot for the slot's piece, scanning from the lower left; null when it fits nowhere.</summary>
    public static (int X, int Y)? FirstFit(HeadlessHost host, int slot)
    {
        var piece = TrayDrag.PieceInSlot(host.Engine, slot);
        var kind = piece is null ? null : PieceObjects.KindOf(piece.Name, piece.LocalRotation);
        if (kind is null)
        {
            return null;
        }

        for (int y = 0; y + kind.Height <= Game.Grid.height; y++)
        {
            for (int x = 0; x + kind.Width <= Game.Grid.width; x++)
            {
                if (kind.Cells.All(c => Game.Grid.IsEmpty(x + c.Dx, y + c.Dy)))
                {
                    return (x, y);
                }
            }
        }

        return null;
    }

    /// <summary>
    /// A new game on seed 5 that has cleared a row and a column once and settled, with a second move that clears
    /// a row and a column queued: the next frame is its release. The first clear warms every path the second takes.
    /// </summary>
    public static HeadlessHost BeforeSecondRowAndColumnClear()
    {
        var host = new HeadlessHost(GridfillGame.Definition, new HeadlessOptions { Seed = 5 });
        host.RunFrames(1);
        PrepareRowAndColumnClear(host, 1, 2);
        host.RunFrames(1);
        host.RunSeconds(3);
        PrepareRowAndColumnClear(host, 2, 5);
        return host;
    }

    /// <summary>
    /// Fills the row and the column through the first cell of the slot's piece as it would stand with its
    /// lower-left corner on (anchor, anchor), all but the piece's own cells, then carries the piece there and
    /// queues the release: the next frame places it and clears both lines. Returns the shared cell.
    /// </summary>
    public static (int X, int Y) PrepareRowAndColumnClear(HeadlessHost host, int slot, int anchor)
    {
        var piece = TrayDrag.PieceInSlot(host.Engine, slot) ?? throw new InvalidOperationException($"no piece in slot {slot}");
        var kind = PieceObjects.KindOf(piece.Name, piece.LocalRotation) ?? throw new InvalidOperationException($"{piece.Name} has no kind");
        var cells = kind.Cells.Select(c => (X: anchor + c.Dx, Y: anchor + c.Dy)).ToHashSet();
        if (cells.Any(c => !Game.Grid.IsEmpty(c.X, c.Y)))
        {
            throw new InvalidOperationException($"{piece.Name} does not fit at ({anchor}, {anchor})");
        }

        var (x0, y0) = cells.First();
        for (int i = 0; i < Game.Grid.width; i++)
        {
            if (!cells.Contains((i, y0)) && Game.Grid.IsEmpty(i, y0))
            {
                PutBlock(host, i, y0);
            }

            if (!cells.Contains((x0, i)) && Game.Grid.IsEmpty(x0, i))
            {
                PutBlock(host, x0, i);
            }
        }

        host.RunFrames(60);
        var plan = TrayDrag.Plan(host.Engine, slot, anchor, anchor);
        host.Carry(plan.From, plan.To, plan.Steps);
        host.QueueUp();
        return (x0, y0);
    }

    /// <summary>Whether the slot's piece fits with its lower-left corner on (anchor, anchor), as <see cref="PrepareRowAndColumnClear"/> needs.</summary>
    public static bool FitsAt(HeadlessHost host, int slot, int anchor)
    {
        var piece = TrayDrag.PieceInSlot(host.Engine, slot);
        if (piece is null || PieceObjects.KindOf(piece.Name, piece.LocalRotation) is not { } kind)
        {
            return false;
        }

        var grid = GameSession.Of(host.Engine).Grid;
        return kind.Cells.All(c => anchor + c.Dx < 10 && anchor + c.Dy < 10 && grid.IsEmpty(anchor + c.Dx, anchor + c.Dy));
    }

    /// <summary>A block standing on cell (x, y), registered in the board, as a placement leaves it.</summary>
    public static SceneObject PutBlock(HeadlessHost host, int x, int y)
    {
        host.Engine.MakeCurrent();
        var block = host.Engine.Scene.CreateObject("Block");
        block.Tag = "GameBlock";
        block.LocalPosition = new Vector3(x, y, 0);
        Game.Grid.grid[x, y] = block;
        return block;
    }

    /// <summary>The checked-in script, found by walking up from the running assembly.</summary>
    internal static string ScriptPath()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "scripts", $"whole-game-{Seed}.txt");
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        throw new FileNotFoundException($"scripts/whole-game-{Seed}.txt not found above {AppContext.BaseDirectory}");
    }

    /// <summary>A carried pointer's position in frame <paramref name="frame"/>: never still, as a hand never is.</summary>
    public static Vector2 Jiggle(Vector2 at, int frame) => at + new Vector2((frame % 8) * 0.02f, (frame % 5) * 0.02f);
}
