using System.Runtime.InteropServices;
using SDL;
using static SDL.SDL3;

namespace Gridfill.Desktop;

/// <summary>
/// How old the window's back buffer is, where the driver says (EGL_EXT_buffer_age, GLX_EXT_buffer_age): the number
/// of swaps since it was last the back buffer, so what a frame that many swaps ago left in it is still there and
/// only what changed since has to be put in. 0 when the driver says nothing or the contents are lost. A back buffer
/// the swap leaves as it was (GLX_SWAP_COPY_OML, EGL_BUFFER_PRESERVED) is always one swap old.
/// </summary>
internal sealed unsafe class BufferAge
{
    private const int EglBufferAgeExt = 0x313D;
    private const int EglExtensions = 0x3055;
    private const int GlxBackBufferAgeExt = 0x20F4;
    private const int EglSurfaceType = 0x3033;
    private const int EglSwapBehaviorPreservedBit = 0x0400;
    private const int EglSwapBehavior = 0x3093;
    private const int EglBufferPreserved = 0x3094;

    private readonly delegate* unmanaged<nint, nint, int, int*, uint> _eglQuerySurface;
    private readonly delegate* unmanaged<nint, nint, int, uint*, void> _glxQueryDrawable;
    private readonly delegate* unmanaged<nint> _glxCurrentDrawable;
    private readonly nint _display;
    private readonly nint _surface;

    private BufferAge(string extension) => Extension = extension;

    /// <summary>The extension the age is read through, for the log.</summary>
    public string Extension { get; }

    /// <summary>The swap leaves the back buffer as it was.</summary>
    public bool Preserved { get; private init; }

    /// <summary>The driver's way to read the age, when it has one, on the window's current context; else null.</summary>
    public static BufferAge? Find(SDL_Window* window, string? videoDriver)
    {
        return videoDriver == "wayland"
            ? FindEgl(window) ?? PreserveEgl(window)
            : FindGlx() ?? FindEgl(window) ?? FindSwapCopy(window, videoDriver) ?? PreserveEgl(window);
    }

    private static BufferAge? FindSwapCopy(SDL_Window* window, string? videoDriver) =>
        videoDriver == "x11" && GlxSwapCopy.Copies(window)
            ? new BufferAge("GLX_SWAP_COPY_OML") { Preserved = true }
            : null;

    /// <summary>Asks EGL to keep the back buffer over a swap, where the window's configuration allows it.</summary>
    private static BufferAge? PreserveEgl(SDL_Window* window)
    {
        nint display = (nint)SDL_EGL_GetCurrentDisplay();
        nint config = (nint)SDL_EGL_GetCurrentConfig();
        nint surface = (nint)SDL_EGL_GetWindowSurface(window);
        var configAttrib = (delegate* unmanaged<nint, nint, int, int*, uint>)SDL_EGL_GetProcAddress("eglGetConfigAttrib");
        var surfaceAttrib = (delegate* unmanaged<nint, nint, int, int, uint>)SDL_EGL_GetProcAddress("eglSurfaceAttrib");
        var querySurface = (delegate* unmanaged<nint, nint, int, int*, uint>)SDL_EGL_GetProcAddress("eglQuerySurface");
        int types = 0, behavior = 0;
        if (display == 0 || config == 0 || surface == 0 || configAttrib == null || surfaceAttrib == null || querySurface == null
            || configAttrib(display, config, EglSurfaceType, &types) == 0 || (types & EglSwapBehaviorPreservedBit) == 0
            || surfaceAttrib(display, surface, EglSwapBehavior, EglBufferPreserved) == 0
            || querySurface(display, surface, EglSwapBehavior, &behavior) == 0 || behavior != EglBufferPreserved)
        {
            return null;
        }

        return new BufferAge("EGL_BUFFER_PRESERVED") { Preserved = true };
    }

    private static BufferAge? FindEgl(SDL_Window* window)
    {
        nint display = (nint)SDL_EGL_GetCurrentDisplay();
        nint surface = (nint)SDL_EGL_GetWindowSurface(window);
        var queryString = (delegate* unmanaged<nint, int, byte*>)SDL_EGL_GetProcAddress("eglQueryString");
        var querySurface = (delegate* unmanaged<nint, nint, int, int*, uint>)SDL_EGL_GetProcAddress("eglQuerySurface");
        if (display == 0 || surface == 0 || queryString == null || querySurface == null
            || !Names(Marshal.PtrToStringUTF8((nint)queryString(display, EglExtensions)), "EGL_EXT_buffer_age"))
        {
            return null;
        }

        return new BufferAge(display, surface, querySurface);
    }

    private static BufferAge? FindGlx()
    {
        var currentDisplay = (delegate* unmanaged<nint>)SDL_GL_GetProcAddress("glXGetCurrentDisplay");
        var currentDrawable = (delegate* unmanaged<nint>)SDL_GL_GetProcAddress("glXGetCurrentDrawable");
        var extensions = (delegate* unmanaged<nint, int, byte*>)SDL_GL_GetProcAddress("glXQueryExtensionsString");
        var queryDrawable = (delegate* unmanaged<nint, nint, int, uint*, void>)SDL_GL_GetProcAddress("glXQueryDrawable");
        if (currentDisplay == null || currentDrawable == null || extensions == null || queryDrawable == null)
        {
            return null;
        }

        nint display = currentDisplay();
        if (display == 0 || !Names(Marshal.PtrToStringUTF8((nint)extensions(display, 0)), "GLX_EXT_buffer_age"))
        {
            return null;
        }

        return new BufferAge(display, queryDrawable, currentDrawable);
    }

    private BufferAge(nint display, nint surface, delegate* unmanaged<nint, nint, int, int*, uint> querySurface)
        : this("EGL_EXT_buffer_age")
    {
        _display = display;
        _surface = surface;
        _eglQuerySurface = querySurface;
    }

    private BufferAge(nint display, delegate* unmanaged<nint, nint, int, uint*, void> queryDrawable, delegate* unmanaged<nint> currentDrawable)
        : this("GLX_EXT_buffer_age")
    {
        _display = display;
        _glxQueryDrawable = queryDrawable;
        _glxCurrentDrawable = currentDrawable;
    }

    /// <summary>The back buffer's age now, before anything is drawn into it; 0 when its contents are unknown.</summary>
    public int Read()
    {
        if (Preserved)
        {
            return 1;
        }

        if (_eglQuerySurface != null)
        {
            int age = 0;
            return _eglQuerySurface(_display, _surface, EglBufferAgeExt, &age) != 0 ? Math.Max(0, age) : 0;
        }

        uint glxAge = 0;
        _glxQueryDrawable(_display, _glxCurrentDrawable(), GlxBackBufferAgeExt, &glxAge);
        return (int)Math.Min(glxAge, int.MaxValue);
    }

    /// <summary>Whether a space-separated list of extension names holds <paramref name="name"/>.</summary>
    internal static bool Names(string? list, string name) =>
        list is not null && list.Split(' ', StringSplitOptions.RemoveEmptyEntries).Contains(name);
}
