namespace DeepStrike.Game.Hud;

/// <summary>
/// The radar's and chart's sprites, drawn in code once per process: the scope's range rings, the
/// compass bezel, the sweep, and the marker shapes (ship, battery, target, own boat). Shapes are
/// white where the marker should take its tint, so one sprite serves every colour.
/// </summary>
public static class RadarArt
{
    public static readonly Color ScopeTint = new(0.55f, 1f, 0.85f, 0.95f);
    public static readonly Color ScopeBack = new(0.02f, 0.1f, 0.09f, 0.92f);
    public static readonly Color Bezel = new(0.05f, 0.13f, 0.18f, 0.95f);
    public static readonly Color Grid = new(0.45f, 1f, 0.8f, 0.55f);
    public static readonly Color Sweep = new(0.4f, 1f, 0.7f, 0.5f);
    public static readonly Color ShipMarker = new(1f, 0.32f, 0.25f);
    public static readonly Color BatteryMarker = new(1f, 0.72f, 0.18f);
    public static readonly Color TargetMarker = new(0.35f, 1f, 0.6f);
    public static readonly Color OwnMarker = new(0.55f, 0.95f, 1f);
    public static readonly Color NorthRed = new(1f, 0.3f, 0.25f);

    private static readonly object s_lock = new();
    private static readonly Dictionary<string, Texture> s_cache = new(StringComparer.Ordinal);

    /// <summary>Range rings at a third and two thirds, a cross through the centre, darker toward the rim.</summary>
    public static Texture ScopeGrid() => Cached("scope grid", 256, (u, v) =>
    {
        var r = MathF.Sqrt(u * u + v * v);
        if (r > 1f) return Color.Clear;
        var line = 0f;
        line = MathF.Max(line, Line(r - 1f / 3f, 0.008f));
        line = MathF.Max(line, Line(r - 2f / 3f, 0.008f));
        line = MathF.Max(line, Line(r - 0.985f, 0.012f));
        if (r > 0.08f)
        {
            line = MathF.Max(line, Line(u, 0.005f) * 0.7f);
            line = MathF.Max(line, Line(v, 0.005f) * 0.7f);
        }
        var shade = MathUtil.Clamp01((r - 0.7f) / 0.3f) * 0.35f;
        var a = MathF.Max(line, shade);
        var c = line >= shade ? 1f : 0f;
        return new Color(c, c, c, a);
    });

    /// <summary>
    /// The compass bezel: a ring with a tick every 10 degrees, a longer one every 30, and a red
    /// pointer at north (the top of the sprite). Turned with the heading, north stays true.
    /// </summary>
    public static Texture CompassBezel() => Cached("compass bezel", 256, (u, v) =>
    {
        var r = MathF.Sqrt(u * u + v * v);
        const float inner = 0.815f;
        if (r > 1f || r < inner - 0.02f) return Color.Clear;
        var body = MathUtil.Clamp01((r - inner) / 0.02f) * MathUtil.Clamp01((1f - r) / 0.02f);
        // Compass degrees: 0 at the top, growing clockwise.
        var deg = MathUtil.Wrap360(MathF.Atan2(u, v) * MathUtil.Rad2Deg);
        var nearest10 = MathF.Round(deg / 10f) * 10f;
        var off = MathF.Abs(deg - nearest10) * MathUtil.Deg2Rad * r;
        var major = ((int)MathF.Round(nearest10) % 30) == 0;
        var tickLen = major ? 0.09f : 0.05f;
        var tick = r > 1f - 0.02f - tickLen && r < 0.985f ? Line(off, major ? 0.011f : 0.007f) : 0f;
        var rim = Line(r - 0.985f, 0.01f) + Line(r - inner, 0.008f) * 0.8f;
        var light = MathUtil.Clamp01(MathF.Max(tick, rim));
        var baseColour = new Color(0.3f, 0.3f, 0.3f, body);
        // The north pointer: a small red wedge pointing in from the rim.
        if (v > 0f && MathF.Abs(u) < (0.99f - r) * 0.55f && r > 0.86f && r < 0.99f)
            return new Color(1f, 0.3f, 0.25f, body);
        return Color.Lerp(baseColour, new Color(1f, 1f, 1f, body), light);
    });

    /// <summary>The sweep: a bright leading edge at the top fading out over a quarter turn anticlockwise behind it.</summary>
    public static Texture SweepWedge() => Cached("sweep", 256, (u, v) =>
    {
        var r = MathF.Sqrt(u * u + v * v);
        if (r > 1f || r < 0.02f) return Color.Clear;
        // Degrees behind the leading edge (the top), measured anticlockwise on screen.
        var behind = MathUtil.Wrap360(-MathF.Atan2(u, v) * MathUtil.Rad2Deg);
        if (behind > 90f) return Color.Clear;
        var a = (1f - behind / 90f);
        a = a * a * 0.8f + Line(behind * MathUtil.Deg2Rad * r, 0.006f) * 0.4f;
        return new Color(1f, 1f, 1f, MathUtil.Clamp01(a));
    });

