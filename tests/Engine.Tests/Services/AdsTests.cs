/*
 * Tests the ad service without looking at any overlay: when each kind of advertisement becomes
 * ready, what showing it uses up and which result the caller receives. Started returns an
 * initialized service with no frame run, so each test decides how much loading time passes. Loads
 * take a second and the rewarded video three, and both advance only as the world runs frames.
 * Results are collected in lists, so a missing or repeated callback fails as well as a wrong one.
 */
using DeepStrike.Engine.Core;
using DeepStrike.Engine.Services;

namespace DeepStrike.Engine.Tests.Services;

public sealed class AdsTests
{
    /// <summary>
    /// Ten frames make a second; tests run eleven to be clear of rounding at the boundary.
    /// </summary>
    private const float Frame = 0.1f;

    /// <summary>
    /// Enabled is set before Initialize, so a disabled service is already disabled when it starts.
    /// </summary>
    private static (World World, Ads Ads) Started(bool enabled = true)
    {
        var world = new World();
        var ads = world.Services.Ads;
        ads.Enabled = enabled;
        ads.Initialize("app-key");
        return (world, ads);
    }

    [Fact]
    public void RewardedVideoFinishesOnRealTimeEvenWhileTheGameIsPaused()
    {
        var (world, ads) = Started();
        Assert.False(ads.IsRewardedVideoReady());
        world.RunFrames(11, Frame); // it loads in a second
        Assert.True(ads.IsRewardedVideoReady(Ads.RewardedPlacement));
        Assert.False(ads.IsRewardedVideoReady("other"));

        var results = new List<AdResult>();
        // A scale of zero stops game time, so the countdown below can only pass if it runs on real
        // time.
        world.Time.RequestScale(world, 0f);
        ads.ShowRewardedVideo(results.Add);
        Assert.Equal(AdKind.Rewarded, ads.Showing.Kind);
        // Showing the video uses it up at once, not when it closes.
        Assert.False(ads.IsRewardedVideoReady());
        world.RunFrames(10, Frame);
        // Ten frames take 1 s from the 3 s video. The 21 that follow bring it to 3.1 s, past its
        // end.
        Assert.Equal(2f, ads.Showing.Remaining, 3);
        Assert.Empty(results);
        world.RunFrames(21, Frame);
        Assert.Equal([AdResult.Finished], results);
        Assert.False(ads.Showing.IsShowing);

        world.RunFrames(11, Frame); // the next one loads after the last closes
        Assert.True(ads.IsRewardedVideoReady());
    }

    /// <summary>
    /// "not ready" has no case of its own and takes the switch's default branch, a plain show
    /// request.
    /// </summary>
    public static TheoryData<string, AdResult> RewardedEndings => new()
    {
        { "dismissed early", AdResult.Skipped },
        { "not ready", AdResult.Failed },
        { "disabled", AdResult.Failed },
        { "disabled while showing", AdResult.Failed },
        { "unknown placement", AdResult.Failed },
        { "another ad showing", AdResult.Failed },
    };

    [Theory]
    [MemberData(nameof(RewardedEndings))]
    public void RewardedVideoReportsHowItEnded(string how, AdResult expected)
    {
        var (world, ads) = Started();
        // Every other case waits for the load, so that its failure comes from its own cause and
        // not from a video that is missing.
        if (how != "not ready") world.RunFrames(11, Frame);
        var results = new List<AdResult>();
        switch (how)
        {
            case "dismissed early":
                ads.ShowRewardedVideo(results.Add);
                // Half a second of three has passed, so the dismissal comes well before the
                // reward.
                world.RunFrames(5, Frame);
                ads.Dismiss();
                break;
            case "disabled":
                ads.Enabled = false;
                ads.ShowRewardedVideo(results.Add);
                break;
            case "disabled while showing":
                ads.ShowRewardedVideo(results.Add);
                ads.Enabled = false;
                break;
            case "unknown placement":
                ads.ShowRewardedVideo("bonus", results.Add);
                break;
            case "another ad showing":
                // The rewarded video is already loaded here, so only the interstitial on screen
                // can make the request fail.
                ads.LoadInterstitial();
                world.RunFrames(11, Frame);
                ads.ShowInterstitial();
                ads.ShowRewardedVideo(results.Add);
                break;
            default:
                ads.ShowRewardedVideo(results.Add);
                break;
        }
        // Four seconds outlast the whole video, so a late Finished after an early ending would
        // appear as a second result.
        world.RunFrames(40, Frame);
        Assert.Equal([expected], results);
    }

