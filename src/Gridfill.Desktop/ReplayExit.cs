using Gridfill.Automation;
using Gridfill.Replays;

namespace Gridfill.Desktop;

/// <summary>How a replay run of the executable ends: its outcome as a line on standard error and an exit code.</summary>
public static class ReplayExit
{
    /// <param name="path">The recording played, named in the line when it cannot be followed.</param>
    /// <param name="dataDirectory">The player's data folder, where a fault's stack trace is written.</param>
    public static int Report(ReplayOutcome outcome, string path, string dataDirectory, TextWriter stderr)
    {
        switch (outcome)
        {
            case { Kind: ReplayOutcomeKind.PlayedToEnd }:
                return ExitCodes.Ok;
            case { Kind: ReplayOutcomeKind.GameFault, Error: { } fault }:
                // The replay's own log is on its scratch folder; the stack trace goes where a bug report finds it.
                return InternalError.Report(fault, null, dataDirectory, stderr);
            case { Error: ReplayFormatException e }:
                stderr.WriteLine($"gridfill: replay {path} {e.Message}");
                return ExitCodes.BadInput;
            case { Error: ScriptException e }:
                stderr.WriteLine(e.Message);
                return ExitCodes.BadInput;
            default:
                stderr.WriteLine($"gridfill: {outcome.Error?.Message}");
                return ExitCodes.BadInput;
        }
    }
}
