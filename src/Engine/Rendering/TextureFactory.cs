using DeepStrike.Engine.Core;

namespace DeepStrike.Engine.Rendering;

/// <summary>Textures made in code, for surfaces, sprites and particles; each call makes a new texture.</summary>
public static class TextureFactory
{
    public static Texture Solid(Color color, int width = 4, int height = 4, string name = "Solid")
    {
        var t = new Texture(name, width, height);
        Array.Fill(t.Pixels, color);
        return t;
    }

    /// <summary>From <paramref name="top"/> on the first row to <paramref name="bottom"/> on the last.</summary>
    public static Texture VerticalGradient(Color top, Color bottom, int width = 4, int height = 64, string name = "Gradient")
    {
        var t = new Texture(name, width, height);
        for (var y = 0; y < height; y++)
        {
            var c = Color.Lerp(top, bottom, height == 1 ? 0f : y / (float)(height - 1));
            for (var x = 0; x < width; x++) t.Pixels[y * width + x] = c;
        }
        return t;
    }

    /// <summary>
    /// Smooth value noise between two colours, with <paramref name="cells"/> lattice cells across; it
    /// tiles, so it can repeat over a large surface (sea floor, rock) without seams.
    /// </summary>
    public static Texture Noise(int width, int height, Color dark, Color light, int seed = 1, int cells = 8, int octaves = 3, string name = "Noise")
    {
        var t = new Texture(name, width, height);
        cells = Math.Max(1, cells);
        octaves = Math.Clamp(octaves, 1, 6);
        for (var y = 0; y < height; y++)
        for (var x = 0; x < width; x++)
        {
            float sum = 0f, weight = 0f, amp = 1f;
            var period = cells;
            for (var o = 0; o < octaves; o++)
            {
                sum += amp * Lattice(x * period / (float)width, y * period / (float)height, period, seed + o * 131);
                weight += amp;
                amp *= 0.5f;
                period *= 2;
            }
            t.Pixels[y * width + x] = Color.Lerp(dark, light, sum / weight);
        }
        return t;
    }

    /// <summary>A filled disc on a clear square; <paramref name="softness"/> 0..1 fades its rim (1 fades from the centre).</summary>
    public static Texture Circle(int size, Color color, float softness = 0f, string name = "Circle")
    {
        var t = new Texture(name, size, size);
        var r = size * 0.5f;
        softness = MathF.Max(softness, 1f / MathF.Max(r, 1f)); // at least one pixel of smoothing
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            var d = Distance(x, y, r) / r; // 0 centre, 1 rim
            var a = MathUtil.Clamp01((1f - d) / softness);
            t.Pixels[y * size + x] = color.WithAlpha(color.A * a);
        }
        return t;
    }

    /// <summary>A ring of the given thickness (fraction of the radius) on a clear square, with a faint fill inside.</summary>
    public static Texture Ring(int size, Color color, float thickness = 0.2f, float innerAlpha = 0.15f, string name = "Ring")
    {
        var t = new Texture(name, size, size);
        var r = size * 0.5f;
        var px = 1f / MathF.Max(r, 1f);
        thickness = Math.Clamp(thickness, px, 1f);
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            var d = Distance(x, y, r) / r;
            var outer = MathUtil.Clamp01((1f - d) / px);
            var band = MathUtil.Clamp01((d - (1f - thickness)) / px);
            var a = outer * (innerAlpha + (1f - innerAlpha) * band);
            t.Pixels[y * size + x] = color.WithAlpha(color.A * a);
        }
        return t;
    }

    /// <summary>Squares of <paramref name="cell"/> pixels alternating between two colours, <paramref name="a"/> at the top-left.</summary>
    public static Texture Checker(int width, int height, int cell, Color a, Color b, string name = "Checker")
    {
        var t = new Texture(name, width, height);
        cell = Math.Max(1, cell);
        for (var y = 0; y < height; y++)
        for (var x = 0; x < width; x++)
            t.Pixels[y * width + x] = ((x / cell + y / cell) & 1) == 0 ? a : b;
        return t;
    }

    private static float Distance(int x, int y, float r)
    {
        var dx = x + 0.5f - r;
        var dy = y + 0.5f - r;
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    /// <summary>Bilinear value noise on a lattice that wraps every <paramref name="period"/> cells.</summary>
    private static float Lattice(float x, float y, int period, int seed)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        // Smoothstep hides the lattice's straight lines.
        fx = fx * fx * (3f - 2f * fx);
        fy = fy * fy * (3f - 2f * fy);
        var v00 = Hash(Wrap(x0, period), Wrap(y0, period), seed);
        var v10 = Hash(Wrap(x0 + 1, period), Wrap(y0, period), seed);
        var v01 = Hash(Wrap(x0, period), Wrap(y0 + 1, period), seed);
        var v11 = Hash(Wrap(x0 + 1, period), Wrap(y0 + 1, period), seed);
        var top = v00 + (v10 - v00) * fx;
        var bottom = v01 + (v11 - v01) * fx;
        return top + (bottom - top) * fy;
    }

    private static int Wrap(int v, int period) => ((v % period) + period) % period;

    private static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            var h = (uint)(x * 374761393 + y * 668265263 + seed * 982451653);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / 16777215f;
        }
    }
}
