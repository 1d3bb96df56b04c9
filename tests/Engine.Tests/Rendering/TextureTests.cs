/*
 * Covers the ways a texture gets its pixels: a fill delegate, a PNG round trip, a file on disk and
 * the factory's painted shapes, along with the refusal of bad image data. PngEncoder supplies both
 * the good pictures and the ones that are then cut short or patched, so a fault in it can fail
 * several tests at once. Pixel indexes run row by row, y * width + x.
 */
using System.Buffers.Binary;
using DeepStrike.Engine.Rendering;

namespace DeepStrike.Engine.Tests.Rendering;

public sealed class TextureTests
{
    [Fact]
    public async Task APictureFilledAheadIsReadWholeFromAnyThreadAndItsFaultComesBackOnEveryRead()
    {
        // The gate holds the fill open, so the size and the waiting readers can be observed before
        // the picture is finished.
        using var gate = new ManualResetEventSlim();
        var expected = new Color[4 * 3];
        // Red runs from 0 to 220 in steps of 20, so the twelve pixels all differ and a shifted or
        // half-filled copy shows.
        for (var i = 0; i < expected.Length; i++) expected[i] = Color.FromBytes((byte)(i * 20), 7, 9, 255);
        var t = Texture.FilledAhead("ahead", 4, 3, pixels =>
        {
            gate.Wait();
            expected.CopyTo(pixels, 0);
        });
        // Its size is known before its fill has run.
        Assert.Equal((4, 3), (t.Width, t.Height));
        // Readers that arrive while the fill is held get the finished picture, each a copy of what it saw.
        var readers = Enumerable.Range(0, 4).Select(_ => Task.Run(() => t.Pixels.ToArray())).ToArray();
        // These three states come before a task runs. The gate opens only once every reader has
        // started; opened sooner, the fill could finish before anyone had to wait for it.
        SpinWait.SpinUntil(() => readers.All(r => r.Status is not (TaskStatus.Created or TaskStatus.WaitingForActivation or TaskStatus.WaitingToRun)));
        gate.Set();
        foreach (var r in readers) Assert.Equal(expected, await r);
        // Two reads return the same array, so callers share it and reading makes no copy.
        Assert.Same(t.Pixels, t.Pixels);
        // Pixel (1, 1) of a picture 4 wide is index 1 * 4 + 1 = 5.
        Assert.Equal(expected[5], t.GetPixel(1, 1));

        var bad = Texture.FilledAhead("bad", 2, 2, _ => throw new InvalidOperationException("no paint"));
        // The fault has to be kept and thrown again on the second read. Assert.Throws wants the
        // exact type, so an exception wrapped by a task would fail here.
        for (var i = 0; i < 2; i++) Assert.Equal("no paint", Assert.Throws<InvalidOperationException>(() => bad.Pixels).Message);
    }

    [Fact]
    public void PngWrittenByTheEncoderDecodesToTheSamePixels()
    {
        // Unequal sides reveal swapped width and height, and each channel follows its own formula,
        // so swapped channels show too. Alpha falls from 255 to 95 and never reaches zero.
        var src = new Texture("src", 5, 3);
        for (var y = 0; y < 3; y++)
        for (var x = 0; x < 5; x++)
            src.SetPixel(x, y, Color.FromBytes((byte)(x * 50), (byte)(y * 100), (byte)(x * y * 10), (byte)(255 - x * 40)));

        var back = Texture.Decode(PngEncoder.Encode(src), "back");

        Assert.Equal(5, back.Width);
        Assert.Equal(3, back.Height);
        for (var i = 0; i < src.Pixels.Length; i++) Assert.Equal(src.Pixels[i], back.Pixels[i]);
    }

