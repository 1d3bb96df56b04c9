/*
 * Runs the offers inside the real selection scene, so that button wiring, click delay, saved
 * values and scene reloads take part. A test may prepare a ReadXML reader before the scene loads,
 * then presses buttons or calls screen methods and checks coins, visibility, opened links and log
 * lines. Revisit reloads the scene in the same world without resetting statics, which is what
 * turns a first visit into a later one. The screen must be fetched again from the fixture after
 * that.
 */
using DeepStrike.Engine.Core;
using DeepStrike.Engine.Net;
using DeepStrike.Engine.Rendering;
using DeepStrike.Game.Menus;
using DeepStrike.Game.Menus.Offers;
using DeepStrike.Game.Online;
using DeepStrike.Game.Scenes;
using DeepStrike.Game.State;
using DeepStrike.Game.Tests.State;

namespace DeepStrike.Game.Tests.Menus;

/// <summary>The offers on the selection screen as the game builds it, pressed through its own buttons.</summary>
[Collection(GameStaticsCollection.Name)]
public sealed class SelectionOffersSceneTests
{
    /// <summary>
    /// One shared instance, so that Assert.Same can prove the screen shows this very picture and
    /// not an equal one.
    /// </summary>
    private static readonly Texture Offer = TextureFactory.Solid(Color.Red, 64, 32, "download-now");

    /// <summary>The menu's reader, left behind with its pictures when the menu scene was left.</summary>
    private static void MenuWasLeft(World world, string? link = "https://download.example/reef", string? unlock = null)
    {
        // Passed as the fixture's before callback, this runs after the statics are reset and
        // before the scene loads, so the screen's first start-up already finds the reader. Build
        // must finish before instance is used on the next line.
        world.Build(() => world.CreateEntity("ReadXML").AddComponent<ReadXML>());
        ReadXML.instance!.imgdownloadnow = Offer;
        ReadXML.downloadNow_gotolink = link;
        ReadXML.rateme_id = unlock;
        ReadXML.rateme_text = "Rate the fleet!";
    }

    private static void Revisit(SelectionFixture f)
    {
        // The two steps repeat what the fixture does at launch: a zero-length one after the load,
        // then one ordinary frame.
        f.World.Scenes.Load(TrainSelectionScene.Name);
        f.World.Step(0f);
        f.World.Step(SelectionFixture.Frame);
    }

    [Fact]
    public void The_download_now_offer_shows_the_served_picture_and_pays_once_through_its_button()
    {
        var f = new SelectionFixture(SelectionFixture.Save(100), before: w => MenuWasLeft(w));
        using var _ = f.World;
        var links = new LinkRecorder();
        // The recorder takes the launcher's place, so opened addresses end up in a list the test
        // can compare.
        f.World.Net.Links.Launcher = links;
        var screen = f.Screen;
        Assert.Same(Offer, screen.crossImageSprite!.Sprite);
        Assert.True(f.Shows(screen.otherGameAdvt));

        // Clicks the button component itself, which also proves that the scene wired it to the
        // offer; 100 saved coins plus 5000 make 5100.
        screen.otherGameAdvt!.GetComponent<DeepStrike.Engine.UI.Button>()!.SimulateClick();
        f.Advance(0.1f);
        Assert.Equal(5100, f.Store.totalCoins);
        Assert.Equal("5100", screen.totalCoins!.Content);
        Assert.False(f.Shows(screen.otherGameAdvt));
        Assert.Equal(new[] { "https://download.example/reef" }, links.Opened);

        // The button is hidden by now, so the method is called directly to show that a second
        // request adds no coins.
        screen.requestOtherGameLink();
        Assert.Equal(5100, f.Store.totalCoins);
        Revisit(f);
        Assert.False(f.Shows(f.Screen.otherGameAdvt));
        Assert.Equal(5100, f.Prefs.GetInt(GameEnums.TotalCoins));
    }

