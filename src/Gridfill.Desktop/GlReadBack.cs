using static SDL.SDL3;

namespace Gridfill.Desktop;

/// <summary>
/// The few GL functions that read the window's framebuffer back, looked up through SDL so they work wherever
/// the context came from (GLX or EGL). Used on the current context only.
/// </summary>
internal unsafe struct GlReadBack
{
    private const uint GlFramebuffer = 0x8D40;
    private const uint GlPackAlignment = 0x0D05;
    private const uint GlRgba = 0x1908;
    private const uint GlUnsignedByte = 0x1401;

    private delegate* unmanaged<uint, uint, void> _bindFramebuffer;
    private delegate* unmanaged<uint, int, void> _pixelStore;
    private delegate* unmanaged<int, int, int, int, uint, uint, void*, void> _readPixels;
    private delegate* unmanaged<uint> _getError;

    public static bool TryLoad(out GlReadBack gl)
    {
        gl = new GlReadBack
        {
            _bindFramebuffer = (delegate* unmanaged<uint, uint, void>)SDL_GL_GetProcAddress("glBindFramebuffer"),
            _pixelStore = (delegate* unmanaged<uint, int, void>)SDL_GL_GetProcAddress("glPixelStorei"),
            _readPixels = (delegate* unmanaged<int, int, int, int, uint, uint, void*, void>)SDL_GL_GetProcAddress("glReadPixels"),
            _getError = (delegate* unmanaged<uint>)SDL_GL_GetProcAddress("glGetError"),
        };
        return gl._bindFramebuffer != null && gl._pixelStore != null && gl._readPixels != null && gl._getError != null;
    }

    /// <summary>Reads the default framebuffer's colour, bottom row first as GL keeps it, as RGBA bytes.</summary>
    public readonly void Read(int width, int height, byte[] into)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(into.Length, width * height * 4, nameof(into));
        // Errors left by earlier calls are not this read's; a lost context reports one for ever, hence the bound.
        for (int i = 0; i < 16 && _getError() != 0; i++)
        {
        }

        _bindFramebuffer(GlFramebuffer, 0);
        _pixelStore(GlPackAlignment, 4);
        fixed (byte* pixels = into)
        {
            _readPixels(0, 0, width, height, GlRgba, GlUnsignedByte, pixels);
        }

        if (_getError() is var error and not 0)
        {
            throw new InvalidOperationException($"glReadPixels failed (GL error 0x{error:X4})");
        }
    }
}
