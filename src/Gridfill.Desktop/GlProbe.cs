namespace Gridfill.Desktop;

/// <summary>
/// Whether trying OpenGL for the default presentation is worth it. Making a GL window loads the driver
/// stack (tens of milliseconds, tens of megabytes, dozens of threads) only to find, where the answer is
/// known beforehand, a software rasteriser that the window surface beats.
/// </summary>
public static class GlProbe
{
    /// <summary>The reason to skip the probe, or null to probe.</summary>
    /// <param name="hasRenderNode">Whether a GPU render node exists (always true where there is no such thing to look for).</param>
    /// <param name="libGlAlwaysSoftware">The value of LIBGL_ALWAYS_SOFTWARE.</param>
    public static string? SkipReason(bool hasRenderNode, string? libGlAlwaysSoftware)
    {
        if (ForcesSoftware(libGlAlwaysSoftware))
        {
            return "LIBGL_ALWAYS_SOFTWARE is set, so OpenGL here would be a software rasteriser";
        }
        return hasRenderNode ? null : "no GPU render node (/dev/dri/renderD*), so OpenGL here would be a software rasteriser";
    }

    /// <summary>The reason to skip the probe on this machine, or null to probe.</summary>
    public static string? SkipReasonHere() =>
        SkipReason(HasRenderNode(), Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE"));

    /// <summary>
    /// Mesa reads the variable as a boolean: "0", "n", "no", "f" and "false" leave hardware on.
    /// </summary>
    public static bool ForcesSoftware(string? value) =>
        !string.IsNullOrEmpty(value)
        && !(value == "0" || value.Equals("n", StringComparison.OrdinalIgnoreCase)
            || value.Equals("no", StringComparison.OrdinalIgnoreCase) || value.Equals("f", StringComparison.OrdinalIgnoreCase)
            || value.Equals("false", StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// On Linux, GPU drivers (Mesa's and the vendors') expose a render node; without one only a CPU
    /// rasteriser is left. Other systems have no such node to look for, so they always probe.
    /// </summary>
    public static bool HasRenderNode(string devDri = "/dev/dri")
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return true;
        }
        try
        {
            return Directory.Exists(devDri) && Directory.EnumerateFileSystemEntries(devDri, "renderD*").Any();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Unreadable: let the probe find out.
            return true;
        }
    }
}
