using SkiaSharp;

namespace Gridfill.Rendering;

/// <summary>
/// Skia on the GL context that is current on the calling thread: frames are drawn into an offscreen surface of
/// its own, which keeps its pixels from frame to frame, so a frame that changed in a region redraws only that
/// (clipped to it, a scissor on the GPU); it is then copied to the default framebuffer to be shown, all of it, or
/// only what the back buffer lacks where the driver says how old that is.
/// Create, resize, render and dispose it on that thread only.
/// </summary>
public sealed class GlFrameTarget : IDisposable
{
    // GL_RGBA8: what the window's default framebuffer is on every driver we target.
    private const uint GlRgba8 = 0x8058;

    private readonly GRGlInterface _interface;
    private readonly GRContext _context;
    private readonly int _samples;
    private readonly int _stencilBits;
    private GRBackendRenderTarget? _renderTarget;
    private readonly SKPaint _copy = new() { BlendMode = SKBlendMode.Src };
    private SKSurface? _surface;
    private SKSurface? _frame;
    private GlFrameTexture? _texture;
    private GRBackendTexture? _frameTexture;

    public int PixelWidth { get; private set; }
    public int PixelHeight { get; private set; }

    /// <param name="samples">MSAA samples of the default framebuffer as the context reports them (0 or 1 = none).</param>
    /// <param name="stencilBits">Stencil bits of the default framebuffer as the context reports them.</param>
    /// <param name="procAddress">
    /// The window library's lookup of GL functions, used only where Skia's own finds nothing (under EGL, as on
    /// Wayland); null to use Skia's alone.
    /// </param>
    /// <param name="avoidStencil">
    /// Paths are filled without stencil buffers (on the CPU, as masks Skia keeps): for a software rasteriser, where the
    /// stencil and atlas programs each cost a compile before the first frame and more to run than the masks.
    /// </param>
    public GlFrameTarget(int pixelWidth, int pixelHeight, int samples, int stencilBits, Func<string, nint>? procAddress = null,
        bool avoidStencil = false)
    {
        // Skia's own lookup first: it works under GLX, while one routed through the window library's lookup
        // took the process down there. Under EGL Skia's finds nothing, and the window library's is the way.
        _interface = GRGlInterface.Create()
            ?? (procAddress is null ? null : GRGlInterface.Create(name => procAddress(name)))
            ?? throw new InvalidOperationException("Skia could not build a GL interface for the current context.");
        var context = avoidStencil
            ? GRContext.CreateGl(_interface, new GRContextOptions { AvoidStencilBuffers = true })
            : GRContext.CreateGl(_interface);
        if (context is null)
        {
            _interface.Dispose();
            throw new InvalidOperationException("Skia could not create a GL context.");
        }
        _context = context;
        _samples = Math.Max(0, samples);
        _stencilBits = Math.Max(0, stencilBits);
        // A frame kept in a texture of our own is copied by a framebuffer blit, where the GL functions are there.
        _texture = _samples <= 1 ? GlFrameTexture.TryLoad(procAddress) : null;
        Resize(pixelWidth, pixelHeight);
    }

    /// <summary>Rebuilds the surface only when the size really changed.</summary>
    public void Resize(int pixelWidth, int pixelHeight)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(pixelWidth);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(pixelHeight);
        if (_surface is not null && pixelWidth == PixelWidth && pixelHeight == PixelHeight)
        {
            return;
        }

        ReleaseFrame();
        _surface?.Dispose();
        _renderTarget?.Dispose();
        _surface = null;

