/*
 * Checks how a scene object's world position, rotation and scale follow from its local values and
 * its chain of parents, and that setting a world position or changing parent works the same sums
 * backwards. Each test builds its own headless host, creates objects straight in the scene and
 * reads them back without running a frame, so a value must be right as soon as it has been set.
 * Scaling comes first, then the turn (counter-clockwise, in degrees), then the parent's position.
 * Tests where rounding can creep in compare to a few decimals; the quarter-turn test compares
 * exactly.
 */
using System.Numerics;

namespace Gridfill.Tests.Platform;

[Trait("Tier", "Engine")]
public sealed class TransformTests
{
    /// <summary>
    /// Decimal places for float comparisons where a turn, a scale or the way back through a parent
    /// may leave rounding. Rotations are compared exactly throughout, as they are only added and
    /// subtracted.
    /// </summary>
    private const int Precision = 5;

    /// <summary>Parent position, rotation and uniform scale; child local position; the child's world position.</summary>
    [Theory]
    [InlineData(8f, -2.8f, 90f, 0.5f, 0f, 1f, 7.5f, -2.8f)]
    [InlineData(8f, -2.8f, 90f, 0.5f, 1f, 0f, 8f, -2.3f)]
    [InlineData(0f, 0f, 0f, 1f, 2f, 3f, 2f, 3f)]
    [InlineData(5f, 5f, 0f, 2f, 1f, -1f, 7f, 3f)]
    [InlineData(5f, 5f, 180f, 2f, 1f, 0f, 3f, 5f)]
    [InlineData(1f, 2f, 270f, 0.75f, 1f, 1f, 1.75f, 1.25f)]
    [InlineData(1f, 2f, -90f, 0.75f, 1f, 1f, 1.75f, 1.25f)]
    [InlineData(0f, 0f, 45f, 1f, 1f, 0f, 0.70710677f, 0.70710677f)]
    [InlineData(0.7f, -3f, 90f, 0.5f, -1f, 2f, -0.3f, -3.5f)]
    public void A_child_world_position_is_composed_through_the_parent(
        float px, float py, float rotation, float scale, float lx, float ly, float wx, float wy)
    {
        using var host = TestGame.Host(_ => { });
        var parent = host.Engine.Scene.CreateObject("Piece");
        parent.Position = new Vector3(px, py, -1);
        parent.Rotation = rotation;
        parent.LocalScale = new Vector3(scale, scale, scale);
        var child = host.Engine.Scene.CreateObject("Block", parent);
        child.LocalPosition = new Vector3(lx, ly, 2);

        // First row traced: local (0, 1) scaled by 0.5 is (0, 0.5), a turn of 90 makes it (-0.5,
        // 0), and the parent at (8, -2.8) puts it at (7.5, -2.8).
        var world = child.Position;
        Assert.Equal(wx, world.X, Precision);
        Assert.Equal(wy, world.Y, Precision);
        // The turn is about Z and leaves depth alone, but the scale does not: with scale 0.5 the
        // child's local 2 counts as 1, so it lies at 0.
        Assert.Equal(-1 + 2 * scale, world.Z, Precision);
        // The child has no turn or scale of its own, so it shows the parent's. An angle is not
        // wrapped: a parent at -90 gives -90 here, not 270.
        Assert.Equal(rotation, child.Rotation);
        Assert.Equal(new Vector3(scale, scale, scale), child.Scale);

        // Setting the world position goes back through the parent to the same local position.
        child.Position = world;
        Assert.Equal(lx, child.LocalPosition.X, Precision);
        Assert.Equal(ly, child.LocalPosition.Y, Precision);
    }

    /// <summary>
    /// A piece turned by quarter turns (its own turn plus its block's, so sums past 360 too) puts a block at
    /// local (1, 2) on exact coordinates, with no rounding noise for the board to round away.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 2f)]
    [InlineData(90f, 0f, -2f, 1f)]
    [InlineData(180f, 0f, -1f, -2f)]
    [InlineData(270f, 0f, 2f, -1f)]
    [InlineData(270f, 90f, 1f, 2f)]
    [InlineData(270f, 180f, -2f, 1f)]
    [InlineData(-90f, 0f, 2f, -1f)]
    [InlineData(-180f, -90f, -2f, 1f)]
    [InlineData(360f, 270f, 2f, -1f)]
    public void Quarter_turns_place_blocks_exactly(float pieceRotation, float blockRotation, float dx, float dy)
    {
        using var host = TestGame.Host(_ => { });
        var scene = host.Engine.Scene;
        var piece = scene.CreateObject("Piece");
        piece.Position = new Vector3(4, 7, 0);
        piece.Rotation = pieceRotation;
        // The holder stays at the piece's origin and adds only its turn, so the block's offset
        // depends on the sum of the two angles alone.
        var holder = scene.CreateObject("Holder", piece);
        holder.LocalRotation = blockRotation;
        var block = scene.CreateObject("Block", holder);
        block.LocalPosition = new Vector3(1, 2, 0);

        // Compared without a precision, unlike the other tests. For 270 and 0, local (1, 2)
        // becomes (2, -1) and the block stands at (6, 6); for 270 and 90 the full circle gives (1,
        // 2) back and the block stands at (5, 9).
        Assert.Equal(new Vector3(4 + dx, 7 + dy, 0), block.Position);
        // The sum is kept as it is: 360 and 270 read back as 630.
        Assert.Equal(pieceRotation + blockRotation, block.Rotation);
        Assert.Equal(new Vector3(1, 2, 0), holder.InverseTransformPoint(block.Position));
    }

