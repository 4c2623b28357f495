/*
 * Checks how the background squares take the colour of placed blocks and lose it when a row
 * clears, in the light and dark themes. Each test starts a seeded game, switches theme if asked,
 * reads the piece's material and only then drops the piece. The squares carry the colour in
 * material slot 2, where null means uncoloured. The second test then steps frame by frame and
 * records when each square loses its colour and when its animation player stops.
 */
using Gridfill.Platform;
using Gridfill.Tests.Games;
using Gridfill.Tests.Score;

namespace Gridfill.Tests.Effects;

[Trait("Tier", "Engine")]
public sealed class ClearInGameTests
{
    /// <summary>Seed 279 deals a horizontal two-block bar (slot 1) and an upright three-block bar (slot 2).</summary>
    private const int Seed = 279;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_squares_under_a_placed_piece_take_its_colour_in_either_theme(bool dark)
    {
        using var game = new GameHarness(Seed).Started();
        if (dark)
        {
            game.Click("ChangeColor");
        }

        var piece = game.PieceInSlot(2);
        var look = GameHarness.BlocksOf(piece)[0].GetComponentInChildren<Renderer>()!.Material;
        Assert.NotNull(look);

        game.Place(2, 3, 7);

        var squares = game.Scene.FindAllWithTag("background_block");
        for (int i = 0; i < 100; i++)
        {
            // Squares are indexed as y * 10 + x, so the upright bar at (3, 7) covers 73, 83 and
            // 93. Elsewhere slot 2 must still be null.
            bool under = i is 73 or 83 or 93;
            Assert.Same(under ? look : null, squares[i].GetComponent<Renderer>()!.MaterialAt(2));
        }
    }

    [Theory]
    [InlineData(false, "BlockClearLight")]
    [InlineData(true, "BlockClearDark")]
    public void A_cleared_row_drops_its_colours_on_the_clear_timeline(bool dark, string state)
    {
        using var game = new GameHarness(Seed);
        var fixtureLook = new Material("Fixture", new Color(0.2f, 0.6f, 0.3f));
        for (int x = 2; x < 10; x++)
        {
            // These blocks never belonged to a piece, so they get a renderer of their own, whose
            // material ChangeBgGridColor can pass on to the squares below.
            game.PutBlock(x, 0).AddComponent<Renderer>().SetMaterials([fixtureLook]);
        }

        game.Started();
        for (int x = 2; x < 10; x++)
        {
            CurrentGame.Effects.ChangeBgGridColor(x, 0);
        }

        if (dark)
        {
            game.Click("ChangeColor");
        }

        var barLook = GameHarness.BlocksOf(game.PieceInSlot(1))[0].GetComponentInChildren<Renderer>()!.Material;
        game.Place(1, 0, 0);
        long clear = game.Host.Frame;
        Assert.All(Enumerable.Range(0, 10), x => Assert.True(CurrentGame.Grid.IsEmpty(x, 0)));

        var squares = game.Scene.FindAllWithTag("background_block");
        var renderers = squares.Take(10).Select(s => s.GetComponent<Renderer>()!).ToArray();
        var players = squares.Take(10).Select(s => s.GetComponent<AnimationPlayer>()!).ToArray();
        Assert.Same(barLook, renderers[0].MaterialAt(2));
        Assert.Same(barLook, renderers[1].MaterialAt(2));
        Assert.All(renderers.Skip(2), r => Assert.Same(fixtureLook, r.MaterialAt(2)));
        Assert.All(players, p => Assert.Equal(state, p.CurrentState));
        Assert.All(players, p => Assert.True(p.Enabled));
        Assert.All(squares.Skip(10), s => Assert.False(s.GetComponent<AnimationPlayer>()!.Enabled));

        // Zero means not seen yet. That works because the first reading comes at least one frame
        // after the clear.
        var gone = new int[10];
        var off = new int[10];
        while (game.Host.Frame < clear + 100)
        {
            game.Host.RunFrames(1);
            for (int x = 0; x < 10; x++)
            {
                if (gone[x] == 0 && renderers[x].MaterialAt(2) is null)
                {
                    gone[x] = (int)(game.Host.Frame - clear);
                }

                if (off[x] == 0 && !players[x].Enabled)
                {
                    off[x] = (int)(game.Host.Frame - clear);
                }
            }
        }

        // 0.25 s + 0.035 s a square, and one second more for the players, at the first frame after each time.
        Assert.Equal([15, 18, 20, 22, 24, 26, 28, 30, 32, 34], gone);
        Assert.Equal([75, 78, 80, 82, 84, 86, 88, 90, 92, 94], off);
    }
}
