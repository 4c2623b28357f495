using System.Numerics;
using Gridfill.Board;
using Gridfill.Platform;

namespace Gridfill.Pieces;

/// <summary>
/// Carries whatever the pointer picks up while it is held: at full size, in front of everything (z = -9), at
/// the offset it was grabbed with. When the pointer comes up it drops the object at half size and moves its
/// own object to whole coordinates. Whether the drop was a placement was decided earlier in the frame by the
/// placement rule, which saw the piece where it was carried.
/// </summary>
public class ClickAndDrop : GameComponent
{
    /// <summary>Depth of a carried object: in front of the pieces and blocks (z = 0).</summary>
    public const float CarriedZ = -9f;

    /// <summary>How far past the pointer the pick-up ray reaches.</summary>
    public const float PickUpDistance = 0.5f;

    public bool draggingItem;

    private CarriedPiece? _carried;

    /// <summary>The object being carried; after a drop it still refers to the dropped object.</summary>
    public SceneObject? draggedObject;

    /// <summary>The carried object's x and y minus the pointer's, taken at pick-up.</summary>
    public Vector2 touchOffset;

    /// <summary>The pointer in world x and y.</summary>
    public Vector2 CurrentTouchPosition
    {
        get
        {
            var camera = Camera.Main ?? throw new InvalidOperationException("The scene has no active camera.");
            var world = camera.ScreenToWorld(new Vector3(Pointer.ScreenPosition, 0));
            return new Vector2(world.X, world.Y);
        }
    }

    /// <summary>True while the primary pointer is held.</summary>
    public bool HasInput => Pointer.IsHeld;

    protected override void OnFrame()
    {
        if (HasInput)
        {
            DragOrPickUp();
        }
        else if (draggingItem)
        {
            DropItem();
        }
    }

    public void DragOrPickUp()
    {
        var p = CurrentTouchPosition;
        if (draggingItem)
        {
            draggedObject!.Position = new Vector3(p.X + touchOffset.X, p.Y + touchOffset.Y, 0);
        }
        else
        {
            // The ray's direction is the pointer's position read as a vector from the origin; only a box
            // under the pointer or just beyond it along that line is met.
            var hits = Physics2D.RaycastAll(p, p, PickUpDistance);
            if (hits.Length == 0)
            {
                return;
            }

            var picked = hits[0].SceneObject;
            draggingItem = true;
            draggedObject = picked;
            var at = picked.Position;
            touchOffset = new Vector2(at.X - p.X, at.Y - p.Y);
            picked.LocalScale = Vector3.One;
            // On a split screen the carried object is drawn where the pointer is, across views.
            Camera.Main?.PointerFollower = picked;
        }

        var position = draggedObject!.Position;
        draggedObject.Position = new Vector3(position.X, position.Y, CarriedZ);
        if (draggedObject is { IsDestroyed: false, Tag: "GamePiece" } && !Owner.IsDestroyed)
        {
            (_carried ??= CarriedPiece.Of(Scene.Engine)).Publish(this, draggedObject);
        }
    }

    public void DropItem()
    {
        draggingItem = false;
        if (Camera.Main is { } camera && ReferenceEquals(camera.PointerFollower, draggedObject))
        {
            camera.PointerFollower = null;
        }

        draggedObject!.LocalScale = new Vector3(0.5f, 0.5f, 0.5f);
        var own = Owner.Position;
        Owner.Position = new Vector3(GameGrid.Round(own.X), GameGrid.Round(own.Y), GameGrid.Round(own.Z));
    }
}