    [Fact]
    public void A_grandchild_composes_through_both_ancestors()
    {
        using var host = TestGame.Host(_ => { });
        var scene = host.Engine.Scene;
        var board = scene.CreateObject("Board");
        board.Position = new Vector3(10, 0, 0);
        board.Rotation = 90;
        board.LocalScale = new Vector3(2, 2, 2);
        var piece = scene.CreateObject("Piece", board);
        // Measured in the board's space: doubled to (2, 0), turned by 90 to (0, 2), then moved by
        // the board's (10, 0).
        piece.LocalPosition = new Vector3(1, 0, 0);
        piece.LocalRotation = 180;
        piece.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);
        var block = scene.CreateObject("Block", piece);
        block.LocalPosition = new Vector3(2, 0, 0);

        // Piece at (10, 2), turned 270 in all, scale 1: block (2, 0) lands at (10, 0).
        Assert.Equal(10f, piece.Position.X, Precision);
        Assert.Equal(2f, piece.Position.Y, Precision);
        Assert.Equal(270f, block.Rotation);
        Assert.Equal(Vector3.One, block.Scale);
        // Scales 2 and 0.5 cancel out, so the block's offset stays (2, 0); 270 degrees turn it
        // into (0, -2), which from the piece at (10, 2) leads to (10, 0).
        Assert.Equal(10f, block.Position.X, Precision);
        Assert.Equal(0f, block.Position.Y, Precision);
    }

    /// <summary>Parent rotation and scale for the detach test.</summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(90f, 0.5f)]
    [InlineData(270f, 0.75f)]
    [InlineData(30f, 2f)]
    public void Detaching_and_attaching_keep_world_position_rotation_and_scale(float parentRotation, float parentScale)
    {
        using var host = TestGame.Host(_ => { });
        var scene = host.Engine.Scene;
        var parent = scene.CreateObject("Piece");
        parent.Position = new Vector3(8, -2.8f, 0);
        parent.Rotation = parentRotation;
        parent.LocalScale = new Vector3(parentScale, parentScale, parentScale);
        var child = scene.CreateObject("Block", parent);
        child.LocalPosition = new Vector3(1, 2, 0);
        child.LocalRotation = 90;
        // The scale differs by axis, so swapping X and Y anywhere on the way would show in the
        // scale checks below.
        child.LocalScale = new Vector3(1, 2, 1);
        // World values are noted while the child is still attached; both parent changes below must
        // reproduce them.
        var position = child.Position;
        var rotation = child.Rotation;
        var scale = child.Scale;

        child.SetParent(null);

        Assert.Null(child.Parent);
        Assert.Empty(parent.Children);
        Assert.Equal(position, child.Position);
        // Without a parent, local and world are the same thing, so the old world position must now
        // be the local one, to the last bit.
        Assert.Equal(position, child.LocalPosition);
        Assert.Equal(rotation, child.Rotation);
        Assert.Equal(scale, child.Scale);

        var other = scene.CreateObject("Board");
        other.Position = new Vector3(-3, 4, 1);
        other.Rotation = 90;
        other.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);
        child.SetParent(other);

        Assert.Same(other, child.Parent);
        Assert.Equal([child], other.Children);
        // Under the new parent the local position has to be worked out backwards and composed
        // again, which may round. For Z: (0 - 1) / 0.5 gives local -2, and 1 + -2 * 0.5 is 0
        // again.
        Assert.Equal(position.X, child.Position.X, Precision);
        Assert.Equal(position.Y, child.Position.Y, Precision);
        Assert.Equal(position.Z, child.Position.Z, Precision);
        Assert.Equal(rotation, child.Rotation);
        Assert.Equal(scale.X, child.Scale.X, Precision);
        Assert.Equal(scale.Y, child.Scale.Y, Precision);
    }

    [Fact]
    public void Attaching_without_keeping_the_world_places_the_local_values_under_the_new_parent()
    {
        using var host = TestGame.Host(_ => { });
        var scene = host.Engine.Scene;
        var parent = scene.CreateObject("Piece");
        parent.Position = new Vector3(5, 5, 0);
        var block = scene.CreateObject("Block");
        block.Position = new Vector3(1, 0, 0);

        // The local values stay untouched, so the block jumps: its (1, 0, 0), until now a world
        // position, counts from the parent at (5, 5, 0).
        block.SetParent(parent, keepWorld: false);

        Assert.Equal(new Vector3(1, 0, 0), block.LocalPosition);
        Assert.Equal(new Vector3(6, 5, 0), block.Position);
    }

    [Fact]
    public void Children_keep_the_order_they_were_added_in_and_an_object_cannot_go_under_its_own_descendant()
    {
        using var host = TestGame.Host(_ => { });
        var scene = host.Engine.Scene;
        var root = scene.CreateObject("Root");
        var a = scene.CreateObject("A", root);
        var b = scene.CreateObject("B", root);
        var c = scene.CreateObject("C");
        // An object attached later goes to the end of the list, just as one created under the
        // parent does.
        c.SetParent(root);
        Assert.Equal([a, b, c], root.Children);

        // Moving a child takes it out of the old parent's list and closes the gap without
        // reordering the rest.
        a.SetParent(b);
        Assert.Equal([b, c], root.Children);
        Assert.Equal([a], b.Children);

        // The chain is now root, b, a. Root under a would close a loop with no top to compose
        // from, so the call throws, and root's parent stays as it was.
        Assert.Throws<InvalidOperationException>(() => root.SetParent(a));
        Assert.Null(root.Parent);
    }
}
