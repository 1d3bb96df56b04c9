/*
 * Drives the vessel selection screen through frames of game time and checks what the player sees
 * and hears, what is paid and saved, and which scene follows. Each test builds its own
 * SelectionFixture, by default with 1000 coins and only vessel 0 owned, or with a balance and
 * owned vessels given through Save. Most then act by button name through Press, or through OnClick
 * and Advance where the press delay itself matters. Tap and Click go through the world's keyboard,
 * pad and mouse input instead. Money and ownership are read back from both the store and the saved
 * prefs, so a purchase that updates only one of them fails.
 */
using System.Numerics;
using DeepStrike.Engine.Input;
using DeepStrike.Engine.Rendering;
using DeepStrike.Engine.UI;
using DeepStrike.Engine.Services;
using DeepStrike.Game.Data;
using DeepStrike.Game.Menus;
using DeepStrike.Game.Scenes;
using DeepStrike.Game.State;
using DeepStrike.Game.Tests.State;
using static DeepStrike.Game.Tests.Menus.SelectionFixture;

namespace DeepStrike.Game.Tests.Menus;

/// <summary>
/// xUnit runs the classes of one collection one after another. These tests read and write static
/// state such as GameEnums and TrainSelectionHandler.clickIndex, which a class running in parallel
/// could change between a press and its assertion.
/// </summary>
[Collection(GameStaticsCollection.Name)]
public sealed class TrainSelectionTests
{
    [Fact]
    public void AFirstRunShowsTheOwnedStarterWithOnlyPlayOfferedAndWritesTheCounters()
    {
        var f = new SelectionFixture();
        var s = f.Screen;
        Assert.Equal(0, f.Shown);
        Assert.True(s.IsPlayBtnEnable);
        Assert.True(f.Shows(s.playBtn));
        Assert.False(f.Shows(s.buyBtn));
        Assert.False(f.Shows(s.tankPrice[0]));
        Assert.False(f.Shows(s.leftArrow));
        Assert.True(f.Shows(s.rightArrow));
        Assert.False(f.Shows(s.freeUnlockBtn));
        Assert.True(f.Shows(s.tanks[0]));
        Assert.True(f.Shows(s.tankDetails[0]));
        // The lock sign comes up with a delay, so a check made at once would prove little. On a
        // locked vessel it is up 0.12 s after the press has acted, so 0.2 s is long enough to show
        // that an owned vessel gets none.
        f.Advance(0.2f);
        Assert.False(f.Shows(s.lockTexture));
        Assert.Equal("1000", s.totalCoins!.Content);

        // The keys count from 1 and the vessels from 0: vessel 1 is stored under
        // Train2_video_count and starts at 3 videos. Vessel 0 is owned from the start and has 0.
        int[] videos = [0, 3, 5, 7, 9, 11];
        for (var i = 0; i < 6; i++) Assert.Equal(videos[i], f.Prefs.GetInt("Train" + (i + 1) + "_video_count"));
        // Six vessels give six counters; a loop that ran one past the last vessel would leave this
        // key behind.
        Assert.False(f.Prefs.HasKey("Train7_video_count"));
        Assert.Equal(0, f.Prefs.GetInt("RateDone"));
        Assert.True(f.Prefs.HasKey("ShareDone"));
        Assert.True(f.Prefs.HasKey("DownloadOtherGames"));
        // The counter is static and rises with each visit of the screen: 1 after this first
        // opening, 2 after the second load in the banner test.
        Assert.Equal(1, TrainSelectionHandler.clickIndex);
        Assert.Equal(6, s.VesselCount);
        Assert.Equal(0, f.Device.Count("start", "Impact"));
        Assert.Equal(1, f.Device.Count("start", "Blast")); // the screen opens with a blast
    }

