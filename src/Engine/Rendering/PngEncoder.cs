using StbImageWriteSharp;

namespace DeepStrike.Engine.Rendering;

/// <summary>
/// Writes 8-bit RGBA images as PNG (screenshots, generated textures) through StbImageWriteSharp;
/// this class only checks the arguments and writes the file whole or not at all.
/// </summary>
public static class PngEncoder
{
    /// <summary>PNG bytes of <paramref name="width"/> x <paramref name="height"/> RGBA pixels, top row first.</summary>
    public static byte[] Encode(ReadOnlySpan<byte> rgba, int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "An image needs a positive size.");
        var size = (long)width * height * 4;
        if (rgba.Length < size) throw new ArgumentException("Fewer bytes than width x height x 4.", nameof(rgba));
        using var output = new MemoryStream();
        unsafe
        {
            fixed (byte* pixels = rgba)
                new ImageWriter().WritePng(pixels, width, height, ColorComponents.RedGreenBlueAlpha, output);
        }
        return output.ToArray();
    }

    /// <summary>
    /// Encodes and writes to <paramref name="path"/> through a temporary file beside it, so a full
    /// disk leaves the old file (or none), never half a picture. The folder must exist: a picture is
    /// no reason to make folders the player did not ask for. Throws IO errors to the caller.
    /// </summary>
    public static void Write(string path, ReadOnlySpan<byte> rgba, int width, int height)
    {
        var bytes = Encode(rgba, width, height);
        var tmp = path + ".tmp";
        try
        {
            File.WriteAllBytes(tmp, bytes);
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(tmp); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>PNG bytes of a texture made in memory.</summary>
    public static byte[] Encode(Texture texture)
    {
        if (texture.IsRenderTarget) throw new ArgumentException("A render target has no pixels in memory.", nameof(texture));
        var bytes = new byte[texture.Width * texture.Height * 4];
        var px = texture.Pixels;
        for (var i = 0; i < px.Length; i++)
        {
            bytes[i * 4] = Color.ToByte(px[i].R);
            bytes[i * 4 + 1] = Color.ToByte(px[i].G);
            bytes[i * 4 + 2] = Color.ToByte(px[i].B);
            bytes[i * 4 + 3] = Color.ToByte(px[i].A);
        }
        return Encode(bytes, texture.Width, texture.Height);
    }
}
