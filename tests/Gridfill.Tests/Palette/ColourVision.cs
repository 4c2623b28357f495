/*
 * Turns 8-bit sRGB colours into CIE L*a*b* as a given kind of vision sees them, and measures how
 * far apart two such colours are. Seen does the conversion: Linear undoes the sRGB curve, a matrix
 * simulates the deficiency, and a second one leads to XYZ and through F to Lab. Lightness and the
 * byte-array DeltaE2000 build on Seen. All of it is pure calculation on constant tables, with no
 * state that changes.
 */
namespace Gridfill.Tests.Palette;

public enum Vision
{
    Normal,
    Protanopia,
    Deuteranopia,
    Tritanopia,
}

/// <summary>
/// How a colour looks to a player: sRGB to CIE L*a*b* (D65), with the full-severity colour-vision-deficiency
/// simulations of Machado, Oliveira and Fernandes (2009) applied in linear RGB, and the CIEDE2000 difference.
/// </summary>
public static class ColourVision
{
    public static readonly Vision[] All = [Vision.Normal, Vision.Protanopia, Vision.Deuteranopia, Vision.Tritanopia];

    /// <summary>
    /// Each row mixes linear red, green and blue into one output channel. In all three tables the
    /// rows sum to 1 within rounding, so greys come through unchanged.
    /// </summary>
    private static readonly double[][] s_protanopia = [[0.152286, 1.052583, -0.204868], [0.114503, 0.786281, 0.099216], [-0.003882, -0.048116, 1.051998]];
    private static readonly double[][] s_deuteranopia = [[0.367322, 0.860646, -0.227968], [0.280085, 0.672501, 0.047413], [-0.011820, 0.042940, 0.968881]];
    private static readonly double[][] s_tritanopia = [[1.255528, -0.076749, -0.178779], [-0.078411, 0.930809, 0.147602], [0.004733, 0.691367, 0.303900]];

    public readonly record struct Lab(double L, double A, double B);

    public static Lab Seen(byte r, byte g, byte b, Vision vision)
    {
        double[] rgb = [Linear(r), Linear(g), Linear(b)];
        var m = vision switch
        {
            Vision.Protanopia => s_protanopia,
            Vision.Deuteranopia => s_deuteranopia,
            Vision.Tritanopia => s_tritanopia,
            _ => null,
        };
        if (m is not null)
        {
            // The mix can leave the 0 to 1 range: pure green under protanopia gives red 1.05 and
            // blue -0.05, clamped to 1 and 0. The old rgb is replaced only once all three channels
            // are computed from it.
            rgb = [.. Enumerable.Range(0, 3).Select(i => Math.Clamp(m[i][0] * rgb[0] + m[i][1] * rgb[1] + m[i][2] * rgb[2], 0, 1))];
        }

        double x = 0.4124564 * rgb[0] + 0.3575761 * rgb[1] + 0.1804375 * rgb[2];
        double y = 0.2126729 * rgb[0] + 0.7151522 * rgb[1] + 0.0721750 * rgb[2];
        double z = 0.0193339 * rgb[0] + 0.1191920 * rgb[1] + 0.9503041 * rgb[2];
        // Dividing by the D65 white (Y is 1) makes white come out as L 100 with A and B near 0.
        double fx = F(x / 0.95047), fy = F(y), fz = F(z / 1.08883);
        return new Lab(116 * fy - 16, 500 * (fx - fy), 200 * (fy - fz));
    }

    public static double Lightness(byte r, byte g, byte b, Vision vision) => Seen(r, g, b, vision).L;

