using System.Globalization;
using Gridfill.Ads;
using Gridfill.Automation;
using Gridfill.Moves;
using Gridfill.Platform;
using Gridfill.Scoring;

namespace Gridfill.Replays;

/// <summary>Plays a recording's input on a host, line by line, and checks that it ends where it was recorded to end.</summary>
public static class ReplayPlayback
{
    /// <summary>Input commands only: a replay file is outside input, and must never make the game write a file of its choosing.</summary>
    internal static readonly HashSet<string> Allowed =
        ["tick", "pointer", "keydown", "keyrepeat", "keyup", "paddown", "padrepeat", "padup", "resize", "frames", "wait", "down", "move", "up", "drag", "place", "click", "key", "pad"];

    /// <summary>The advertising service as the recorded run had it.</summary>
    public static IAdvertisingService Advertising(ReplayHeader header) =>
        new TestModeAdvertisingService(new TestModeAdvertisingOptions
        {
            BannerDelay = header.BannerDelay,
            InterstitialDelay = header.InterstitialDelay,
        });

    /// <summary>
    /// Runs every input line through <paramref name="runner"/>. False when the host closed first (the viewer
    /// ended the replay); true when the whole recording ran and ended as recorded.
    /// </summary>
    /// <exception cref="ReplayFormatException">A line cannot run, or the game ends otherwise than recorded.</exception>
    /// <param name="passSettled">Count settled stretches rather than play them (<see cref="ReplayCursor"/>): the game ends the same.</param>
    /// <param name="after">Plays only the lines after this line number (the game was set up there).</param>
    public static bool Play(ReplayFile replay, IGameHost host, ScriptRunner runner, bool passSettled = false, int after = 0)
    {
        using var cursor = new ReplayCursor(replay, host, runner, passSettled, after);
        while (cursor.Next(out _))
        {
            cursor.RunFrame();
        }

        return !cursor.HostClosed;
    }

    /// <summary>A recording that ends elsewhere was made by a game that plays differently: say so rather than show another game.</summary>
    public static void Verify(ReplayEnd end, Engine engine)
    {
        engine.MakeCurrent();
        long frame = engine.Clock.FrameCount;
        int score = CurrentScore(engine);
        bool over = GameSession.Of(engine).Moves.IsGameOver;
        if (frame != end.Frame || score != end.Score || over != (end.Ending == ReplayEnding.Over) || engine.Clock.Time != end.Time)
        {
            throw new ReplayFormatException(
                $"does not play back as recorded (it ends on frame {frame} at {engine.Clock.Time:R} s with score {score}{(over ? ", game over" : "")}; "
                + $"recorded: frame {end.Frame} at {end.Time:R} s, score {end.Score}{(end.Ending == ReplayEnding.Over ? ", game over" : "")}); "
                + "it was probably recorded by another version of Gridfill");
        }
    }

    /// <summary>A checkpoint the recorder wrote: the game must stand there, or this is not the game that was recorded.</summary>
    internal static void Check(string line, int number, Engine engine)
    {
        var w = line.Split(' ');
        if (w.Length != 4
            || !long.TryParse(w[1], NumberStyles.None, CultureInfo.InvariantCulture, out long frame)
            || !int.TryParse(w[2], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int score)
            || !double.TryParse(w[3], NumberStyles.Float, CultureInfo.InvariantCulture, out double time))
        {
            throw new ReplayFormatException($"line {number}: expected check FRAME SCORE TIME");
        }

        engine.MakeCurrent();
        int now = CurrentScore(engine);
        if (engine.Clock.FrameCount != frame || now != score || engine.Clock.Time != time)
        {
            throw new ReplayFormatException(
                $"line {number}: does not play back as recorded (at frame {engine.Clock.FrameCount}, {engine.Clock.Time:R} s, score {now}; "
                + $"recorded: frame {frame}, {time:R} s, score {score}); it was probably recorded by another version of Gridfill");
        }
    }

    public static int CurrentScore(Engine engine) => ScoreKeeper(engine)?.TotalScore ?? 0;

    /// <summary>The scene's score keeper, or null.</summary>
    internal static Score? ScoreKeeper(Engine engine) => Score.KeeperOf(GameSession.Of(engine), engine.Scene);

    /// <summary>
    /// Builds the recorded run's engine on <paramref name="dataDirectory"/> and plays the whole recording on it
    /// at full speed, drawing nothing: the game then stands as it stood when the recording ended.
    /// </summary>
    /// <exception cref="ReplayFormatException">The recording cannot be followed to its end.</exception>
    /// <param name="passSettled">Count the settled stretches of the recording on the clock instead of playing them.</param>
    public static Engine CatchUp(GameDefinition game, ReplayFile replay, string dataDirectory, TextWriter? log, bool passSettled = false)
    {
        var engine = StartEngine(game, replay.Header, dataDirectory, log);
        try
        {
            var host = new HeadlessHost(engine);
            Play(replay, host, new ScriptRunner(host, TextWriter.Null), passSettled);
            return engine;
        }
        catch
        {
            engine.Dispose();
            throw;
        }
    }

    /// <summary>
    /// The recorded run's engine on <paramref name="dataDirectory"/> (a scratch copy of the saves), its scene
    /// loaded as the recording's game began: the run's first load, or the restart its snapshot was taken at.
    /// </summary>
    /// <param name="from">Where to start instead of the recording's own beginning: a later point of its game.</param>
    public static Engine StartEngine(GameDefinition game, ReplayHeader header, string dataDirectory, TextWriter? log, GameSnapshot? from = null)
    {
        var engine = new Engine(game, new EngineOptions
        {
            ScreenWidth = header.Width,
            ScreenHeight = header.Height,
            Seed = header.Seed,
            DataDirectory = dataDirectory,
            LogConsole = log,
            LogConsoleWarningsOnly = true, // a replay says on standard error only what is wrong, as a headless game does
            Services = { Advertising(header) },
        });
        WindowRequests.Of(engine).IgnoresQuit = true;
        Daily.DailyRun.Of(engine).Date = header.Daily;
        try
        {
            if ((from ?? header.Resume) is { } resume)
            {
                GameFaultException.Run(engine, () => resume.StartOn(engine));
            }
            else
            {
                GameFaultException.LoadFirstScene(engine);
            }

            return engine;
        }
        catch
        {
            engine.Dispose();
            throw;
        }
    }

    internal static string FirstWord(string line)
    {
        int hash = line.IndexOf('#', StringComparison.Ordinal);
        var text = (hash >= 0 ? line.AsSpan(0, hash) : line.AsSpan()).Trim();
        int space = text.IndexOfAny(' ', '\t');
        return (space < 0 ? text : text[..space]).ToString();
    }
}