    /// <summary>A ship: an arrowhead pointing up with a dark outline.</summary>
    public static Texture ShipShape() => Cached("marker ship", 48, (u, v) => Outlined(u, v, InArrowhead));

    /// <summary>An arrowhead with its tip at the top and a notched tail.</summary>
    private static bool InArrowhead(float x, float y) =>
        y < 0.85f && y > -0.75f + MathF.Abs(x) * 0.9f && MathF.Abs(x) < (0.85f - y) * 0.45f;

    /// <summary>A battery: a square on its corner (a diamond) with a dark outline and centre.</summary>
    public static Texture BatteryShape() => Cached("marker battery", 48, (u, v) =>
    {
        var d = MathF.Abs(u) + MathF.Abs(v);
        if (d > 0.85f) return Color.Clear;
        if (d > 0.7f) return new Color(0.05f, 0.05f, 0.05f, 0.9f);
        return d < 0.22f ? new Color(0.2f, 0.2f, 0.2f, 1f) : Color.White;
    });

    /// <summary>The target: a bold ring round a dot.</summary>
    public static Texture TargetShape() => Cached("marker target", 48, (u, v) =>
    {
        var r = MathF.Sqrt(u * u + v * v);
        if (r > 0.95f) return Color.Clear;
        if (r > 0.62f) return new Color(1f, 1f, 1f, MathUtil.Clamp01((0.95f - r) / 0.06f));
        if (r > 0.45f) return new Color(0.05f, 0.05f, 0.05f, 0.55f);
        return r < 0.3f ? Color.White : new Color(0.05f, 0.05f, 0.05f, 0.55f);
    });

    /// <summary>A plain dot: the default marker.</summary>
    public static Texture DotShape() => Cached("marker dot", 32, (u, v) =>
    {
        var r = MathF.Sqrt(u * u + v * v);
        if (r > 0.9f) return Color.Clear;
        return r > 0.72f ? new Color(0.05f, 0.05f, 0.05f, 0.85f) : Color.White;
    });

    /// <summary>
    /// The own boat on the chart: an arrowhead drawn 10 degrees clockwise of up, so the chart's
    /// indicator turn (10 degrees less the heading) leaves it pointing along the heading.
    /// </summary>
    public static Texture ChartOwnShape() => Cached("chart own", 48, (u, v) =>
    {
        var (s, c) = MathF.SinCos(10f * MathUtil.Deg2Rad);
        // Turn the sample point back by the sprite's own tilt.
        var x = u * c - v * s;
        var y = u * s + v * c;
        return Outlined(x, y, InArrowhead);
    });

    /// <summary>A fine grid of a square chart: four divisions each way.</summary>
    public static Texture ChartGrid() => Cached("chart grid", 128, (u, v) =>
    {
        var gx = MathF.Abs(u * 2f - MathF.Round(u * 2f));
        var gy = MathF.Abs(v * 2f - MathF.Round(v * 2f));
        var a = MathF.Max(Line(gx, 0.012f), Line(gy, 0.012f));
        return new Color(1f, 1f, 1f, a);
    });

    private static Color Outlined(float u, float v, Func<float, float, bool> inside)
    {
        if (inside(u, v))
        {
            // Dark rim: a point inside whose neighbours a little way off fall outside.
            const float k = 0.11f;
            var edge = !inside(u + k, v) || !inside(u - k, v) || !inside(u, v + k) || !inside(u, v - k);
            return edge ? new Color(0.05f, 0.05f, 0.05f, 0.9f) : Color.White;
        }
        return Color.Clear;
    }

    /// <summary>1 on a line of half-width <paramref name="w"/>, soft over one more width.</summary>
    private static float Line(float d, float w) => MathUtil.Clamp01(1f - (MathF.Abs(d) - w) / w);

    /// <summary>
    /// A square sprite from a shape function over (-1..1, -1..1), y up, sampled 4 times a texel so
    /// edges come out smooth.
    /// </summary>
    private static Texture Cached(string key, int size, Func<float, float, Color> shape)
    {
        lock (s_lock)
        {
            if (s_cache.TryGetValue(key, out var t)) return t;
            t = new Texture("Radar " + key, size, size);
            for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                float r = 0f, g = 0f, b = 0f, a = 0f;
                for (var sy = 0; sy < 2; sy++)
                for (var sx = 0; sx < 2; sx++)
                {
                    var u = (x + 0.25f + sx * 0.5f) / size * 2f - 1f;
                    // Rows run top-down: the top row is v = +1.
                    var v = 1f - (y + 0.25f + sy * 0.5f) / size * 2f;
                    var c = shape(u, v);
                    r += c.R * c.A;
                    g += c.G * c.A;
                    b += c.B * c.A;
                    a += c.A;
                }
                t.Pixels[y * size + x] = a > 0f ? new Color(r / a, g / a, b / a, a * 0.25f) : Color.Clear;
            }
            s_cache[key] = t;
            return t;
        }
    }
}
