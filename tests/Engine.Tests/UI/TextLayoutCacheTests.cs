using DeepStrike.Engine.Backend;

namespace DeepStrike.Engine.Tests.UI;

/// <summary>
/// The window's measured-text cache: a text that stays on screen is measured once and kept, a
/// text that changes every second (a countdown) does not make the cache grow without end, and a
/// layout dropped as stale gives its storage to the next new text. Headless: measuring needs the
/// font files, not a window.
/// </summary>
public sealed class TextLayoutCacheTests
{
    private const int Px = 30;

    private static UiFonts Fonts()
    {
        var fonts = new UiFonts(TestAssets.Folder());
        Assert.True(fonts.Available, fonts.LoadError);
        return fonts;
    }

    [Fact]
    public void ATextShownEveryFrameKeepsItsLayoutWhileACountdownsOldTextsAreDropped()
    {
        using var fonts = Fonts();
        var title = fonts.Layout("MISSION", Px, bold: true, wrapWidth: 0f);
        UiTextLayout? firstTick = null;
        // Ten minutes of a countdown that changes its text once a second, beside a title shown throughout.
        for (var frame = 0; frame < 60 * 600; frame++)
        {
            fonts.BeginFrame();
            Assert.Same(title, fonts.Layout("MISSION", Px, bold: true, wrapWidth: 0f));
            var second = frame / 60;
            var tick = fonts.Layout($"Time - {9 - second / 60:00} : {59 - second % 60:00}", Px, bold: false, wrapWidth: 0f);
            firstTick ??= tick;
            Assert.NotNull(tick);
        }
        // The title, the current tick and the few ticks not stale yet: far from one per second.
        Assert.InRange(fonts.CachedLayouts, 2, 2 + UiFonts.StaleFrames / 60 + 2);
        // The storage of dropped ticks is used again rather than made anew.
        var again = 0;
        var seen = new HashSet<UiTextLayout>(ReferenceEqualityComparer.Instance);
        for (var second = 0; second < 20; second++)
            for (var f = 0; f < 60; f++)
            {
                fonts.BeginFrame();
                var t = fonts.Layout($"later {second}", Px, bold: false, wrapWidth: 0f)!;
                if (f == 0 && !seen.Add(t)) again++;
            }
        Assert.True(again > 0, "no dropped layout was reused");
    }

    [Theory]
    [InlineData("one line", 0f)]
    [InlineData("first\nsecond\nthird", 0f)]
    [InlineData("a longer sentence that has to wrap into several lines of text", 120f)]
    public void AReusedLayoutMeasuresAsAFreshOne(string text, float wrap)
    {
        using var fresh = Fonts();
        var expected = fresh.Layout(text, Px, bold: false, wrapWidth: wrap)!;

        using var fonts = Fonts();
        // Fill the spare storage with layouts of other, longer texts, then let them go stale.
        fonts.BeginFrame();
        for (var i = 0; i < 8; i++) fonts.Layout($"line {i}\nanother line\nand a third line {i}", Px, bold: false, wrapWidth: 50f);
        for (var f = 0; f <= UiFonts.StaleFrames + 30; f++) fonts.BeginFrame();
        Assert.Equal(0, fonts.CachedLayouts);
        var reused = fonts.Layout(text, Px, bold: false, wrapWidth: wrap)!;

        Assert.Equal(expected.Lines, reused.Lines);
        Assert.Equal(expected.Width, reused.Width);
        Assert.Equal(expected.LineHeight, reused.LineHeight);
    }

    [Fact]
    public void EachLineOfABrokenTextMeasuresAsThatLineAlone()
    {
        using var fonts = Fonts();
        var lines = new[] { "Thrust W / S", "turn A / D: left stick", "Rise" };
        var layout = fonts.Layout(string.Join('\n', lines), Px, bold: false, wrapWidth: 0f)!;
        Assert.Equal(lines.Length, layout.Lines.Count);
        for (var i = 0; i < lines.Length; i++)
            Assert.Equal(fonts.Layout(lines[i], Px, bold: false, wrapWidth: 0f)!.Width, layout.Lines[i].Width, 3);
    }
}
