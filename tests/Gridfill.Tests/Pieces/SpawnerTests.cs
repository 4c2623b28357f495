/*
 * Checks how the tray is filled: the shift each kind gets within its slot, the redraw when three
 * pieces come out alike, and the finished deal. The first two are tested without a game, by
 * calling AdjustBlock directly and by feeding PreventThreeDuplicates a fixed list of draws through
 * ScriptedSpawner. The rest start seeded games and inspect the pieces dealt, using AdjustBlock
 * again for the expected places.
 */
using System.Numerics;
using Gridfill.Pieces;
using Gridfill.Tests.Games;

namespace Gridfill.Tests.Pieces;

[Trait("Tier", "Engine")]
public class SpawnerTests
{
    /// <summary>
    /// The shifts are 0.375 or, for Block_I4, three times that: at 90 degrees x goes from 5.0 to
    /// 5.0 + 1.125 = 6.125. Their direction follows the rotation, and kinds of odd size stay at the
    /// slot's own point.
    /// </summary>
    [Theory]
    [InlineData("Block_L2", 270, 8.0f, 7.625f, -3.175f)]
    [InlineData("Block_L2", 0, 8.0f, 7.625f, -3.175f)]
    [InlineData("Block_L2(Clone)", 90, 8.0f, 8.375f, -3.175f)]
    [InlineData("Block_L2", 180, 8.0f, 8.375f, -2.425f)]
    [InlineData("Block_O2", 270, 0.7f, 0.325f, -3.175f)]
    [InlineData("Block_I4", 180, 5.0f, 5.0f, -1.675f)]
    [InlineData("Block_I4", 90, 5.0f, 6.125f, -2.8f)]
    [InlineData("Block_I4", 270, 0.7f, -0.425f, -2.8f)]
    [InlineData("Block_I2", 0, 8.0f, 8.0f, -3.175f)]
    [InlineData("Block_I2", 270, 5.0f, 4.625f, -2.8f)]
    [InlineData("Block_I2", 45, 5.0f, 5.0f, -2.8f)] // not a quarter turn: unchanged
    [InlineData("Block_I3", 90, 5.0f, 5.0f, -2.8f)]
    [InlineData("Block_O1", 180, 0.7f, 0.7f, -2.8f)]
    [InlineData("Block_L3", 270, 8.0f, 8.0f, -2.8f)]
    public void Slot_offsets_move_the_even_sized_kinds_toward_the_middle(string name, int rotation, float slotX, float x, float y)
    {
        var p = SpawnGamePieces.AdjustBlock(name, rotation, new Vector2(slotX, -2.8f));
        Assert.Equal(x, p.X, 1e-5f);
        Assert.Equal(y, p.Y, 1e-5f);
    }

    /// <summary>
    /// Only the second and third are redrawn, as often as needed. In the first row 4, 4, 4 is
    /// followed by 4, 4, still alike, and then by 4, 7, which gives 4, 4, 7 after 3 + 2 + 2 = 7
    /// draws.
    /// </summary>
    [Theory]
    [InlineData(new[] { 4, 4, 4, 4, 4, 4, 7 }, new[] { 4, 4, 7 })]
    [InlineData(new[] { 4, 4, 4, 1, 1 }, new[] { 4, 1, 1 })]
    [InlineData(new[] { 4, 4, 7 }, new[] { 4, 4, 7 })]
    [InlineData(new[] { 2, 5, 2 }, new[] { 2, 5, 2 })]
    public void Three_alike_are_drawn_again_keeping_the_first(int[] draws, int[] set)
    {
        // The array entries stay null, as the draws and the result are plain indexes.
        var spawner = new ScriptedSpawner(draws) { allGamePieces = new Gridfill.Platform.SceneObject[9] };
        Assert.Equal(set, spawner.PreventThreeDuplicates());
        // The whole script must be used up, which shows that a mixed set is accepted without
        // another draw.
        Assert.Equal(draws.Length, spawner.Drawn);
    }

    [Fact]
    public void A_deal_puts_three_half_size_pieces_in_the_slots_at_quarter_turns()
    {
        for (int seed = 1; seed <= 20; seed++)
        {
            using var game = new GameHarness(seed).Started();
            var tray = game.Tray;
            Assert.Equal(3, tray.Length);
            // Two alike are allowed; only three of the same name are ruled out.
            Assert.True(tray.Select(p => p.Name).Distinct().Count() > 1, $"seed {seed}: three alike");
            for (int k = 0; k < 3; k++)
            {
                var piece = tray[k];
                Assert.EndsWith("(Clone)", piece.Name);
                Assert.Null(piece.Parent);
                Assert.Contains(piece.LocalRotation, new[] { 0f, 90f, 180f, 270f });
                Assert.Equal(new Vector3(0.5f, 0.5f, 0.5f), piece.LocalScale);
                // The rotation was just checked to be a whole quarter turn, so the cast to int
                // loses nothing.
                var expected = SpawnGamePieces.AdjustBlock(piece.Name, (int)piece.LocalRotation, new Vector2(SpawnGamePieces.SlotX[k], -2.8f));
                Assert.Equal(new Vector3(expected, 0), piece.Position);
                // Every block lies in the tray, well below the board and inside the view.
                Assert.All(GameHarness.BlocksOf(piece), b => Assert.InRange(b.Position.Y, -5.0f, -1.0f));
                Assert.All(GameHarness.BlocksOf(piece), b => Assert.InRange(b.Position.X, -0.75f, 9.75f));
            }
        }
    }

    [Fact]
    public void The_tray_pieces_never_overlap()
    {
        for (int seed = 1; seed <= 60; seed++)
        {
            using var game = new GameHarness(seed).Started();
            var boxes = game.Tray.Select(p =>
            {
                var xs = GameHarness.BlocksOf(p).Select(b => b.Position.X).ToArray();
                // Block centres are widened by 0.25, half the width of a block at half size, to
                // get the piece's outer edges.
                return (Min: xs.Min() - 0.25f, Max: xs.Max() + 0.25f);
            }).OrderBy(b => b.Min).ToArray();
            // The boxes are sorted by left edge, so comparing neighbours is enough. The strict
            // comparison also rejects pieces that merely touch.
            for (int i = 1; i < boxes.Length; i++)
            {
                Assert.True(boxes[i - 1].Max < boxes[i].Min, $"seed {seed}: tray pieces overlap");
            }
        }
    }

    private sealed class ScriptedSpawner(int[] draws) : SpawnGamePieces
    {
        public int Drawn { get; private set; }

        /// <summary>
        /// Drawn is both the count and the next index, so asking for more draws than the script
        /// holds throws.
        /// </summary>
        public override int GetRandomGamePiece() => draws[Drawn++];
    }
}
