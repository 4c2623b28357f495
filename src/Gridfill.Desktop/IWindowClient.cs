using Gridfill.Rendering;

namespace Gridfill.Desktop;

/// <summary>What the window loop drives once per frame.</summary>
public interface IWindowClient
{
    /// <summary>Draws every frame the window presents, and any screenshot of it.</summary>
    IFrameDrawer Drawer { get; }

    /// <summary>Gets the frame's pointer transitions before <see cref="Frame"/>; null to leave them queued.</summary>
    IPointerSink? Pointer { get; }

    /// <summary>Advances the game by the real time since the previous frame.</summary>
    void Frame(double deltaSeconds, int pixelWidth, int pixelHeight);
}
