namespace Gridfill.Desktop;

/// <summary>Tells a software OpenGL rasteriser from a GPU by the renderer name the driver reports.</summary>
public static class GlRenderers
{
    // Mesa's CPU drivers, the Windows and macOS fallbacks, and the common CPU implementations of GL.
    private static readonly string[] s_software =
    [
        "llvmpipe", "softpipe", "swrast", "software rasterizer", "swiftshader", "lavapipe",
        "microsoft basic render", "gdi generic", "apple software renderer",
    ];

    public static bool IsSoftware(string? renderer)
    {
        if (string.IsNullOrWhiteSpace(renderer))
        {
            return false;
        }

        foreach (string name in s_software)
        {
            if (renderer.Contains(name, StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }
        }

        return false;
    }

    public static string SoftwareReason(string? renderer) => $"OpenGL here is a software rasteriser ({renderer})";
}
