namespace Gridfill.Pieces;

/// <summary>
/// The spawner has put a new tray into the scene (a frame after the state dealt it): the frame driver sweeps
/// the board again on the next frame, and the score keeper's check in this frame scores the last piece of the
/// old tray while its next check, after the deal, scores nothing.
/// </summary>
public sealed class TrayShown
{
    /// <summary>The one event: it says nothing but that it happened, so publishing it allocates nothing.</summary>
    public static readonly TrayShown Instance = new();

    private TrayShown()
    {
    }
}
