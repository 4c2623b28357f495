using Gridfill.Automation;
using Gridfill.Platform;

namespace Gridfill.Desktop;

/// <summary>A crash in either host leaves its stack trace in gridfill.log and ends the run with the internal-error code.</summary>
internal static class CrashLog
{
    public static void Install(string dataDirectory, TextWriter stderr)
    {
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            var fault = e.ExceptionObject as Exception ?? new InvalidOperationException($"non-exception thrown: {e.ExceptionObject}");
            // The engine's log when the crash is on its thread, so the lines stay in order; else the file itself.
            var log = Engine.HasCurrent ? Engine.Current.Log : null;
            Environment.Exit(InternalError.Report(fault, log, dataDirectory, stderr));
        };
    }
}
