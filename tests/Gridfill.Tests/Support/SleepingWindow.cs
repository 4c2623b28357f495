using Gridfill.Platform;

namespace Gridfill.Tests;

/// <summary>
/// Frames as a window that sleeps while nothing is pending runs them: the next frame comes when the engine says
/// something is due (at once when it needs every frame), never longer than the clock's longest frame after the
/// last; with nothing due, none until input.
/// </summary>
internal static class SleepingWindow
{
    /// <summary>Runs frames until nothing is due; answers how many ran.</summary>
    public static int RunUntilNothingIsDue(HeadlessHost host, int maxFrames = 1000)
    {
        int frames = 0;
        while (host.Engine.NextDueTime() is { } due)
        {
            Assert.True(frames++ < maxFrames, $"frame {host.Frame}: still due at {due} after {maxFrames} frames");
            double wait = due - host.Engine.Clock.Time;
            host.RunFrame(wait <= 0 ? host.FrameTime : (float)Math.Min(wait, FrameClock.MaxFrameSeconds));
        }

        return frames;
    }

    /// <summary>The frame a window runs when input wakes it after a long sleep: the clock's longest.</summary>
    public static void WakeForInput(HeadlessHost host) => host.RunFrame(FrameClock.MaxFrameSeconds);
}
