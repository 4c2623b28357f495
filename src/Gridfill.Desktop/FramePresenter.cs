using Gridfill.Rendering;
using SDL;

namespace Gridfill.Desktop;

/// <summary>
/// Puts frames on the window: decides what a frame must draw, draws it into the window's pixels (the window
/// surface or OpenGL), presents it, and keeps a copy of what it presented when asked to.
/// </summary>
internal abstract unsafe class FramePresenter(SDL_Window* window, bool keepPresented) : IDisposable
{
    private byte[]? _presented;
    private int _presentedWidth, _presentedHeight;
    private FramePixelFormat _presentedFormat;

    protected SDL_Window* Window { get; } = window;

    protected bool KeepPresented { get; } = keepPresented;

    /// <summary>The next frame draws everything: the window's pixels were lost or never drawn.</summary>
    protected bool DrawWhole { get; set; } = true;

    public abstract PresentPath Path { get; }

    /// <summary>Whether the driver accepted the vsync request (with vsync off: false).</summary>
    public bool VsyncActive { get; protected set; }

    /// <summary>The window system lost what was shown (uncovered, restored).</summary>
    public void Exposed() => DrawWhole = true;

    /// <summary>The window's pixel size really changed.</summary>
    public abstract void Resized(int pixelWidth, int pixelHeight);

    /// <summary>
    /// What this frame must draw: only what changed, when the drawer can tell and the last frame's pixels are
    /// still there, else all of it.
    /// </summary>
    public FrameDamage Damage(IFrameDrawer drawer, int pixelWidth, int pixelHeight)
    {
        var whole = FrameDamage.Full(pixelWidth, pixelHeight);
        if (drawer is not IIncrementalFrameDrawer incremental)
        {
            return whole;
        }

        var damage = incremental.Changes(pixelWidth, pixelHeight);
        return DrawWhole || !KeepsPixels ? whole : damage;
    }

    /// <summary>Whether the pixels of the last frame presented are there to draw the next over.</summary>
    protected abstract bool KeepsPixels { get; }

    public void Draw(IFrameDrawer drawer, FrameDamage damage)
    {
        DrawWhole = false;
        DrawFrame(drawer, damage);
    }

    protected abstract void DrawFrame(IFrameDrawer drawer, FrameDamage damage);

    public abstract void Present(FrameDamage damage);

    /// <summary>Writes the last frame presented, as read back from the window, as PNG.</summary>
    public void SavePresented(string path)
    {
        if (!KeepPresented)
        {
            throw new InvalidOperationException("the window was not asked to keep its presented frames");
        }
        if (_presented is null)
        {
            throw new InvalidOperationException("the window presented no frame to capture");
        }

        Screenshot.SavePixels(_presented, _presentedWidth, _presentedHeight, _presentedFormat, path);
    }

    protected byte[] KeepBuffer(int width, int height, FramePixelFormat format)
    {
        if (_presented is null || _presented.Length != width * height * 4)
        {
            _presented = new byte[width * height * 4];
        }
        (_presentedWidth, _presentedHeight, _presentedFormat) = (width, height, format);
        return _presented;
    }

    public abstract void Dispose();
}
