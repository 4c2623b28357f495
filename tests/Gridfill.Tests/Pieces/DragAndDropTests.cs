/*
 * Exercises picking up, carrying and dropping a single object, driven by pointer input on a
 * headless host rather than by a whole game. NewScene builds the small scene and returns the host,
 * which the caller must dispose, together with the piece and its drag component. The tests press,
 * move and release through the host, then read the outcome from the component's fields and the
 * piece's transform. One test skips the pointer and calls the drop step directly on state it has
 * set by hand.
 */
using System.Numerics;
using Gridfill.Board;
using Gridfill.Content;
using Gridfill.Pieces;
using Gridfill.Platform;

namespace Gridfill.Tests.Pieces;

/// <summary>The drag component on its own: a scene with a camera and one enabled draggable box.</summary>
[Trait("Tier", "Engine")]
public class DragAndDropTests
{
    private static (HeadlessHost Host, SceneObject Piece, ClickAndDrop Drag) NewScene(Vector3 at)
    {
        // Filled in by the scene callback below, so it is set by the time the tuple is returned.
        SceneObject? piece = null;
        var host = new HeadlessHost(new GameDefinition
        {
            SceneName = "Drag",
            CreateState = e => new GameSession(e.Clock),
            BuildScene = scene =>
            {
                CameraContent.Build(scene);
                piece = scene.CreateObject("Piece");
                piece.LocalPosition = at;
                piece.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);
                piece.AddComponent<ClickAndDrop>();
                // The size is in local units: at half scale the 2 by 2 box covers one world unit,
                // so a piece at x = 5 is hit from 4.5 to 5.5.
                piece.AddComponent<BoxCollider2D>().Size = new Vector2(2, 2);
            },
        });
        host.RunFrames(1);
        return (host, piece!, piece!.GetComponent<ClickAndDrop>()!);
    }

    [Fact]
    public void Pick_up_keeps_the_position_at_full_size_in_front_and_carrying_holds_the_grab_offset()
    {
        var (host, piece, drag) = NewScene(new Vector3(8.0f, -2.8f, 0));
        using var _ = host;

        host.Press(new Vector2(8.3f, -2.6f));
        Assert.True(drag.draggingItem);
        Assert.Same(piece, drag.draggedObject);
        // The offset is piece minus pointer: 8.0 - 8.3 = -0.3 across and -2.8 + 2.6 = -0.2 up.
        Assert.Equal(-0.3f, drag.touchOffset.X, 1e-4f);
        Assert.Equal(-0.2f, drag.touchOffset.Y, 1e-4f);
        Assert.Equal(Vector3.One, piece.LocalScale);
        Assert.Equal(new Vector3(8.0f, -2.8f, -9f), piece.Position);

        host.MoveTo(new Vector2(4.0f, 5.0f));
        // Pointer plus offset gives 4.0 - 0.3 = 3.7 and 5.0 - 0.2 = 4.8, so the piece does not
        // jump to centre itself on the pointer.
        Assert.Equal(3.7f, piece.Position.X, 1e-4f);
        Assert.Equal(4.8f, piece.Position.Y, 1e-4f);
        Assert.Equal(-9f, piece.Position.Z);

        host.Release();
        Assert.False(drag.draggingItem);
        // The reference outlives the drop, so draggingItem and not draggedObject tells whether a
        // carry is under way.
        Assert.Same(piece, drag.draggedObject);
        Assert.Equal(new Vector3(4, 5, -9), piece.Position);
        Assert.Equal(new Vector3(0.5f, 0.5f, 0.5f), piece.LocalScale);
    }

    [Theory]
    [InlineData(3.7f, 4.8f, 4f, 5f)]
    [InlineData(2.5f, 3.5f, 2f, 4f)]
    [InlineData(-0.5f, 8.5f, 0f, 8f)]
    public void The_drop_step_halves_the_object_and_rounds_its_own_position_half_to_even(float x, float y, float rx, float ry)
    {
        var (host, piece, drag) = NewScene(new Vector3(x, y, -9f));
        using var _ = host;
        // These two fields take the place of a pick-up. Starting at z = -9 shows that the drop
        // rounds x and y and leaves the depth alone.
        drag.draggingItem = true;
        drag.draggedObject = piece;

        drag.DropItem();

        Assert.Equal(new Vector3(rx, ry, -9f), piece.Position);
        Assert.Equal(new Vector3(0.5f, 0.5f, 0.5f), piece.LocalScale);
    }

    [Fact]
    public void A_held_pointer_over_empty_space_picks_up_what_it_slides_onto()
    {
        var (host, piece, drag) = NewScene(new Vector3(5f, 5f, 0));
        using var _ = host;

        host.Press(new Vector2(1f, 1f));
        host.MoveTo(new Vector2(2f, 2f));
        Assert.False(drag.draggingItem);
        Assert.Equal(new Vector3(5f, 5f, 0), piece.Position);

        // The pointer has been down since (1, 1), so no new press is needed. Only z changes,
        // because the grab offset is taken where the pointer meets the piece.
        host.MoveTo(new Vector2(5.2f, 5.1f));
        Assert.True(drag.draggingItem);
        Assert.Equal(new Vector3(5f, 5f, -9f), piece.Position);
    }

    [Fact]
    public void The_press_detector_notes_each_press_and_forgets_it_on_release()
    {
        var (host, piece, _) = NewScene(new Vector3(5f, 5f, 0));
        using var __ = host;
        var detector = piece.AddComponent<DetectObjectClicked>();
        host.RunFrames(1);
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", detector.UUID);
        var id = detector.UUID;

        host.Press(new Vector2(5.4f, 5.4f));
        Assert.True(detector.IsObjectClicked);
        // The noted z is still 0 although the same press lifts the piece to -9, so the place is
        // taken before the pick-up.
        Assert.Equal(new Vector3(5f, 5f, 0), detector.PositionOfObject);
        host.MoveTo(new Vector2(7f, 2f));
        host.Release(); // released away from the piece's first place: it still hears it
        Assert.False(detector.IsObjectClicked);

        // The grab offset was -0.4 both ways, so the piece was let go at (6.6, 1.6) and rounded to
        // (7, 2), where this press meets it.
        host.Press(new Vector2(7f, 2f));
        Assert.Equal(piece.Position, detector.PositionOfObject); // where it stands at this press
        Assert.Equal(id, detector.UUID);
    }
}
