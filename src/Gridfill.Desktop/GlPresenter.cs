using System.Diagnostics.CodeAnalysis;
using System.Runtime.InteropServices;
using Gridfill.Rendering;
using SDL;
using static SDL.SDL3;

namespace Gridfill.Desktop;

/// <summary>Skia on the window's OpenGL context, presented by a buffer swap.</summary>
internal sealed unsafe class GlPresenter : FramePresenter
{
    private SDL_GLContextState* _context;
    private GlFrameTarget? _gl;
    private GlReadBack _read;
    private int _width, _height;
    private BufferAge? _age;
    private SubBufferCopy? _subBuffer;
    private readonly PresentedRegions _presented = new();

    /// <summary>
    /// Frames still to be copied and shown whole after a resize. A kept back buffer does not survive one, and the
    /// driver makes the new one when it next looks at the window's size, which may be a swap after the frame that
    /// answered the resize (Mesa's software GLX looks after each swap): so the frames around it are put in whole.
    /// </summary>
    private int _settling;
    private const int SettlingFrames = 3;

    private GlPresenter(SDL_Window* window, bool keepPresented) : base(window, keepPresented)
    {
    }

    public override PresentPath Path => PresentPath.Gl;

    /// <summary>Stencil bits and samples of the default framebuffer, for the log.</summary>
    public string Detail { get; private set; } = "";

    // Frames are drawn into a surface of the target's own that a swap does not touch.
    protected override bool KeepsPixels => true;