    /// <summary>
    /// Compares each vessel on the screen with its catalog entry by index, so a price, hull or
    /// panel placed in the wrong slot fails even when the set of values as a whole is right.
    /// </summary>
    [Fact]
    public void TheVesselsOfTheCatalogAreOnSaleAtTheirPricesWithTheirOwnModelsAndFigures()
    {
        var f = new SelectionFixture();
        var s = f.Screen;
        var catalog = VesselCatalog.Default;
        Assert.Equal(catalog.Count, s.VesselCount);
        for (var i = 0; i < catalog.Count; i++)
        {
            Assert.Equal(catalog[i].Price, s.trainPrice[i]);
            var hull = s.tanks[i]!.Transform.Find("Hull")!.Entity.GetComponent<MeshRenderer>()!;
            // Same compares references: the screen must use the very mesh that Models.VesselMesh
            // hands out for this index, which therefore has to return one instance on repeated
            // calls.
            Assert.Same(Models.VesselMesh(i), hull.Mesh);
            var details = s.tankDetails[i]!.Transform;
            Assert.Equal(catalog[i].Name.ToUpperInvariant(), details.Find("Name")!.Entity.GetComponent<Text>()!.Content);
            Assert.Equal(catalog[i].HullStrength.ToString(System.Globalization.CultureInfo.InvariantCulture), details.Find("HULL Value")!.Entity.GetComponent<Text>()!.Content);
            // The main gun is one weapon with a damage figure per vessel, so Damage is indexed by
            // the vessel and needs at least as many entries as the catalog. The invariant culture
            // keeps the expected text the same on every machine.
            Assert.Equal(WeaponCatalog.Default.MainGun!.Damage![i].ToString("0", System.Globalization.CultureInfo.InvariantCulture), details.Find("MAIN GUN Value")!.Entity.GetComponent<Text>()!.Content);
        }
        // The set drops duplicates, so its size equals the catalog's only when no two vessels
        // share a mesh.
        Assert.Equal(catalog.Count, new HashSet<Mesh>(Enumerable.Range(0, catalog.Count).Select(Models.VesselMesh)).Count);
    }

    public static TheoryData<int, string, int, bool> BrowseSteps => new()
    {
        // start, button, shown after, blast sound
        { 0, "leftArrow", 0, false },
        { 0, "rightArrow", 1, true },
        { 3, "leftArrow", 2, true },
        { 1, "rightArrow", 2, true },
        { 4, "rightArrow", 5, true },
        { 5, "rightArrow", 5, false },
    };

    /// <summary>
    /// An arrow pressed at its own end is hidden, yet the press still acts by name. From vessel 0,
    /// leftArrow leaves vessel 0 shown and plays no blast, but counts one click and one refresh.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrowseSteps))]
    public void BrowsingStopsAtBothEndsButAlwaysRefreshesAndClicks(int start, string button, int expected, bool blast)
    {
        var f = new SelectionFixture(shown: start);
        var s = f.Screen;
        // Set beforehand so that the false checked below can only come from the press.
        s.isCamRotation = true;
        // Opening the screen has already played a blast, so the sounds and refreshes are compared
        // as differences from here, not as totals.
        var blasts = f.Device.Count("start", "Blast");
        var clicks = f.Device.Count("start", "ButtonClick");
        var refreshes = s.ResetDataCalls;

        f.Press(button);

        Assert.Equal(expected, f.Shown);
        Assert.Equal(blasts + (blast ? 1 : 0), f.Device.Count("start", "Blast"));
        Assert.Equal(clicks + 1, f.Device.Count("start", "ButtonClick"));
        Assert.Equal(refreshes + 1, s.ResetDataCalls);
        Assert.False(s.isCamRotation);
        Assert.Equal(expected > 0, f.Shows(s.leftArrow));
        Assert.Equal(expected < 5, f.Shows(s.rightArrow));
        for (var i = 0; i < 6; i++)
        {
            Assert.Equal(i == expected, f.Shows(s.tanks[i]));
            Assert.Equal(i == expected, f.Shows(s.tankDetails[i]));
            Assert.Equal(i == expected && i != 0, f.Shows(s.tankPrice[i])); // only the shown vessel's price, none for vessel 0
        }
    }

