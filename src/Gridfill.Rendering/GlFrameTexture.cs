namespace Gridfill.Rendering;

/// <summary>
/// The offscreen frame as a GL texture of our own, so it reaches the window's framebuffer by a framebuffer blit: no
/// shader to compile before the first frame (a software rasteriser builds each one it meets), and a plain copy of
/// the pixels, bottom row first as both keep them. Used on the current context only.
/// </summary>
internal sealed unsafe class GlFrameTexture
{
    private const uint GlTexture2D = 0x0DE1;
    private const uint GlRgba8 = 0x8058;
    private const uint GlRgba = 0x1908;
    private const uint GlUnsignedByte = 0x1401;
    private const uint GlTextureMinFilter = 0x2801;
    private const uint GlTextureMagFilter = 0x2800;
    private const int GlNearest = 0x2600;
    private const uint GlReadFramebuffer = 0x8CA8;
    private const uint GlDrawFramebuffer = 0x8CA9;
    private const uint GlColorAttachment0 = 0x8CE0;
    private const uint GlFramebufferComplete = 0x8CD5;
    private const uint GlColorBufferBit = 0x4000;
    private const uint GlScissorTest = 0x0C11;

    private readonly delegate* unmanaged<int, uint*, void> _genTextures;
    private readonly delegate* unmanaged<int, uint*, void> _deleteTextures;
    private readonly delegate* unmanaged<uint, uint, void> _bindTexture;
    private readonly delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void> _texImage2D;
    private readonly delegate* unmanaged<uint, uint, int, void> _texParameteri;
    private readonly delegate* unmanaged<int, uint*, void> _genFramebuffers;
    private readonly delegate* unmanaged<int, uint*, void> _deleteFramebuffers;
    private readonly delegate* unmanaged<uint, uint, void> _bindFramebuffer;
    private readonly delegate* unmanaged<uint, uint, uint, uint, int, void> _framebufferTexture2D;
    private readonly delegate* unmanaged<uint, uint> _checkFramebufferStatus;
    private readonly delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> _blitFramebuffer;
    private readonly delegate* unmanaged<uint, void> _disable;

    private uint _texture, _framebuffer;
    private int _height;

    private GlFrameTexture(Func<string, nint> lookup)
    {
        _genTextures = (delegate* unmanaged<int, uint*, void>)lookup("glGenTextures");
        _deleteTextures = (delegate* unmanaged<int, uint*, void>)lookup("glDeleteTextures");
        _bindTexture = (delegate* unmanaged<uint, uint, void>)lookup("glBindTexture");
        _texImage2D = (delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void>)lookup("glTexImage2D");
        _texParameteri = (delegate* unmanaged<uint, uint, int, void>)lookup("glTexParameteri");
        _genFramebuffers = (delegate* unmanaged<int, uint*, void>)lookup("glGenFramebuffers");
        _deleteFramebuffers = (delegate* unmanaged<int, uint*, void>)lookup("glDeleteFramebuffers");
        _bindFramebuffer = (delegate* unmanaged<uint, uint, void>)lookup("glBindFramebuffer");
        _framebufferTexture2D = (delegate* unmanaged<uint, uint, uint, uint, int, void>)lookup("glFramebufferTexture2D");
        _checkFramebufferStatus = (delegate* unmanaged<uint, uint>)lookup("glCheckFramebufferStatus");
        _blitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)lookup("glBlitFramebuffer");
        _disable = (delegate* unmanaged<uint, void>)lookup("glDisable");
    }

    private bool Complete =>
        _genTextures != null && _deleteTextures != null && _bindTexture != null && _texImage2D != null
        && _texParameteri != null && _genFramebuffers != null && _deleteFramebuffers != null && _bindFramebuffer != null
        && _framebufferTexture2D != null && _checkFramebufferStatus != null && _blitFramebuffer != null && _disable != null;

    /// <summary>The functions it needs from the context's library, or null where one is missing.</summary>
    public static GlFrameTexture? TryLoad(Func<string, nint>? lookup)
    {
        if (lookup is null)
        {
            return null;
        }

        var texture = new GlFrameTexture(lookup);
        return texture.Complete ? texture : null;
    }

    /// <summary>A new texture of that size for Skia to draw the frame into (the old one deleted); null if GL refused.</summary>
    /// <remarks>Skia must have let go of the old one (its surface disposed) and be told the GL state changed.</remarks>
    public SkiaSharp.GRBackendTexture? Make(int width, int height)
    {
        Delete();
        uint texture = 0, framebuffer = 0;
        _genTextures(1, &texture);
        _bindTexture(GlTexture2D, texture);
        _texParameteri(GlTexture2D, GlTextureMinFilter, GlNearest);
        _texParameteri(GlTexture2D, GlTextureMagFilter, GlNearest);
        _texImage2D(GlTexture2D, 0, (int)GlRgba8, width, height, 0, GlRgba, GlUnsignedByte, null);
        _genFramebuffers(1, &framebuffer);
        _bindFramebuffer(GlReadFramebuffer, framebuffer);
        _framebufferTexture2D(GlReadFramebuffer, GlColorAttachment0, GlTexture2D, texture, 0);
        bool complete = _checkFramebufferStatus(GlReadFramebuffer) == GlFramebufferComplete;
        _bindFramebuffer(GlReadFramebuffer, 0);
        (_texture, _framebuffer, _height) = (texture, framebuffer, height);
        if (!complete)
        {
            Delete();
            return null;
        }

        return new SkiaSharp.GRBackendTexture(width, height, false, new SkiaSharp.GRGlTextureInfo(GlTexture2D, texture, GlRgba8));
    }

    /// <summary>Copies <paramref name="part"/> (top-left origin) of the frame into the default framebuffer's back buffer.</summary>
    /// <remarks>Skia must have flushed what it drew, and be told afterwards that the bindings and the scissor changed.</remarks>
    public void CopyToWindow(PixelRect part)
    {
        _bindFramebuffer(GlReadFramebuffer, _framebuffer);
        _bindFramebuffer(GlDrawFramebuffer, 0);
        // A blit is clipped by the scissor as a draw is.
        _disable(GlScissorTest);
        int bottom = _height - part.Bottom, top = _height - part.Y;
        _blitFramebuffer(part.X, bottom, part.Right, top, part.X, bottom, part.Right, top, GlColorBufferBit, (uint)GlNearest);
    }

    public void Delete()
    {
        uint texture = _texture, framebuffer = _framebuffer;
        if (framebuffer != 0)
        {
            _deleteFramebuffers(1, &framebuffer);
        }
        if (texture != 0)
        {
            _deleteTextures(1, &texture);
        }
        (_texture, _framebuffer) = (0, 0);
    }
}