    [Fact]
    public void LoadPngReadsAFileFromDisk()
    {
        var path = Path.Combine(Path.GetTempPath(), $"deepstrike-tex-{Guid.NewGuid():N}.png");
        try
        {
            // Four bytes a pixel, with pixel (1, 1) being number 3 and so starting at byte 12. The
            // untouched pixels stay all zero, which the Clear check relies on.
            var rgba = new byte[2 * 2 * 4];
            rgba[0] = 255; rgba[3] = 255;       // red, top-left
            rgba[4 * 3 + 2] = 255; rgba[4 * 3 + 3] = 255; // blue, bottom-right
            PngEncoder.Write(path, rgba, 2, 2);
            var t = Texture.LoadPng(path);
            Assert.Equal(Path.GetFileNameWithoutExtension(path), t.Name);
            Assert.Equal(Color.Red, t.GetPixel(0, 0));
            Assert.Equal(Color.Blue, t.GetPixel(1, 1));
            Assert.Equal(Color.Clear, t.GetPixel(1, 0));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void DamagedOrOversizedImagesAreRefusedWithoutThrowing()
    {
        Assert.False(Texture.TryDecode(Array.Empty<byte>(), "empty", out _, out var e1));
        Assert.Contains("empty", e1);
        Assert.False(Texture.TryDecode("<html>not found</html>"u8.ToArray(), "page", out _, out _));

        // A small file whose header claims a huge picture is refused before anything is allocated.
        Assert.False(Texture.TryDecode(WithClaimedSize(100_000, 100_000), "huge", out _, out _));
        // This is only 900,000 pixels but long on one side. The message must speak of a limit,
        // which shows the size was the reason and not damaged data.
        Assert.False(Texture.TryDecode(WithClaimedSize(9000, 100), "wide", out _, out var e3));
        Assert.True(e3.Contains("limit"), e3);

        // Sixty bytes keep the 8-byte signature and the 25-byte header chunk, so the claimed size
        // can be read but the picture data is cut off.
        var truncated = PngEncoder.Encode(new byte[64 * 64 * 4], 64, 64)[..60];
        Assert.False(Texture.TryDecode(truncated, "cut", out _, out _));
        Assert.Throws<InvalidDataException>(() => Texture.Decode(truncated, "cut"));
    }

    /// <summary>
    /// A PNG has 8 bytes of signature, then the header chunk's length and type in 8 more, so the
    /// big-endian width sits at byte 16 and the height at 20. The chunk's checksum and the 1 by 1
    /// picture data are left as they were.
    /// </summary>
    private static byte[] WithClaimedSize(int width, int height)
    {
        var png = PngEncoder.Encode(new byte[4], 1, 1);
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), width);
        BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), height);
        return png;
    }

    [Fact]
    public void FactoryTexturesHaveTheirShapes()
    {
        var checker = TextureFactory.Checker(8, 8, 2, Color.White, Color.Black);
        Assert.Equal(Color.White, checker.GetPixel(0, 0));
        Assert.Equal(Color.Black, checker.GetPixel(2, 0));
        Assert.Equal(Color.White, checker.GetPixel(2, 2));

        // With 11 rows the last is row 10, and both end rows must have the exact end colours.
        var g = TextureFactory.VerticalGradient(Color.Red, Color.Blue, 2, 11);
        Assert.Equal(Color.Red, g.GetPixel(1, 0));
        Assert.Equal(Color.Blue, g.GetPixel(0, 10));

        var disc = TextureFactory.Circle(32, Color.White);
        Assert.Equal(1f, disc.GetPixel(16, 16).A, 3);
        Assert.Equal(0f, disc.GetPixel(0, 0).A, 3);

        var ring = TextureFactory.Ring(64, Color.White, 0.2f, 0.1f);
        Assert.True(ring.GetPixel(32, 2).A > 0.9f);                  // on the band
        Assert.InRange(ring.GetPixel(32, 32).A, 0.05f, 0.15f);        // faint middle
        Assert.Equal(0f, ring.GetPixel(0, 0).A, 3);                  // outside

        // Noise tiles: the last column runs on into the first without a seam.
        var n = TextureFactory.Noise(64, 64, Color.Black, Color.White, seed: 4, cells: 4, octaves: 1);
        // When the picture repeats, columns 63 and 0 are neighbours, so their difference is held
        // against that of columns 0 and 1. The added 0.02 keeps the test fair where that step is
        // almost zero.
        var seam = MathF.Abs(n.GetPixel(63, 10).R - n.GetPixel(0, 10).R);
        var step = MathF.Abs(n.GetPixel(1, 10).R - n.GetPixel(0, 10).R);
        Assert.True(seam <= step * 3f + 0.02f, $"seam {seam} against step {step}");
    }
}