    /// <summary>
    /// The limits must come from the view's fixed start position and not from where a drag has left
    /// it, or they would wander with every visit to the vessel.
    /// </summary>
    [Fact]
    public void EachRefreshAimsTheCameraAtTheShownVesselWithLimitsAroundItsOwnView()
    {
        var f = new SelectionFixture();
        var camera = f.World.FindComponent<TrainSelectionCamera>()!;
        f.Press("rightArrow");
        var marker = f.Screen.trainSelectRef[1];
        var view = marker.TrainFrontViewCameraPos!;
        Assert.Same(view, camera._Target);
        Assert.Same(marker.TrainEngineTarget, camera.target);
        var home = marker._startPos;
        Assert.Equal(home.X + 2f, camera.xHigherLimit, 3);

        // A drag to the edge of the limits, away and back again: the limits are where they were.
        view.LocalPosition = home + new Vector3(2f, 3f, 0f);
        // Goes on to vessel 2 and back to vessel 1, so that vessel 1 is refreshed while its view
        // is still displaced by the drag.
        f.Press("rightArrow");
        f.Press("leftArrow");
        Assert.Equal(home, view.LocalPosition);
        // The limits are 2 to either side of home and 3 above it. Had they been taken from the
        // dragged view, 2 to the right, they would run from home.X to home.X + 4.
        Assert.Equal((home.X - 2f, home.X + 2f, home.Y + 3f), (camera.xLowerLimit, camera.xHigherLimit, camera.yHigherLimit));
    }

    [Fact]
    public void APressActsAQuarterSecondLaterNotAtOnce()
    {
        var f = new SelectionFixture();
        f.Screen.OnClick("rightArrow");
        f.Advance(0.2f);
        Assert.Equal(0, f.Shown);
        // Together with the 0.2 s above this makes 0.27 s, so the two checks enclose the quarter
        // second from both sides.
        f.Advance(0.07f);
        Assert.Equal(1, f.Shown);

        // Presses in quick succession each act, in order.
        f.Screen.OnClick("rightArrow");
        f.Advance(0.05f);
        f.Screen.OnClick("rightArrow");
        f.Advance(0.05f);
        f.Screen.OnClick("leftArrow");
        f.Advance(0.3f);
        // From vessel 1 the three presses lead to 2, 3 and back to 2. If a new press replaced the
        // waiting one, only leftArrow would act and vessel 0 would be shown.
        Assert.Equal(2, f.Shown);
    }

    [Fact]
    public void ANotOwnedVesselShowsItsLockPriceBuyAndVideoCounter()
    {
        var f = new SelectionFixture();
        var s = f.Screen;
        f.Press("rightArrow");
        Assert.False(s.IsPlayBtnEnable);
        Assert.False(f.Shows(s.playBtn));
        Assert.True(f.Shows(s.buyBtn));
        Assert.True(f.Shows(s.tankPrice[1]));
        Assert.False(f.Shows(s.tankPrice[0]));
        Assert.True(f.Shows(s.freeUnlockBtn));
        Assert.True(f.Shows(s.videoCountOBJ));
        Assert.Equal("Watch 3 Videos to Unlock!", s.videoad_count_text!.Content);
        f.Advance(0.12f);
        Assert.True(f.Shows(s.lockTexture));

        // The lock sign goes at once on the next refresh and stays away for an owned vessel.
        f.Screen.OnClick("leftArrow");
        // Stops just after the press has acted, so the first check catches a sign that lingers.
        // The further 0.2 s covers the time in which a delayed sign would still come up.
        f.Advance(TrainSelectionHandler.ClickDelay + 0.02f);
        Assert.False(f.Shows(s.lockTexture));
        f.Advance(0.2f);
        Assert.False(f.Shows(s.lockTexture));
    }

    public static TheoryData<int, bool> BuyBalances => new()
    {
        { 2000, true },  // exactly the price
        { 1999, false }, // one coin short
        { 50000, true },
    };

