/*
 * Feeds ReplayRunner.Run an action that either returns or throws, checks the outcome's kind and
 * error, then passes that outcome to ReplayExit.Report and checks the exit code, the text written
 * and whether a log file appears. Theory rows name the exception by a string, which the switch in
 * the test turns into the throw. Each case gets its own temporary directory, deleted in Dispose,
 * so a log found there was left by that case.
 */
using Gridfill.Automation;
using Gridfill.Desktop;
using Gridfill.Platform;
using Gridfill.Replays;
using Gridfill.Storage;

namespace Gridfill.Tests.Replays;

/// <summary>How a replay run ends: what escapes playing it becomes an outcome, and each outcome one line and one exit code.</summary>
[Trait("Tier", "Engine")]
public sealed class ReplayRunnerTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("gridfill-runner-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The last column is compared as a prefix, so the fault row can stop at "is in " and leave out
    /// a place that differs from run to run.
    /// </summary>
    public static TheoryData<string, ReplayOutcomeKind, int, string> Endings => new()
    {
        { "none", ReplayOutcomeKind.PlayedToEnd, ExitCodes.Ok, "" },
        { "format", ReplayOutcomeKind.Refused, ExitCodes.BadInput, "gridfill: replay r.gfr ends too soon\n" },
        { "script", ReplayOutcomeKind.Refused, ExitCodes.BadInput, "script line 3: unknown command\n" },
        { "io", ReplayOutcomeKind.Refused, ExitCodes.BadInput, "gridfill: disk full\n" },
        { "denied", ReplayOutcomeKind.Refused, ExitCodes.BadInput, "gridfill: not yours\n" },
        { "fault", ReplayOutcomeKind.GameFault, ExitCodes.InternalError, "gridfill: internal error at frame 9: System.InvalidOperationException: broken (the stack trace is in " },
    };

    [Theory]
    [MemberData(nameof(Endings))]
    public void Each_ending_becomes_its_outcome_line_and_code(string thrown, ReplayOutcomeKind kind, int code, string line)
    {
        var outcome = ReplayRunner.Run(() =>
        {
            // "none" matches no case, so the action simply returns and the outcome must carry no
            // error.
            switch (thrown)
            {
                case "format": throw new ReplayFormatException("ends too soon");
                case "script": throw new ScriptException(3, "unknown command");
                case "io": throw new IOException("disk full");
                case "denied": throw new UnauthorizedAccessException("not yours");
                case "fault": throw new GameFaultException(9, new InvalidOperationException("broken"));
            }
        });
        Assert.Equal(kind, outcome.Kind);
        Assert.Equal(thrown == "none", outcome.Error is null);

        var stderr = new StringWriter { NewLine = "\n" };
        Assert.Equal(code, ReplayExit.Report(outcome, "r.gfr", _dir, stderr));
        Assert.StartsWith(line, stderr.ToString(), StringComparison.Ordinal);
        // A prefix of length zero matches any text, so emptiness is compared separately: something
        // is written exactly when the row expects a line.
        Assert.Equal(line.Length == 0, stderr.ToString().Length == 0);
        // Only a game fault leaves a log file behind; a refusal must not create one.
        Assert.Equal(kind == ReplayOutcomeKind.GameFault, File.Exists(Path.Combine(_dir, LogSink.FileName)));
    }

    [Fact]
    public void A_fault_outside_the_game_is_not_taken_for_an_outcome()
    {
        // Only what a recording, a script, the disk or the game can cause is an outcome; a bug in the runner's caller still surfaces.
        Assert.Throws<NullReferenceException>(() => ReplayRunner.Run(() => throw new NullReferenceException()));
    }
}
