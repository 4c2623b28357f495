using System.Diagnostics;
using static SDL.SDL3;

namespace Gridfill.Desktop;

/// <summary>
/// Keeps the loop to the display's rate when nothing else does: a present with vsync already waits for the
/// display, so only a frame that presented nothing, or one whose present does not wait, sleeps here for its slot.
/// </summary>
/// <remarks>
/// The wait is spent waiting for events, not asleep blind: each one is taken as it arrives, so its timestamp (and
/// the input-to-photon figure measured from it) holds the time it really waited for the next frame.
/// Slots follow one another from a fixed start, each a frame's length after the last, so a wake-up that comes late
/// is made up by the next and the rate holds on average; after a stall longer than a slot the count starts afresh.
/// </remarks>
public sealed class FramePacer(bool vsyncWanted, Action takeEvents)
{
    public const double DefaultRate = 60.0;

    private long _period = (long)(Stopwatch.Frequency / DefaultRate);
    private long _deadline;

    /// <summary>Every frame is paced here: vsync was wanted but the driver refused it, or its presents are not waited on.</summary>
    public bool PacesEveryFrame { get; private set; }

    /// <summary>The rate the pacer keeps, in frames a second.</summary>
    public double Rate { get; private set; } = DefaultRate;

    /// <summary>Takes the driver's answer to the vsync request.</summary>
    public void VsyncAnswered(bool active) => PacesEveryFrame = vsyncWanted && !active;

    /// <summary>
    /// Paces every frame at <paramref name="rate"/> (the display's, when it is known) in place of vsync: for a
    /// window system whose present already waits for the compositor in a way a second wait here would double.
    /// </summary>
    public void PaceInPlaceOfVsync(double rate)
    {
        PacesEveryFrame = vsyncWanted;
        Rate = rate > 1 ? rate : DefaultRate;
        _period = (long)(Stopwatch.Frequency / Rate);
    }

    /// <summary>Sleeps out what is left of the frame's slot, when this frame is one the pacer keeps.</summary>
    /// <param name="frameStart">When the frame's work began.</param>
    /// <param name="presented">Whether the frame presented (a present with vsync has waited already).</param>
    public void AfterFrame(long frameStart, bool presented, FrameStats stats)
    {
        if (!PacesEveryFrame && !(vsyncWanted && !presented))
        {
            _deadline = 0;
            return;
        }

        long now = Stopwatch.GetTimestamp();
        if (_deadline == 0 || now - _deadline > _period)
        {
            _deadline = frameStart;
        }

        _deadline += _period;
        if (_deadline - now > 0)
        {
            WaitUntilDeadline();
            stats.RecordIdle(Stopwatch.GetElapsedTime(now).TotalMilliseconds);
            stats.EndLoop();
        }
    }

    /// <summary>
    /// Asleep until the slot ends (a spinning wait costs a core's worth of polls), woken by each event to take it:
    /// whole milliseconds waiting for events, the last fraction of one asleep.
    /// </summary>
    private unsafe void WaitUntilDeadline()
    {
        for (long left = _deadline - Stopwatch.GetTimestamp(); left > 0; left = _deadline - Stopwatch.GetTimestamp())
        {
            int ms = (int)(left * 1000 / Stopwatch.Frequency);
            if (ms == 0)
            {
                SDL_DelayNS((ulong)(left * 1e9 / Stopwatch.Frequency));
            }
            else if (SDL_WaitEventTimeout(null, ms))
            {
                takeEvents();
            }
        }
    }
}
