/*
 * Opens the selection scene through SelectionFixture, raises the advertising banner and reads the
 * UI item list to check where things sit. One test compares screen rectangles and text widths over
 * 27 combinations of window and state; the other takes positions in the item list as the drawing
 * order of banner, pop-up and advert card. Both advance the world and call Layout before reading,
 * so that rectangles and list belong to the state just reached.
 */
using DeepStrike.Engine.UI;
using DeepStrike.Game.Scenes;
using DeepStrike.Game.Tests.State;
using static DeepStrike.Game.Tests.Menus.SelectionFixture;

namespace DeepStrike.Game.Tests.Menus;

/// <summary>
/// The shop screen at the window sizes players have, in each of its states: every part on screen,
/// no two parts over each other, and every text within its box (measured with the shipped font's
/// typical letter widths, a little generously).
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class SelectionLayoutTests
{
    /// <summary>
    /// Crosses nine window sizes with three states, giving 27 cases; a new size therefore adds
    /// three.
    /// </summary>
    public static TheoryData<int, int, string> Windows()
    {
        var data = new TheoryData<int, int, string>();
        (int, int)[] sizes = [(800, 600), (1024, 768), (1280, 720), (1440, 900), (1680, 1050), (1920, 1080), (2560, 1080), (3440, 1440), (3840, 2160)];
        foreach (var (w, h) in sizes)
        foreach (var state in new[] { "owned", "for sale", "pop-up" })
            data.Add(w, h, state);
        return data;
    }

    [Theory]
    [MemberData(nameof(Windows))]
    public void NothingOverlapsOrLeavesTheWindow(int width, int height, string state)
    {
        // Save without a vessel list leaves just vessel 0 owned, so showing 0 gives the owned
        // state and showing 5 the for-sale state. The pop-up case also shows vessel 5.
        var f = new SelectionFixture(Save(400000), width: width, height: height, shown: state == "owned" ? 0 : 5);
        if (state == "pop-up") f.Press("BTN_FreeCoins");
        // The advertising banner along the top must leave the screen's top row clear.
        var ads = f.World.Services.Ads;
        ads.Initialize("test");
        ads.LoadBanner();
        ads.DisplayBanner();
        f.Advance(1.2f);
        Assert.True(f.World.Services.AdOverlay!.BannerShown);
        f.World.Ui.Layout();

        var ui = f.World.Find(TrainSelectionScene.UiName)!;
        var parts = new List<(string Name, RectF Rect)>();
        foreach (var item in f.World.Ui.Items)
        {
            var e = item.Rect.Entity;
            var r = item.Rect.GetScreenRect();
            // && binds before ||, so an item is checked if it is on the screen's own canvas and is
            // not its root, or if it is on the reward pop-up's canvas.
            if (e != ui && item.Canvas.Entity == ui || item.Canvas.Entity.Name == "RewardPopUp")
            {
                Assert.True(r.X >= -0.5f && r.Y >= -0.5f && r.X + r.Width <= width + 0.5f && r.Y + r.Height <= height + 0.5f,
                    $"{e.Name} at {r} leaves the {width}x{height} window");
            }
            // Direct children only: a label lies inside its button, so comparing nested items
            // would report overlaps that are intended. The two named exceptions may share space
            // with other parts.
            if (e.Transform.Parent?.Entity == ui && e.Name is not ("Vessel Area" or "Vignette")) parts.Add((e.Name, r));
            if (e.Name == "Banner" && item.Canvas.Entity.Name == "Banner Layer") parts.Add(("advertising banner", r));
            if (item.Graphic is Text { Content.Length: > 0 } text && !text.Wrap)
            {
                // Both sides are in layout units, font size against item size, not in the window
                // pixels of r. Wrapped text is skipped because it can continue on another line.
                var need = Measure(text.Content, text.FontSize, text.Bold);
                Assert.True(need <= item.Size.X + 0.5f, $"'{text.Content}' needs {need:F0} units, its box {e.Name} has {item.Size.X:F0}");
            }
        }
        // Without these two checks the pair loop would pass on an empty list. The pop-up state
        // also expects buyBtn, since vessel 5 is not owned.
        Assert.Contains(parts, p => p.Name == (state == "owned" ? "playBtn" : "buyBtn"));
        Assert.Contains(parts, p => p.Name == "advertising banner");
        for (var i = 0; i < parts.Count; i++)
        for (var j = i + 1; j < parts.Count; j++)
        {
            var (a, b) = (parts[i].Rect, parts[j].Rect);
            // Parts may touch or intrude by half a pixel. If a ends at x = 100, a neighbour
            // starting at 99.6 passes (99.6 < 99.5 is false), while one starting at 99.4 counts as
            // overlapping if the vertical ranges meet too.
            var overlap = a.X < b.X + b.Width - 0.5f && b.X < a.X + a.Width - 0.5f && a.Y < b.Y + b.Height - 0.5f && b.Y < a.Y + a.Height - 0.5f;
            Assert.False(overlap, $"{parts[i].Name} {a} overlaps {parts[j].Name} {b} at {width}x{height}");
        }
    }

    [Theory]
    [InlineData("BTN_FreeCoins", "RewardPopUp")]
    [InlineData("BTN_Offer", "RateUsPopUp")]
    public void A_modal_pop_up_draws_over_the_advertising_banner_and_an_advert_card_over_both(string button, string popUp)
    {
        var f = new SelectionFixture(Save(400000));
        var ads = f.World.Services.Ads;
        ads.Initialize("test");
        ads.LoadBanner();
        ads.DisplayBanner();
        f.Advance(1.2f);
        f.Press(button);
        f.Advance(0.5f);
        f.World.Ui.Layout();

        // Gives the index of the first matching item, or -1 if none matches; a higher index counts
        // as drawn later, hence on top.
        int Drawn(Func<UiDrawItem, bool> which)
        {
            var items = f.World.Ui.Items;
            for (var i = 0; i < items.Count; i++) if (which(items[i])) return i;
            return -1;
        }
        var banner = Drawn(i => i.Rect.Entity.Name == "Banner");
        var cover = Drawn(i => i.Canvas.Entity.Name == popUp);
        Assert.True(banner >= 0 && cover >= 0, $"banner {banner}, pop-up {cover}");
        Assert.True(cover > banner, "the banner strip is drawn over the pop-up");

        ads.ShowRewardedVideo(_ => { });
        f.Advance(0.5f);
        f.World.Ui.Layout();
        var card = Drawn(i => i.Rect.Entity.Name == "Card");
        // The card's first item is held against the pop-up's last one, so no piece of the pop-up
        // may come after the start of the card. A missing card gives -1 and fails.
        var lastOfPopUp = -1;
        var all = f.World.Ui.Items;
        for (var i = 0; i < all.Count; i++) if (all[i].Canvas.Entity.Name == popUp) lastOfPopUp = i;
        Assert.True(card > lastOfPopUp, "the advert card is under the pop-up");
    }

    // Typical advance widths of the bundled sans face, in ems.
    private static float Measure(string content, float size, bool bold)
    {
        var widest = 0f;
        foreach (var line in content.Split('\n'))
        {
            // "Buy 5" adds 0.66 + 0.56 + 0.56 + 0.32 + 0.66 = 2.76 em, which at size 20 is 55.2
            // units in bold and about 51.9 in regular.
            var em = 0f;
            foreach (var c in line)
                em += c == ' ' ? 0.32f : char.IsUpper(c) || char.IsDigit(c) ? 0.66f : char.IsLower(c) ? 0.56f : 0.4f;
            widest = MathF.Max(widest, em * size * (bold ? 1f : 0.94f));
        }
        return widest;
    }
}
