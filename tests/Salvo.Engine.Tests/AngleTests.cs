/*
 * Runs each angle through the conversions to radians, to a direction and back, and checks that the
 * separate sine and cosine path gives the same numbers.
 */
using System.Numerics;

namespace Salvo.Engine.Tests;

public class AngleTests
{
    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(90f, 0f, 1f)]
    [InlineData(-135f, -0.70710677f, -0.70710677f)]
    [InlineData(540f, -1f, 0f)]
    public void Degrees_radians_and_directions_agree(float degrees, float x, float y)
    {
        var radians = Angles.ToRadians(degrees);
        var direction = Angles.Direction(radians);
        var (sin, cos) = Angles.SinCosDegrees(degrees);

        // Conversion does not wrap: 540 comes back as 540, not 180.
        Assert.Equal(degrees, Angles.ToDegrees(radians), 3);
        Assert.Equal(x, direction.X, 5);
        Assert.Equal(y, direction.Y, 5);
        Assert.Equal(direction.X, cos, 5);
        Assert.Equal(direction.Y, sin, 5);
        // The angle of a direction comes back within one turn, whatever the turns it was given with.
        Assert.True(Vector2.Distance(direction, Angles.Direction(Angles.Of(direction * 3))) < 1e-5f);
        // For 540 degrees the direction is (-1, 0), so the result lies near one end of the range,
        // not at three pi.
        Assert.InRange(Angles.Of(direction), -MathF.PI, MathF.PI);
    }
}
