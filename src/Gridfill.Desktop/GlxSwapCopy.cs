using System.Runtime.InteropServices;
using SDL;
using static SDL.SDL3;

namespace Gridfill.Desktop;

/// <summary>
/// GLX framebuffers that keep the back buffer over a swap (GLX_OML_swap_method: a configuration whose swap method is
/// GLX_SWAP_COPY_OML copies the back buffer to the window and leaves it as it was), so a frame need only put into it
/// what changed. SDL makes the window with the first configuration that fits, whatever its swap method; where the
/// driver offers the same framebuffer with copy swaps too, the window is made again with that one's visual.
/// </summary>
internal static unsafe partial class GlxSwapCopy
{
    private const int GlxSwapMethodOml = 0x8060;
    private const int GlxSwapCopyOml = 0x8062;
    private const int GlxVisualId = 0x800B;
    private const int GlxFbconfigId = 0x8013;
    private const int GlxDrawableType = 0x8010;
    private const int GlxWindowBit = 0x1;
    private const string Extension = "GLX_OML_swap_method";

    /// <summary>SDL's own variable for the visual of its X11 windows: one the user set is kept.</summary>
    public const string VisualHint = "SDL_VIDEO_X11_WINDOW_VISUALID";

    /// <summary>What a configuration must share with the window's to be the same framebuffer.</summary>
    private static readonly int[] s_same =
    [
        0x8011, // GLX_RENDER_TYPE
        0x22, // GLX_X_VISUAL_TYPE
        0x20, // GLX_CONFIG_CAVEAT
        0x23, // GLX_TRANSPARENT_TYPE
        2, // GLX_BUFFER_SIZE
        3, // GLX_LEVEL
        5, // GLX_DOUBLEBUFFER
        6, // GLX_STEREO
        7, // GLX_AUX_BUFFERS
        8, 9, 10, 11, // GLX_RED_SIZE .. GLX_ALPHA_SIZE
        12, 13, // GLX_DEPTH_SIZE, GLX_STENCIL_SIZE
        14, 15, 16, 17, // GLX_ACCUM_RED_SIZE .. GLX_ACCUM_ALPHA_SIZE
        100000, 100001, // GLX_SAMPLE_BUFFERS, GLX_SAMPLES
        0x20B2, // GLX_FRAMEBUFFER_SRGB_CAPABLE_ARB
    ];

    /// <summary>
    /// The visual of a configuration like the window's that swaps by copying, where the window's own does not; else
    /// null. Call after SDL made the OpenGL window (it loads GLX for it) and before a context is made on it.
    /// </summary>
    public static uint? CopyingTwin(SDL_Window* window)
    {
        var (display, xwindow, screen) = Handles(window);
        if (xwindow == 0 || !Glx.TryLoad(out var glx) || !glx.Offers(display, screen, Extension))
        {
            return null;
        }

        uint visual = Visual(window);
        if (visual == 0)
        {
            return null;
        }

        int count = 0;
        nint* configs = glx.GetFBConfigs(display, screen, &count);
        if (configs == null)
        {
            return null;
        }

        try
        {
            var all = new ReadOnlySpan<nint>(configs, count);
            nint own = 0;
            foreach (var c in all)
            {
                if (glx.Attribute(display, c, GlxVisualId) == visual)
                {
                    own = c;
                    break;
                }
            }
            if (own == 0 || glx.Attribute(display, own, GlxSwapMethodOml) == GlxSwapCopyOml)
            {
                return null;
            }

            foreach (var c in all)
            {
                if (glx.Attribute(display, c, GlxSwapMethodOml) == GlxSwapCopyOml
                    && (glx.Attribute(display, c, GlxDrawableType) & GlxWindowBit) != 0
                    && glx.Attribute(display, c, GlxVisualId) is > 0 and var twin
                    && Same(glx, display, c, own))
                {
                    return (uint)twin;
                }
            }
            return null;
        }
        finally
        {
            XFree((nint)configs);
        }
    }

    /// <summary>The X visual of the window; 0 where it cannot be read.</summary>
    public static uint Visual(SDL_Window* window)
    {
        var (display, xwindow, _) = Handles(window);
        try
        {
            XWindowAttributes attributes;
            return display == 0 || xwindow == 0 || XGetWindowAttributes(display, xwindow, &attributes) == 0 || attributes.Visual == 0
                ? 0
                : (uint)XVisualIDFromVisual(attributes.Visual);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return 0;
        }
    }

    /// <summary>Whether the window's framebuffer swaps by copying; call once a context was made current on it.</summary>
    public static bool Copies(SDL_Window* window)
    {
        var (display, xwindow, screen) = Handles(window);
        if (xwindow == 0 || !Glx.TryLoad(out var glx) || glx.QueryDrawable == null || !glx.Offers(display, screen, Extension))
        {
            return false;
        }

        // The server's answer for the window itself: the configuration it is drawn with.
        uint id = 0;
        glx.QueryDrawable(display, xwindow, GlxFbconfigId, &id);
        if (id == 0)
        {
            return false;
        }

        int* wanted = stackalloc int[] { GlxFbconfigId, (int)id, 0 };
        int count = 0;
        nint* configs = glx.ChooseFBConfig(display, screen, wanted, &count);
        if (configs == null)
        {
            return false;
        }

        bool copies = count > 0 && glx.Attribute(display, configs[0], GlxSwapMethodOml) == GlxSwapCopyOml;
        XFree((nint)configs);
        return copies;
    }

