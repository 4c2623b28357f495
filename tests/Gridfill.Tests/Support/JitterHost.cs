using Gridfill.Automation;
using Gridfill.Content;
using Gridfill.Dumps;
using Gridfill.Platform;
using Gridfill.Replays;

namespace Gridfill.Tests.Replays;

/// <summary>
/// A stand-in for the window: every frame it sets the screen size and runs a frame of uneven length, as a
/// real window's frames are (vsync jitter, a slow frame now and then, a burst of short ones), and the window
/// records its games.
/// </summary>
internal sealed class JitterHost : IGameHost, IDisposable
{
    private readonly Random _jitter;
    private int _width = 540, _height = 960;
    private int _line;

    /// <param name="daily">Plays that date's daily challenge: its seed is the date's, not <paramref name="seed"/> (which still drives the jitter).</param>
    public JitterHost(int seed, string dataDirectory, float bannerDelay = 0.5f, float interstitialDelay = 1f, DateOnly? daily = null)
    {
        _jitter = new Random(seed);
        seed = daily is { } date ? Gridfill.Daily.DailySeed.For(date) : seed;
        Engine = new Engine(GridfillGame.Definition, new EngineOptions
        {
            Seed = seed,
            DataDirectory = dataDirectory,
            Services = { ReplayPlayback.Advertising(new ReplayHeader { BannerDelay = bannerDelay, InterstitialDelay = interstitialDelay }) },
        });
        Gridfill.Daily.DailyRun.Of(Engine).Date = daily;
        Recorder = ReplayRecorder.Start(Engine, seed, bannerDelay, interstitialDelay);
        Engine.LoadFirstScene();
        Runner = new ScriptRunner(this, TextWriter.Null);
    }

    public Engine Engine { get; }

    public ReplayRecorder Recorder { get; }

    public ScriptRunner Runner { get; }

    public float FrameTime => 1f / 60f;

    /// <summary>Runs one script line and answers the dump after it.</summary>
    public string Command(string line)
    {
        Runner.RunLine(line, ++_line);
        return StateDump.ToJson(Engine);
    }

    public bool RunFrames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            Engine.SetScreenSize(_width, _height);
            double seconds = _jitter.Next(20) switch
            {
                0 => 0.03 + (_jitter.NextDouble() * 0.2), // a stall, clamped as the window clamps it
                1 => 0.001 + (_jitter.NextDouble() * 0.004),
                _ => (1.0 / 60) + ((_jitter.NextDouble() - 0.5) * 0.004),
            };
            GameFaultException.RunFrame(Engine, (float)Math.Clamp(seconds, 0, 0.1));
        }

        return true;
    }

    public void Resize(int width, int height) => (_width, _height) = (width, height);

    public void Screenshot(string path) => throw new InvalidOperationException("no screenshots here");

    public void Dispose()
    {
        Recorder.Dispose();
        Engine.Dispose();
    }
}