    /// <summary>
    /// One press of buy is followed through the store, the prefs, the buttons, the sounds and the
    /// texts, so that neither a half-finished purchase nor a refusal with side effects gets
    /// through.
    /// </summary>
    [Theory]
    [MemberData(nameof(BuyBalances))]
    public void BuyingPaysThePriceOrChangesNothingWithTheImpactSound(int balance, bool bought)
    {
        var f = new SelectionFixture(Save(balance));
        var s = f.Screen;
        f.Press("rightArrow");
        var price = s.trainPrice[1];
        // Pins the price the rows are built around: with another price, 2000 and 1999 would no
        // longer sit on either side of the limit.
        Assert.Equal(2000, price);

        var coinColour = s.totalCoins!.Color;
        f.Press("buyBtn");
        Assert.Equal(!bought, s.totalCoins.Color != coinColour); // one short: the balance blinks
        // Gives the blink time to end; the text must then be back at exactly the colour it had
        // before the press.
        f.Advance(0.8f);
        Assert.Equal(coinColour, s.totalCoins.Color);

        Assert.Equal(bought ? balance - price : balance, f.Store.totalCoins);
        Assert.Equal(bought ? balance - price : balance, f.Prefs.GetInt("Available Coins"));
        Assert.Equal(bought ? Trains(0, 1) : Trains(0), f.Prefs.GetString("TRAINS"));
        Assert.Equal(bought, s.IsPlayBtnEnable);
        Assert.Equal(bought, f.Shows(s.playBtn));
        Assert.Equal(!bought, f.Shows(s.buyBtn));
        Assert.Equal(!bought, f.Shows(s.tankPrice[1]));
        Assert.Equal(!bought, f.Shows(s.lockTexture));
        Assert.Equal(!bought, f.Shows(s.freeUnlockBtn));
        // The total can be compared directly because opening the screen plays no Impact sound, as
        // the first test checks.
        Assert.Equal(bought ? 0 : 1, f.Device.Count("start", "Impact"));
        Assert.Equal(!bought, f.World.Log.Contains("Sorry you dont have enough coins 1"));
        Assert.Equal((bought ? balance - price : balance).ToString(System.Globalization.CultureInfo.InvariantCulture), s.totalCoins!.Content);
        Assert.Equal(bought ? "In your fleet" : "Price  2000 coins", s.tankDetails[1]!.Transform.Find("Price")!.Entity.GetComponent<Text>()!.Content);
    }

    /// <summary>
    /// Both presses are accepted while the vessel is still for sale. The first pays when its delay
    /// ends; the second acts 0.1 s later, finds the vessel owned and must only log. 10000 - 2000
    /// leaves 8000, where paying twice would leave 6000.
    /// </summary>
    [Fact]
    public void TwoBuyPressesWithinTheDelayPayOnce()
    {
        var f = new SelectionFixture(Save(10000));
        f.Press("rightArrow");
        f.Screen.OnClick("buyBtn");
        f.Advance(0.1f);
        f.Screen.OnClick("buyBtn");
        f.Advance(0.5f);
        Assert.Equal(8000, f.Store.totalCoins);
        Assert.Equal(8000, f.Prefs.GetInt("Available Coins"));
        Assert.Equal(Trains(0, 1), f.Prefs.GetString("TRAINS"));
        Assert.True(f.World.Log.Contains("TrainSelection: vessel 1 is already owned; nothing bought"));
    }

    [Fact]
    public void TheStoreRefusesToSellAnOwnedVesselAgain()
    {
        var f = new SelectionFixture(Save(10000, 0, 3));
        // Goes past the screen, which has an ownership check of its own, to reach the one in the
        // store. The 5000 asked is well within the 10000 coins, so only ownership can stop the
        // sale.
        f.Store.RequestToBuyTrain(5000, 3, GAME_STATE.TRAIN_SELECTION);
        Assert.Equal(10000, f.Store.totalCoins);
        Assert.Equal(10000, f.Prefs.GetInt("Available Coins"));
        Assert.True(f.World.Log.Contains("Vessel 3 is already owned; nothing charged"));
        // Vessel 0 shows no buy button, and a press of the name does nothing either.
        f.Press("buyBtn");
        Assert.Equal(10000, f.Store.totalCoins);
    }

