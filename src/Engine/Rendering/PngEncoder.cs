using System.Buffers.Binary;
using System.IO.Compression;

namespace DeepStrike.Engine.Rendering;

/// <summary>
/// Writes 8-bit RGBA images as PNG files (screenshots, generated textures). Each row is filtered
/// with "up" (the difference from the row above), which suits rendered pictures well.
/// </summary>
public static class PngEncoder
{
    private static readonly byte[] s_signature = { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };
    private static readonly uint[] s_crcTable = BuildCrcTable();

    /// <summary>PNG bytes of <paramref name="width"/> x <paramref name="height"/> RGBA pixels, top row first.</summary>
    public static byte[] Encode(ReadOnlySpan<byte> rgba, int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "An image needs a positive size.");
        var stride = width * 4;
        if (rgba.Length < (long)stride * height) throw new ArgumentException("Fewer bytes than width x height x 4.", nameof(rgba));

        using var output = new MemoryStream();
        output.Write(s_signature);

        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8;  // bits per channel
        header[9] = 6;  // colour type: RGBA
        header[10] = 0; // deflate
        header[11] = 0; // adaptive filtering
        header[12] = 0; // no interlace
        WriteChunk(output, "IHDR"u8, header);

        using (var compressed = new MemoryStream())
        {
            using (var z = new ZLibStream(compressed, CompressionLevel.Fastest, leaveOpen: true))
            {
                var line = new byte[stride + 1];
                for (var y = 0; y < height; y++)
                {
                    var row = rgba.Slice(y * stride, stride);
                    if (y == 0)
                    {
                        line[0] = 0; // none
                        row.CopyTo(line.AsSpan(1));
                    }
                    else
                    {
                        line[0] = 2; // up
                        var above = rgba.Slice((y - 1) * stride, stride);
                        for (var i = 0; i < stride; i++) line[i + 1] = (byte)(row[i] - above[i]);
                    }
                    z.Write(line);
                }
            }
            WriteChunk(output, "IDAT"u8, compressed.GetBuffer().AsSpan(0, (int)compressed.Length));
        }
        WriteChunk(output, "IEND"u8, ReadOnlySpan<byte>.Empty);
        return output.ToArray();
    }

    /// <summary>Writes a PNG file through a temporary file, so a crash never leaves half an image.</summary>
    public static void Write(string path, ReadOnlySpan<byte> rgba, int width, int height)
    {
        var bytes = Encode(rgba, width, height);
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var tmp = path + ".tmp";
        File.WriteAllBytes(tmp, bytes);
        File.Move(tmp, path, overwrite: true);
    }

    /// <summary>A texture's pixels as PNG bytes.</summary>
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

    private static void WriteChunk(Stream s, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        s.Write(word);
        s.Write(type);
        s.Write(data);
        var crc = Crc(0xFFFFFFFFu, type);
        crc = Crc(crc, data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        s.Write(word);
    }

    private static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data) crc = s_crcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
