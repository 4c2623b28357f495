using Gridfill.Platform;
using SkiaSharp;

namespace Gridfill.Rendering;

/// <summary>Colour conversions between the engine's float colours and Skia's.</summary>
internal static class SkiaColors
{
    public static SKColorF ToSkia(this Color c) =>
        new(Clamp01(c.R), Clamp01(c.G), Clamp01(c.B), Clamp01(c.A));

    /// <summary>Channel-wise product: how a tint applies to a sprite shape's own colour.</summary>
    public static Color Multiply(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>A material colour as an animation pose shows it: blended towards the pose's tint.</summary>
    public static Color Posed(Color c, in AnimationPose pose) =>
        pose.TintAmount == 0f ? c : c.Lerp(pose.Tint, Clamp01(pose.TintAmount));

    private static float Clamp01(float v) => v < 0f ? 0f : v > 1f ? 1f : float.IsNaN(v) ? 0f : v;
}
