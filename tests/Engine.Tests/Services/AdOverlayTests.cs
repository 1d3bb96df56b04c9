/*
 * Drives the ad service and checks the overlay that the world builds to show its banners and
 * full-screen cards. Each test starts from a world whose rewarded video has loaded, asks for an
 * advertisement and runs fixed frames. The overlay follows the service from frame to frame, so
 * tests run a frame between a change in the service and a look at the overlay. Input goes through
 * world.Input, as a player's would, except where the skip button is clicked directly.
 */
using System.Numerics;
using DeepStrike.Engine.Core;
using DeepStrike.Engine.Input;
using DeepStrike.Engine.Services;
using DeepStrike.Engine.UI;

namespace DeepStrike.Engine.Tests.Services;

public sealed class AdOverlayTests
{
    /// <summary>
    /// Twenty frames make one second, which the frame counts below are built on.
    /// </summary>
    private const float Frame = 0.05f;

    /// <summary>
    /// Twenty-one frames are 1.05 s, one frame more than the load needs, so rounding in the summed
    /// time cannot leave the video unloaded.
    /// </summary>
    private static (World World, Ads Ads) Started()
    {
        var world = new World();
        var ads = world.Services.Ads;
        ads.Initialize("app-key");
        world.RunFrames(21, Frame); // the rewarded video loads in a second
        return (world, ads);
    }

    [Fact]
    public void NothingIsMadeUntilAnAdvertisementHasSomethingToShow()
    {
        var (world, _) = Started();
        // A loaded video alone must not create the overlay; only showing something does.
        Assert.Null(world.Services.AdOverlay);
        Assert.DoesNotContain(world.Entities, e => e.Name == "Ad Overlay");
    }

    [Fact]
    public void TheBannerIsALabelledStripAtTheTopOnceLoadedAndDisplayed()
    {
        var (world, ads) = Started();
        ads.LoadBanner();
        ads.DisplayBanner();
        world.RunFrames(2, Frame);
        Assert.Null(world.Services.AdOverlay); // still loading
        // Together with the two frames above this is 1.1 s, just past the banner's load.
        world.RunFrames(20, Frame);
        var overlay = world.Services.AdOverlay!;
        world.RunFrames(1, Frame);
        Assert.True(overlay.BannerShown);
        Assert.False(overlay.CardShown);
        var strip = world.Find("Ad Overlay/Banner Layer/Banner")!.GetComponent<UiRect>()!.GetScreenRect();
        // Y grows upwards here, so Y + Height is the strip's top edge, 6 below the top of a screen
        // 720 high.
        Assert.Equal(720f - 6f, strip.Y + strip.Height, 1); // along the top edge
        Assert.Contains(world.Find("Ad Overlay/Banner Layer/Banner/Tag/Caption")!.GetComponent<Text>()!.Content, "AD");
        // The strip leaves the pointer to the screen under it.
        Assert.Null(world.Ui.RaycastSelectable(new Vector2(strip.X + strip.Width * 0.5f, strip.Y + strip.Height * 0.5f)));

        ads.HideBanner();
        world.RunFrames(1, Frame);
        Assert.False(overlay.BannerShown);

        // The overlay survives scene loads, as an outside SDK's view would.
        world.Scenes.Register("Other", _ => { });
        // An empty scene is enough, since only the change of scene matters.
        world.Scenes.Load("Other");
        world.RunFrames(2, Frame);
        Assert.True(overlay.IsAlive);
    }

    [Fact]
    public void ARewardedVideoIsAFullScreenCardCountingDownToFinished()
    {
        var (world, ads) = Started();
        var results = new List<AdResult>();
        ads.ShowRewardedVideo(results.Add);
        world.RunFrames(1, Frame);
        var overlay = world.Services.AdOverlay!;
        world.RunFrames(1, Frame);
        Assert.True(overlay.CardShown);
        Assert.Equal("Rewarded video", overlay.CardTitle);
        // The video lasts 3 s and about 2.9 are left, so the text rounds up. At 1.9 s left it
        // reads 2 for the same reason.
        Assert.Equal("Reward in 3 s", overlay.CountdownText);
        world.RunFrames(20, Frame); // 1.1 s shown
        Assert.Equal("Reward in 2 s", overlay.CountdownText);
        // This brings the total to 3.1 s, just past the end of the video.
        world.RunFrames(40, Frame);
        Assert.Equal([AdResult.Finished], results);
        // The result arrives before the card goes; the overlay gets one more frame to take it
        // down.
        world.RunFrames(1, Frame);
        Assert.False(overlay.CardShown);
    }

