namespace Gridfill.Rendering;

/// <summary>Byte order of a 32-bit pixel in memory, first byte first.</summary>
public enum FramePixelFormat
{
    Bgra8888,
    Rgba8888,
}
