using System.Diagnostics;
using static SDL.SDL3;

namespace Gridfill.Desktop;

/// <summary>
/// Keeps the loop to the display's rate when nothing else does: a present with vsync already waits for the
/// display, so only a frame that presented nothing, or a driver that refused vsync, sleeps here for its slot.
/// </summary>
internal sealed class FramePacer(bool vsyncWanted)
{
    public const double FrameSeconds = 1.0 / 60.0;

    /// <summary>Vsync was wanted but the driver refused it, so every frame is paced here.</summary>
    public bool PacesEveryFrame { get; private set; }

    /// <summary>Takes the driver's answer to the vsync request.</summary>
    public void VsyncAnswered(bool active) => PacesEveryFrame = vsyncWanted && !active;

    /// <summary>Sleeps out what is left of the frame's slot, when this frame is one the pacer keeps.</summary>
    /// <param name="frameStart">When the frame's work began.</param>
    /// <param name="presented">Whether the frame presented (a present with vsync has waited already).</param>
    public void AfterFrame(long frameStart, bool presented, FrameStats stats)
    {
        // A spinning wait costs a core's worth of polls: the wait is asleep.
        if (!PacesEveryFrame && !(vsyncWanted && !presented))
        {
            return;
        }

        double left = FrameSeconds - Stopwatch.GetElapsedTime(frameStart).TotalSeconds;
        if (left > 0)
        {
            long paced = Stopwatch.GetTimestamp();
            SDL_DelayNS((ulong)(left * 1e9));
            stats.RecordIdle(Stopwatch.GetElapsedTime(paced).TotalMilliseconds);
            stats.EndLoop();
        }
    }
}
