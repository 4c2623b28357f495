using Gridfill.Ads;
using Gridfill.Platform;
using Gridfill.Rendering;
using Gridfill.Replays;
using Gridfill.Storage;

namespace Gridfill.Desktop;

/// <summary>The window's side of replays: watching one, and recording every game the window plays.</summary>
public static class ReplayWindow
{
    public static string Title(string path) =>
        $"Gridfill: replay of {Path.GetFileName(path)} (Space pauses, Right steps or fast-forwards, Escape ends)";

    /// <summary>Plays <paramref name="replay"/> in the open window on a scratch copy of its saves; 2 after one line when it cannot be followed.</summary>
    public static int Watch(WindowHost window, SceneRenderer renderer, ReplayFile replay, string path, GameOptions options, string dataDirectory)
    {
        ReplayOutcome outcome;
        using (var viewing = new ReplayViewing(window, renderer, replay, path, options, Console.Out))
        {
            while (!viewing.Done && !window.IsClosed)
            {
                window.Step(viewing, mayWait: true);
            }

            outcome = viewing.Outcome;
            if (outcome.Kind == ReplayOutcomeKind.PlayedToEnd && options.Screenshot is { } shot)
            {
                outcome = ReplayRunner.Run(() => viewing.Screenshot(shot));
            }
        }

        return ReplayExit.Report(outcome, path, dataDirectory, Console.Error);
    }

    /// <summary>Starts recording the window's games: a new run, or the continued game's recording.</summary>
    public static ReplayRecorder Record(Engine engine, GameOptions options, ReplayRecorderSeed? continued)
    {
        if (continued is { } from)
        {
            return ReplayRecorder.Resume(engine, from.File, from.Path, from.Journal, then: from.Then, input: from.Input);
        }

        var ads = new TestModeAdvertisingOptions();
        return ReplayRecorder.Start(engine, engine.Random.Seed, options.BannerDelay ?? ads.BannerDelay, options.InterstitialDelay ?? ads.InterstitialDelay);
    }
}

/// <summary>
/// The window's <see cref="IReplayViewer"/>: a replay asked for from the game (its replays list) is checked at
/// once and watched in the same window from the next turn of its loop, on its own engine; the game waits, its
/// clock stopped, and goes on as it was when the viewer presses Escape.
/// </summary>
public sealed class WindowReplayViewer(WindowHost window, SceneRenderer renderer, LogSink log) : IReplayViewer
{
    private (ReplayFile File, string Path, long? Frame)? _pending;

    /// <summary>The replay being watched, or null.</summary>
    public ReplayViewing? Viewing { get; private set; }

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

    /// <summary>A replay was asked for and starts on the next turn of the loop.</summary>
    public bool HasPending => _pending is not null;

    public ReplayWatch? Watching => Viewing is { } v ? new ReplayWatch(v.Name, v.RecordedFrame, v.LastFrame, v.Paused, v.Finished) : null;

    /// <summary>Starts watching the replay asked for, if any (then true); called between the game's frames.</summary>
    public bool StartPending()
    {
        if (_pending is not { } asked)
        {
            return false;
        }

        _pending = null;
        log.Note($"Watching {Path.GetFileName(asked.Path)}");
        var viewing = new ReplayViewing(window, renderer, asked.File, asked.Path, new GameOptions(), TextWriter.Null, asked.Frame);
        if (viewing.Done)
        {
            End(viewing);
            return false;
        }

        Viewing = viewing;
        return true;
    }

    /// <summary>Ends the watching once it is done (the viewer's Escape, or a replay that could not be followed); true then.</summary>
    public bool EndIfDone()
    {
        if (Viewing is not { Done: true } viewing)
        {
            return false;
        }

        Viewing = null;
        End(viewing);
        return true;
    }

    /// <summary>Ends any watching at once (the window is closing).</summary>
    public void Stop()
    {
        _pending = null;
        if (Viewing is { } viewing)
        {
            Viewing = null;
            End(viewing);
        }
    }

    private void End(ReplayViewing viewing)
    {
        if (viewing.Outcome.Error is { } e)
        {
            // The player's own game is not at fault: a replay that cannot be followed ends with a log line.
            log.Write($"Replay {viewing.Name} stopped: {e.Message}");
        }

        viewing.Dispose();
        log.Note($"Back to the game from {viewing.Name}");
    }
}
