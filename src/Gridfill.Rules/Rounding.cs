namespace Gridfill.Rules;

/// <summary>How a world position becomes a board cell, and the two bounds tests the game has always used.</summary>
public static class Rounding
{
    /// <summary>
    /// One coordinate to the nearest whole number, ties to the even one (0.5 to 0, 1.5 to 2, -0.5 to -0):
    /// computed the way the game always has, the half added in single precision.
    /// </summary>
    public static float Round(float c)
    {
        double wide = c;
        double w = Math.Truncate(wide);
        double f = wide - w;
        if (c >= 0)
        {
            if (f == 0.5)
            {
                return (float)(IsEven(w) ? w : w + 1);
            }

            float sum = c + 0.5f;
            return MathF.Floor(sum);
        }

        if (c < 0)
        {
            if (f == -0.5)
            {
                return (float)(IsEven(w) ? w : w - 1);
            }

            float difference = c - 0.5f;
            return MathF.Ceiling(difference);
        }

        return c; // not a number
    }

    /// <summary>The cell at a position truncated toward zero (-0.7 counts as 0); false off the board.</summary>
    public static bool TryTruncate(float px, float py, out int x, out int y)
    {
        float tx = MathF.Truncate(px);
        float ty = MathF.Truncate(py);
        // Written so that a coordinate that is not a number falls outside too.
        if (tx >= 0 && tx < Bitboard.Size && ty >= 0 && ty < Bitboard.Size)
        {
            x = (int)tx;
            y = (int)ty;
            return true;
        }

        x = y = 0;
        return false;
    }

    /// <summary>The placement's bounds test: both coordinates rounded land on the board, so [-0.5, 9.5) is inside.</summary>
    public static bool InsideRounded(float x, float y)
    {
        float rx = Round(x);
        float ry = Round(y);
        return rx >= 0 && rx < Bitboard.Size && ry >= 0 && ry < Bitboard.Size;
    }

    private static bool IsEven(double whole) => whole % 2 == 0;
}
