using System.Globalization;
using Gridfill.Automation;
using Gridfill.Content;
using Gridfill.Daily;
using Gridfill.Platform;
using Gridfill.Replays;

namespace Gridfill.Desktop;

/// <summary>
/// The command line's --verify: replays a recording headless, on a scratch copy of its saves, and says whether it
/// reproduces the score its end line claims: its date (for a daily), seed and score on standard output, then
/// "reproduced" (exit 0) or "not reproduced" with the reason (exit 2). A daily's seed must be its date's.
/// </summary>
public static class HeadlessVerify
{
    public static int Execute(string which, string dataDirectory, TextWriter stdout, TextWriter stderr)
    {
        var replay = ReplayRun.Open(which, dataDirectory, stderr, out string path);
        if (replay is null)
        {
            return ExitCodes.BadInput;
        }

        var c = CultureInfo.InvariantCulture;
        var header = replay.Header;
        if (header.Daily is { } date)
        {
            stdout.WriteLine($"daily {DailySeed.Format(date)}");
        }

        stdout.WriteLine(string.Create(c, $"seed {header.Seed}"));
        if (!replay.HasEnd)
        {
            stdout.WriteLine("not reproduced: the recording has no end line to check");
            return ExitCodes.BadInput;
        }

        if (header.Daily is { } day && DailySeed.For(day) != header.Seed)
        {
            stdout.WriteLine(string.Create(c, $"score {replay.End.Score}"));
            stdout.WriteLine(string.Create(c, $"not reproduced: a daily of {DailySeed.Format(day)} has the seed {DailySeed.For(day)}, not {header.Seed}"));
            return ExitCodes.BadInput;
        }

        int played = 0;
        var outcome = ReplayRunner.Run(() =>
        {
            using var scratch = ReplayScratch.Create(header);
            using var host = new HeadlessHost(ReplayPlayback.StartEngine(GridfillGame.Definition, header, scratch.Directory, TextWriter.Null));
            var runner = new ScriptRunner(host, TextWriter.Null);
            try
            {
                ReplayPlayback.Play(replay, host, runner);
            }
            finally
            {
                played = ReplayPlayback.CurrentScore(host.Engine);
            }
        });
        stdout.WriteLine(string.Create(c, $"score {played} (recorded {replay.End.Score}, {replay.End.Ending.ToString().ToLowerInvariant()})"));
        switch (outcome.Kind)
        {
            case ReplayOutcomeKind.PlayedToEnd:
                stdout.WriteLine("reproduced");
                return ExitCodes.Ok;
            case ReplayOutcomeKind.Refused:
                stdout.WriteLine($"not reproduced: {path} {outcome.Error?.Message}");
                return ExitCodes.BadInput;
            default:
                return ReplayExit.Report(outcome, path, dataDirectory, stderr);
        }
    }
}