    /// <summary>
    /// The saved counter holds the videos still to watch. It goes from 3 to 2, 1 and 0, and the
    /// vessel becomes owned, and so playable, only when it reaches 0.
    /// </summary>
    [Fact]
    public void ThreeFinishedVideosUnlockVesselOne()
    {
        var f = new SelectionFixture();
        var s = f.Screen;
        f.Press("rightArrow");
        for (var video = 1; video <= 3; video++)
        {
            f.Advance(1.1f); // the next video loads
            f.Press("BTN_FreeCoins");
            Assert.True(s.IsRewardPopUpOpen);
            f.Press("RewardWatch");
            Assert.False(s.IsRewardPopUpOpen);
            Assert.Equal(AdKind.Rewarded, f.World.Services.Ads.Showing.Kind);
            // Runs past the ad's full length, which makes it count as finished; the next test ends
            // it earlier.
            f.Advance(f.World.Services.Ads.ShowSeconds + 0.1f);
            Assert.False(f.World.Services.Ads.IsShowing);
            Assert.Equal(3 - video, f.Prefs.GetInt("Train2_video_count"));
            if (video == 1) Assert.Equal("Watch 2 Videos to Unlock!", s.videoad_count_text!.Content);
            Assert.Equal(video == 3, s.IsPlayBtnEnable);
        }
        Assert.Equal(Trains(0, 1), f.Prefs.GetString("TRAINS"));
        Assert.False(f.Shows(s.videoCountOBJ));
        Assert.True(f.Shows(s.playBtn));
        Assert.Equal(1000, f.Store.totalCoins); // free: no coins taken
        Assert.Equal(3, f.World.Log.Count("The ad was successfully shown."));
    }

    public static TheoryData<string> VideosThatDoNotCount => new() { "skipped", "failed", "not ready" };

    /// <summary>
    /// Covers the ways a video can end without a reward: dismissed after one second, advertising
    /// switched off while it plays, or no video loaded when the player asks for one. In each the
    /// pop-up closes and the counter stays at 3.
    /// </summary>
    [Theory]
    [MemberData(nameof(VideosThatDoNotCount))]
    public void AVideoThatDoesNotFinishChangesNothing(string how)
    {
        var f = new SelectionFixture();
        var ads = f.World.Services.Ads;
        f.Press("rightArrow");
        // The other two cases need a loaded video first. The 100 s load time keeps one from
        // becoming ready for the rest of the test.
        if (how != "not ready") f.Advance(1.1f);
        else ads.LoadSeconds = 100f;
        f.Press("BTN_FreeCoins");
        f.Press("RewardWatch");
        Assert.False(f.Screen.IsRewardPopUpOpen);
        switch (how)
        {
            case "skipped":
                f.Advance(1f);
                ads.Dismiss();
                break;
            case "failed":
                f.Advance(1f);
                ads.Enabled = false;
                break;
            default:
                Assert.False(ads.IsShowing);
                break;
        }
        // A reward that arrives late would still count, so time runs on well past the end of the
        // video before the counter is read.
        f.Advance(5f);
        Assert.Equal(3, f.Prefs.GetInt("Train2_video_count"));
        Assert.Equal(Trains(0), f.Prefs.GetString("TRAINS"));
        Assert.Equal("Watch 3 Videos to Unlock!", f.Screen.videoad_count_text!.Content);
        Assert.Equal(0, f.World.Log.Count("The ad was successfully shown."));
    }

    /// <summary>
    /// The presses use OnClick, which reaches the screen whatever is drawn over it, so the screen
    /// itself has to refuse them. With 10000 coins and vessel 1 on show, a purchase that got
    /// through would leave 8000.
    /// </summary>
    [Fact]
    public void WhileAVideoPlaysTheScreenUnderItTakesNoPresses()
    {
        var f = new SelectionFixture(Save(10000));
        f.Press("rightArrow");
        f.Advance(1.1f);
        f.Press("BTN_FreeCoins");
        f.Press("RewardWatch");
        Assert.True(f.World.Services.Ads.IsShowing);
        f.Screen.OnClick("buyBtn");
        f.Screen.OnClick("rightArrow");
        f.Advance(1f);
        Assert.Equal(1, f.Shown);
        Assert.Equal(10000, f.Store.totalCoins);

        // The open reward pop-up keeps the screen's own buttons to itself as well.
        f.Advance(3f);
        f.Press("BTN_FreeCoins");
        f.Screen.OnClick("buyBtn");
        f.Screen.OnClick("BTN_BACK");
        f.Advance(0.5f);
        Assert.Equal(10000, f.Store.totalCoins);
        // Both are needed: a back press that got through could have the change of scene still
        // waiting while the old scene is active.
        Assert.Null(f.World.Scenes.PendingScene);
        Assert.Equal(TrainSelectionScene.Name, f.World.Scenes.ActiveScene);
        f.Press("RewardClose");
        Assert.False(f.Screen.IsRewardPopUpOpen);
    }

