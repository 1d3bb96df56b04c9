using DeepStrike.Engine.Backend;

namespace DeepStrike.Engine.Tests.UI;

public sealed class WindowFitTests
{
    [Theory]
    [InlineData(1280, 720, 1920, 1080, 1280, 720)]    // fits: as asked
    [InlineData(1280, 720, 1024, 768, 921, 518)]      // shrinks to nine tenths of the width, same shape
    [InlineData(1280, 720, 1366, 768, 1228, 691)]     // the height decides
    [InlineData(1280, 720, 800, 600, 720, 405)]
    [InlineData(3840, 2160, 2560, 1440, 2304, 1296)]
    [InlineData(1280, 720, 0, 0, 1280, 720)]          // no display known: as asked
    public void The_window_opens_at_a_size_that_fits_its_display(int w, int h, int dw, int dh, int ew, int eh)
    {
        var (fw, fh) = GameHost.FitInside(w, h, dw, dh);
        Assert.Equal((ew, eh), (fw, fh));
        if (dw > 0)
        {
            Assert.True(fw <= dw && fh <= dh);
            Assert.InRange(fw / (double)fh, w / (double)h - 0.01, w / (double)h + 0.01);
        }
    }
}
