using Gridfill.Storage;

namespace Gridfill.Platform;

/// <summary>The frame clock: the only time the game reads, so headless runs are exact and replayable.</summary>
public sealed class FrameClock : IFrameCount
{
    /// <summary>Frame times are sums of floats: a time within this of another counts as reached.</summary>
    public const double Slack = 1e-9;

    /// <summary>The longest frame the window runs: a stall (a dragged window, a breakpoint) must not fast-forward the game's timers.</summary>
    public const float MaxFrameSeconds = 0.1f;

    /// <summary>Seconds of frame time since the run started, including the current frame.</summary>
    public double Time { get; private set; }

    /// <summary>Length of the current frame in seconds.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Number of the current frame; the first frame is 1.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Sets a clock that has not run a frame to where a recorded run's stood (a game resumed mid-run).</summary>
    public void Restore(long frameCount, double time)
    {
        if (FrameCount != 0)
        {
            throw new InvalidOperationException("Only a clock that has run no frame can be restored.");
        }

        FrameCount = frameCount;
        Time = time;
    }

    internal void Advance(float deltaTime)
    {
        DeltaTime = deltaTime;
        Time += deltaTime;
        FrameCount++;
    }
}

/// <summary>Frame time for game code.</summary>
public static class Clock
{
    public static float DeltaTime => Engine.Current.Clock.DeltaTime;

    public static double Time => Engine.Current.Clock.Time;

    public static long FrameCount => Engine.Current.Clock.FrameCount;
}