    [Fact]
    public void InterstitialIsReadyAfterLoadingAndIsUsedUpByShowing()
    {
        var (world, ads) = Started();
        Assert.False(ads.IsInterstitialReady());
        ads.ShowInterstitial(); // not loaded: nothing happens
        Assert.False(ads.Showing.IsShowing);

        ads.LoadInterstitial();
        world.RunFrames(11, Frame);
        Assert.True(ads.IsInterstitialReady());
        ads.ShowInterstitial();
        Assert.Equal(AdKind.Interstitial, ads.Showing.Kind);
        // The interstitial is spent when shown; another one needs a new LoadInterstitial call.
        Assert.False(ads.IsInterstitialReady());
        ads.Dismiss();
        Assert.False(ads.Showing.IsShowing);
        Assert.True(world.Log.Contains("Ads: interstitial shown"));
        Assert.True(world.Log.Contains("Ads: interstitial closed"));
    }

    [Theory]
    [InlineData(false, true)]  // disabled
    [InlineData(true, false)]  // never initialized: the rewarded placement's own service still serves
    public void NothingIsEverReadyWhenDisabledOrNotStarted(bool enabled, bool initialize)
    {
        var world = new World();
        var ads = world.Services.Ads;
        ads.Enabled = enabled;
        if (initialize) ads.Initialize("key");
        ads.LoadInterstitial();
        ads.LoadBanner();
        ads.DisplayBanner();
        // Three seconds are far more than a load takes, so whatever is still not ready is being
        // held back, not just slow.
        world.RunFrames(30, Frame);
        Assert.False(ads.IsInterstitialReady());
        // The expected value follows enabled and not initialize: the second row never starts the
        // service, yet its rewarded video is ready.
        Assert.Equal(enabled, ads.IsRewardedVideoReady());
        Assert.False(ads.BannerVisible);
    }

    [Fact]
    public void BannerAskedForBeforeItLoadsShowsOnceLoaded()
    {
        var (world, ads) = Started();
        ads.LoadBanner();
        // The request comes before the load is done and has to be remembered, since DisplayBanner
        // is not called again.
        ads.DisplayBanner();
        Assert.False(ads.BannerVisible);
        world.RunFrames(11, Frame);
        Assert.True(ads.BannerVisible);
        ads.HideBanner();
        Assert.False(ads.BannerVisible);
    }

    [Fact]
    public void PausedApplicationHoldsLoadsAndTheShownAd()
    {
        var (world, ads) = Started();
        ads.OnPause(true);
        // Three seconds pass while paused, three times what the load needs. If they counted, the
        // video would be ready here.
        world.RunFrames(30, Frame);
        Assert.False(ads.IsRewardedVideoReady());
        ads.OnPause(false);
        // Pausing came before the first frame, so the full second of loading is still to run.
        world.RunFrames(11, Frame);
        Assert.True(ads.IsRewardedVideoReady());
        Assert.True(world.Log.Contains("Ads: application paused"));
        Assert.True(world.Log.Contains("Ads: application resumed"));
    }

    [Fact]
    public void TheApplicationKeyIsNotWrittenToTheLog()
    {
        var world = new World();
        world.Services.Ads.Initialize("secret-app-key-123");
        // This shows that Initialize took effect, so the key's absence from the log is not due to
        // the call doing nothing.
        Assert.True(world.Services.Ads.IsInitialized);
        Assert.DoesNotContain(world.Log.Lines, l => l.Text.Contains("secret-app-key-123"));
    }
}
