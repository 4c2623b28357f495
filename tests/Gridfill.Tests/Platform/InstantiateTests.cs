/*
 * Checks how a scene copies a tree of objects: what is carried over, where the copy is placed, and
 * which references are redirected. Most tests build a loose template, pass it to Scene.Instantiate
 * with a position and rotation, and compare copy and template afterwards. PieceTemplate supplies
 * the rich case, a root with three blocks whose BlockHolder points into the tree and at one object
 * outside it. Checking the template again matters as much as checking the copy, because one
 * template serves many copies.
 */
using System.Numerics;
using Gridfill.Platform;

namespace Gridfill.Tests.Platform;

[Trait("Tier", "Engine")]
public sealed class InstantiateTests
{
    /// <summary>A piece as the game builds it: a root with a component that points at its own blocks.</summary>
    private static SceneObject PieceTemplate(out SceneObject outside)
    {
        outside = new SceneObject("Outside");
        var root = new SceneObject("Block_L2");
        root.Tag = "GamePiece";
        // Position and rotation differ from what the tests pass to Instantiate, so a copy that
        // kept them would fail. The scale has no such argument and must carry over from the
        // template.
        root.LocalPosition = new Vector3(100, 100, 100);
        root.LocalRotation = 45;
        root.LocalScale = new Vector3(0.5f, 0.5f, 1);
        var box = root.AddBox(2, 3);
        box.Offset = new Vector2(0.5f, 0.25f);

        var holder = root.AddComponent<BlockHolder>();
        for (int i = 0; i < 3; i++)
        {
            var block = new SceneObject($"Block{i}") { Tag = "GameBlock" };
            block.SetParent(root, keepWorld: false);
            // Set after parenting, so it counts from the root: block 1 is one unit along the
            // root's own x axis, before the root's scale and rotation apply.
            block.LocalPosition = new Vector3(i, 0, 0);
            var marker = block.AddComponent<BlockMarker>();
            marker.Index = i;
            holder.Blocks.Add(block);
        }

        // One inactive child lets the copy test see that the active state is carried over object
        // by object: true, true, false.
        root.Children[2].SetActive(false);
        holder.First = root.Children[0];
        holder.FirstMarker = root.Children[0].GetComponent<BlockMarker>();
        holder.Self = root;
        holder.Box = box;
        holder.Outside = outside;
        // Both arrays follow the order of the children, so index i belongs to block i, and a copy
        // that mixed up the order would be noticed.
        holder.BlockArray = [.. holder.Blocks];
        holder.Markers = [.. root.Children.Select(c => c.GetComponent<BlockMarker>()!)];
        return root;
    }

    /// <summary>
    /// Holds one field for each shape of reference a copy has to handle: a child, a component on a
    /// child, the owner itself, a component beside this one, an object outside the tree, and a list
    /// and arrays of references.
    /// </summary>
    private sealed class BlockHolder : Component
    {
        public SceneObject? First;
        public BlockMarker? FirstMarker;
        public SceneObject? Self;
        public BoxCollider2D? Box;
        public SceneObject? Outside;
        public List<SceneObject> Blocks = [];
        public SceneObject[] BlockArray = [];
        public BlockMarker[] Markers = [];
    }

    private sealed class BlockMarker : Component
    {
        public int Index;
    }

    [Fact]
    public void A_copy_is_a_deep_copy_named_clone_at_the_given_position_and_rotation()
    {
        using var host = TestGame.Host(_ => { });
        var template = PieceTemplate(out _);
        var copy = host.Engine.Scene.Instantiate(template, new Vector3(8, -2.8f, 0), 270);

        Assert.Equal("Block_L2(Clone)", copy.Name);
        Assert.Equal("GamePiece", copy.Tag);
        Assert.Equal(new Vector3(8, -2.8f, 0), copy.Position);
        Assert.Equal(270f, copy.Rotation);
        Assert.Equal(new Vector3(0.5f, 0.5f, 1), copy.LocalScale);
        Assert.Null(copy.Parent);
        Assert.Same(host.Engine.Scene, copy.Scene);

        Assert.Equal(["Block0", "Block1", "Block2"], copy.Children.Select(c => c.Name));
        Assert.All(copy.Children, c => Assert.Equal("GameBlock", c.Tag));
        Assert.All(copy.Children, c => Assert.Same(copy, c.Parent));
        Assert.Equal([true, true, false], copy.Children.Select(c => c.ActiveSelf));
        Assert.Equal([0, 1, 2], copy.Children.Select(c => c.GetComponent<BlockMarker>()!.Index));
        // Compares the whole scene in order: the root first, then its children with the inactive
        // one included. The template and the outside object must not appear.
        Assert.Equal([copy, .. copy.Children], host.Engine.Scene.Objects);

        var box = copy.GetComponent<BoxCollider2D>()!;
        Assert.NotSame(template.GetComponent<BoxCollider2D>(), box);
        Assert.Equal(new Vector2(2, 3), box.Size);
        Assert.Equal(new Vector2(0.5f, 0.25f), box.Offset);
        Assert.Same(copy, box.Owner);

        // Blocks under a quarter turn land on exact coordinates: (1, 0) at half scale turned 270 is (0, -0.5).
        Assert.Equal(new Vector3(8, -3.3f, 0), copy.Children[1].Position);

        // The template is untouched and stays out of the scene.
        Assert.Equal("Block_L2", template.Name);
        Assert.Equal(new Vector3(100, 100, 100), template.Position);
        Assert.Equal(45f, template.Rotation);
        Assert.Null(template.Scene);
        Assert.Null(template.Children[0].Scene);
        Assert.Equal(3, template.Children.Count);
    }