        _renderTarget = new GRBackendRenderTarget(
            pixelWidth, pixelHeight, _samples, _stencilBits, new GRGlFramebufferInfo(0, GlRgba8));
        _surface = SKSurface.Create(_context, _renderTarget, GRSurfaceOrigin.BottomLeft, SKColorType.Rgba8888)
            ?? throw new InvalidOperationException(
                $"Skia could not wrap the {pixelWidth}x{pixelHeight} window framebuffer.");
        _frame = TextureFrame(pixelWidth, pixelHeight)
            ?? SKSurface.Create(_context, false, new SKImageInfo(pixelWidth, pixelHeight, SKColorType.Rgba8888, SKAlphaType.Premul))
            ?? throw new InvalidOperationException($"Skia could not make a {pixelWidth}x{pixelHeight} frame on the GPU.");
        PixelWidth = pixelWidth;
        PixelHeight = pixelHeight;
    }

    /// <summary>The frame in a texture of our own, bottom row first as the window's; null where GL or Skia would not (then Skia's own).</summary>
    private SKSurface? TextureFrame(int width, int height)
    {
        if (_texture is null)
        {
            return null;
        }

        _frameTexture = _texture.Make(width, height);
        _context.ResetContext();
        var frame = _frameTexture is null ? null : SKSurface.Create(_context, _frameTexture, GRSurfaceOrigin.BottomLeft, 0, SKColorType.Rgba8888);
        if (frame is null)
        {
            _frameTexture?.Dispose();
            _frameTexture = null;
            _texture.Delete();
            _texture = null;
        }
        return frame;
    }

    /// <summary>Lets go of the frame's surface, and of its texture once Skia has finished with it.</summary>
    private void ReleaseFrame()
    {
        _frame?.Dispose();
        _frame = null;
        if (_frameTexture is not null)
        {
            _context.Flush(submit: true, synchronous: true);
            _frameTexture.Dispose();
            _frameTexture = null;
            _texture!.Delete();
        }
    }

    /// <summary>Draws a whole frame and flushes it to GL; the caller swaps buffers.</summary>
    public void Render(IFrameDrawer drawer) => Render(drawer, null);

    /// <summary>
    /// Draws a frame, only the damage's region of it when it is a region (the rest keeps what the last frame left),
    /// puts it in the default framebuffer and flushes it to GL; the caller swaps buffers.
    /// </summary>
    public void Render(IFrameDrawer drawer, FrameDamage? damage) => Render(drawer, damage, copy: null);

    /// <summary>
    /// As <see cref="Render(IFrameDrawer, FrameDamage?)"/>, putting only <paramref name="copy"/> into the default
    /// framebuffer (null: all of it): for a back buffer the driver says still holds the rest of the frame.
    /// </summary>
    public void Render(IFrameDrawer drawer, FrameDamage? damage, PixelRect? copy)
    {
        var frame = DrawFrame(drawer, damage);

        // The back buffer after a swap holds nothing to build on unless the driver says how old it is: then only
        // what changed since it was last shown goes to it, else the whole frame, a copy on the GPU either way.
        var whole = new PixelRect(0, 0, PixelWidth, PixelHeight);
        if (_texture is { } texture)
        {
            _context.Flush();
            texture.CopyToWindow(copy ?? whole);
            _context.ResetContext();
            return;
        }

        var target = _surface!.Canvas;
        if (copy is { } c && !(c.X == 0 && c.Y == 0 && c.Width >= PixelWidth && c.Height >= PixelHeight))
        {
            CopyPart(target, frame, c);
        }
        else
        {
            target.DrawSurface(frame, 0, 0, _copy);
        }

        _context.Flush();
    }

    /// <summary>
    /// Draws a region frame and puts only its parts into the default framebuffer, for a back buffer that still holds
    /// the frame before it; the caller swaps buffers or shows the parts.
    /// </summary>
    public void RenderParts(IFrameDrawer drawer, FrameDamage damage)
    {
        if (damage.Kind != DamageKind.Region)
        {
            throw new ArgumentException("only a region frame has parts", nameof(damage));
        }

        var frame = DrawFrame(drawer, damage);
        if (_texture is { } texture)
        {
            _context.Flush();
            for (int i = 0; i < damage.PartCount; i++)
            {
                texture.CopyToWindow(damage.PartRegion(i));
            }
            _context.ResetContext();
            return;
        }

        var target = _surface!.Canvas;
        for (int i = 0; i < damage.PartCount; i++)
        {
            CopyPart(target, frame, damage.PartRegion(i));
        }
        _context.Flush();
    }

    private SKSurface DrawFrame(IFrameDrawer drawer, FrameDamage? damage)
    {
        ArgumentNullException.ThrowIfNull(drawer);
        var frame = _frame ?? throw new ObjectDisposedException(nameof(GlFrameTarget));
        if (drawer is IFrameColorType kept)
        {
            kept.FrameColorType = SKColorType.Rgba8888;
        }

        var canvas = frame.Canvas;
        if (damage is { Kind: DamageKind.Region } d)
        {
            // Each part under its own scissor: parts far apart draw nothing in between.
            for (int i = 0; i < d.PartCount; i++)
            {
                drawer.DrawClipped(canvas, d.PartRegion(i), PixelWidth, PixelHeight);
            }
        }
        else
        {
            canvas.Save();
            drawer.Draw(canvas, PixelWidth, PixelHeight);
            canvas.Restore();
        }
        return frame;
    }

    private void CopyPart(SKCanvas target, SKSurface frame, PixelRect part)
    {
        target.Save();
        target.ClipRect(part.ToSKRect());
        target.DrawSurface(frame, 0, 0, _copy);
        target.Restore();
    }

    /// <summary>Someone else used the context (a read-back): Skia must not trust the GL state it last set.</summary>
    public void ForgetGlState() => _context.ResetContext();

    public void Dispose()
    {
        ReleaseFrame();
        _copy.Dispose();
        _surface?.Dispose();
        _surface = null;
        _renderTarget?.Dispose();
        _renderTarget = null;
        _context.Dispose();
        _interface.Dispose();
    }
}
