using Gridfill.Rules;
namespace Gridfill.Coach;

/// <summary>What the better line kept that the game's line gave up, in the hint search's own terms.</summary>
public enum MomentReason
{
    /// <summary>The game's line could not place the whole tray; the better one could.</summary>
    TrayPlaced,

    /// <summary>The better line cleared more lines.</summary>
    MoreLines,

    /// <summary>The game's line left no room for the 3 x 3 square.</summary>
    RoomForSquare,

    /// <summary>The game's line left no room for the five-block bars.</summary>
    RoomForBars,

    /// <summary>The game's line walled in empty cells.</summary>
    WalledIn,

    /// <summary>The better line kept lines one block from clearing.</summary>
    NearlyFullLines,

    /// <summary>The game's line left a more ragged board.</summary>
    Ragged,
}

/// <summary>
/// A move the game would have done better to make otherwise: the move made (index in the game's moves) and the
/// search's better first move from the same state, what the better line is worth more (<see cref="Gain"/>) and why.
/// </summary>
/// <param name="Count">The figure the reason speaks of: lines, cells or pieces.</param>
public sealed record KeyMoment(int MoveIndex, PlayedMove Made, int BetterTrayIndex, int BetterAnchorX, int BetterAnchorY, int Gain, MomentReason Reason, int Count)
{
    public PieceKind BetterKind => Made.Tray[BetterTrayIndex]!;
}
