using Gridfill.Platform;
using Gridfill.Storage;

namespace Gridfill.Automation;

/// <summary>
/// A fault inside the game, as the executable reports it: the stack trace goes to the log (gridfill.log in the data
/// folder, where a player finds it to send), one line to standard error, and the run ends with its own exit code,
/// apart from the 2 of a bad command line or script.
/// </summary>
public static class InternalError
{
    /// <summary>The exit code of a run that ended on a fault inside the game (the conventional "internal software error").</summary>
    public const int ExitCode = ExitCodes.InternalError;

    /// <summary>Writes the report: through <paramref name="log"/> when the engine is up, else through a log of its own on the same file.</summary>
    /// <returns><see cref="ExitCode"/>.</returns>
    public static int Report(Exception fault, LogSink? log, string dataDirectory, TextWriter stderr)
    {
        string logFile = Path.Combine(dataDirectory, LogSink.FileName);
        string trace = $"internal error: {fault}";
        if (log is not null)
        {
            log.Write(trace);
        }
        else
        {
            // The log's own writer, so the lines are stamped and rotated as ever and a link planted in the log's place is not followed.
            using var own = new LogSink();
            own.OpenFile(dataDirectory);
            own.Write(trace);
        }

        string what = fault is GameFaultException ? fault.Message : $"{fault.GetType().FullName}: {fault.Message}";
        stderr.WriteLine($"gridfill: internal error{(fault is GameFaultException ? " " : ": ")}{what} (the stack trace is in {logFile})");
        stderr.Flush();
        return ExitCode;
    }
}