    public static TheoryData<int, bool> UnlockAllTotals => new() { { 300000, false }, { 300001, true } };

    /// <summary>
    /// The rule is strictly more than 300000, so 300000 itself unlocks nothing. The total is a
    /// threshold and not a price: the balance is the same afterwards in both rows.
    /// </summary>
    [Theory]
    [MemberData(nameof(UnlockAllTotals))]
    public void UnlockAllNeedsMoreThanThreeHundredThousandAndMarksTheRealVessels(int total, bool unlocks)
    {
        var f = new SelectionFixture(Save(total));
        var s = f.Screen;
        Assert.True(f.Shows(s.unlockAllSubmarinesBtn));
        var refreshes = s.ResetDataCalls;
        var effects = CountEffects(f);

        s.UnlockAllSubmarines();

        Assert.Equal(unlocks ? Trains(0, 1, 2, 3, 4, 5) : Trains(0), f.Prefs.GetString("TRAINS"));
        Assert.Equal(total, f.Store.totalCoins);
        // Only vessel 0 is owned at the start, so five vessels are newly unlocked, and each brings
        // its own refresh and effect.
        Assert.Equal(refreshes + (unlocks ? 5 : 0), s.ResetDataCalls);
        Assert.Equal(effects + (unlocks ? 5 : 0), CountEffects(f));
        Assert.Equal(!unlocks, f.Shows(s.unlockAllSubmarinesBtn)); // gone once nothing is left to unlock
    }

    /// <summary>
    /// Finds the spawned effects by the name their copies carry. IsAlive leaves out those already
    /// destroyed, which would otherwise inflate the count.
    /// </summary>
    private static int CountEffects(SelectionFixture f)
    {
        var n = 0;
        foreach (var e in f.World.Entities)
            if (e.IsAlive && e.Name == "RefreshEffect(Clone)") n++;
        return n;
    }

    [Fact]
    public void EveryRefreshSpawnsOneEffectThatClearsItselfAway()
    {
        var f = new SelectionFixture();
        var before = CountEffects(f);
        f.Press("rightArrow");
        Assert.Equal(before + 1, CountEffects(f));
        f.Advance(TrainSelectionHandler.EffectLifetime + 0.1f);
        // Expects zero and not the earlier count, since an effect left from the opening is older
        // than the one just spawned and must have gone too.
        Assert.Equal(0, CountEffects(f));
    }

    [Fact]
    public void PlayGoesToLevelSelectionWithTheShownVesselAndLaterPressesAreIgnored()
    {
        // No coins, and vessels 0 and 2 owned. Vessel 1 between them gives the refused play,
        // vessel 2 the accepted one.
        var f = new SelectionFixture(Save(0, 0, 2));
        f.Press("rightArrow");
        f.Press("playBtn"); // vessel 1 is not owned: refused
        Assert.True(f.World.Log.Contains("TrainSelection: vessel 1 is not owned; play refused"));
        Assert.Equal(TrainSelectionScene.Name, f.World.Scenes.ActiveScene);

        f.Press("rightArrow");
        f.Screen.OnClick("playBtn");
        f.Screen.OnClick("rightArrow"); // queued behind play: must not change the vessel taken to sea
        // Just long enough for play itself to act: the target scene is already named, while the
        // scene is checked only after a further 0.1 s.
        f.Advance(TrainSelectionHandler.ClickDelay + 0.01f);
        Assert.Equal("LevelSelection", GameEnums.sSceneToBeLoaded);
        f.Advance(0.1f);
        Assert.Equal("LevelSelection", f.World.Scenes.ActiveScene);
        Assert.Equal(2, GameEnums.i_CurrentTrainSelected);
    }

