/*
 * Runs the game without a window, either replaying a recording or taking up the unfinished game.
 * With no recording named, a continued engine, or a fresh run if there is none, goes through
 * HeadlessRun's usual script, frames, dump and screenshot. A named recording plays on a scratch
 * copy of its saves instead, and ReplayExit turns its outcome into the exit code.
 */
using Gridfill.Automation;
using Gridfill.Content;
using Gridfill.Platform;
using Gridfill.Replays;

namespace Gridfill.Desktop;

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
            // window records. The game's file stays this process's, as it is, until it exits.
            using var said = new Desktop.SaidBeforeTheLog();
            using var continued = ReplayRun.TryContinue(GridfillGame.Definition, data, said, out var seed);
            using var held = seed;
            if (continued is null)
            {
                // HeadlessRun sends a set Continue back here, so clearing it is what keeps the two
                // from calling each other endlessly.
                return HeadlessRun.Execute(options with { Continue = false }, screenshots, stdin, stdout, stderr, said);
            }

            continued.Log.Console = stderr;
            said.Into(continued.Log);
            return HeadlessRun.Drive(new HeadlessHost(continued, builder.FrameTime, screenshots), options, stdin, stdout, stderr);
        }

        var replay = ReplayRun.Open(options.Replay, data, stderr, out string path);
        if (replay is null)
        {
            return ExitCodes.BadInput;
        }

        var outcome = ReplayRunner.Run(() =>
        {
            // Declared before the host, so it is disposed after it: the engine's folder outlasts
            // the host using it.
            using var scratch = ReplayScratch.Create(replay.Header);
            using var host = new HeadlessHost(ReplayPlayback.StartEngine(GridfillGame.Definition, replay.Header, scratch.Directory, stderr), builder.FrameTime, screenshots);
            var runner = new ScriptRunner(host, stdout, options.Dump);
            ReplayPlayback.Play(replay, host, runner);
            if (options.Frames is int frames)
            {
                host.RunFrames(frames);
                // The runner already dumps after each recorded line, so another dump is due only
                // when extra frames ran.
                if (options.Dump is { } dump)
                {
                    runner.Dump(dump);
                }
            }

            if (options.Screenshot is { } shot)
            {
                host.Screenshot(shot);
            }
        });
        return ReplayExit.Report(outcome, path, data, stderr);
    }
}
