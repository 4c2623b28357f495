/*
 * Plants a symbolic link where the log file belongs, reports a crash with no engine log, and
 * checks that the link's target keeps its text. Each test instance works in its own temporary
 * folder, which Dispose deletes.
 */
using Gridfill.Automation;
using Gridfill.Storage;

namespace Gridfill.Tests.Automation;

/// <summary>A crash reported with no engine up goes into the log file only if it is a regular file.</summary>
[Trait("Tier", "Engine")]
public sealed class CrashReportFileTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "gridfill-crash-" + Guid.NewGuid().ToString("N"));

    public CrashReportFileTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_crash_with_no_engine_never_writes_through_a_link_planted_at_the_log()
    {
        if (OperatingSystem.IsWindows())
        {
            return; // symlinks need privileges there
        }

        string log = Path.Combine(_dir, LogSink.FileName);
        string outside = Path.Combine(_dir, "outside.txt");
        File.WriteAllText(outside, "keep me");
        // The link carries the log's exact name, so appending through it would change the text of
        // outside.txt.
        File.CreateSymbolicLink(log, outside);

        var stderr = new StringWriter();
        int code = InternalError.Report(new InvalidOperationException("boom"), null, _dir, stderr);

        Assert.Equal(InternalError.ExitCode, code);
        Assert.Equal($"gridfill: internal error: System.InvalidOperationException: boom (the stack trace is in {log})", stderr.ToString().Trim());
        Assert.Equal("keep me", File.ReadAllText(outside));
        // The link itself must survive too: swapping it for a regular log file would spare
        // outside.txt but fail here.
        Assert.Equal(outside, new FileInfo(log).LinkTarget);
    }
}
