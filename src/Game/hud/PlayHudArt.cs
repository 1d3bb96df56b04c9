namespace DeepStrike.Game.Hud;

/// <summary>
/// The play screen's look: its colours and the sprites made in code (rounded panels, discs, rings,
/// the hit vignette, the binocular mask, the target arrow). Sprites are made once per process and
/// shared by every screen that asks for the same one.
/// </summary>
public static class PlayHudArt
{
    public static readonly Color PanelFill = new(0.04f, 0.1f, 0.16f, 0.78f);
    public static readonly Color PanelEdge = new(0.36f, 0.78f, 0.86f, 0.9f);
    public static readonly Color Accent = new(0.98f, 0.78f, 0.2f);
    public static readonly Color TextLight = new(0.94f, 0.97f, 1f);
    public static readonly Color TextDim = new(0.7f, 0.82f, 0.88f);
    public static readonly Color ButtonGreen = new(0.2f, 0.68f, 0.4f);
    public static readonly Color ButtonBlue = new(0.2f, 0.5f, 0.8f);
    public static readonly Color ButtonRed = new(0.82f, 0.27f, 0.22f);
    public static readonly Color ButtonGold = new(0.9f, 0.62f, 0.12f);
    public static readonly Color HullGood = new(0.3f, 0.86f, 0.45f);
    public static readonly Color HullLow = new(0.95f, 0.25f, 0.2f);

    private static readonly object s_lock = new();
    private static readonly Dictionary<string, Texture> s_cache = new(StringComparer.Ordinal);

    /// <summary>
    /// A rounded rectangle of the given pixel size, filled white with an optional lighter rim, to be
    /// tinted. A big one (a pop-up's panel) is filled on a thread of its own while the screen that
    /// asked for it goes on being built.
    /// </summary>
    public static Texture RoundedRect(int width, int height, float radius, float border = 0f, float rimAlpha = 1f) =>
        Cached($"round {width} {height} {radius} {border} {rimAlpha}", () =>
        {
            void Fill(Color[] pixels) => FillRounded(pixels, width, height, radius, border, rimAlpha);
            if (width * height < FillAheadPixels)
            {
                var t = new Texture("Rounded", width, height);
                Fill(t.Pixels);
                return t;
            }
            return Texture.FilledAhead("Rounded", width, height, Fill);
        });

    /// <summary>Pictures of at least this many pixels are filled on a thread of their own.</summary>
    private const int FillAheadPixels = 128 * 1024;

    private static void FillRounded(Color[] pixels, int width, int height, float radius, float border, float rimAlpha)
    {
        // Deep inside (farther from every edge than the corner radius and the rim), a row is one
        // colour: it is worked out once per row and copied across, which spares a big panel
        // nearly all of its per-pixel work. The pixels are the same as when each is worked out.
        var margin = MathF.Max(radius, border + 0.5f);
        var x0 = Math.Max(0, (int)MathF.Ceiling(margin - 0.5f));
        var x1 = Math.Min(width - 1, (int)MathF.Floor(width - margin - 0.5f));
        for (var y = 0; y < height; y++)
        {
            var row = pixels.AsSpan(y * width, width);
            var py = y + 0.5f;
            var deepRow = py >= margin && py <= height - margin && x0 <= x1;
            for (var x = 0; x < width; x++)
            {
                if (deepRow && x == x0)
                {
                    row.Slice(x0, x1 - x0 + 1).Fill(RoundedPixel(x0, y, width, height, radius, border, rimAlpha));
                    x = x1;
                    continue;
                }
                row[x] = RoundedPixel(x, y, width, height, radius, border, rimAlpha);
            }
        }
    }

