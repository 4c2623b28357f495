using Gridfill.Rendering;
using SDL;

namespace Gridfill.Desktop;

public static class SdlPixelFormats
{
    /// <summary>
    /// SDL names packed formats by bit order within the 32-bit word; Skia names
    /// them by byte order in memory. On little-endian ARGB8888 is B,G,R,A in memory.
    /// Padding (X) formats draw fine as their alpha twins: the byte is ignored on show.
    /// </summary>
    public static bool TryMap(SDL_PixelFormat format, bool littleEndian, out FramePixelFormat mapped)
    {
        (bool ok, mapped) = (format, littleEndian) switch
        {
            (SDL_PixelFormat.SDL_PIXELFORMAT_ARGB8888 or SDL_PixelFormat.SDL_PIXELFORMAT_XRGB8888, true) => (true, FramePixelFormat.Bgra8888),
            (SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888 or SDL_PixelFormat.SDL_PIXELFORMAT_XBGR8888, true) => (true, FramePixelFormat.Rgba8888),
            (SDL_PixelFormat.SDL_PIXELFORMAT_BGRA8888 or SDL_PixelFormat.SDL_PIXELFORMAT_BGRX8888, false) => (true, FramePixelFormat.Bgra8888),
            (SDL_PixelFormat.SDL_PIXELFORMAT_RGBA8888 or SDL_PixelFormat.SDL_PIXELFORMAT_RGBX8888, false) => (true, FramePixelFormat.Rgba8888),
            _ => (false, default),
        };
        return ok;
    }
}
