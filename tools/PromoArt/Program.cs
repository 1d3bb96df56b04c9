// Draws the promotion server's pictures.
//   dotnet run --project tools/PromoArt -- tools/PromoServer/wwwroot/morvek/images assets/fonts
using StbTrueTypeSharp;
using StbImageWriteSharp;
using static StbTrueTypeSharp.StbTrueType;

// The font library hands out glyph sizes and bitmaps through raw pointers, so the drawing code
// sits in one unsafe block. The pictures are drawn by the three blocks at its end.
unsafe
{
// The output folder must already exist, since nothing here creates it.
var outDir = args[0];
var fonts = args.Length > 1 ? args[1] : "assets/fonts";
var bold = File.ReadAllBytes(Path.Combine(fonts, "DejaVuSans-Bold.ttf"));
var reg = File.ReadAllBytes(Path.Combine(fonts, "DejaVuSans.ttf"));
var fBold = CreateFont(bold, 0)!;
var fReg = CreateFont(reg, 0)!;

// Paints the underwater background from back to front: water, rays, seabed, kelp, bubbles. Later
// layers cover earlier ones, so the order is part of the picture.
Canvas Landscape(int W, int H, bool portrait)
{
    var c = new Canvas(W, H);
    // sea gradient
    for (int y = 0; y < H; y++)
    {
        // Runs from 0 in the top row to 1 in the bottom row. The colour goes from top to mid over
        // the first half and from mid to bot over the second.
        float t = y / (float)(H - 1);
        var top = (0.10f, 0.55f, 0.72f); var mid = (0.03f, 0.25f, 0.42f); var bot = (0.01f, 0.07f, 0.16f);
        (float r, float g, float b) col = t < 0.5f ? Lerp(top, mid, t / 0.5f) : Lerp(mid, bot, (t - 0.5f) / 0.5f);
        for (int x = 0; x < W; x++) c.Set(x, y, col.r, col.g, col.b, 1);
    }
    // light rays
    var rnd = new Random(7);
    // The seeded generator is shared by rays, kelp and bubbles, so a run repeats the same scene.
    // One more or one fewer draw from it shifts everything that follows.
    for (int i = 0; i < 7; i++)
    {
        float x0 = W * (0.1f + 0.13f * i) + rnd.Next(-20, 20); float wdt = 30 + rnd.Next(40);
        for (int y = 0; y < H * 0.8f; y++)
        {
            float fade = 1 - y / (H * 0.8f);
            // The ray leans to the right by 0.35 pixels a row.
            float cx = x0 + y * 0.35f;
            for (int x = (int)(cx - wdt); x < cx + wdt; x++)
            {
                float d = MathF.Abs(x - cx) / wdt; if (d > 1) continue;
                // Strength falls off as a parabola towards the edges and linearly with depth. In
                // the top row it is 0.10 at the centre and 0.075 halfway out.
                c.Blend(x, y, 0.75f, 0.95f, 1f, 0.10f * fade * (1 - d * d));
            }
        }
    }
    // seabed and rocks
    for (int x = 0; x < W; x++)
    {
        // Height of the sea floor in this column. y grows downwards, so each subtracted term
        // raises the ground: two sine waves for the ripples and two bell curves for rocks at 82%
        // and 12% of the width.
        float h = H * 0.86f - 18 * MathF.Sin(x * 0.013f) - 10 * MathF.Sin(x * 0.041f + 1) - 30 * MathF.Exp(-MathF.Pow((x - W * 0.82f) / 60f, 2)) - 45 * MathF.Exp(-MathF.Pow((x - W * 0.12f) / 50f, 2));
        // k goes from about 0 at the surface towards 1 at the bottom and darkens the ground. Set
        // overwrites, so no light ray shows through it.
        for (int y = (int)h; y < H; y++) { float k = (y - h) / (H - h + 1); c.Set(x, y, 0.05f + 0.10f * (1 - k), 0.10f + 0.12f * (1 - k), 0.12f + 0.06f * (1 - k), 1); }
    }
    // kelp
    for (int i = 0; i < 9; i++)
    {
        float bx = W * (0.05f + 0.11f * i) + rnd.Next(-15, 15); float len = H * (0.15f + 0.12f * (float)rnd.NextDouble());
        for (int s = 0; s < (int)len; s++)
        {
            float y = H * 0.9f - s; float x = bx + 10 * MathF.Sin(s * 0.05f + i);
            // Overlapping discs climb from the root, shrinking from a radius of 6 to 1.5 at the
            // tip, while the sine makes the stalk sway.
            c.Disc(x, y, 4.5f * (1 - s / len) + 1.5f, 0.12f, 0.42f, 0.22f, 0.85f);
        }
    }
    // bubbles
    for (int i = 0; i < 40; i++)
    {
        float x = rnd.Next(W), y = rnd.Next((int)(H * 0.85f)), r = 2 + rnd.Next(8);
        c.Ring(x, y, r, 1.4f, 0.85f, 0.97f, 1f, 0.55f);
        c.Disc(x - r * 0.35f, y - r * 0.35f, r * 0.25f, 1, 1, 1, 0.6f);
    }
    return c;
}

// Draws the submarine around (cx, cy), facing right. Its measurements are multiples of s: the hull
// reaches 1.6 s to either side and the propeller a little further left.
void Sub(Canvas c, float cx, float cy, float s)
{
    // hull: capsule
    for (float dx = -1.6f * s; dx <= 1.6f * s; dx += 0.5f)
    {
        float t = dx / (1.6f * s);
        // The radius is constant over the middle 55% of each half and then rounds off like an
        // ellipse. At t = 0.775, halfway into the cap, it is sqrt(1 - 0.25), about 0.87 of full.
        float r = s * 0.42f * MathF.Sqrt(MathF.Max(0, 1 - MathF.Pow(MathF.Max(0, MathF.Abs(t) - 0.55f) / 0.45f, 2)));
        for (float dy = -r; dy <= r; dy += 0.5f)
        {
            // From 1 at the top of the hull to about 0.55 at the bottom. The 0.01 avoids dividing
            // by zero at the tips, where r is 0.
            float shade = 0.55f + 0.45f * (1 - (dy + r) / (2 * r + 0.01f));
            c.Blend((int)(cx + dx), (int)(cy + dy), 0.98f * shade, 0.72f * shade, 0.12f * shade, 1);
        }
    }
    // tower
    c.RoundRect(cx - 0.25f * s, cy - 0.85f * s, 0.55f * s, 0.5f * s, 0.12f * s, 0.92f, 0.62f, 0.10f, 1);
    c.RoundRect(cx + 0.05f * s, cy - 1.15f * s, 0.06f * s, 0.35f * s, 0.02f * s, 0.3f, 0.3f, 0.32f, 1);
    c.RoundRect(cx + 0.05f * s, cy - 1.17f * s, 0.22f * s, 0.06f * s, 0.02f * s, 0.3f, 0.3f, 0.32f, 1);
    // portholes
    for (int i = 0; i < 3; i++) { c.Disc(cx - 0.55f * s + i * 0.45f * s, cy - 0.02f * s, 0.11f * s, 0.15f, 0.2f, 0.25f, 1); c.Disc(cx - 0.55f * s + i * 0.45f * s, cy - 0.02f * s, 0.075f * s, 0.55f, 0.9f, 1f, 1); }
    // propeller
    c.RoundRect(cx - 1.85f * s, cy - 0.32f * s, 0.12f * s, 0.64f * s, 0.05f * s, 0.35f, 0.35f, 0.38f, 1);
    // bubbles trail
    for (int i = 0; i < 8; i++) c.Ring(cx - 2.0f * s - i * 0.28f * s, cy - 0.1f * s * MathF.Sin(i), 0.05f * s + i * 0.012f * s, 1.5f, 0.9f, 1, 1, 0.6f - i * 0.06f);
}

// Draws one line centred on cx with its baseline at the given height. A maxWidth of 0 means no
// limit; otherwise text that is too wide is shrunk to fit.
void Text(Canvas c, StbTrueType.stbtt_fontinfo f, string text, float px, float cx, float baseline, (float r, float g, float b) col, bool shadow = true, float maxWidth = 0)
{
    float scale = stbtt_ScaleForPixelHeight(f, px);
    float Width()
    {
        float w = 0; foreach (var ch in text) { int adv, lsb; stbtt_GetCodepointHMetrics(f, ch, &adv, &lsb); w += adv * scale; }
        return w;
    }
    float width = Width();
    // Width grows in proportion to the pixel height, so one correction is enough: 700 wide at 96
    // px with a limit of 520 becomes about 71 px.
    if (maxWidth > 0 && width > maxWidth) { px *= maxWidth / width; scale = stbtt_ScaleForPixelHeight(f, px); width = Width(); }
    // Pass 0 draws the whole shadow before pass 1 draws the letters, so no shadow falls on a
    // neighbouring letter.
    for (int pass = shadow ? 0 : 1; pass < 2; pass++)
    {
        float x = cx - width / 2; float off = pass == 0 ? MathF.Max(2, px * 0.05f) : 0;
        foreach (var ch in text)
        {
            int w, h, xo, yo;
            // The offsets xo and yo lead from the pen position on the baseline to the top left
            // corner of the glyph bitmap.
            var bmp = stbtt_GetCodepointBitmap(f, scale, scale, ch, &w, &h, &xo, &yo);
            for (int j = 0; j < h; j++) for (int i = 0; i < w; i++)
            {
                float a = bmp[j * w + i] / 255f; if (a <= 0) continue;
                if (pass == 0) c.Blend((int)(x + xo + i + off), (int)(baseline + yo + j + off), 0, 0.02f, 0.06f, a * 0.7f);
                else c.Blend((int)(x + xo + i), (int)(baseline + yo + j), col.r, col.g, col.b, a);
            }
            // The bitmap is unmanaged memory that the garbage collector does not reclaim, so it is
            // freed after each glyph.
            stbtt_FreeBitmap(bmp, null);
            int adv, lsb; stbtt_GetCodepointHMetrics(f, ch, &adv, &lsb); x += adv * scale;
        }
    }
}

void Button(Canvas c, float cx, float cy, float w, float h, string label, float px)
{
    // Shadow, body and gloss are stacked in this order. A corner radius of half the height gives
    // the pill shape.
    c.RoundRect(cx - w / 2 + 4, cy - h / 2 + 6, w, h, h / 2, 0, 0.05f, 0.05f, 0.5f);
    c.RoundRect(cx - w / 2, cy - h / 2, w, h, h / 2, 0.16f, 0.72f, 0.30f, 1);
    c.RoundRect(cx - w / 2 + 6, cy - h / 2 + 4, w - 12, h * 0.45f, h / 3, 0.45f, 0.88f, 0.55f, 0.5f);
    // Text is placed by its baseline, so the label is lowered by about a third of its size to look
    // centred.
    Text(c, fBold, label, px, cx, cy + px * 0.36f, (1, 1, 1));
}

// landscape cross promotion 960x540
{
    var c = Landscape(960, 540, false);
    Sub(c, 720, 300, 90);
    Text(c, fBold, "NEW FROM THE MAKERS OF DEEP STRIKE", 22, 480, 52, (0.75f, 0.93f, 1f));
    // The limit keeps the title's right edge at 290 + 260 = 550, just left of the propeller, which
    // starts at 720 - 1.85 * 90 = 553.5.
    Text(c, fBold, "REEF RAIDERS", 96, 290, 160, (1f, 0.82f, 0.2f), maxWidth: 520);
    Text(c, fReg, "Dive the coral mazes. Outrun the patrols.", 26, 300, 215, (0.9f, 0.97f, 1f));
    Text(c, fReg, "Raid sunken treasure in 30 new levels.", 26, 300, 250, (0.9f, 0.97f, 1f));
    Button(c, 300, 340, 300, 76, "PLAY FREE", 38);
    c.Write(Path.Combine(outDir, "cross-landscape.png"), false);
}
// portrait 540x960
{
    var c = Landscape(540, 960, true);
    Sub(c, 270, 520, 85);
    // A limit of 500 around the centre leaves a margin of 20 pixels on both sides.
    Text(c, fBold, "NEW FROM THE MAKERS OF DEEP STRIKE", 20, 270, 70, (0.75f, 0.93f, 1f), maxWidth: 500);
    Text(c, fBold, "REEF RAIDERS", 80, 270, 190, (1f, 0.82f, 0.2f), maxWidth: 500);
    Text(c, fReg, "Dive the coral mazes.", 28, 270, 260, (0.9f, 0.97f, 1f));
    Text(c, fReg, "Outrun the patrols.", 28, 270, 300, (0.9f, 0.97f, 1f));
    Button(c, 270, 720, 320, 84, "PLAY FREE", 40);
    c.Write(Path.Combine(outDir, "cross-portrait.png"), false);
}
// download now 512x256 jpeg
{
    var c = new Canvas(512, 256);
    for (int y = 0; y < 256; y++) for (int x = 0; x < 512; x++)
    {
        float t = y / 255f; float k = x / 511f;
        c.Set(x, y, 0.05f + 0.06f * k, 0.16f + 0.2f * (1 - t), 0.30f + 0.25f * (1 - t), 1);
    }
    var rnd = new Random(3);
    for (int i = 0; i < 25; i++) { float x = rnd.Next(512), y = rnd.Next(256), r = 2 + rnd.Next(6); c.Ring(x, y, r, 1.2f, 0.85f, 0.97f, 1f, 0.45f); }
    Sub(c, 120, 150, 42);
    // coin
    c.Disc(462, 50, 34, 0.55f, 0.38f, 0.05f, 1); c.Disc(462, 48, 31, 1f, 0.80f, 0.2f, 1); c.Disc(462, 48, 23, 0.95f, 0.68f, 0.12f, 1);
    Text(c, fBold, "$", 34, 462, 60, (1f, 0.92f, 0.5f), shadow: false);
    // Held between 200 and 400, clear of the hull, which ends near 187, and of the coin, which
    // starts at 428.
    Text(c, fBold, "REEF RAIDERS", 40, 300, 62, (1f, 0.84f, 0.25f), maxWidth: 200);
    Text(c, fBold, "+5000 COINS", 30, 320, 118, (1, 1, 1), maxWidth: 220);
    Button(c, 330, 196, 300, 66, "DOWNLOAD NOW", 30);
    c.Write(Path.Combine(outDir, "download-now.jpg"), true);
}
}

