using Gridfill.Automation;
using Gridfill.Content;
using Gridfill.Platform;

namespace Gridfill.Replays;

/// <summary>The command line's --replay and --continue: finding the recording, and playing it headless.</summary>
public static class ReplayRun
{
    /// <summary>The recording <paramref name="which"/> names, read and checked; null after one line on <paramref name="stderr"/>.</summary>
    public static ReplayFile? Open(string which, string dataDirectory, TextWriter stderr, out string path)
    {
        try
        {
            path = ReplayLibrary.Resolve(dataDirectory, which) ?? "";
        }
        catch (ReplayFolderException e)
        {
            // A folder that cannot be listed is a condition of the disk, not a fault of the game.
            path = "";
            stderr.WriteLine($"gridfill: no replay to play as '{which}': {e.Message}");
            return null;
        }

        if (path.Length == 0)
        {
            stderr.WriteLine($"gridfill: no replays in {ReplayLibrary.FolderIn(dataDirectory)} to play as '{which}'");
            return null;
        }

        try
        {
            return ReplayFile.Read(path);
        }
        catch (ReplayFormatException e)
        {
            stderr.WriteLine($"gridfill: replay {path} {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// The game the window last closed on, caught up on a scratch copy of its saves and then moved onto the
    /// player's own; null, after one line on <paramref name="stderr"/>, when there is none to take up or its
    /// recording cannot be followed (a new game starts instead).
    /// </summary>
    public static Engine? TryContinue(string dataDirectory, TextWriter stderr, out ReplayRecorderSeed? seed)
    {
        seed = null;
        ReplayEntry? last;
        try
        {
            last = ReplayLibrary.List(ReplayLibrary.FolderIn(dataDirectory)).LastOrDefault();
        }
        catch (ReplayFolderException e)
        {
            stderr.WriteLine($"gridfill: cannot continue: {e.Message}; a new game starts");
            return null;
        }

        if (last is not { Ending: ReplayEnding.Closed })
        {
            stderr.WriteLine("gridfill: no unfinished game to continue; a new game starts");
            return null;
        }

        string path = Path.Combine(ReplayLibrary.FolderIn(dataDirectory), last.Name);
        try
        {
            var file = ReplayFile.Read(path);
            if (file.End.Ending != ReplayEnding.Closed)
            {
                throw new ReplayFormatException("does not end mid-game");
            }

            using var scratch = ReplayScratch.Create(file.Header);
            var engine = ReplayPlayback.CatchUp(file, scratch.Directory, null);
            engine.MoveDataDirectory(dataDirectory);
            engine.Log.Console = stderr;
            seed = new ReplayRecorderSeed(file, path);
            return engine;
        }
        catch (ReplayFormatException e)
        {
            stderr.WriteLine($"gridfill: cannot continue from {path}: it {e.Message}; a new game starts");
            return null;
        }
        catch (GameFaultException e)
        {
            stderr.WriteLine($"gridfill: cannot continue from {path}: the game failed while catching up ({e.Message}); a new game starts");
            return null;
        }
    }

    public static int Headless(GameHostBuilder builder, IScreenshotRenderer? screenshots, TextReader stdin, TextWriter stdout, TextWriter stderr)
    {
        var options = builder.Options;
        string data = builder.DataDirectory;
        if (options.Replay is null)
        {
            // Taken up headless, the game plays on the player's saves as any headless game does; only the
            // window records.
            using var continued = TryContinue(data, stderr, out _);
            if (continued is null)
            {
                return HeadlessRun.Execute(options with { Continue = false }, screenshots, stdin, stdout, stderr);

            }

            return HeadlessRun.Drive(new HeadlessHost(continued, builder.FrameTime, screenshots), options, stdin, stdout, stderr);
        }

        var replay = Open(options.Replay, data, stderr, out string path);
        if (replay is null)
        {
            return 2;
        }

        using var scratch = ReplayScratch.Create(replay.Header);
        using var host = new HeadlessHost(GridfillGame.Definition, GameHostBuilder.ForRecording(replay.Header, scratch.Directory, stderr).EngineOptions(), builder.FrameTime, screenshots);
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

            return 0;
        }
        catch (ReplayFormatException e)
        {
            stderr.WriteLine($"gridfill: replay {path} {e.Message}");
            return 2;
        }
        catch (ScriptException e)
        {
            stderr.WriteLine(e.Message);
            return 2;
        }
        catch (GameFaultException e)
        {
            // The replay's own log is on its scratch folder; the stack trace goes where a bug report finds it.
            return InternalError.Report(e, null, data, stderr);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"gridfill: {e.Message}");
            return 2;
        }
    }
}

/// <summary>What a continued game's recording goes on from.</summary>
public sealed record ReplayRecorderSeed(ReplayFile File, string Path);