    internal static Color RoundedPixel(int x, int y, int width, int height, float radius, float border, float rimAlpha)
    {
        var d = RoundedDistance(x + 0.5f, y + 0.5f, width, height, radius);
        var inside = MathUtil.Clamp01(0.5f - d);
        Color c;
        if (border > 0f)
        {
            // The rim is full white, the body a shade darker so a tint shows both.
            var rim = MathUtil.Clamp01(d + border + 0.5f);
            var body = new Color(0.86f, 0.86f, 0.86f, 1f);
            c = Color.Lerp(body, new Color(1f, 1f, 1f, rimAlpha), rim);
        }
        else
        {
            c = Color.White;
        }
        // A soft top-light: the upper part a touch brighter.
        var shine = 1f + 0.08f * (1f - y / (float)height);
        return new Color(MathF.Min(c.R * shine, 1f), MathF.Min(c.G * shine, 1f), MathF.Min(c.B * shine, 1f), c.A * inside);
    }

    /// <summary>A white disc, soft at the rim.</summary>
    public static Texture Disc(int size) => Cached($"disc {size}", () => TextureFactory.Circle(size, Color.White, 0.06f, "Disc"));

    /// <summary>A white ring, for the joystick's base.</summary>
    public static Texture Ring(int size, float thickness) =>
        Cached($"ring {size} {thickness}", () => TextureFactory.Ring(size, Color.White, thickness, 0.22f, "Ring"));

    /// <summary>Clear in the middle, red toward the edges: the flash of a hit.</summary>
    public static Texture Vignette() => Cached("vignette", () =>
    {
        const int w = 128, h = 72;
        var t = new Texture("Vignette", w, h);
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            var dx = (x + 0.5f) / w * 2f - 1f;
            var dy = (y + 0.5f) / h * 2f - 1f;
            var r = MathF.Sqrt(dx * dx + dy * dy) / 1.414f;
            var a = MathUtil.Clamp01((r - 0.35f) / 0.65f);
            t.Pixels[y * w + x] = new Color(1f, 1f, 1f, a * a);
        }
        return t;
    });

    /// <summary>Black with two overlapping round windows: the view through binoculars.</summary>
    public static Texture BinocularMask() => Cached("binocular", () =>
    {
        const int w = 320, h = 180;
        var t = new Texture("Binocular", w, h);
        var r = h * 0.46f;
        var left = new Vector2(w * 0.5f - r * 0.72f, h * 0.5f);
        var right = new Vector2(w * 0.5f + r * 0.72f, h * 0.5f);
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
        {
            var p = new Vector2(x + 0.5f, y + 0.5f);
            var d = MathF.Min(Vector2.Distance(p, left), Vector2.Distance(p, right)) - r;
            t.Pixels[y * w + x] = new Color(0f, 0f, 0f, MathUtil.Clamp01(d / 3f + 0.5f));
        }
        return t;
    });

    /// <summary>An arrow pointing up, white, for the target hint.</summary>
    public static Texture Arrow() => Cached("arrow", () =>
    {
        const int s = 64;
        var t = new Texture("Arrow", s, s);
        for (var y = 0; y < s; y++)
        for (var x = 0; x < s; x++)
        {
            // Rows run top-down: the tip is at the top row.
            var u = (x + 0.5f) / s - 0.5f;
            var v = (y + 0.5f) / s;
            var head = v < 0.55f && MathF.Abs(u) < v * 0.85f;
            var shaft = v >= 0.5f && v < 0.95f && MathF.Abs(u) < 0.14f;
            t.Pixels[y * s + x] = head || shaft ? Color.White : Color.Clear;
        }
        return t;
    });

    private static float RoundedDistance(float x, float y, float w, float h, float r)
    {
        var qx = MathF.Abs(x - w * 0.5f) - (w * 0.5f - r);
        var qy = MathF.Abs(y - h * 0.5f) - (h * 0.5f - r);
        var ox = MathF.Max(qx, 0f);
        var oy = MathF.Max(qy, 0f);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0f) - r;
    }

    private static Texture Cached(string key, Func<Texture> make)
    {
        lock (s_lock)
        {
            if (s_cache.TryGetValue(key, out var t)) return t;
            t = make();
            s_cache[key] = t;
            return t;
        }
    }
}