    [Fact]
    public void Without_a_promotion_the_download_now_offer_is_hidden_and_the_rating_text_is_built_in()
    {
        var f = new SelectionFixture();
        using var _ = f.World;
        // An empty framed card is not shown in its place.
        Assert.False(f.Shows(f.Screen.otherGameAdvt));
        // A full second of frames shows that the card does not come in late either.
        f.Advance(1f);
        Assert.False(f.Shows(f.Screen.otherGameAdvt));
        f.Press("BTN_Offer");
        Assert.True(f.Shows(f.Screen.RateUsPopUp));
        Assert.Equal(SelectionOffers.DefaultRateText, f.Screen.rateme_text!.Content);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void A_picture_arriving_while_the_screen_is_open_brings_the_offer_in_unless_it_was_paid(int paid, bool shown)
    {
        var f = new SelectionFixture(before: w =>
        {
            // The reader exists but has no picture yet, so the card starts hidden in both cases;
            // the paid flag is stored before the screen can read it.
            w.Build(() => w.CreateEntity("ReadXML").AddComponent<ReadXML>());
            w.Prefs.SetInt(SelectionOffers.OtherGameLinkHitKey, paid);
        });
        using var _ = f.World;
        Assert.False(f.Shows(f.Screen.otherGameAdvt));

        ReadXML.instance!.imgdownloadnow = Offer;
        f.Advance(0.1f);
        // The picture is assigned whether or not the offer was paid; only the card's visibility
        // depends on the flag.
        Assert.Equal(shown, f.Shows(f.Screen.otherGameAdvt));
        Assert.Same(Offer, f.Screen.crossImageSprite!.Sprite);
    }

    [Fact]
    public void A_later_visit_opens_the_rating_pop_up_by_itself_and_rating_with_the_switch_owns_six_vessels()
    {
        var f = new SelectionFixture(before: w => MenuWasLeft(w, unlock: "0"));
        using var _ = f.World;
        // The first visit after launch opens nothing by itself, so the reload below is needed to
        // get the pop-up.
        Assert.False(f.Shows(f.Screen.RateUsPopUp));
        Revisit(f);
        var screen = f.Screen;
        Assert.True(f.Shows(screen.RateUsPopUp));
        Assert.Equal("Rate the fleet!", screen.rateme_text!.Content);

        var refreshes = screen.ResetDataCalls;
        f.Press("RateUs");
        Assert.False(f.Shows(screen.RateUsPopUp));
        // Six refreshes match the six vessels gained, 1 to 6; vessel 0 was owned before. A change
        // to how often the unlock refreshes the screen will show up here.
        Assert.Equal(6, screen.ResetDataCalls - refreshes);
        Assert.Equal(SelectionFixture.Trains(0, 1, 2, 3, 4, 5, 6), f.Prefs.GetString("TRAINS"));
        Assert.True(f.Shows(screen.OfferButton));

        // Rated now: the offer button opens the sharing pop-up, and sharing hides the offer at once.
        var coins = f.Store.totalCoins;
        // The same button name leads to a different pop-up now that the rating is stored.
        f.Press("BTN_Offer");
        Assert.True(f.Shows(screen.SharePopUp));
        f.Press("ShareFB");
        Assert.False(f.Shows(screen.SharePopUp));
        Assert.False(f.Shows(screen.OfferButton));
        Assert.Equal(coins + 2000, f.Store.totalCoins);
        Assert.Equal(1, f.World.Log.Count("Reward: 2000 coins for sharing"));

        // Shared: no pop-up opens by itself any more.
        Revisit(f);
        Assert.False(f.Shows(f.Screen.RateUsPopUp));
        Assert.False(f.Shows(f.Screen.SharePopUp));
    }

    [Fact]
    public void The_other_games_pop_up_pays_at_every_press_and_the_channel_button_goes_for_good()
    {
        var f = new SelectionFixture(SelectionFixture.Save(0));
        using var _ = f.World;
        var screen = f.Screen;
        f.World.Find(TrainSelectionScene.UiName + "/Offers/MoreGames")!.GetComponent<DeepStrike.Engine.UI.Button>()!.SimulateClick();
        Assert.True(f.Shows(screen.downloadOtherGamesPopUp));
        f.Press("DownloadOtherGames");
        Assert.False(f.Shows(screen.downloadOtherGamesPopUp));
        // Press goes to the dispatcher by name and not through the button, so it works although
        // the pop-up is closed. Two presses at 2500 coins give 5000, and the channel's 3000 then
        // makes 8000.
        f.Press("DownloadOtherGames");
        Assert.Equal(5000, f.Store.totalCoins);

        screen.goToYouTubeChannel();
        Assert.Equal(8000, f.Store.totalCoins);
        Assert.False(f.Shows(screen.youTubeBtn));
        Revisit(f);
        Assert.False(f.Shows(f.Screen.youTubeBtn));
    }

    [Fact]
    public void The_autopilot_closes_a_pop_up_that_opened_by_itself_and_goes_on_to_level_selection()
    {
        var f = new SelectionFixture(autoplay: true);
        using var _ = f.World;
        Assert.True(ReachesLevelSelection(f));

        Revisit(f);
        Assert.True(f.Shows(f.Screen.RateUsPopUp));
        // The pop-up is open at this point, so the autopilot has to get past it; the log line
        // below shows that it did so by closing it.
        Assert.True(ReachesLevelSelection(f));
        Assert.True(f.World.Log.Contains("Rate Close"));
    }

    private static bool ReachesLevelSelection(SelectionFixture f)
    {
        // 600 frames are ten simulated seconds, a limit that turns a stuck autopilot into a failed
        // assertion and not an endless loop.
        for (var i = 0; i < 600; i++)
        {
            f.World.Step(SelectionFixture.Frame);
            if (f.World.Scenes.ActiveScene == "LevelSelection") return true;
        }
        return false;
    }
}
