using Gridfill.Platform;
using Gridfill.Replays;

namespace Gridfill.Automation;

/// <summary>The command line's --replay and --continue played headless.</summary>
public static class HeadlessReplay
{
    public static int Execute(GameHostBuilder builder, IScreenshotRenderer? screenshots, TextReader stdin, TextWriter stdout, TextWriter stderr)
    {
        var options = builder.Options;
        string data = builder.DataDirectory;
        if (options.Replay is null)
        {
            // Taken up headless, the game plays on the player's saves as any headless game does; only the
            // window records.
            using var continued = ReplayRun.TryContinue(data, stderr, out _);
            if (continued is null)
            {
                return HeadlessRun.Execute(options with { Continue = false }, screenshots, stdin, stdout, stderr);

            }

            return HeadlessRun.Drive(new HeadlessHost(continued, builder.FrameTime, screenshots), options, stdin, stdout, stderr);
        }

        var replay = ReplayRun.Open(options.Replay, data, stderr, out string path);
        if (replay is null)
        {
            return ExitCodes.BadInput;
        }

        using var scratch = ReplayScratch.Create(replay.Header);
        HeadlessHost host;
        try
        {
            host = new HeadlessHost(ReplayPlayback.StartEngine(replay.Header, scratch.Directory, stderr), builder.FrameTime, screenshots);
        }
        catch (GameFaultException e)
        {
            return InternalError.Report(e, null, data, stderr);
        }

        using var owned = host;
        try
        {
            var runner = new ScriptRunner(host, stdout, options.Dump);
            ReplayPlayback.Play(replay, host, runner);
            if (options.Frames is int frames)
            {
                host.RunFrames(frames);
                if (options.Dump is { } dump)
                {
                    runner.Dump(dump);
                }
            }

            if (options.Screenshot is { } shot)
            {
                host.Screenshot(shot);
            }

            return ExitCodes.Ok;
        }
        catch (ReplayFormatException e)
        {
            stderr.WriteLine($"gridfill: replay {path} {e.Message}");
            return ExitCodes.BadInput;
        }
        catch (ScriptException e)
        {
            stderr.WriteLine(e.Message);
            return ExitCodes.BadInput;
        }
        catch (GameFaultException e)
        {
            // The replay's own log is on its scratch folder; the stack trace goes where a bug report finds it.
            return InternalError.Report(e, null, data, stderr);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"gridfill: {e.Message}");
            return ExitCodes.BadInput;
        }
    }
}
