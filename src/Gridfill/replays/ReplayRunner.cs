using Gridfill.Automation;
using Gridfill.Platform;

namespace Gridfill.Replays;

public enum ReplayOutcomeKind
{
    /// <summary>The recording was followed to its end (or for as long as the viewer watched).</summary>
    PlayedToEnd,

    /// <summary>The recording, a script command or the disk said no: one line says why.</summary>
    Refused,

    /// <summary>The game itself failed while playing the recording.</summary>
    GameFault,
}

/// <summary>How playing a recording ended; <see cref="Error"/> says why when it did not play to its end.</summary>
public sealed record ReplayOutcome(ReplayOutcomeKind Kind, Exception? Error = null)
{
    public static readonly ReplayOutcome PlayedToEnd = new(ReplayOutcomeKind.PlayedToEnd);
}

/// <summary>Plays a recording, on whichever host, and tells how it ended instead of throwing.</summary>
public static class ReplayRunner
{
    /// <summary>Runs <paramref name="play"/> (start the engine, follow the recording, the frames and screenshot after it).</summary>
    public static ReplayOutcome Run(Action play)
    {
        try
        {
            play();
            return ReplayOutcome.PlayedToEnd;
        }
        catch (Exception e) when (e is ReplayFormatException or ScriptException or IOException or UnauthorizedAccessException)
        {
            return new ReplayOutcome(ReplayOutcomeKind.Refused, e);
        }
        catch (GameFaultException e)
        {
            return new ReplayOutcome(ReplayOutcomeKind.GameFault, e);
        }
    }
}
