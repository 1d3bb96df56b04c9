namespace DeepStrike.Engine.Rendering;

/// <summary>
/// An RGBA image held in memory (made in code or decoded from a file). The backend uploads it
/// lazily and again after <see cref="MarkChanged"/>. A texture may instead be a render target that
/// a camera draws into (the minimap).
/// </summary>
public sealed class Texture
{
    public Texture(string name, int width, int height, Color[]? pixels = null, bool isRenderTarget = false)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        Name = name;
        Width = width;
        Height = height;
        IsRenderTarget = isRenderTarget;
        Pixels = isRenderTarget ? Array.Empty<Color>() : pixels ?? new Color[width * height];
        if (!isRenderTarget && Pixels.Length != width * height) throw new ArgumentException("Pixel count must be width x height.");
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>Row-major, top row first.</summary>
    public Color[] Pixels { get; }
    public bool IsRenderTarget { get; }
    public int Version { get; private set; }

    /// <summary>Slot for the backend's GPU copy; game code never touches it.</summary>
    public object? GpuHandle { get; set; }

    public void MarkChanged() => Version++;

    public void SetPixel(int x, int y, Color c) => Pixels[y * Width + x] = c;

    public Color GetPixel(int x, int y) => Pixels[y * Width + x];
}
