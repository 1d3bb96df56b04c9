/*
 * Checks that ImageFill.EllipseFan fills a buffer with the centre of the unit square, then a
 * closed rim of radius 0.5.
 */
using System.Numerics;
using DeepStrike.Engine.UI;

namespace DeepStrike.Engine.Tests.UI;

public sealed class EllipseFanTests
{
    [Fact]
    public void The_fan_starts_at_the_centre_and_closes_on_the_ellipse_inscribed_in_the_square()
    {
        // The two extra points are the centre and a last rim point that repeats the first to close
        // the shape.
        var points = new Vector2[ImageFill.EllipseSegments + 2];
        var n = ImageFill.EllipseFan(points);
        Assert.Equal(ImageFill.EllipseSegments + 2, n);
        Assert.Equal(new Vector2(0.5f, 0.5f), points[0]);
        for (var i = 1; i < n; i++)
            Assert.Equal(0.5f, Vector2.Distance(points[i], points[0]), 4);
        Assert.Equal(points[1].X, points[n - 1].X, 5);
        Assert.Equal(points[1].Y, points[n - 1].Y, 5);
        // Counter-clockwise from +x: the second rim point is above the first.
        Assert.True(points[2].Y > points[1].Y);
        Assert.Throws<ArgumentException>(() => ImageFill.EllipseFan(new Vector2[4]));
    }
}
