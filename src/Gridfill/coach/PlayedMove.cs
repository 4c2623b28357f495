using Gridfill.Rules;
namespace Gridfill.Coach;

/// <summary>
/// One placed piece of a game, with the state it was played from: the board's occupancy before it, the tray's
/// three slots (null where a slot was empty), which slot went where, and the frame it was placed on (a replay
/// opens there).
/// </summary>
public readonly record struct PlayedMove(UInt128 Board, PieceKind? Slot1, PieceKind? Slot2, PieceKind? Slot3, int TrayIndex, int AnchorX, int AnchorY, long Frame)
{
    public PieceKind?[] Tray => [Slot1, Slot2, Slot3];

    public PieceKind Kind => TrayIndex switch
    {
        0 => Slot1!,
        1 => Slot2!,
        _ => Slot3!,
    };

    /// <summary>The slots still holding a piece, one bit a slot.</summary>
    public int Left => (Slot1 is null ? 0 : 1) | (Slot2 is null ? 0 : 2) | (Slot3 is null ? 0 : 4);
}
