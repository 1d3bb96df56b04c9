using System.Numerics;
using DeepStrike.Engine.Core;

namespace DeepStrike.Engine.UI;

/// <summary>
/// The shapes of a partly filled image, in the unit square of the image (0,0 bottom-left, 1,1
/// top-right, y up). The window draws these; tests check them without a window.
/// </summary>
public static class ImageFill
{
    /// <summary>Most points a radial fan can have: centre, start, four corners, end.</summary>
    public const int MaxRadialPoints = 7;

    /// <summary>The shown part of a horizontal or vertical fill (the whole square for other methods).</summary>
    public static RectF LinearPart(FillMethod method, FillOrigin origin, float amount)
    {
        amount = MathUtil.Clamp01(amount);
        return method switch
        {
            FillMethod.Horizontal => origin == FillOrigin.Right
                ? new RectF(1f - amount, 0f, amount, 1f)
                : new RectF(0f, 0f, amount, 1f),
            FillMethod.Vertical => origin == FillOrigin.Top
                ? new RectF(0f, 1f - amount, 1f, amount)
                : new RectF(0f, 0f, 1f, amount),
            _ => new RectF(0f, 0f, 1f, 1f),
        };
    }

    /// <summary>Angle in degrees (counter-clockwise from +x, y up) where a radial fill starts.</summary>
    public static float RadialStartDegrees(FillOrigin origin) => origin switch
    {
        FillOrigin.Bottom => -90f,
        FillOrigin.Right => 0f,
        FillOrigin.Top => 90f,
        _ => 180f,
    };

    /// <summary>
    /// A triangle fan covering the swept part of the square: <paramref name="points"/>[0] is the
    /// centre, then points along the square's edge from the start to the end of the sweep, with
    /// every corner passed on the way. Triangles are (0, i, i + 1). The sweep's angle is
    /// amount x 360 degrees, as a clock hand moves, not a share of the area. Returns the point
    /// count: 0 for an empty fill.
    /// </summary>
    public static int RadialFan(float amount, FillOrigin origin, bool clockwise, Span<Vector2> points)
    {
        if (points.Length < MaxRadialPoints) throw new ArgumentException($"Room for {MaxRadialPoints} points is needed.", nameof(points));
        amount = MathUtil.Clamp01(amount);
        if (amount <= 0f) return 0;
        var start = RadialStartDegrees(origin);
        var sweep = amount * 360f * (clockwise ? -1f : 1f);
        var end = start + sweep;
        var n = 0;
        points[n++] = new Vector2(0.5f, 0.5f);
        points[n++] = EdgePoint(start);
        if (clockwise)
        {
            // The first corner strictly below the start, then every 90 degrees down to the end.
            var corner = 45f + 90f * (MathF.Ceiling((start - 45f) / 90f) - 1f);
            for (; corner > end; corner -= 90f) points[n++] = EdgePoint(corner);
        }
        else
        {
            var corner = 45f + 90f * (MathF.Floor((start - 45f) / 90f) + 1f);
            for (; corner < end; corner += 90f) points[n++] = EdgePoint(corner);
        }
        points[n++] = EdgePoint(end);
        return n;
    }

    /// <summary>Points round the rim of an elliptical clip: enough that the edge reads as a curve at any HUD size.</summary>
    public const int EllipseSegments = 64;

    /// <summary>
    /// A triangle fan of the ellipse inscribed in the unit square: <paramref name="points"/>[0] is the
    /// centre, then <see cref="EllipseSegments"/> + 1 rim points counter-clockwise from +x, the last
    /// closing on the first. Returns the point count.
    /// </summary>
    public static int EllipseFan(Span<Vector2> points)
    {
        var n = EllipseSegments + 2;
        if (points.Length < n) throw new ArgumentException($"Room for {n} points is needed.", nameof(points));
        points[0] = new Vector2(0.5f, 0.5f);
        for (var i = 0; i <= EllipseSegments; i++)
        {
            var a = i * (MathF.PI * 2f / EllipseSegments);
            points[i + 1] = new Vector2(0.5f + 0.5f * MathF.Cos(a), 0.5f + 0.5f * MathF.Sin(a));
        }
        return n;
    }

    /// <summary>Where a ray from the centre at this angle leaves the unit square.</summary>
    public static Vector2 EdgePoint(float degrees)
    {
        var r = degrees * MathUtil.Deg2Rad;
        var c = MathF.Cos(r);
        var s = MathF.Sin(r);
        var k = 0.5f / MathF.Max(MathF.Abs(c), MathF.Abs(s));
        return new Vector2(Math.Clamp(0.5f + c * k, 0f, 1f), Math.Clamp(0.5f + s * k, 0f, 1f));
    }
}
