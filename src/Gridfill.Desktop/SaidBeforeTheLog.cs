using Gridfill.Storage;

namespace Gridfill.Desktop;

/// <summary>
/// Lines said before the run's log is open (why the unfinished game could not be continued): held here, then
/// written to the log as warnings once the engine has it, which puts them on standard error as well. A desktop
/// launch's standard error is seen by nobody; the log is the file a bug report sends.
/// </summary>
public sealed class SaidBeforeTheLog : StringWriter
{
    public SaidBeforeTheLog()
        : base(System.Globalization.CultureInfo.InvariantCulture)
    {
    }

    /// <summary>Writes what was held into <paramref name="log"/>, once.</summary>
    public void Into(LogSink log)
    {
        ArgumentNullException.ThrowIfNull(log);
        foreach (string line in ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            log.Warn(line.TrimEnd('\r'));
        }

        GetStringBuilder().Clear();
    }
}
