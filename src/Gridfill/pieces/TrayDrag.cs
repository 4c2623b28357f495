using System.Numerics;
using Gridfill.Board;
using Gridfill.Platform;

namespace Gridfill.Pieces;

/// <summary>
/// Which piece stands in a tray slot, and how to carry it so that its kind's anchor lands on a cell: where to
/// press, where to let go. The script's "place", the keyboard, the gamepad and the hint all carry pieces so.
/// </summary>
public static class TrayDrag
{
    /// <summary>The tray slots' x positions: slot 1 is the right one, slot 3 the left.</summary>
    public static IReadOnlyList<float> SlotX => SpawnGamePieces.SlotX;

    /// <summary>How far from its slot's x a piece may stand and still be that slot's (the dealt offsets reach 1.125).</summary>
    public const float SlotReach = 1.5f;

    /// <summary>Pieces below this y lie in the tray.</summary>
    public const float TrayTop = -0.5f;

    public const int DragSteps = 10;

    public readonly record struct DragPlan(Vector2 From, Vector2 To, int Steps);

    /// <summary>The piece that stands in a tray slot now, or null.</summary>
    public static SceneObject? PieceInSlot(Engine engine, int slot)
    {
        float slotX = SlotX[slot - 1];
        SceneObject? best = null;
        float bestDistance = SlotReach;
        foreach (var piece in engine.Scene.FindAllWithTag("GamePiece"))
        {
            var p = piece.Position;
            float distance = MathF.Abs(p.X - slotX);
            if (p.Y < TrayTop && distance <= bestDistance && (best is null || distance < bestDistance))
            {
                best = piece;
                bestDistance = distance;
            }
        }

        return best;
    }

    /// <summary>
    /// Plans the drag. The press lands on the piece's lowest-left block, inside its collider. At pick-up the
    /// piece grows to full size about its own position and then follows the pointer at the grab offset, so the
    /// pointer must let go where that offset puts the kind's anchor (the lowest x and lowest y of its blocks
    /// at full size) on the cell. Throws <see cref="InvalidOperationException"/> when the slot holds no piece.
    /// </summary>
    public static DragPlan Plan(Engine engine, int slot, int anchorX, int anchorY)
    {
        if (slot < 1 || slot > SlotX.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(slot), slot, "slots are 1 to 3");
        }

        engine.MakeCurrent();
        var piece = PieceInSlot(engine, slot) ?? throw new InvalidOperationException($"no piece in slot {slot}");
        var pivot = piece.Position;
        Vector2? press = null;
        foreach (var element in piece.SelfAndDescendants())
        {
            if (!PieceObjects.GetGameBlockTag(element))
            {
                continue;
            }

            var b = element.Position;
            if (press is not { } lowest || b.Y < lowest.Y || (b.Y == lowest.Y && b.X < lowest.X))
            {
                press = new Vector2(b.X, b.Y);
            }
        }

        if (press is not { } from || AnchorFromPivot(piece) is not { } anchor)
        {
            throw new InvalidOperationException($"the piece in slot {slot} has no blocks");
        }

        float minDx = anchor.X, minDy = anchor.Y;
        // Let go at p such that p + (pivot - from) + (minDx, minDy) = (anchorX, anchorY).
        var to = new Vector2(anchorX - minDx - pivot.X + from.X, anchorY - minDy - pivot.Y + from.Y);
        return new DragPlan(from, to, DragSteps);
    }

    /// <summary>
    /// Where the kind's anchor (the lowest x and lowest y of its blocks) lies from the piece's own position, in
    /// whole cells at full size, whatever size the piece is drawn at now; null for a piece with no blocks.
    /// </summary>
    public static Vector2? AnchorFromPivot(SceneObject piece)
    {
        var pivot = piece.Position;
        float scale = piece.LocalScale.X;
        float minDx = float.PositiveInfinity, minDy = float.PositiveInfinity;
        foreach (var element in piece.SelfAndDescendants())
        {
            if (PieceObjects.GetGameBlockTag(element))
            {
                // Blocks lie whole cells from the piece's own position; at full size that is the offset itself.
                minDx = MathF.Min(minDx, MathF.Round((element.Position.X - pivot.X) / scale));
                minDy = MathF.Min(minDy, MathF.Round((element.Position.Y - pivot.Y) / scale));
            }
        }

        return float.IsFinite(minDx) ? new Vector2(minDx, minDy) : null;
    }
}
