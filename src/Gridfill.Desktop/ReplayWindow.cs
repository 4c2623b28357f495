using Gridfill.Automation;
using Gridfill.Platform;
using Gridfill.Rendering;
using Gridfill.Replays;

namespace Gridfill.Desktop;

/// <summary>The window's side of replays: watching one, and recording every game the window plays.</summary>
public static class ReplayWindow
{
    public static string Title(string path) =>
        $"Gridfill: replay of {Path.GetFileName(path)} (Space pauses, Right steps or fast-forwards, Escape ends)";

    /// <summary>Plays <paramref name="replay"/> in the open window on a scratch copy of its saves; 2 after one line when it cannot be followed.</summary>
    public static int Watch(WindowHost window, SceneRenderer renderer, ReplayFile replay, string path, GameOptions options, string dataDirectory)
    {
        using var scratch = ReplayScratch.Create(replay.Header);
        using var engine = ReplayPlayback.StartEngine(replay.Header, scratch.Directory, Console.Error);
        engine.Log.ConsoleWarningsOnly = !options.Verbose; // a window prints only what is wrong, as the game's own does
        using var host = new ReplayWindowHost(window, engine, new SceneDrawer(engine, renderer), replay.Header.Game);
        try
        {
            var runner = new ScriptRunner(host, Console.Out, options.Dump);
            if (ReplayPlayback.Play(replay, host, runner))
            {
                host.Hold(options.Frames);
            }

            if (options.Screenshot is { } shot)
            {
                host.Screenshot(shot);
            }

            return 0;
        }
        catch (ReplayFormatException e)
        {
            Console.Error.WriteLine($"gridfill: replay {path} {e.Message}");
            return 2;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"gridfill: {e.Message}");
            return 2;
        }
        catch (GameFaultException e)
        {
            return InternalError.Report(e, null, dataDirectory, Console.Error);
        }
    }

    /// <summary>Starts recording the window's games: a new run, or the continued game's recording.</summary>
    public static ReplayRecorder Record(Engine engine, GameOptions options, ReplayRecorderSeed? continued)
    {
        if (continued is { } from)
        {
            return ReplayRecorder.Resume(engine, from.File, from.Path);
        }

        var ads = new TestModeAdvertisingOptions();
        return ReplayRecorder.Start(engine, engine.Random.Seed, options.BannerDelay ?? ads.BannerDelay, options.InterstitialDelay ?? ads.InterstitialDelay);
    }
}
