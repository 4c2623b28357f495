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
        var outcome = ReplayRunner.Run(() => Play(window, renderer, replay, options, Console.Out));
        return ReplayExit.Report(outcome, path, dataDirectory, Console.Error);
    }

    /// <summary>
    /// Watches <paramref name="replay"/> in the window until the viewer ends it (Escape) or closes the window;
    /// a seek back starts it again on a fresh scratch copy and runs to the frame sought.
    /// </summary>
    /// <exception cref="ReplayFormatException">The recording cannot be followed.</exception>
    /// <param name="startAt">A frame to run to at full speed and wait at, paused, before watching.</param>
    public static void Play(WindowHost window, SceneRenderer renderer, ReplayFile replay, GameOptions options, TextWriter dumps, long? startAt = null)
    {
        long first = replay.Header.Resume?.Frame ?? 0;
        long last = replay.HasEnd ? replay.End.Frame : 0;
        long? seekTo = startAt > first ? startAt : null;
        bool paused = seekTo is not null;
        while (true)
        {
            using var scratch = ReplayScratch.Create(replay.Header);
            using var engine = ReplayPlayback.StartEngine(replay.Header, scratch.Directory, Console.Error);
            engine.Log.ConsoleWarningsOnly = !options.Verbose; // a window prints only what is wrong, as the game's own does
            using var host = new ReplayWindowHost(window, engine, new SceneDrawer(engine, renderer), replay.Header.Game, first, last, seekTo, paused);
            try
            {
                var runner = new ScriptRunner(host, dumps, options.Dump);
                if (ReplayPlayback.Play(replay, host, runner))
                {
                    host.Hold(options.Frames);
                }

                if (options.Screenshot is { } shot)
                {
                    host.Screenshot(shot);
                }

                return;
            }
            catch (SeekBackException e)
            {
                (seekTo, paused) = (e.Frame, host.Paused);
            }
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

/// <summary>
/// The window's <see cref="IReplayViewer"/>: a replay asked for from the game (its replays list) is checked at
/// once and watched in the same window after the frame that asked, on its own engine; the game waits, its
/// clock stopped, and goes on as it was when the viewer presses Escape.
/// </summary>
public sealed class WindowReplayViewer(WindowHost window, SceneRenderer renderer, LogSink log) : IReplayViewer
{
    private (ReplayFile File, string Path, long? Frame)? _pending;

    public bool Watch(string path) => Ask(path, null);

    public bool Watch(string path, long frame) => Ask(path, frame);

    private bool Ask(string path, long? frame)
    {
        try
        {
            _pending = (ReplayFile.Read(path), path, frame);
            return true;
        }
        catch (ReplayFormatException e)
        {
            log.Write($"Replay {Path.GetFileName(path)} cannot be watched: it {e.Message}");
            return false;
        }
    }

    /// <summary>Watches the replay asked for, if any (then true); called between the game's frames.</summary>
    public bool RunPending()
    {
        if (_pending is not { } asked)
        {
            return false;
        }

        _pending = null;
        Play(asked.File, asked.Path, asked.Frame);
        return true;
    }

    // Apart from the check above, which runs every frame: a lambda's captures in that method were allocated on
    // every call, a replay pending or not.
    private void Play(ReplayFile file, string path, long? frame)
    {
        log.Note($"Watching {Path.GetFileName(path)}");
        var outcome = ReplayRunner.Run(() => ReplayWindow.Play(window, renderer, file, new GameOptions(), TextWriter.Null, frame));
        if (outcome.Error is { } e)
        {
            // The player's own game is not at fault: a replay that cannot be followed ends with a log line.
            log.Write($"Replay {Path.GetFileName(path)} stopped: {e.Message}");
        }

        log.Note($"Back to the game from {Path.GetFileName(path)}");
    }
}
