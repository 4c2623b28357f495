using Gridfill.Rendering;

namespace Gridfill.Desktop;

/// <summary>What the window loop drives once per frame.</summary>
public interface IWindowClient
{
    /// <summary>Draws every frame the window presents, and any screenshot of it.</summary>
    IFrameDrawer Drawer { get; }

    /// <summary>Gets the frame's pointer transitions before <see cref="Frame"/>; null to leave them queued.</summary>
    IPointerSink? Pointer { get; }

    /// <summary>
    /// How long the loop may sleep before the next frame when no event comes: zero to run it now, null to wait
    /// for an event however long that takes.
    /// </summary>
    TimeSpan? IdleWait => TimeSpan.Zero;

    /// <summary>Advances the game by the real time since the previous frame.</summary>
    void Frame(double deltaSeconds, int pixelWidth, int pixelHeight);
}