    /// <summary>CIEDE2000 with unit weights (Sharma, Wu and Dalal's formulation).</summary>
    public static double DeltaE2000(Lab p, Lab q)
    {
        double c1 = Math.Sqrt(p.A * p.A + p.B * p.B), c2 = Math.Sqrt(q.A * q.A + q.B * q.B);
        double cMean = (c1 + c2) / 2;
        // Stretches the a axis for dull colours: the factor 1 + g is 1.5 at zero chroma and falls
        // towards 1 as chroma grows.
        double g = 0.5 * (1 - Math.Sqrt(Math.Pow(cMean, 7) / (Math.Pow(cMean, 7) + Math.Pow(25, 7))));
        double a1 = (1 + g) * p.A, a2 = (1 + g) * q.A;
        double c1p = Math.Sqrt(a1 * a1 + p.B * p.B), c2p = Math.Sqrt(a2 * a2 + q.B * q.B);
        double h1 = Hue(p.B, a1), h2 = Hue(q.B, a2);
        double dL = q.L - p.L, dC = c2p - c1p;
        // Takes the short way round the hue circle: from 350 to 10 degrees the raw difference of
        // -340 becomes 20. A colour without chroma has no hue, so the difference is then 0.
        double dh = c1p * c2p == 0 ? 0 : h2 - h1 > 180 ? h2 - h1 - 360 : h2 - h1 < -180 ? h2 - h1 + 360 : h2 - h1;
        double dH = 2 * Math.Sqrt(c1p * c2p) * Math.Sin(Radians(dh) / 2);
        double lMean = (p.L + q.L) / 2, cpMean = (c1p + c2p) / 2;
        // The mean must also cross 0 correctly: 350 and 20 give 5, not 185. If one colour is grey
        // its hue is 0, and the sum is simply the other's hue.
        double hMean = c1p * c2p == 0 ? h1 + h2
            : Math.Abs(h1 - h2) <= 180 ? (h1 + h2) / 2
            : h1 + h2 < 360 ? (h1 + h2 + 360) / 2 : (h1 + h2 - 360) / 2;
        double t = 1 - 0.17 * Math.Cos(Radians(hMean - 30)) + 0.24 * Math.Cos(Radians(2 * hMean))
            + 0.32 * Math.Cos(Radians(3 * hMean + 6)) - 0.20 * Math.Cos(Radians(4 * hMean - 63));
        double dTheta = 30 * Math.Exp(-Math.Pow((hMean - 275) / 25, 2));
        double rc = 2 * Math.Sqrt(Math.Pow(cpMean, 7) / (Math.Pow(cpMean, 7) + Math.Pow(25, 7)));
        double sl = 1 + 0.015 * Math.Pow(lMean - 50, 2) / Math.Sqrt(20 + Math.Pow(lMean - 50, 2));
        double sc = 1 + 0.045 * cpMean, sh = 1 + 0.015 * cpMean * t;
        // Couples chroma and hue differences, strongest around hue 275 where dTheta peaks at 30,
        // and fades out at low chroma.
        double rt = -Math.Sin(Radians(2 * dTheta)) * rc;
        return Math.Sqrt(Math.Pow(dL / sl, 2) + Math.Pow(dC / sc, 2) + Math.Pow(dH / sh, 2) + rt * (dC / sc) * (dH / sh));
    }

    public static double DeltaE2000(byte[] p, byte[] q, Vision vision) =>
        DeltaE2000(Seen(p[0], p[1], p[2], vision), Seen(q[0], q[1], q[2], vision));

    /// <summary>
    /// Hue angle in degrees from 0 up to 360; Atan2's negative half is shifted, so b = -1, a = 0
    /// gives 270 rather than -90.
    /// </summary>
    private static double Hue(double b, double a)
    {
        if (b == 0 && a == 0)
        {
            return 0;
        }

        double h = Math.Atan2(b, a) * 180 / Math.PI;
        return h < 0 ? h + 360 : h;
    }

    private static double Radians(double degrees) => degrees * Math.PI / 180;

    private static double Linear(byte v)
    {
        double s = v / 255.0;
        return s <= 0.04045 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4);
    }

    /// <summary>
    /// The cube root is too steep near zero, so a straight line replaces it there. F(0) is 16/116,
    /// which makes black come out at exactly L 0.
    /// </summary>
    private static double F(double t) => t > 216.0 / 24389.0 ? Math.Cbrt(t) : (24389.0 / 27.0 * t + 16) / 116;
}
