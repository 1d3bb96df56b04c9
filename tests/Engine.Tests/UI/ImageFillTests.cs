/*
 * Checks how an Image is partly filled and shaped: the clamping of FillAmount, the part kept by a
 * linear fill, the fan of points for a radial fill, and the rectangle drawn when the aspect is
 * preserved. The ImageFill results are in the unit square, with (0, 0) at the bottom left, so no
 * screen or canvas is needed. Tables of cases feed the theories, and the helpers at the end
 * compare points and measure turns.
 */
using System.Numerics;
using DeepStrike.Engine.Core;
using DeepStrike.Engine.UI;

namespace DeepStrike.Engine.Tests.UI;

public sealed class ImageFillTests
{
    /// <summary>
    /// NaN needs its own case because an ordinary clamp lets it through, and it must come out as an
    /// empty bar.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.3f)]
    [InlineData(1.5f, 1f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 1f)]
    public void FillAmountStaysWithinZeroAndOne(float set, float expected)
    {
        using var world = new World();
        var image = world.CreateEntity("bar").AddComponent<Image>();
        image.FillAmount = set;
        Assert.Equal(expected, image.FillAmount);
    }

    /// <summary>
    /// The bar starts full, and four hits of 0.2 leave 0.2. Taking off 0.5 more must store 0, not
    /// -0.3, or the later gain of 0.25 would not show.
    /// </summary>
    [Fact]
    public void HealthBarFallsToZeroAndNoFurther()
    {
        using var world = new World();
        var bar = world.CreateEntity("playerHealthBar").AddComponent<Image>();
        bar.FillMethod = FillMethod.Horizontal;
        for (var i = 0; i < 4; i++) bar.FillAmount -= 20f / 100f;
        Assert.Equal(0.2f, bar.FillAmount, 5);
        bar.FillAmount -= 0.5f;
        Assert.Equal(0f, bar.FillAmount);
        bar.FillAmount += 0.25f; // the next hit starts from an empty bar, not from -0.3
        Assert.Equal(0.25f, bar.FillAmount, 5);
    }

    /// <summary>
    /// The kept part touches the origin side: a quarter from the right starts at x 0.75, and 0.6
    /// from the top starts at y 0.4. With FillMethod.None the amount is ignored.
    /// </summary>
    public static TheoryData<FillMethod, FillOrigin, float, RectF> LinearCases => new()
    {
        { FillMethod.Horizontal, FillOrigin.Bottom, 0.25f, new RectF(0, 0, 0.25f, 1) }, // counts as left
        { FillMethod.Horizontal, FillOrigin.Left, 0.25f, new RectF(0, 0, 0.25f, 1) },
        { FillMethod.Horizontal, FillOrigin.Right, 0.25f, new RectF(0.75f, 0, 0.25f, 1) },
        { FillMethod.Vertical, FillOrigin.Bottom, 0.6f, new RectF(0, 0, 1, 0.6f) },
        { FillMethod.Vertical, FillOrigin.Top, 0.6f, new RectF(0, 0.4f, 1, 0.6f) },
        { FillMethod.None, FillOrigin.Top, 0.6f, new RectF(0, 0, 1, 1) },
    };

    [Theory]
    [MemberData(nameof(LinearCases))]
    public void LinearFillKeepsTheOriginSide(FillMethod method, FillOrigin origin, float amount, RectF expected) =>
        LayoutTests.AssertRect(expected, ImageFill.LinearPart(method, origin, amount));

    /// <summary>
    /// An eighth clockwise from the top turns 45 degrees and ends in the corner (1, 1). A third
    /// counter-clockwise from the left goes from 180 to 300 degrees and leaves through the bottom
    /// edge at x of about 0.789.
    /// </summary>
    public static TheoryData<float, FillOrigin, bool, Vector2> RadialEnds => new()
    {
        // amount, origin, clockwise -> where the sweep ends on the square's edge
        { 0.25f, FillOrigin.Top, true, new Vector2(1f, 0.5f) },
        { 0.25f, FillOrigin.Top, false, new Vector2(0f, 0.5f) },
        { 0.125f, FillOrigin.Top, true, new Vector2(1f, 1f) },
        { 0.5f, FillOrigin.Bottom, true, new Vector2(0.5f, 1f) },
        { 0.75f, FillOrigin.Right, true, new Vector2(0.5f, 1f) },
        { 1f / 3f, FillOrigin.Left, false, new Vector2(0.5f + 0.5f / MathF.Tan(60f * MathUtil.Deg2Rad), 0f) },
    };