    [Fact]
    public void BackReturnsToTheMenu()
    {
        var f = new SelectionFixture();
        // Starts from a value other than 0, so that the 0 below shows that going back has written
        // it.
        GameEnums.iMenuEnableIndex = 3;
        f.Press("BTN_BACK");
        Assert.Equal(0, GameEnums.iMenuEnableIndex);
        f.Advance(0.05f);
        Assert.Equal("Menu", f.World.Scenes.ActiveScene);
    }

    /// <summary>
    /// A name the screen doesn't know leaves no trace at all, while BTN_FREE_CASH is known: it
    /// clicks and writes to the log but adds no coins to the 1000.
    /// </summary>
    [Fact]
    public void UnknownNamesAreIgnoredWithoutAClickAndFreeCashOnlyLogs()
    {
        var f = new SelectionFixture();
        var clicks = f.Device.Count("start", "ButtonClick");
        f.Press("noSuchButton");
        Assert.Equal(clicks, f.Device.Count("start", "ButtonClick"));
        f.Press("BTN_FREE_CASH");
        Assert.Equal(clicks + 1, f.Device.Count("start", "ButtonClick"));
        Assert.True(f.World.Log.Contains("BTN_FREE_CASH"));
        Assert.Equal(1000, f.Store.totalCoins);
    }

    [Fact]
    public void TheCoinTextAndTotalCoinsFollowTheBalanceOnlyWhenItChanges()
    {
        var f = new SelectionFixture(Save(700));
        // Plants a value that differs from the balance of 700. If the screen wrote the balance
        // every frame, 0.1 s would be enough to overwrite the 5.
        f.Prefs.SetInt(GameEnums.TotalCoins, 5);
        f.Advance(0.1f);
        Assert.Equal(5, f.Prefs.GetInt(GameEnums.TotalCoins)); // unchanged balance: nothing rewritten
        f.Store.totalCoins = 2500;
        // One frame is enough for both the text and the saved total to follow the store.
        f.World.Step(Frame);
        Assert.Equal("2500", f.Screen.totalCoins!.Content);
        Assert.Equal(2500, f.Prefs.GetInt(GameEnums.TotalCoins));
    }

    [Fact]
    public void TheBannerLoadsAtStartAndIsDisplayedTwoSecondsLater()
    {
        var f = new SelectionFixture(p => p.SetInt("unused", 0));
        f.World.Services.Ads.Initialize("test-key");
        // A fresh visit, now that the advertising SDK runs.
        f.World.Scenes.Load(TrainSelectionScene.Name);
        f.World.Step(Frame);
        // The checks at 1.5 s and 2.1 s enclose the two seconds after which the banner is
        // displayed.
        f.Advance(1.5f);
        Assert.False(f.World.Services.Ads.BannerVisible);
        f.Advance(0.6f);
        Assert.True(f.World.Services.Ads.BannerVisible);
        Assert.True(f.World.Services.AdOverlay!.BannerShown);
        Assert.Equal(2, TrainSelectionHandler.clickIndex);

        // Leaving the screen takes its banner away.
        f.Press("BTN_BACK");
        f.Advance(0.1f);
        Assert.False(f.World.Services.Ads.BannerVisible);
    }

    /// <summary>
    /// The screen is left through back at vessel 2, without play, so being shown is enough for a
    /// vessel to be remembered.
    /// </summary>
    [Fact]
    public void ALaterVisitShowsTheVesselChosenLast()
    {
        var f = new SelectionFixture(Save(0, 0, 1, 2));
        f.Press("rightArrow");
        f.Press("rightArrow");
        f.Press("BTN_BACK");
        f.Advance(0.1f);
        f.World.Scenes.Load(TrainSelectionScene.Name);
        f.World.Step(Frame);
        f.World.Step(Frame);
        var s = f.Screen;
        Assert.Equal(2, f.Shown);
        Assert.True(f.Shows(s.tanks[2]));
        Assert.False(f.Shows(s.tanks[0]));
        Assert.True(f.Shows(s.playBtn));
    }

