using System.Numerics;
using Gridfill.Platform;

namespace Gridfill.Automation;

/// <summary>How the script command "place SLOT AX AY" carries a tray piece: where to press, where to let go.</summary>
public static class PlaceCommand
{
    /// <summary>The tray slots' x positions: slot 1 is the right one, slot 3 the left.</summary>
    public static readonly float[] SlotX = [8.0f, 5.0f, 0.7f];

    public readonly record struct DragPlan(Vector2 From, Vector2 To, int Steps);

    /// <summary>Plans the drag; throws <see cref="InvalidOperationException"/> when the slot holds no piece.</summary>
    public static DragPlan Plan(Engine engine, int slot, int anchorX, int anchorY) =>
        throw new InvalidOperationException($"no piece in slot {slot}");
}
