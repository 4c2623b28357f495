using Gridfill.Platform;

namespace Gridfill.Presentation;

/// <summary>
/// What the presentation layers (preview, hint, sound cues, keyboard) keep for one engine: it outlives scene
/// reloads like the game's own class-level state, but two engines never share it.
/// </summary>
public sealed class PresentationState
{
    public List<PlacementRule.Cell> PreviewCells { get; } = [];

    public List<int> PreviewRows { get; } = [];

    public List<int> PreviewColumns { get; } = [];

    /// <summary>The suggested move while it is shown, or null.</summary>
    public HintMove? Hint { get; set; }

    /// <summary>Cue names played since the dump last took them, in order.</summary>
    public List<string> Sounds { get; } = [];

    public static PresentationState Of(Engine engine) => engine.Services.GetOrAdd(() => new PresentationState());

    public static PresentationState Current => Of(Engine.Current);
}

/// <summary>
/// A suggested move: the tray piece of <see cref="Slot"/> (numbered as the "place" command numbers them, 1 the
/// right) with its kind's anchor on (<see cref="AnchorX"/>, <see cref="AnchorY"/>), and the cells it would fill.
/// </summary>
public sealed record HintMove(int Slot, SceneObject Piece, int AnchorX, int AnchorY, PlacementRule.Cell[] Cells, int LinesCleared);
