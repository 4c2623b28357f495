namespace Gridfill.Platform;

/// <summary>
/// What the game asks of the window it runs in: to close, to go full screen or back. The game never calls a
/// window itself; the host looks here after each frame and does it. A headless host closes as the window would.
/// </summary>
public sealed class WindowRequests
{
    /// <summary>The game asked to quit: the host closes after this frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Full screen as the game last asked for it; null until it asks.</summary>
    public bool? FullScreen { get; private set; }

    /// <summary>Moves with every full-screen request, so a host applies each one once.</summary>
    public int FullScreenVersion { get; private set; }

    /// <summary>
    /// Set while a recording plays (a replay watched, a game caught up to be continued): a quit it holds ended
    /// the run that recorded it, never the one playing it.
    /// </summary>
    public bool IgnoresQuit { get; set; }

    public void RequestQuit() => QuitRequested |= !IgnoresQuit;

    public void RequestFullScreen(bool on)
    {
        FullScreen = on;
        FullScreenVersion++;
    }

    public static WindowRequests Of(Engine engine) => engine.Services.GetOrAdd(0, static _ => new WindowRequests());
}
