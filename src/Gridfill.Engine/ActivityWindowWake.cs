namespace Gridfill.Platform;

/// <summary>
/// A window of frame time that pointer activity opens and that closes by itself: it tells the engine when it
/// will have closed, so a window host that sleeps while nothing is pending still runs the frame that closes it.
/// One wake at a time: a pointer held for seconds asks again only once the last wake has passed.
/// </summary>
public struct ActivityWindowWake
{
    private const double PastTheEnd = 0.001;

    private double _wakeAt;

    /// <summary>The window is open, and closes <paramref name="remaining"/> seconds of frame time from now.</summary>
    public void Open(Engine engine, float remaining)
    {
        double now = engine.Clock.Time;
        if (now < _wakeAt)
        {
            return;
        }

        // A frame a little past the end: the window closes on the first frame whose gathered time (a float sum)
        // exceeds it.
        _wakeAt = now + remaining + PastTheEnd;
        engine.WakeAt(_wakeAt);
    }
}
