using StbImageSharp;

namespace DeepStrike.Engine.Rendering;

/// <summary>
/// An RGBA image held in memory (made in code or decoded from a file). The backend uploads it
/// lazily and again after <see cref="MarkChanged"/>. A texture may instead be a render target that
/// a camera draws into (the minimap).
/// </summary>
public sealed class Texture
{
    /// <summary>Largest width or height accepted from a file; bigger images are refused, not decoded.</summary>
    public const int MaxDecodedSize = 8192;

    public Texture(string name, int width, int height, Color[]? pixels = null, bool isRenderTarget = false)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        Name = name;
        Width = width;
        Height = height;
        IsRenderTarget = isRenderTarget;
        _pixels = isRenderTarget ? Array.Empty<Color>() : pixels ?? new Color[width * height];
        if (!isRenderTarget && _pixels.Length != width * height) throw new ArgumentException("Pixel count must be width x height.");
    }

    private Texture(string name, int width, int height, Task<Color[]> filling)
    {
        Name = name;
        Width = width;
        Height = height;
        _pixels = Array.Empty<Color>();
        _filling = filling;
    }

    /// <summary>
    /// A texture whose pixels <paramref name="fill"/> writes on a thread of its own, started now,
    /// so that the maker of a big picture goes on meanwhile. Its size is known at once; reading
    /// <see cref="Pixels"/> waits for the fill to end, and throws what the fill threw.
    /// </summary>
    public static Texture FilledAhead(string name, int width, int height, Action<Color[]> fill)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        var filling = Task.Factory.StartNew(() =>
        {
            var pixels = new Color[width * height];
            fill(pixels);
            return pixels;
        }, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        return new Texture(name, width, height, filling);
    }

    /// <summary>A texture that a camera draws into.</summary>
    public static Texture CreateRenderTarget(string name, int width, int height) => new(name, width, height, null, true);

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    /// <summary>Row-major, top row first.</summary>
    public Color[] Pixels => Volatile.Read(ref _filling) is { } filling ? AwaitFill(filling) : _pixels;

    private Color[] _pixels;

    // Set while the pixels of a texture made by FilledAhead are still being written.
    private Task<Color[]>? _filling;

    private Color[] AwaitFill(Task<Color[]> filling)
    {
        var pixels = filling.GetAwaiter().GetResult();
        _pixels = pixels;
        Volatile.Write(ref _filling, null);
        return pixels;
    }
    public bool IsRenderTarget { get; }

    /// <summary>The immediate GUI has drawn this texture (it draws after the 3D, so a render target it shows is always drawn).</summary>
    internal bool ShownByGui { get; set; }
    public int Version { get; private set; }

    /// <summary>Coordinates outside 0..1 repeat the image (true) or stretch its edge pixels (false).</summary>
    public bool Repeat { get; set; } = true;

    /// <summary>Blends neighbouring pixels when scaled (true) or shows hard pixels (false).</summary>
    public bool Smooth { get; set; } = true;

    /// <summary>Slot for the backend's GPU copy; game code never touches it.</summary>
    public object? GpuHandle { get; set; }

    public void MarkChanged() => Version++;

    public void SetPixel(int x, int y, Color c) => Pixels[y * Width + x] = c;

    public Color GetPixel(int x, int y) => Pixels[y * Width + x];

    /// <summary>Reads an image file (PNG, also JPEG, BMP, TGA); throws <see cref="InvalidDataException"/> when it is not one.</summary>
    public static Texture LoadPng(string path) =>
        Decode(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path));

    /// <summary>Decodes image bytes; throws <see cref="InvalidDataException"/> for anything that is not a readable image.</summary>
    public static Texture Decode(byte[] data, string name)
    {
        if (!TryDecode(data, name, out var texture, out var error)) throw new InvalidDataException(error);
        return texture;
    }

    /// <summary>Decodes image bytes; false with a reason for damaged, unknown or oversized images.</summary>
    public static bool TryDecode(byte[] data, string name, out Texture texture, out string error)
    {
        texture = null!;
        error = "";
        if (data is null || data.Length == 0) { error = $"Image '{name}' is empty."; return false; }
        try
        {
            // Check the declared size first, so a tiny file cannot make us allocate a huge image.
            using (var probe = new MemoryStream(data, writable: false))
            {
                var info = ImageInfo.FromStream(probe);
                if (info is null) { error = $"Image '{name}' is not in a known format."; return false; }
                var (w, h) = (info.Value.Width, info.Value.Height);
                if (w <= 0 || h <= 0 || w > MaxDecodedSize || h > MaxDecodedSize)
                {
                    error = $"Image '{name}' is {w}x{h}; the limit is {MaxDecodedSize} per side.";
                    return false;
                }
            }
            var img = ImageResult.FromMemory(data, ColorComponents.RedGreenBlueAlpha);
            var pixels = new Color[img.Width * img.Height];
            var src = img.Data;
            for (var i = 0; i < pixels.Length; i++)
                pixels[i] = Color.FromBytes(src[i * 4], src[i * 4 + 1], src[i * 4 + 2], src[i * 4 + 3]);
            texture = new Texture(name, img.Width, img.Height, pixels);
            return true;
        }
        // The decoder reports damaged data with plain exceptions of several kinds.
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            error = $"Image '{name}' could not be decoded: {ex.Message}";
            return false;
        }
    }

    public override string ToString() => $"{Name} ({Width}x{Height}{(IsRenderTarget ? ", render target" : "")})";
}