static (float, float, float) Lerp((float r, float g, float b) a, (float r, float g, float b) b, float t) => (a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t);

/// <summary>
/// An image of floating-point RGBA values, four per pixel, row by row from the top, with 1 as full
/// strength. Set and Blend ignore points outside, so shapes may overhang the edges.
/// </summary>
sealed class Canvas
{
    public readonly int W, H; readonly float[] p;
    public Canvas(int w, int h) { W = w; H = h; p = new float[w * h * 4]; }
    public void Set(int x, int y, float r, float g, float b, float a) { if (x < 0 || y < 0 || x >= W || y >= H) return; int i = (y * W + x) * 4; p[i] = r; p[i + 1] = g; p[i + 2] = b; p[i + 3] = a; }
    public void Blend(int x, int y, float r, float g, float b, float a)
    {
        if (x < 0 || y < 0 || x >= W || y >= H || a <= 0) return; a = MathF.Min(1, a);
        // Moves the colour towards the new one by the share a. Alpha only ever rises here, so
        // painting over an opaque pixel keeps it opaque.
        int i = (y * W + x) * 4; p[i] += (r - p[i]) * a; p[i + 1] += (g - p[i + 1]) * a; p[i + 2] += (b - p[i + 2]) * a; p[i + 3] = MathF.Max(p[i + 3], a);
    }
    public void Disc(float cx, float cy, float rad, float r, float g, float b, float a)
    {
        // Coverage falls from 1 to 0 across one pixel at the rim, with 0.5 exactly on the radius,
        // which smooths the edge. The extra pixel around the box leaves room for that.
        for (int y = (int)(cy - rad - 1); y <= cy + rad + 1; y++) for (int x = (int)(cx - rad - 1); x <= cx + rad + 1; x++)
        { float d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)); float cov = Math.Clamp(rad - d + 0.5f, 0, 1); Blend(x, y, r, g, b, a * cov); }
    }
    public void Ring(float cx, float cy, float rad, float th, float r, float g, float b, float a)
    {
        // Measures the distance to the circle line instead of the centre, so th is the full
        // thickness of the stroke, half on either side.
        for (int y = (int)(cy - rad - th - 1); y <= cy + rad + th + 1; y++) for (int x = (int)(cx - rad - th - 1); x <= cx + rad + th + 1; x++)
        { float d = MathF.Abs(MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - rad); float cov = Math.Clamp(th / 2 - d + 0.5f, 0, 1); Blend(x, y, r, g, b, a * cov); }
    }
    public void RoundRect(float x0, float y0, float w, float h, float rad, float r, float g, float b, float a)
    {
        // A larger radius would make the corners overlap, so it is held to half the shorter side.
        rad = MathF.Min(rad, MathF.Min(w, h) / 2);
        for (int y = (int)y0 - 1; y <= y0 + h + 1; y++) for (int x = (int)x0 - 1; x <= x0 + w + 1; x++)
        {
            // qx and qy say how far the pixel lies beyond the inner rectangle that the corner
            // circles are centred on. Along straight edges one of them is 0, so the same formula
            // covers sides and corners.
            float qx = MathF.Max(MathF.Abs(x - (x0 + w / 2)) - (w / 2 - rad), 0), qy = MathF.Max(MathF.Abs(y - (y0 + h / 2)) - (h / 2 - rad), 0);
            float d = MathF.Sqrt(qx * qx + qy * qy) - rad; float cov = Math.Clamp(0.5f - d, 0, 1); Blend(x, y, r, g, b, a * cov);
        }
    }
    public void Write(string path, bool jpeg)
    {
        var bytes = new byte[W * H * 4];
        // Adding 0.5 rounds to the nearest step, and the clamp catches values outside 0 to 1
        // before the cast to a byte would wrap them.
        for (int i = 0; i < bytes.Length; i++) bytes[i] = (byte)Math.Clamp((int)(p[i] * 255 + 0.5f), 0, 255);
        // Forces full opacity, so pixels that were only partly covered do not come out translucent
        // in the PNG.
        for (int i = 3; i < bytes.Length; i += 4) bytes[i] = 255;
        using var fs = File.Create(path);
        var w = new ImageWriter();
        if (jpeg) w.WriteJpg(bytes, W, H, ColorComponents.RedGreenBlueAlpha, fs, 88);
        else w.WritePng(bytes, W, H, ColorComponents.RedGreenBlueAlpha, fs);
    }
}