    [Fact]
    public void References_into_the_copied_tree_point_at_the_copies_and_others_stay()
    {
        using var host = TestGame.Host(_ => { });
        var template = PieceTemplate(out var outside);
        var copy = host.Engine.Scene.Instantiate(template, Vector3.Zero, 0);
        var original = template.GetComponent<BlockHolder>()!;
        var holder = copy.GetComponent<BlockHolder>()!;

        Assert.Same(copy.Children[0], holder.First);
        Assert.Same(copy.Children[0].GetComponent<BlockMarker>(), holder.FirstMarker);
        Assert.Same(copy, holder.Self);
        Assert.Same(copy.GetComponent<BoxCollider2D>(), holder.Box);
        // The outside object is not copied, so there is nothing to redirect to and the copy shares
        // it with the template.
        Assert.Same(outside, holder.Outside);

        // Collections of references are the copy's own, pointing at its own blocks.
        Assert.NotSame(original.Blocks, holder.Blocks);
        // Compared item by item, so this checks both the targets and their order.
        Assert.Equal(copy.Children, holder.Blocks);
        Assert.NotSame(original.BlockArray, holder.BlockArray);
        Assert.Equal(copy.Children, holder.BlockArray);
        Assert.Equal(copy.Children.Select(c => c.GetComponent<BlockMarker>()), holder.Markers);
        // Redirecting must not write through to the template: its own list and array still name
        // its own blocks.
        Assert.Equal(template.Children, original.Blocks);
        Assert.Equal(template.Children, original.BlockArray);
    }

    [Fact]
    public void Copies_are_independent_of_each_other_and_of_the_template()
    {
        using var host = TestGame.Host(_ => { });
        var template = PieceTemplate(out _);
        var scene = host.Engine.Scene;
        var a = scene.Instantiate(template, Vector3.Zero, 0);
        var b = scene.Instantiate(template, Vector3.Zero, 0);

        // Changes one copy in four ways, a child's position, a child's tag, a component's value
        // and a list's content, since each could be shared by mistake on its own.
        a.Children[0].LocalPosition = new Vector3(7, 7, 0);
        a.Children[0].Tag = "Moved";
        a.GetComponent<BoxCollider2D>()!.Size = new Vector2(9, 9);
        a.GetComponent<BlockHolder>()!.Blocks.Clear();

        Assert.Equal(Vector3.Zero, b.Children[0].LocalPosition);
        Assert.Equal("GameBlock", b.Children[0].Tag);
        Assert.Equal(new Vector2(2, 3), b.GetComponent<BoxCollider2D>()!.Size);
        Assert.Equal(3, b.GetComponent<BlockHolder>()!.Blocks.Count);
        Assert.Equal(3, template.GetComponent<BlockHolder>()!.Blocks.Count);
        Assert.Equal(Vector3.Zero, template.Children[0].LocalPosition);
        // Ids grow in order of creation, and the whole first copy, down to its last child, is
        // numbered before the second one starts.
        Assert.True(a.Id < b.Id);
        Assert.True(a.Children[^1].Id < b.Id);
    }

    /// <summary>Rotations about z come back exactly as set, for the copy and as the sum down its children.</summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(90f, 0f, 90f)]
    [InlineData(270f, 0f, 270f)]
    [InlineData(180f, 90f, 270f)]
    [InlineData(90f, 180f, 270f)]
    [InlineData(270f, 90f, 360f)]
    [InlineData(-90f, 0f, -90f)]
    [InlineData(33.3f, 0f, 33.3f)]
    public void Rotation_is_reported_exactly_as_set(float rotation, float childLocal, float childWorld)
    {
        using var host = TestGame.Host(_ => { });
        var template = new SceneObject("Piece");
        var block = new SceneObject("Block");
        block.SetParent(template, keepWorld: false);
        block.LocalRotation = childLocal;

        var copy = host.Engine.Scene.Instantiate(template, new Vector3(3, 4, 0), rotation);

        Assert.Equal(rotation, copy.Rotation);
        Assert.Equal(rotation, copy.LocalRotation);
        // The angles are added without wrapping: 270 with a child at 90 must give 360, not 0, and
        // -90 must stay -90 rather than become 270.
        Assert.Equal(childWorld, copy.Children[0].Rotation);
        Assert.Equal(childLocal, copy.Children[0].LocalRotation);
    }

    [Fact]
    public void A_copy_made_from_a_scene_object_is_placed_at_the_top_level()
    {
        using var host = TestGame.Host(_ => { });
        var scene = host.Engine.Scene;
        var parent = scene.CreateObject("Parent");
        parent.LocalPosition = new Vector3(10, 0, 0);
        var child = scene.CreateObject("Child", parent);
        child.Tag = "GameBlock";

        // The source has a parent at x = 10, but the position given is a world position: the copy
        // must be at x = 1, not 11, and have no parent.
        var copy = scene.Instantiate(child, new Vector3(1, 2, 3), 90);

        Assert.Null(copy.Parent);
        Assert.Equal(new Vector3(1, 2, 3), copy.Position);
        // The copy must not join the source's parent as a second child.
        Assert.Equal([child], parent.Children);
        // The copy shares the tag, so the search finds both, the source before the copy.
        Assert.Equal([child, copy], scene.FindAllWithTag("GameBlock"));
    }
}
