using System.Numerics;
using Gridfill.Platform;

namespace Gridfill.Board;

/// <summary>
/// The press detector of a piece: its identifier, whether it is pressed now, and where it stood at its last
/// press. The placement rule reads all three to know which piece to send back, and where to.
/// </summary>
public class DetectObjectClicked : Component
{
    /// <summary>True from a press on the piece until the pointer comes up again.</summary>
    public bool IsObjectClicked { get; private set; }

    /// <summary>The piece's world position at its last press.</summary>
    public Vector3 PositionOfObject { get; private set; }

    /// <summary>The piece's identifier, made once when it starts.</summary>
    public string? UUID { get; private set; }

    protected override void OnSceneStart() => UUID = GameRandom.NewIdentifier();

    /// <summary>A piece set up again as a saved game had it: its identifier and where it was last pressed.</summary>
    internal void Restore(string id, Vector3 pressedAt)
    {
        UUID = id;
        PositionOfObject = pressedAt;
    }

    protected override void OnPointerPress()
    {
        IsObjectClicked = true;
        PositionOfObject = Owner.Position;
    }

    protected override void OnPointerRelease() => IsObjectClicked = false;
}