    /// <summary>
    /// "pad B" has no case of its own in the switch and is handled by its default branch.
    /// </summary>
    public static TheoryData<string> Skips => new() { "mouse", "escape", "pad B" };

    [Theory]
    [MemberData(nameof(Skips))]
    public void TheSkipButtonEndsTheVideoAsSkippedAndTheCardTakesEveryPointer(string how)
    {
        var (world, ads) = Started();
        // A button of the game's screen right under the card's middle.
        var clicks = 0;
        var screen = world.CreateEntity("Screen");
        screen.AddComponent<Canvas>();
        var under = world.CreateEntity("Under", screen);
        // Stretched over the whole screen, the button would catch a tap at any point that the card
        // let through.
        under.AddComponent<UiRect>().Stretch();
        under.AddComponent<Image>();
        under.AddComponent<Button>().Click += () => clicks++;

        var results = new List<AdResult>();
        ads.ShowRewardedVideo(results.Add);
        world.RunFrames(2, Frame);
        var overlay = world.Services.AdOverlay!;
        // The tap hits the card away from its skip button, so it must neither reach the game nor
        // end the video.
        Tap(world, new Vector2(640f, 360f));
        Assert.Equal(0, clicks);
        Assert.Empty(results);

        switch (how)
        {
            case "mouse":
                var r = overlay.SkipButton.Rect.GetScreenRect();
                Tap(world, new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f));
                break;
            case "escape":
                world.Input.SetKey(Key.Escape, true);
                world.RunFrames(1, Frame);
                world.Input.SetKey(Key.Escape, false);
                world.RunFrames(1, Frame);
                break;
            default:
                // Buttons is a bit mask, so the button's number is shifted into place. The release
                // keeps Connected true, so the pad lets go of the button and does not vanish.
                world.Input.SetPadState(PadState.Disconnected with { Connected = true, Buttons = 1u << (int)PadButton.B });
                world.RunFrames(1, Frame);
                world.Input.SetPadState(PadState.Disconnected with { Connected = true });
                world.RunFrames(1, Frame);
                break;
        }
        Assert.Equal([AdResult.Skipped], results);
        // The card needs this frame to go away; without it the next tap could still land on the
        // card.
        world.RunFrames(1, Frame);
        Assert.False(overlay.CardShown);
        Tap(world, new Vector2(640f, 360f));
        Assert.Equal(1, clicks); // the screen has its pointer back
    }

    [Fact]
    public void AnInterstitialShowsTheCardWithACloseButton()
    {
        var (world, ads) = Started();
        ads.LoadInterstitial();
        world.RunFrames(21, Frame);
        ads.ShowInterstitial();
        world.RunFrames(2, Frame);
        var overlay = world.Services.AdOverlay!;
        Assert.True(overlay.CardShown);
        Assert.Equal("Sponsored", overlay.CardTitle);
        // Only the start of the text is checked, so the test does not depend on the seconds left.
        Assert.StartsWith("Closes in", overlay.CountdownText);
        overlay.SkipButton.SimulateClick();
        world.RunFrames(1, Frame);
        Assert.False(ads.IsShowing);
    }

    /// <summary>
    /// Press and release each get their own frame. Set within one frame, the release would
    /// overwrite the press before the world had seen it.
    /// </summary>
    private static void Tap(World world, Vector2 at)
    {
        world.Input.SetMouse(at, leftDown: true);
        world.RunFrames(1, Frame);
        world.Input.SetMouse(at, leftDown: false);
        world.RunFrames(1, Frame);
    }
}