    /// <summary>Sets the attributes a GL window must be created with; call before creating it.</summary>
    public static void SetWindowAttributes()
    {
        SDL_GL_ResetAttributes();
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_DOUBLEBUFFER, 1);
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_DEPTH_SIZE, 0);
        // Frames are drawn offscreen (Skia gives that surface a stencil of its own when it needs one); the window's
        // framebuffer only receives copies, so a depth and stencil buffer beside it would be memory for nothing
        // (32 MB at 2160 x 3840 under Mesa's software GL).
        SDL_GL_SetAttribute(SDL_GLAttr.SDL_GL_STENCIL_SIZE, 0);
    }

    /// <param name="renderer">The GL renderer's name once a context was made (also when it is then passed over).</param>
    public static bool TryStart(SDL_Window* window, WindowOptions options, bool vsync, int pixelWidth, int pixelHeight,
        [NotNullWhen(true)] out GlPresenter? presenter, out string? renderer, [NotNullWhen(false)] out string? reason)
    {
        presenter = new GlPresenter(window, options.KeepPresented) { _width = pixelWidth, _height = pixelHeight };
        renderer = null;
        if (!presenter.Start(options, vsync, out renderer, out reason))
        {
            presenter.Dispose();
            presenter = null;
            return false;
        }
        return true;
    }

    private bool Start(WindowOptions options, bool vsync, out string? renderer, [NotNullWhen(false)] out string? reason)
    {
        renderer = null;
        _context = SDL_GL_CreateContext(Window);
        if (_context == null)
        {
            reason = "context: " + WindowHost.LastError();
            return false;
        }
        if (!SDL_GL_MakeCurrent(Window, _context))
        {
            reason = "make current: " + WindowHost.LastError();
            return false;
        }

        renderer = ReadRenderer();
        if (options.Render is null && GlRenderers.IsSoftware(renderer))
        {
            // Skia's raster path fills the window surface faster than a software OpenGL can; with a
            // hardware renderer the GPU wins, above all at HiDPI and fullscreen sizes.
            reason = GlRenderers.SoftwareReason(renderer);
            return false;
        }

        int stencil = 0, samples = 0;
        SDL_GL_GetAttribute(SDL_GLAttr.SDL_GL_STENCIL_SIZE, &stencil);
        SDL_GL_GetAttribute(SDL_GLAttr.SDL_GL_MULTISAMPLESAMPLES, &samples);
        _age = BufferAge.Find(Window, SDL_GetCurrentVideoDriver());
        // Swap interval is a request; Xvfb and some drivers refuse it.
        VsyncActive = SDL_GL_SetSwapInterval(vsync ? 1 : 0) && vsync;
        // A back buffer that keeps the last frame over a swap keeps it the more without one: a region frame is then
        // shown by copying just its parts to the window, not the whole buffer. That copy waits for no vertical
        // blank, so it is for a window whose swaps do not either.
        _subBuffer = _age is { Preserved: true } && !VsyncActive ? GlxSwapCopy.SubBuffer(Window) : null;
        Detail = $"stencil {stencil}, samples {samples}, " + (GlRenderers.IsSoftware(renderer) ? "paths without stencil, " : "")
            + (_age is { } age ? $"presenting what changed ({age.Extension}{(_subBuffer is null ? "" : ", shown by GLX_MESA_copy_sub_buffer")})" : "presenting whole frames (no buffer age, no back buffer kept over swaps)");

        try
        {
            _gl = new GlFrameTarget(_width, _height, samples, stencil, static name => (nint)SDL_GL_GetProcAddress(name),
                avoidStencil: GlRenderers.IsSoftware(renderer));
        }
        catch (InvalidOperationException e)
        {
            reason = e.Message;
            return false;
        }

        if (KeepPresented && !GlReadBack.TryLoad(out _read))
        {
            reason = "no glReadPixels to read the presented frame back with";
            return false;
        }

        reason = null;
        return true;
    }

    private static string? ReadRenderer()
    {
        const uint GL_RENDERER = 0x1F01;
        var getString = (delegate* unmanaged<uint, byte*>)SDL_GL_GetProcAddress("glGetString");
        if (getString == null)
        {
            return null;
        }

        byte* name = getString(GL_RENDERER);
        return name == null ? null : Marshal.PtrToStringUTF8((nint)name);
    }

    public override void Resized(int pixelWidth, int pixelHeight)
    {
        (_width, _height) = (pixelWidth, pixelHeight);
        _gl?.Resize(pixelWidth, pixelHeight);
        _presented.Forget();
        _settling = SettlingFrames;
        DrawWhole = true;
    }

    protected override void DrawFrame(IFrameDrawer drawer, FrameDamage damage)
    {
        if (_age is not { } age)
        {
            _gl!.Render(drawer, damage);
            return;
        }

        if (_settling > 0)
        {
            _presented.Forget();
            _gl!.Render(drawer, damage, copy: null);
            return;
        }

        var whole = new PixelRect(0, 0, _width, _height);
        int bufferAge = age.Read();
        var copy = _presented.ToCopy(bufferAge, damage.Kind == DamageKind.Region ? damage.Region : whole, whole);
        if (bufferAge == 1 && damage.Kind == DamageKind.Region)
        {
            // The back buffer holds the frame before this one: it lacks only this frame's parts.
            _gl!.RenderParts(drawer, damage);
            return;
        }
        _gl!.Render(drawer, damage, copy);
    }

    public override void Present(FrameDamage damage)
    {
        if (KeepPresented)
        {
            KeepFrame();
        }

        if (_settling > 0)
        {
            _settling--;
        }
        else if (_subBuffer is { } sub && damage.Kind == DamageKind.Region)
        {
            for (int i = 0; i < damage.PartCount; i++)
            {
                sub.Show(damage.PartRegion(i), _height);
            }
            return;
        }
        SDL_GL_SwapWindow(Window);
    }

    /// <summary>The back buffer just before the swap, read by GL itself and turned top row first.</summary>
    private void KeepFrame()
    {
        int w = _width, h = _height, row = w * 4;
        var kept = KeepBuffer(w, h, FramePixelFormat.Rgba8888);
        _read.Read(w, h, kept);
        _gl!.ForgetGlState();
        var swap = new byte[row];
        for (int top = 0, bottom = h - 1; top < bottom; top++, bottom--)
        {
            var a = kept.AsSpan(top * row, row);
            var b = kept.AsSpan(bottom * row, row);
            a.CopyTo(swap);
            b.CopyTo(a);
            swap.CopyTo(b);
        }
    }

    public override void Dispose()
    {
        if (_gl is not null)
        {
            // Skia frees GL objects on dispose, so its context has to be current.
            if (_context != null)
            {
                SDL_GL_MakeCurrent(Window, _context);
            }
            _gl.Dispose();
            _gl = null;
        }
        if (_context != null)
        {
            SDL_GL_DestroyContext(_context);
            _context = null;
        }
    }
}
