/*
 * Checks the rounding of positions to one decimal and the conversion between a block's centre and
 * its corner in the file.
 */
using Brickora.Common;

namespace Brickora.Tests.Files;

public class GridMathTests
{
    /// <summary>
    /// 2.25 is an exact tie: it must give 2.3, where rounding to even would give 2.2.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0.3f)]
    [InlineData(-0.25f, -0.3f)]
    [InlineData(2.9999998f, 3f)]
    [InlineData(0.05f, 0.1f)]
    [InlineData(-0.05f, -0.1f)]
    [InlineData(1.04f, 1.0f)]
    [InlineData(1.06f, 1.1f)]
    [InlineData(2.25f, 2.3f)]
    [InlineData(-2.25f, -2.3f)]
    [InlineData(-3.5f, -3.5f)]
    public void RoundVec3_rounds_to_one_decimal_half_away_from_zero(float v, float expected)
    {
        Assert.Equal(new Vec3(expected, expected, expected), GridMath.RoundVec3(new Vec3(v, v, v)));
    }

    [Fact]
    public void RoundVec3_rounds_each_axis_on_its_own()
    {
        Assert.Equal(new Vec3(0.1f, -0.1f, 1.3f), GridMath.RoundVec3(new Vec3(0.05f, -0.05f, 1.25f)));
    }

    [Fact]
    public void File_corner_mirrors_x_and_inverts_back()
    {
        var size = new Vec3(2, 1, 4);
        var center = new Vec3(3, 0.5f, -1);
        Vec3 corner = GridMath.CenterToFileCorner(center, size);
        // Half the size is (1, 0.5, 2): x is -(3 + 1) = -4, y is 0.5 - 0.5 = 0 and z is -1 + 2 =
        // 1.
        Assert.Equal(new Vec3(-4, 0, 1), corner);
        Assert.Equal(center, GridMath.FileCornerToCenter(corner, size));
    }
}
