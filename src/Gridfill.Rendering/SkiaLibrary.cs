using SkiaSharp;

namespace Gridfill.Rendering;

/// <summary>Skia's native library, loaded ahead of the first drawing (on a spare thread while the window opens).</summary>
public static class SkiaLibrary
{
    public static void Load()
    {
        // The first call into the library loads it and sets up its globals.
        using var paint = new SKPaint();
    }
}
