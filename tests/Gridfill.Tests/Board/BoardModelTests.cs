/*
 * Checks how the board grid follows the scene: registering an owner's children under their rounded
 * positions, and reading cells whose blocks a restart has destroyed. Each test starts a game
 * through GameHarness, sets blocks and then looks at CurrentGame.Grid, both as raw references in
 * grid[x, y] and through BoardPicture, which shows a filled cell as '#'.
 */
using System.Numerics;
using Gridfill.Platform;
using Gridfill.Tests.Games;

namespace Gridfill.Tests.Board;

[Trait("Tier", "Engine")]
public class BoardModelTests
{
    [Fact]
    public void Registering_an_owner_without_children_leaves_the_board_as_it_was()
    {
        using var game = new GameHarness().Started();
        var a = game.PutBlock(0, 0);
        var b = game.PutBlock(9, 9);
        var owner = game.Scene.CreateObject("Owner").AddComponent<MeshHolder>();

        CurrentGame.Grid.UpdatePlayedPiecesOnGrid(owner);

        Assert.Same(a, CurrentGame.Grid.grid[0, 0]);
        Assert.Same(b, CurrentGame.Grid.grid[9, 9]);
        Assert.Equal(2, GameHarness.BoardPicture().Sum(r => r.Count(c => c == '#')));
    }

    [Fact]
    public void Registering_an_owner_moves_its_children_to_the_cells_under_them_and_leaves_other_blocks()
    {
        using var game = new GameHarness().Started();
        // This block is not a child of the owner, so registering the owner must leave its cell
        // alone.
        var loose = game.PutBlock(1, 1);
        var ownerObject = game.Scene.CreateObject("Owner");
        var owner = ownerObject.AddComponent<MeshHolder>();
        var child = game.Scene.CreateObject("Child", ownerObject);
        child.LocalPosition = new Vector3(3.5f, 2.4f, 0); // rounds to (4, 2)
        CurrentGame.Grid.grid[7, 7] = child; // an old registration of the same child

        CurrentGame.Grid.UpdatePlayedPiecesOnGrid(owner);

        Assert.Same(child, CurrentGame.Grid.grid[4, 2]);
        Assert.Null(CurrentGame.Grid.grid[7, 7]);
        Assert.Same(loose, CurrentGame.Grid.grid[1, 1]);
    }

    [Fact]
    public void After_a_restart_every_cell_reads_empty_though_the_board_was_never_cleared()
    {
        using var game = new GameHarness().Started();
        game.PutBoard("##########", "#.#.#.#.#.");
        // The first string of a picture is the top row, y = 9, so [0, 9] is its leftmost block.
        // The reference is kept to compare after the restart.
        var held = CurrentGame.Grid.grid[0, 9];

        CurrentGame.GameOver.RestartGame = true;
        game.Host.RunFrames(2);

        // The cell still refers to the old block, which is now destroyed. Code that asks whether a
        // cell is filled therefore has to look at IsDestroyed as well as null.
        Assert.Same(held, CurrentGame.Grid.grid[0, 9]);
        Assert.True(held!.IsDestroyed);
        Assert.All(GameHarness.BoardPicture(), row => Assert.Equal("..........", row));
        Assert.Equal(3, game.Tray.Length);
    }
}
