using Gridfill.Board;
using Gridfill.Platform;

namespace Gridfill;

/// <summary>
/// What the presentation layers (preview, hint, sound cues, keyboard) keep for one engine: it outlives scene
/// reloads like the game's own class-level state, but two engines never share it.
/// </summary>
public sealed class PresentationState
{
    public List<PlacementRule.Cell> PreviewCells { get; } = [];

    public List<int> PreviewRows { get; } = [];

    public List<int> PreviewColumns { get; } = [];

    /// <summary>
    /// Whether this run is the data folder's first game, not one piece placed yet (null until the first scene asks):
    /// the first game's line shows while it is true.
    /// </summary>
    public bool? FirstGame { get; set; }

    /// <summary>The object of the first game's greeting, which goes at its first move.</summary>
    public const string FirstMoveHintName = "FirstMoveHint";

    /// <summary>When the game-over card came into the picture (once the last move's effects and count-up ended), or null.</summary>
    public double? CardShownAt { get; set; }

    /// <summary>The suggested move while it is shown, or null.</summary>
    public HintMove? Hint { get; set; }

    /// <summary>Longest run of cue names kept for a dump; a window that is never dumped keeps only the latest.</summary>
    public const int MaxSounds = 256;

    /// <summary>Cue names the game sounded (muted or not, with a sound device or not) since the dump last took them, in order.</summary>
    public List<string> Sounds { get; } = [];

    /// <summary>Rendered cues by name, for the sample rate of the output they were made for.</summary>
    public Dictionary<string, float[]> SoundCache { get; } = [];

    public int SoundCacheRate { get; set; }

    /// <summary>
    /// The same cues since the scene last loaded, whether dumped or not: what a game caught up from its first frame
    /// has in <see cref="Sounds"/>, which a game set up at a later frame takes over.
    /// </summary>
    public List<string> SoundsThisLoad { get; } = [];

    public void RecordSound(string name)
    {
        Keep(Sounds, name);
        Keep(SoundsThisLoad, name);
    }

    private static void Keep(List<string> cues, string name)
    {
        if (cues.Count == MaxSounds)
        {
            cues.RemoveAt(0);
        }

        cues.Add(name);
    }

    /// <summary>The presentation state of the game <paramref name="engine"/> runs, for code handed an engine.</summary>
    public static PresentationState Of(Engine engine) => GameSession.Of(engine).Presentation;
}

/// <summary>
/// A suggested move: the tray piece of <see cref="Slot"/> (numbered as the "place" command numbers them, 1 the
/// right) with its kind's anchor on (<see cref="AnchorX"/>, <see cref="AnchorY"/>), and the cells it would fill.
/// </summary>
public sealed record HintMove(int Slot, SceneObject Piece, int AnchorX, int AnchorY, PlacementRule.Cell[] Cells, int LinesCleared);