    [Fact]
    public void TheKeyboardAndPadBrowseBuyAndGoBack()
    {
        var f = new SelectionFixture(Save(2000));
        var input = f.World.Input;
        Tap(f, () => input.SetKey(Key.Right, true), () => input.SetKey(Key.Right, false));
        Assert.Equal(1, f.Shown);
        // The first Enter shows the focus, which has moved onto buy; the second presses it.
        Tap(f, () => input.SetKey(Key.Enter, true), () => input.SetKey(Key.Enter, false));
        Assert.True(f.World.Ui.FocusVisible);
        Assert.Same(f.Button("buyBtn"), f.World.Ui.Focused);
        Assert.Equal(2000, f.Store.totalCoins);
        Tap(f, () => input.SetKey(Key.Enter, true), () => input.SetKey(Key.Enter, false));
        Assert.Equal(0, f.Store.totalCoins);
        // The purchase hides the buy button that held the focus, so the focus has to move on to
        // play; left on a hidden button, it would give the next Enter nothing to press.
        Assert.Same(f.Button("playBtn"), f.World.Ui.Focused);
        Assert.True(f.Screen.IsPlayBtnEnable);
        // Buttons is a bit mask indexed by PadButton, so the shift holds down D-pad left alone. It
        // moves from vessel 1 back to vessel 0.
        Tap(f, () => input.SetPadState(PadState.Disconnected with { Connected = true, Buttons = 1u << (int)PadButton.DPadLeft }), () => input.SetPadState(default));
        Assert.Equal(0, f.Shown);
        Tap(f, () => input.SetKey(Key.Escape, true), () => input.SetKey(Key.Escape, false));
        f.Advance(0.1f);
        Assert.Equal("Menu", f.World.Scenes.ActiveScene);
    }

    /// <summary>
    /// Gives the press and the release a frame each, because without a step in between no frame
    /// would see the key held. It then waits out the click delay, so the caller can check the
    /// result straight away.
    /// </summary>
    private static void Tap(SelectionFixture f, Action down, Action up)
    {
        down();
        f.World.Step(Frame);
        up();
        f.World.Step(Frame);
        f.Advance(TrainSelectionHandler.ClickDelay + 0.05f);
    }

    /// <summary>
    /// The pointer has to hit what is drawn, so this also fails for a button that is misplaced or
    /// covered, which a press by name would not notice. Buying vessel 1 takes 3000 coins down to
    /// 1000.
    /// </summary>
    [Fact]
    public void TheMouseReachesEveryButtonWhereItIsDrawn()
    {
        var f = new SelectionFixture(Save(3000));
        Click(f, "rightArrow");
        Assert.Equal(1, f.Shown);
        Click(f, "BTN_FreeCoins");
        Assert.True(f.Screen.IsRewardPopUpOpen);
        Click(f, "RewardClose");
        Assert.False(f.Screen.IsRewardPopUpOpen);
        Click(f, "buyBtn");
        Assert.Equal(1000, f.Store.totalCoins);
        Click(f, "leftArrow");
        Assert.Equal(0, f.Shown);
        Click(f, "playBtn");
        f.Advance(0.1f);
        Assert.Equal("LevelSelection", f.World.Scenes.ActiveScene);
    }

    /// <summary>
    /// Aims at the middle of the button's rectangle on screen: one that starts at 100 and is 40
    /// wide is clicked at 120. The left button is down for one frame and up for the next.
    /// </summary>
    private static void Click(SelectionFixture f, string name)
    {
        var rect = f.Button(name).Rect.GetScreenRect();
        var at = new System.Numerics.Vector2(rect.X + rect.Width * 0.5f, rect.Y + rect.Height * 0.5f);
        f.World.Input.SetMouse(at, leftDown: true);
        f.World.Step(Frame);
        f.World.Input.SetMouse(at, leftDown: false);
        f.World.Step(Frame);
        // The delay, and a pop-up's open or close tween.
        f.Advance(TrainSelectionHandler.ClickDelay + 0.4f);
    }
}
