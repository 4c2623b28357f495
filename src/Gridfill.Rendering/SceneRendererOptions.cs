using Gridfill.Storage;

namespace Gridfill.Rendering;

/// <summary>How a <see cref="SceneRenderer"/> draws text.</summary>
public sealed class SceneRendererOptions
{
    /// <summary>
    /// A font file for all text (the command line's <c>--font PATH</c>); null uses the system's sans-serif.
    /// A file that is missing or cannot be loaded is logged once and the system font is used instead.
    /// </summary>
    public string? FontPath { get; init; }

    /// <summary>
    /// The folder of the fonts the game ships (a release carries them in <c>fonts/</c> beside the executable),
    /// used when no <see cref="FontPath"/> is given; a missing folder or file leaves the system's fonts.
    /// </summary>
    public string? FontFolder { get; init; }

    /// <summary>Where that one line goes; null: the log of the engine of the first frame drawn.</summary>
    public LogSink? Log { get; init; }

    /// <summary>Draw text with the built-in stroke font even when fonts exist (tests of the no-font fallback).</summary>
    internal bool ForceStrokeFont { get; init; }
}
