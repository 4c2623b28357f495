using System.Numerics;
using Gridfill.Board;
using Gridfill.Pieces;
using Gridfill.Rules;

namespace Gridfill.Tests.Board;

/// <summary>The rounding rule and the two bounds tests, with no game running.</summary>
[Trait("Tier", "Rules")]
public class RoundingAndBoundsTests
{
    [Theory]
    [InlineData(2.5f, -2.5f, 2f, -2f)]
    [InlineData(3.5f, 0.5f, 4f, 0f)]
    [InlineData(-3.5f, 9.5f, -4f, 10f)]
    [InlineData(4.49f, 4.51f, 4f, 5f)]
    [InlineData(1.5f, -1.5f, 2f, -2f)]
    [InlineData(2.4999f, 7f, 2f, 7f)]
    [InlineData(-0.7f, 9.99f, -1f, 10f)]
    // The half is added in single precision, where 0.49999997 + 0.5 is already 1.
    [InlineData(0.49999997f, -0.49999997f, 1f, -1f)]
    public void Rounding_goes_to_the_nearest_whole_number_and_ties_to_even(float x, float y, float rx, float ry)
    {
        var r = GameGrid.Vector2Round(new Vector2(x, y));
        Assert.Equal(new Vector2(rx, ry), r);
    }

    [Fact]
    public void Minus_one_half_rounds_to_negative_zero()
    {
        var r = GameGrid.Vector2Round(new Vector2(-0.5f, 0.5f));
        Assert.Equal(0f, r.X);
        Assert.True(float.IsNegative(r.X));
        Assert.False(float.IsNegative(r.Y));
    }

    [Theory]
    [InlineData(-0.7f, 3f, true)] // truncates to column 0
    [InlineData(-1f, 3f, false)]
    [InlineData(9.99f, 9.99f, true)]
    [InlineData(10f, 0f, false)]
    [InlineData(0f, 10f, false)]
    [InlineData(3f, -2.8f, false)] // a tray position
    [InlineData(3f, -0.8f, true)] // just below the board, truncated onto row 0
    [InlineData(float.NaN, 3f, false)]
    public void Board_bounds_test_truncates(float x, float y, bool inside)
    {
        Assert.Equal(inside, Rounding.TryTruncate(x, y, out _, out _));
        Assert.Equal(inside, GameGrid.InsideBorder(new Vector2(x, y)));
    }

    [Theory]
    [InlineData(-0.5f, 3f, true)] // rounds to 0
    [InlineData(8.5f, 3f, true)] // rounds to 8
    [InlineData(9.5f, 3f, false)] // rounds to 10
    [InlineData(9.49f, 9.49f, true)]
    [InlineData(-0.51f, 3f, false)]
    [InlineData(3f, -0.8f, false)] // just below the board is outside here
    [InlineData(3f, -2.8f, false)]
    [InlineData(float.NaN, 3f, false)]
    [InlineData(3f, float.PositiveInfinity, false)]
    public void Placement_bounds_test_rounds(float x, float y, bool inside)
    {
        Assert.Equal(inside, Rounding.InsideRounded(x, y));
        Assert.Equal(inside, GamePieces.InsideBorder(x, y));
    }
}