    /// <summary>
    /// The window's way to show parts of its back buffer without a swap (GLX_MESA_copy_sub_buffer), which leaves the
    /// back buffer as it was; null where it is not offered.
    /// </summary>
    public static SubBufferCopy? SubBuffer(SDL_Window* window)
    {
        var (display, xwindow, screen) = Handles(window);
        var copy = (delegate* unmanaged<nint, nuint, int, int, int, int, void>)SDL_GL_GetProcAddress("glXCopySubBufferMESA");
        return xwindow == 0 || copy == null || !Glx.TryLoad(out var glx) || !glx.Offers(display, screen, "GLX_MESA_copy_sub_buffer")
            ? null
            : new SubBufferCopy(display, xwindow, copy);
    }

    private static bool Same(in Glx glx, nint display, nint a, nint b)
    {
        foreach (int attribute in s_same)
        {
            if (glx.Attribute(display, a, attribute) != glx.Attribute(display, b, attribute))
            {
                return false;
            }
        }
        return true;
    }

    private static (nint Display, nuint Window, int Screen) Handles(SDL_Window* window)
    {
        var props = SDL_GetWindowProperties(window);
        return (SDL_GetPointerProperty(props, SDL_PROP_WINDOW_X11_DISPLAY_POINTER, 0),
            (nuint)SDL_GetNumberProperty(props, SDL_PROP_WINDOW_X11_WINDOW_NUMBER, 0),
            (int)SDL_GetNumberProperty(props, SDL_PROP_WINDOW_X11_SCREEN_NUMBER, 0));
    }

    /// <summary>The GLX entry points used here, looked up through SDL, which loaded the library with the window.</summary>
    private readonly struct Glx
    {
        private delegate* unmanaged<nint, nint, int, int*, int> GetFBConfigAttrib { get; init; }
        private delegate* unmanaged<nint, int, byte*> QueryExtensionsString { get; init; }
        public delegate* unmanaged<nint, int, int*, nint*> GetFBConfigs { get; private init; }
        public delegate* unmanaged<nint, int, int*, int*, nint*> ChooseFBConfig { get; private init; }
        public delegate* unmanaged<nint, nuint, int, uint*, void> QueryDrawable { get; private init; }

        public static bool TryLoad(out Glx glx)
        {
            glx = new Glx
            {
                GetFBConfigs = (delegate* unmanaged<nint, int, int*, nint*>)SDL_GL_GetProcAddress("glXGetFBConfigs"),
                ChooseFBConfig = (delegate* unmanaged<nint, int, int*, int*, nint*>)SDL_GL_GetProcAddress("glXChooseFBConfig"),
                GetFBConfigAttrib = (delegate* unmanaged<nint, nint, int, int*, int>)SDL_GL_GetProcAddress("glXGetFBConfigAttrib"),
                QueryExtensionsString = (delegate* unmanaged<nint, int, byte*>)SDL_GL_GetProcAddress("glXQueryExtensionsString"),
                QueryDrawable = (delegate* unmanaged<nint, nuint, int, uint*, void>)SDL_GL_GetProcAddress("glXQueryDrawable"),
            };
            return glx.GetFBConfigs != null && glx.ChooseFBConfig != null && glx.GetFBConfigAttrib != null
                && glx.QueryExtensionsString != null;
        }

        public bool Offers(nint display, int screen, string extension) =>
            display != 0 && BufferAge.Names(Marshal.PtrToStringUTF8((nint)QueryExtensionsString(display, screen)), extension);

        /// <summary>A configuration's attribute; -1 where the driver has no answer.</summary>
        public int Attribute(nint display, nint config, int attribute)
        {
            int value = 0;
            return GetFBConfigAttrib(display, config, attribute, &value) == 0 ? value : -1;
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial int XGetWindowAttributes(nint display, nuint window, XWindowAttributes* attributes);

    [LibraryImport("libX11.so.6")]
    private static partial nuint XVisualIDFromVisual(nint visual);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(nint data);

    // Xlib's layout, with C's long as nint/nuint so it holds on 32- and 64-bit alike.
    [StructLayout(LayoutKind.Sequential)]
    private struct XWindowAttributes
    {
        public int X, Y, Width, Height, BorderWidth, Depth;
        public nint Visual;
        public nuint Root;
        public int Class, BitGravity, WinGravity, BackingStore;
        public nuint BackingPlanes, BackingPixel;
        public int SaveUnder;
        public nuint Colormap;
        public int MapInstalled, MapState;
        public nint AllEventMasks, YourEventMask, DoNotPropagateMask;
        public int OverrideRedirect;
        public nint Screen;
    }
}

/// <summary>Copies rectangles of a GLX window's back buffer to the window (GLX_MESA_copy_sub_buffer).</summary>
internal sealed unsafe class SubBufferCopy(nint display, nuint window, delegate* unmanaged<nint, nuint, int, int, int, int, void> copy)
{
    /// <summary>Shows <paramref name="rect"/> (top-left origin) of a back buffer <paramref name="height"/> pixels high; GL flushes first.</summary>
    public void Show(Gridfill.Rendering.PixelRect rect, int height)
    {
        if (!rect.IsEmpty)
        {
            copy(display, window, rect.X, height - rect.Bottom, rect.Width, rect.Height);
        }
    }
}