    /// <summary>
    /// The fan holds the centre first, then the start point on the edge, and the end of the sweep
    /// last.
    /// </summary>
    [Theory]
    [MemberData(nameof(RadialEnds))]
    public void RadialFanSweepsTheRightAngle(float amount, FillOrigin origin, bool clockwise, Vector2 expectedEnd)
    {
        Span<Vector2> fan = stackalloc Vector2[ImageFill.MaxRadialPoints];
        var n = ImageFill.RadialFan(amount, origin, clockwise, fan);
        Assert.Equal(new Vector2(0.5f, 0.5f), fan[0]);
        AssertNear(ImageFill.EdgePoint(ImageFill.RadialStartDegrees(origin)), fan[1]);
        AssertNear(expectedEnd, fan[n - 1]);

        // Every point lies on the edge, and the fan turns one way by amount x 360 degrees in all.
        var total = 0f;
        for (var i = 1; i < n; i++)
        {
            var p = fan[i];
            Assert.True(MathF.Abs(p.X) < 1e-4f || MathF.Abs(p.X - 1f) < 1e-4f || MathF.Abs(p.Y) < 1e-4f || MathF.Abs(p.Y - 1f) < 1e-4f,
                $"point {p} is not on the edge");
            if (i == 1) continue;
            // Turns are summed step by step because a signed angle only reaches 180 degrees:
            // measured from start to end, a 270 degree sweep would look like 90 the other way.
            var step = SignedAngle(fan[i - 1] - fan[0], p - fan[0]);
            Assert.True(clockwise ? step <= 1e-3f : step >= -1e-3f, $"step {i} turns the wrong way ({step})");
            total += step;
        }
        Assert.Equal(amount * 360f * (clockwise ? -1f : 1f), total, 2);
    }

    [Fact]
    public void RadialFanCoversTheWholeSquareWhenFullAndNothingWhenEmpty()
    {
        Span<Vector2> fan = stackalloc Vector2[ImageFill.MaxRadialPoints];
        Assert.Equal(0, ImageFill.RadialFan(0f, FillOrigin.Top, true, fan));
        var n = ImageFill.RadialFan(1f, FillOrigin.Top, true, fan);
        // Seven points are the centre, the start at the top middle, the four corners and the end
        // back at the start.
        Assert.Equal(7, n);
        var area = 0f;
        for (var i = 1; i < n - 1; i++)
        {
            var a = fan[i] - fan[0];
            var b = fan[i + 1] - fan[0];
            // Half the cross product is the area of one triangle of the fan, and together they
            // must cover the unit square.
            area += MathF.Abs(a.X * b.Y - a.Y * b.X) * 0.5f;
        }
        Assert.Equal(1f, area, 4);
    }

    /// <summary>
    /// A 64 by 32 sprite is twice as wide as high, so in a 100 by 100 rectangle it becomes 100 by
    /// 50, with 25 left free above and below.
    /// </summary>
    [Fact]
    public void PreserveAspectCentresTheSpriteShape()
    {
        using var world = new World();
        var image = world.CreateEntity("ring").AddComponent<Image>();
        image.Sprite = new DeepStrike.Engine.Rendering.Texture("ring", 64, 32);
        var local = new RectF(-50, -50, 100, 100);
        LayoutTests.AssertRect(local, image.GetDrawRect(local));
        image.PreserveAspect = true;
        LayoutTests.AssertRect(new RectF(-50, -25, 100, 50), image.GetDrawRect(local));
    }

    /// <summary>
    /// Cross and dot product both grow with the lengths, so the vectors need not be normalised.
    /// Counter-clockwise is positive.
    /// </summary>
    private static float SignedAngle(Vector2 from, Vector2 to) =>
        MathF.Atan2(from.X * to.Y - from.Y * to.X, Vector2.Dot(from, to)) * MathUtil.Rad2Deg;

    private static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
