using DeepStrike.Game.Hud;

namespace DeepStrike.Game.Tests.Hud;

/// <summary>A rounded panel's sprite fills its deep inside a row at a time; every pixel must still be
/// the one its distance to the edge gives, whatever the size, corner and rim.</summary>
public sealed class RoundedPanelArtTests
{
    [Theory]
    [InlineData(900, 700, 18f, 2f, 1f)]
    [InlineData(220, 72, 18f, 2f, 1f)]
    [InlineData(80, 80, 40f, 0f, 1f)]   // a disc: no straight inside at all
    [InlineData(37, 23, 6.5f, 3f, 0.5f)]
    [InlineData(40, 12, 18f, 2f, 1f)]   // a corner radius larger than half the height
    [InlineData(3, 3, 1f, 0f, 1f)]
    [InlineData(64, 64, 0f, 0f, 1f)]    // square corners, no rim
    [InlineData(64, 33, 0f, 4f, 0.7f)]
    public void EveryPixelIsTheOneItsDistanceGives(int w, int h, float radius, float border, float rimAlpha)
    {
        var t = PlayHudArt.RoundedRect(w, h, radius, border, rimAlpha);
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
            Assert.True(PlayHudArt.RoundedPixel(x, y, w, h, radius, border, rimAlpha) == t.Pixels[y * w + x], $"pixel {x},{y}");
    }
}
