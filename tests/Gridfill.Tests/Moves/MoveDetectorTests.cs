/*
 * Checks the move detector's flags, one per piece kind, against boards written straight into
 * CurrentGame.Grid.grid. The usual path is to fill the grid, clear the flags with SetBooleans, run
 * the sweep with AnalyzeGrid, and only then read the answer through FlagOf, Test or
 * IsThereAValidMove. The game is reached through the static CurrentGame, so each test starts a
 * harness or host before touching the grid.
 */
using System.Numerics;
using Gridfill.Platform;
using Gridfill.Rules;
using Gridfill.Tests.Games;

namespace Gridfill.Tests.Moves;

[Trait("Tier", "Engine")]
public class MoveDetectorTests
{
    /// <summary>The component's sweep reads the grid by the emptiness rule: a destroyed block is no block.</summary>
    [Fact]
    public void The_sweep_agrees_with_trying_every_kind_at_every_anchor_on_random_boards()
    {
        using var game = new GameHarness();
        // The seed is fixed so that a failing round, named in the message, comes back on the next
        // run.
        var random = new Random(2024);
        for (int round = 0; round < 300; round++)
        {
            // A new density each round spreads the boards from nearly empty to nearly full, so
            // kinds are seen both fitting and not fitting.
            double density = random.NextDouble();
            for (int x = 0; x < 10; x++)
            {
                for (int y = 0; y < 10; y++)
                {
                    // Every cell is overwritten, so nothing remains of the round before. About one
                    // block in eight is destroyed: the cell is not null, yet must count as free.
                    CurrentGame.Grid.grid[x, y] = random.NextDouble() < density ? Block(x, y, destroyed: random.Next(8) == 0) : null;
                }
            }

            CurrentGame.Moves.SetBooleans();
            CurrentGame.Moves.AnalyzeGrid();
            foreach (var kind in PieceCatalogue.Kinds)
            {
                // The anchor number packs column and row: 43 is x = 3, y = 4. A kind fits if, at
                // some anchor, all its cells are on the board and free.
                bool fits = Enumerable.Range(0, 100).Any(a => kind.Cells.All(c =>
                {
                    int x = a % 10 + c.Dx, y = a / 10 + c.Dy;
                    // The bounds come first so that a cell past the edge, such as x = 10, ends the
                    // test before the grid is indexed.
                    return x < 10 && y < 10 && !SceneObject.IsAlive(CurrentGame.Grid.grid[x, y]);
                }));
                Assert.True(fits == CurrentGame.Moves.FlagOf(kind), $"round {round}: {kind.Name} fits {fits}");
            }
        }
    }

    /// <summary>
    /// The board's only gap is (3, 4) and (4, 4), two cells along x, so Block_I2 fits at 90 and 270
    /// but not at 0 or 180. The "(Clone)" row uses angle 0 on purpose: were the suffix stripped,
    /// the answer would be false.
    /// </summary>
    [Theory]
    [InlineData("Block_I2", 90f, true)]
    [InlineData("Block_I2", 270f, true)]
    [InlineData("Block_I2", 0f, false)]
    [InlineData("Block_I2", 180f, false)]
    [InlineData("Block_O1", 12f, true)]
    [InlineData("Block_O2", 0f, false)]
    [InlineData("Block_L3", 45f, true)] // names no kind: counts as placeable
    [InlineData("Block_X9", 0f, true)]
    [InlineData("Block_I2(Clone)", 0f, true)] // the lookup takes template names only
    public void Test_answers_the_flag_of_the_kind_or_true_for_no_kind(string name, float angle, bool answer)
    {
        using var game = new GameHarness();
        FillBoardExcept([(3, 4), (4, 4)]);
        CurrentGame.Moves.SetBooleans();
        CurrentGame.Moves.AnalyzeGrid();

        Assert.Equal(answer, CurrentGame.Moves.Test(name, angle));
    }

    /// <summary>
    /// One placeable piece is enough, and an empty tray has none. Unlike Test, this check must see
    /// through "(Clone)": otherwise Block_O2(Clone) would name no kind and count as placeable, and
    /// the second row would be true.
    /// </summary>
    [Theory]
    [InlineData(new string[0], new float[0], false)]
    [InlineData(new[] { "Block_O2(Clone)" }, new[] { 0f }, false)]
    [InlineData(new[] { "Block_O2(Clone)", "Block_O1(Clone)" }, new[] { 0f, 0f }, true)]
    [InlineData(new[] { "Block_O2(Clone)", "Block_L3(Clone)" }, new[] { 0f, 45f }, true)]
    [InlineData(new[] { "Block_I2(Clone)", "Block_I3(Clone)" }, new[] { 0f, 90f }, false)]
    [InlineData(new[] { "Block_I2(Clone)(Clone)" }, new[] { 270f }, true)]
    public void The_tray_check_looks_for_any_piece_whose_kind_fits(string[] names, float[] rotations, bool valid)
    {
        using var host = new HeadlessHost(new GameDefinition
        {
            SceneName = "Tray",
            CreateState = e => new GameSession(e.Clock),
            BuildScene = scene =>
            {
                for (int i = 0; i < names.Length; i++)
                {
                    var piece = scene.CreateObject(names[i]);
                    piece.Tag = "GamePiece";
                    piece.LocalRotation = rotations[i];
                }
            },
        });
        host.RunFrames(1);
        for (int x = 0; x < 10; x++)
        {
            for (int y = 0; y < 10; y++)
            {
                CurrentGame.Grid.grid[x, y] = (x, y) is (3, 4) or (4, 4) ? null : new SceneObject("Block");
            }
        }

        CurrentGame.Moves.SetBooleans();
        CurrentGame.Moves.AnalyzeGrid();
        // Kept to show that asking for a valid move leaves the flag as the sweep set it.
        bool before = CurrentGame.Moves.Block_I2_90;

        Assert.Equal(valid, CurrentGame.Moves.IsThereAValidMove());
        Assert.Equal(before, CurrentGame.Moves.Block_I2_90);
        // Holds in the rows without a valid move too: the query only answers and does not itself
        // end the game.
        Assert.False(CurrentGame.Moves.IsGameOver);
    }

    [Fact]
    public void Clearing_the_flags_also_ends_a_game_over()
    {
        using var game = new GameHarness();
        // The sweep runs first so that the clearing below has its results to undo.
        CurrentGame.Moves.AnalyzeGrid();
        CurrentGame.Moves.IsGameOver = true;

        CurrentGame.Moves.SetBooleans();

        Assert.False(CurrentGame.Moves.IsGameOver);
        Assert.DoesNotContain(PieceCatalogue.Kinds, CurrentGame.Moves.FlagOf);
    }

    private static void FillBoardExcept(ICollection<(int, int)> free)
    {
        for (int x = 0; x < 10; x++)
        {
            for (int y = 0; y < 10; y++)
            {
                CurrentGame.Grid.grid[x, y] = free.Contains((x, y)) ? null : Block(x, y, destroyed: false);
            }
        }
    }

    /// <summary>A block object for the board; a destroyed one stands for a block cleared earlier.</summary>
    private static SceneObject Block(int x, int y, bool destroyed)
    {
        var block = new SceneObject("Block") { Tag = "GameBlock" };
        block.LocalPosition = new Vector3(x, y, 0);
        if (destroyed)
        {
            block.MarkDestroyedTree();
        }

        return block;
    }
}
